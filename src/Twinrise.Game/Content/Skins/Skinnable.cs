using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Physics;
using Twinrise.Engine.Rendering;
using Twinrise.Game.Actors;
using Twinrise.Game.Content.Obstacles;
using Twinrise.Game.Data;
using Twinrise.Game.Match;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.Content.Skins;

/// <summary>
/// Dresses the ball or a bar in the equipped skin at the start of the match: the skin's model replaces the
/// object's own look, the skin's permanent bonuses are switched on, and a ball skin may drop a chance bonus
/// on every bounce off a bar's face.
/// </summary>
public sealed class Skinnable : Component
{
    [Authored] public SkinObject skinObject = SkinObject.Ball;
    [Authored] public bool skinSet;
    [Authored] public ProcSkinBonus[] procBonuses = [];

    /// <summary>The model made from the skin, or none.</summary>
    public GameObject? Model { get; private set; }

    /// <summary>The skin applied, or none.</summary>
    public SkinData? Skin { get; private set; }

    private Action? _onPaletteBounce;

    protected override void Start()
    {
        if (skinSet) return;
        var skin = EquippedSkins.Get(World, skinObject);
        if (skin is null) return;
        Skin = skin;
        if (skin.Model.IsSet) ApplyModel(skin);
        foreach (var bonus in skin.Bonuses)
            if (bonus.IsSet) ActivatePermanentBonus(bonus);
        if (skinObject == SkinObject.Ball)
        {
            if (Model.IsAlive() && Model.GetComponentInChildren<CircleCollider2D>(includeInactive: true) is { } circle
                && GetComponent<Ball>() is { } ball)
            {
                ball.collisionCircleCollider = circle;
            }

            procBonuses = [.. skin.ProcBonuses];
            RegisterChanceBonuses();
        }
        skinSet = true;
    }

    protected override void OnDestroy()
    {
        if (_onPaletteBounce is null) return;
        var controller = ModalityManager.Of(World);
        controller?.BarLeft?.UnregisterOnPaletteCollision(_onPaletteBounce);
        controller?.BarRight?.UnregisterOnPaletteCollision(_onPaletteBounce);
        _onPaletteBounce = null;
    }

    private void ApplyModel(SkinData skin)
    {
        // The model is the look now: the object's own sprites stand down (a skin without a model keeps them).
        foreach (var component in GameObject.Components)
            if (component is SpriteRenderer own) own.Enabled = false;
        var model = Templates.Spawn(World, skin.Model, Transform);
        model.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        Model = model;
    }

    /// <summary>A permanent bonus comes from a carrier that nobody can touch or see: it only hands out its effect.</summary>
    private void ActivatePermanentBonus(Engine.Assets.AssetReference template)
    {
        var carrier = Templates.Spawn(World, template, Transform);
        foreach (var collider in carrier.GetComponentsInChildren<Collider2D>(includeInactive: true)) collider.Enabled = false;
        foreach (var renderer in carrier.GetComponentsInChildren<Renderer>(includeInactive: true)) renderer.Enabled = false;
        carrier.GetComponent<ObstacleBonus>()?.ActivateBonus();
    }

    private void RegisterChanceBonuses()
    {
        var controller = ModalityManager.Of(World);
        if (controller is null || procBonuses.Length == 0) return;
        _onPaletteBounce = TrySetProcBonus;
        controller.BarLeft?.RegisterOnPaletteCollision(_onPaletteBounce);
        controller.BarRight?.RegisterOnPaletteCollision(_onPaletteBounce);
    }

    /// <summary>Rolls every chance bonus once; a winner's carrier appears at the ball, already counted as collected, for the ball to take.</summary>
    public void TrySetProcBonus()
    {
        foreach (var entry in procBonuses)
        {
            var roll = World.Random.Range(0f, 1f);
            if (!(entry.Probability >= roll) || !entry.BonusTemplate.IsSet) continue;
            var carrier = Templates.SpawnAt(World, entry.BonusTemplate, Transform.Position, 0f, ModalityManager.Of(World)?.GetLevelDesignParent()?.Transform);
            carrier.GetComponent<ObstacleBonus>()?.HandleDeath(-1);
        }
    }
}
