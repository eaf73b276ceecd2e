using System.Numerics;
using Twinrise.Engine.Core;

namespace Twinrise.Engine.UI.Navigation;

public enum ViewState { Hidden, Showing, Visible, Hiding }

/// <summary>
/// A screen or panel that is shown and hidden by name, with animations. A hidden view's object is
/// inactive, so nothing in it draws, takes touches or runs; showing it activates the object first.
/// The view registers under <see cref="ViewName"/> (its object's name unless set) when its object first
/// becomes active; one that starts hidden vanishes before the first frame it could be drawn in.
/// </summary>
public class UiView : Component
{
    private string? _viewName;
    private CanvasGroup? _group;
    private Vector2 _restScale = Vector2.One;
    private Vector2 _restOffset;
    private bool _initialPending;
    private bool _registered;
    private Motion _motion;

    public string ViewName
    {
        get => _viewName ?? GameObject.Name;
        set
        {
            var old = ViewName;
            _viewName = value;
            if (_registered && old != value) Navigation.Rename(this, old);
        }
    }

    /// <summary>Whether the view hides itself when it is created (menus usually wait for their navigation).</summary>
    public bool StartHidden { get; set; }

    public ViewAnimation ShowAnimation { get; set; } = ViewAnimation.Fade();
    public ViewAnimation HideAnimation { get; set; } = ViewAnimation.Fade();

    private ViewState _state = ViewState.Visible;

    /// <summary>A view that starts hidden reads as hidden from its creation, even before it has vanished.</summary>
    public ViewState State
    {
        get => _initialPending && StartHidden ? ViewState.Hidden : _state;
        private set => _state = value;
    }

    /// <summary>On screen or appearing: what "is the view showing" asks.</summary>
    public bool IsVisible => State is ViewState.Visible or ViewState.Showing;

    public bool IsShowing => State == ViewState.Showing;
    public bool IsHiding => State == ViewState.Hiding;
    public bool IsHidden => State == ViewState.Hidden;

    /// <summary>Destroy the view's object once it has hidden (popups made from templates do).</summary>
    public bool DestroyOnHide { get; set; }

    public event Action<UiView>? ShowStarted;
    public event Action<UiView>? Shown;
    public event Action<UiView>? HideStarted;
    public event Action<UiView>? Hidden;

    protected UiNavigation Navigation => UiSystem.Of(World).Navigation;

    protected CanvasGroup Group => _group ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    protected internal override void Awake()
    {
        var scale = Transform.LocalScale;
        _restScale = new Vector2(scale.X, scale.Y);
        var offset = Transform.LocalPosition;
        _restOffset = new Vector2(offset.X, offset.Y);
        _ = Group;
        _initialPending = true;
        _registered = true;
        Navigation.Register(this);
    }

    protected internal override void OnDestroy()
    {
        if (!_registered) return;
        _registered = false;
        Navigation.Unregister(this);
    }

    /// <summary>Shows the view, animated unless <paramref name="instantly"/>. Showing a visible view does nothing.</summary>
    public void Show(bool instantly = false)
    {
        if (IsDestroyed) return;
        TreatPendingHiddenAsHidden();
        if (State == ViewState.Visible || State == ViewState.Showing && !instantly) return;
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        State = ViewState.Showing;
        Group.Interactable = true;
        Raise(ShowStarted);
        if (instantly || ShowAnimation.Duration <= 0f)
        {
            FinishShow();
            return;
        }
        var from = _motion.Active ? Current() : HiddenPose(ShowAnimation);
        StartMotion(from, RestPose(), ShowAnimation);
    }

    /// <summary>Hides the view, animated unless <paramref name="instantly"/>. Hiding a hidden view does nothing.</summary>
    public void Hide(bool instantly = false)
    {
        if (IsDestroyed) return;
        TreatPendingHiddenAsHidden();
        _initialPending = false;
        if (State == ViewState.Hidden || State == ViewState.Hiding && !instantly) return;
        State = ViewState.Hiding;
        // A view on its way out takes touches but ignores them, so its buttons cannot fire twice.
        Group.Interactable = false;
        Raise(HideStarted);
        if (instantly || HideAnimation.Duration <= 0f || !GameObject.ActiveInHierarchy)
        {
            FinishHide();
            return;
        }
        var from = _motion.Active ? Current() : RestPose();
        StartMotion(from, HiddenPose(HideAnimation), HideAnimation);
    }

    public void Toggle(bool instantly = false)
    {
        if (IsVisible) Hide(instantly);
        else Show(instantly);
    }

    /// <summary>Applies <see cref="StartHidden"/> once, unless the view was shown or hidden before.</summary>
    internal void ApplyInitialState()
    {
        if (!_initialPending) return;
        _initialPending = false;
        if (!StartHidden) return;
        State = ViewState.Hidden;
        Apply(HiddenPose(HideAnimation));
        GameObject.SetActive(false);
    }

    internal bool InitialStatePending => _initialPending;

    /// <summary>Moves a running animation on by one frame; false once it has finished.</summary>
    internal bool Advance(float deltaTime, float unscaledDeltaTime)
    {
        if (!_motion.Active || IsDestroyed) return false;
        _motion.Elapsed += _motion.Animation.UseRealTime ? unscaledDeltaTime : deltaTime;
        var t = _motion.Animation.Duration <= 0f ? 1f : _motion.Elapsed / _motion.Animation.Duration;
        if (t < 1f)
        {
            Apply(Pose.Lerp(_motion.From, _motion.To, UiEasing.Evaluate(_motion.Animation.Ease, t)));
            return true;
        }
        _motion.Active = false;
        if (State == ViewState.Showing) FinishShow();
        else if (State == ViewState.Hiding) FinishHide();
        return false;
    }

    private void TreatPendingHiddenAsHidden()
    {
        if (!_initialPending) return;
        _initialPending = false;
        if (!StartHidden) return;
        State = ViewState.Hidden;
        Apply(HiddenPose(HideAnimation));
    }

    private void FinishShow()
    {
        _motion.Active = false;
        Apply(RestPose());
        State = ViewState.Visible;
        Raise(Shown);
    }

    private void FinishHide()
    {
        _motion.Active = false;
        Apply(HiddenPose(HideAnimation));
        State = ViewState.Hidden;
        GameObject.SetActive(false);
        Raise(Hidden);
        if (DestroyOnHide) World.Destroy(GameObject);
    }

    private void StartMotion(Pose from, Pose to, ViewAnimation animation)
    {
        _motion = new Motion { Active = true, From = from, To = to, Animation = animation };
        Apply(from);
        Navigation.StartAnimating(this);
    }

    private Pose RestPose() => new(1f, _restScale, _restOffset);

    private Pose HiddenPose(ViewAnimation animation) =>
        new(animation.Alpha, _restScale * animation.Scale, _restOffset + animation.Offset);

    private Pose Current()
    {
        var scale = Transform.LocalScale;
        var offset = Transform.LocalPosition;
        return new Pose(Group.Alpha, new Vector2(scale.X, scale.Y), new Vector2(offset.X, offset.Y));
    }

    private void Apply(Pose pose)
    {
        Group.Alpha = pose.Alpha;
        Transform.LocalScale = new Vector3(pose.Scale, Transform.LocalScale.Z);
        Transform.LocalPosition = new Vector3(pose.Offset, Transform.LocalPosition.Z);
    }

    private void Raise(Action<UiView>? handlers)
    {
        if (handlers is null) return;
        try { handlers(this); }
        catch (Exception exception) { World.ReportException(exception, this, "view event"); }
    }

    private readonly record struct Pose(float Alpha, Vector2 Scale, Vector2 Offset)
    {
        public static Pose Lerp(Pose a, Pose b, float t) =>
            new(float.Lerp(a.Alpha, b.Alpha, t), Vector2.Lerp(a.Scale, b.Scale, t), Vector2.Lerp(a.Offset, b.Offset, t));
    }

    private struct Motion
    {
        public bool Active;
        public Pose From;
        public Pose To;
        public ViewAnimation Animation;
        public float Elapsed;
    }
}
