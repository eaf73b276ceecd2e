using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Actors;
using Twinrise.Game.App;
using Twinrise.Game.Content.Obstacles;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Bonuses;

/// <summary>
/// A bonus that lasts a number of palette bounces. Each kind <typeparamref name="T"/> has one active slot:
/// the carrier whose effect runs. Taking a second carrier of a kind while one runs adds its bounces to the
/// running one (the ball-scale and coin-magnet kinds have their own rules). A taken carrier stays hidden
/// and without collider until its effect ends.
/// </summary>
public abstract class BonusBounceDuration<T> : ObstacleBonus where T : BonusBounceDuration<T>
{
    /// <summary>Palette bounces that consume the bonus; below 0 it never ends.</summary>
    [Authored] public int paletteBouncesDuration = 1;

    /// <summary>The floating bounce counter spawned at pick-up.</summary>
    [Authored] public AssetReference vfxBounces;

    /// <summary>Hide the carrier's looks at pick-up.</summary>
    [Authored] public bool disableRenderer = true;

    /// <summary>Set while the carrier counts palette bounces.</summary>
    [Authored] public bool unregisterMeOnDestroy;

    private Action? _onPaletteBounce;

    /// <summary>
    /// The running carrier of this kind, or none. The slot is the kind's for the whole run of the game
    /// (one per world); a destroyed carrier counts as none, so every match starts with the kind free.
    /// </summary>
    public static T? GetActive(World world) =>
        world.Slots.TryGetValue(typeof(BonusBounceDuration<T>), out var slot) && slot is T carrier && carrier.IsAlive() ? carrier : null;

    protected T? Active
    {
        get => GetActive(World);
        set
        {
            if (value is null) World.Slots.Remove(typeof(BonusBounceDuration<T>));
            else World.Slots[typeof(BonusBounceDuration<T>)] = value;
        }
    }

    private bool IsActiveCarrier => World.Slots.TryGetValue(typeof(BonusBounceDuration<T>), out var slot) && ReferenceEquals(slot, this);

    protected override void Awake()
    {
        base.Awake();
        unregisterMeOnDestroy = false;
    }

    /// <summary>The carrier's effect on one ball is undone.</summary>
    public abstract void DeactivateBonus(Ball ball);

    public override void HandleDeath(int damage)
    {
        if (paletteBouncesDuration < 0)
        {
            base.HandleDeath(0);
            return;
        }
        if (disableRenderer) HideLooks();
        var collider = GameObject.GetComponentInChildren<Engine.Physics.Collider2D>();
        if (collider is not null) collider.Enabled = false;
        HandleBouncesOverride();
        SpawnBounceCounter();
        base.HandleDeath(-1);
    }

    /// <summary>Hides the carrier's sprite (its own, else its body's) and the first mesh of its subtree.</summary>
    private void HideLooks()
    {
        var sprite = GetComponent<SpriteRenderer>() ?? GameObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (sprite is not null) sprite.Enabled = false;
        var mesh = GameObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (mesh is not null) mesh.Enabled = false;
    }

    private void SpawnBounceCounter()
    {
        var marker = vfxBounces.IsSet ? Templates.SpawnAt(World, vfxBounces, Transform.Position, 0f) : null;
        var number = marker?.GetComponentInChildren<UIBonusNumber>(includeInactive: true);
        if (number is not null) number.Init(paletteBouncesDuration);
        else DebugMessage.DesignError($"{Name} has no bounce counter with a number ({vfxBounces}).");
    }

    /// <summary>Becomes the kind's running carrier, or extends the running one.</summary>
    public virtual void HandleBouncesOverride()
    {
        var active = Active;
        if (active is null)
        {
            Active = (T)this;
            ActivateBonus();
            RegisterOnPalettesCollision();
        }
        else
        {
            active.paletteBouncesDuration += paletteBouncesDuration;
        }
    }

    public override void ActivateBonus()
    {
        base.ActivateBonus();
        // In the endless mode the chunk under the carrier is removed while the bonus still runs.
        if (ModalityManager.Of(World) is { IsEndless: true }) Transform.SetParent(null, worldPositionStays: true);
    }

    public virtual void RegisterOnPalettesCollision()
    {
        _onPaletteBounce ??= BonusEffectOnCollision;
        var controller = ModalityManager.Of(World);
        controller?.BarLeft?.RegisterOnPaletteCollision(_onPaletteBounce);
        controller?.BarRight?.RegisterOnPaletteCollision(_onPaletteBounce);
        unregisterMeOnDestroy = true;
    }

    public virtual void UnregisterOnPalettesCollision()
    {
        var controller = ModalityManager.Of(World);
        if (_onPaletteBounce is not null)
        {
            controller?.BarLeft?.UnregisterOnPaletteCollision(_onPaletteBounce);
            controller?.BarRight?.UnregisterOnPaletteCollision(_onPaletteBounce);
        }
        unregisterMeOnDestroy = false;
    }

    /// <summary>One front bounce on either palette, by any ball: the last one ends the bonus.</summary>
    public virtual void BonusEffectOnCollision()
    {
        paletteBouncesDuration -= 1;
        if (paletteBouncesDuration > 0) return;
        DeactivateBonus();
        UnregisterOnPalettesCollision();
        if (IsActiveCarrier) Active = null;
        World.Destroy(GameObject);
    }

    /// <summary>Undoes the effect on every ball in play and stops reaching new ones.</summary>
    public void DeactivateBonus()
    {
        UnregisterOnBallAdded();
        var controller = ModalityManager.Of(World);
        if (controller is null) return;
        var balls = controller.BallsList;
        for (var i = 0; i < balls.Count; i++)
            if (balls[i].IsAlive()) DeactivateBonus(balls[i]);
    }

    protected override void OnDestroy()
    {
        if (unregisterMeOnDestroy)
        {
            if (IsActiveCarrier) DeactivateBonus();
            UnregisterOnPalettesCollision();
        }
        if (IsActiveCarrier) World.Slots.Remove(typeof(BonusBounceDuration<T>));
        base.OnDestroy();
    }

    /// <summary>Removes this carrier's palette registration and destroys it, without undoing its effect (it was merged).</summary>
    protected void RetireWithoutDeactivation()
    {
        UnregisterOnPalettesCollision();
        World.Destroy(GameObject);
    }
}
