using Twinrise.Engine.Animation;
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Game.Actors;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Obstacles;

/// <summary>
/// Base of the bonus and malus carriers. The ball takes a carrier by damaging it (also while invincible);
/// its bonus then acts on every ball in play, and on every ball added while the carrier lives.
/// </summary>
public abstract class ObstacleBonus : CollisionDetector
{
    /// <summary>A consumable the player brought into the match.</summary>
    [Authored] public bool isConsumable;
    [Authored] public BonusData? bonusData;

    /// <summary>Spawned where the bonus was taken.</summary>
    [Authored] public AssetReference activationEffect;

    private Action<Ball>? _onBallAdded;

    public override bool IsCollectible => true;

    /// <summary>The carrier's effect on one ball.</summary>
    public abstract void ActivateBonus(Ball ball);

    /// <summary>Hands the bonus to every ball in play and to the balls added later.</summary>
    public virtual void ActivateBonus()
    {
        var controller = ModalityManager.Of(World);
        if (controller is not null)
        {
            var balls = controller.BallsList;
            var count = balls.Count;
            for (var i = 0; i < count && i < balls.Count; i++)
                if (balls[i].IsAlive()) ActivateBonus(balls[i]);
        }
        if (activationEffect.IsSet) EffectPool.SpawnAt(World, activationEffect, Transform.Position, 0f);
        if (isConsumable) GameObject.GetComponentInChildren<Animator>()?.SetTrigger("used");
        if (controller is not null && _onBallAdded is null)
        {
            _onBallAdded = ActivateBonus;
            controller.RegisterOnAdd(_onBallAdded);
        }
    }

    /// <summary>Stops handing the bonus to balls added from now on.</summary>
    protected void UnregisterOnBallAdded()
    {
        if (_onBallAdded is null) return;
        ModalityManager.Of(World)?.UnregisterOnAdd(_onBallAdded);
        _onBallAdded = null;
    }

    /// <summary>
    /// Records the collection (and a used consumable); then, unless <paramref name="damage"/> is -1,
    /// activates the bonus and runs the destruction sequence. With -1 the carrier gives nothing and stays.
    /// </summary>
    public override void HandleDeath(int damage)
    {
        ModalityManager.Of(World)?.Statistics.AddCollectedBonus(bonusData, isConsumable);
        if (damage == -1) return;
        ActivateBonus();
        base.HandleDeath(damage);
    }

    public override void HandleDamage(int damage) => throw new NotImplementedException("may not be called");

    protected override void OnDestroy()
    {
        UnregisterOnBallAdded();
        base.OnDestroy();
    }
}
