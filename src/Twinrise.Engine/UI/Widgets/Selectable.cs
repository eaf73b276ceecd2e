using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI.Events;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.Numerics;

namespace Twinrise.Engine.UI.Widgets;

/// <summary>The tints a control lays over its graphic in each state, and how long a change of tint takes.</summary>
public sealed record ColorTints
{
    public Color Normal { get; init; } = Color.White;
    public Color Pressed { get; init; } = new(0.78f, 0.78f, 0.78f);
    public Color Disabled { get; init; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Real seconds; 0 changes the tint at once.</summary>
    public float FadeDuration { get; init; } = 0.1f;
}

/// <summary>
/// A control the player presses: it tracks whether it can be used (its own flag and the canvas groups
/// above it) and whether a finger holds it, and tints its target graphic to match.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? _target;
    private RectTransform? _rect;
    private Color _fadeFrom = Color.White;
    private Color _shownTint = Color.White;
    private Color _wantedTint = Color.White;
    private float _fadeElapsed;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control's state; the graphic on the same object unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _target.IsAlive() ? _target : _target = GameObject.GetComponent<Graphic>();
        set => _target = value;
    }

    public ColorTints Tints { get; set; } = new();

    /// <summary>A finger went down on the control and has not been lifted or dragged away.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Usable now: interactable, enabled, active, and no canvas group above switched interaction off.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        if (!_rect.IsAlive()) _rect = GameObject.GetComponent<RectTransform>();
        return _rect is null || _rect.EffectiveInteractable;
    }

    public virtual void OnPointerDown(PointerEvent pointer)
    {
        if (IsInteractable()) IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEvent pointer) => IsPressed = false;

    protected internal override void OnDisable()
    {
        IsPressed = false;
        ApplyTint(immediate: true);
    }

    protected internal override void OnEnable() => ApplyTint(immediate: true);

    protected internal override void Update() => ApplyTint(immediate: false);

    private void ApplyTint(bool immediate)
    {
        var wanted = !IsInteractable() && IsActiveAndEnabled ? Tints.Disabled : IsPressed ? Tints.Pressed : Tints.Normal;
        if (wanted != _wantedTint)
        {
            _fadeFrom = _shownTint;
            _wantedTint = wanted;
            _fadeElapsed = 0f;
        }
        if (immediate || Tints.FadeDuration <= 0f)
        {
            _shownTint = _wantedTint;
        }
        else if (_shownTint != _wantedTint)
        {
            _fadeElapsed += World.Clock.UnscaledDeltaTime;
            _shownTint = Color.Lerp(_fadeFrom, _wantedTint, _fadeElapsed / Tints.FadeDuration);
        }
        if (TargetGraphic is { } graphic) graphic.StateTint = _shownTint;
    }
}
