using Twinrise.Engine.Assets;
using Twinrise.Game.Actors;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Match;

/// <summary>The player's lives in a match. Running out switches the match to lost (never in the tutorial level).</summary>
public sealed class LifePoints : DamageableBehaviour, IHealthRecovery
{
    private Action<int>? _onLifeChange;

    /// <summary>Whether the level being played is the tutorial, where lives always come back: the level the match was handed.</summary>
    [NonSerialized] public Func<bool> isTutorialLevel;

    public LifePoints() => isTutorialLevel = () => ModalityManager.Of(World)?.LevelData?.IsTutorial == true;

    /// <summary>Played on every recovery.</summary>
    [Authored] public Data.ScriptableSound? recoverSound;

    public void RegisterOnLifeChange(Action<int> func)
    {
        _onLifeChange += func;
        func(healthPoints);
    }

    public void UnregisterOnLifeChange(Action<int> func) => _onLifeChange -= func;

    public int GetMaxHp() => hpMax;

    public override void HandleDamage(int damage)
    {
        _onLifeChange?.Invoke(healthPoints);
        if (isTutorialLevel()) RecoverHp(hpMax);
    }

    public override void HandleDeath(int damage)
    {
        HandleDamage(damage);
        if (isTutorialLevel()) return;
        ModalityManager.Of(World)?.ChangePhase(Phase.GameLost);
    }

    public void RecoverHp(int hp)
    {
        healthPoints = Math.Clamp(healthPoints + hp, 0, hpMax);
        _onLifeChange?.Invoke(healthPoints);
        if (recoverSound is not null) World.Services.TryGet<Content.ISoundEffects>()?.Play(recoverSound);
    }

    public void ResetHealth() => RecoverHp(hpMax);
}
