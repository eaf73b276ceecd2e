using System.Numerics;
using Twinrise.Engine.Core;
using Twinrise.Engine.Input;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Navigation;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.App.Flow;

/// <summary>
/// Keyboard play of the interface while the bars are not steered by keys: arrows move a visible focus ring to
/// the nearest control in that direction, Tab to the next one in reading order (Shift is not needed: it wraps),
/// Enter or Space presses the focused control. The controls are those of the top popup, else of the views on
/// screen. A touch or click hides the ring until a key is used again.
/// </summary>
public sealed class MenuFocus : Component
{
    public const int RingSortOrder = 1100;
    public const float RingPadding = 14f;

    private readonly List<Selectable> _all = [];
    private readonly List<Selectable> _candidates = [];
    private Selectable? _focused;
    private RectTransform? _ring;
    private bool _ringShown;

    /// <summary>The control the keyboard would press now; null while nothing is focused.</summary>
    public Selectable? Focused => _focused.IsAlive() ? _focused : null;

    protected override void Awake()
    {
        var canvasObject = GameObject.CreateChild("FocusRing");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = RingSortOrder;
        var root = canvas.RectTransform;
        _ring = root.CreateChild("Ring", new UiRect(0, 0, 100, 100));
        _ring.Add<Image>(i => { i.Sprite = "menu/focus"; i.NineSlice = new Vector4(40); i.RaycastTarget = false; });
        _ring.GameObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var input = World.Input;
        if (input.KeysAsFingers) { Hide(); return; }
        for (var i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) { Hide(); break; }

        Vector2? direction = input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) ? new Vector2(0, 1)
            : input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S) ? new Vector2(0, -1)
            : input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) ? new Vector2(-1, 0)
            : input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) ? new Vector2(1, 0)
            : null;
        var tab = input.GetKeyDown(Key.Tab);
        var press = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        if (direction is null && !tab && !press)
        {
            if (_ringShown) PlaceRing();
            return;
        }

        CollectCandidates();
        if (_candidates.Count == 0) { Hide(); return; }
        var current = Focused is { } f && _candidates.Contains(f) ? f : null;
        if (press && current is not null && _ringShown)
        {
            Press(current);
            return;
        }
        if (current is null || !_ringShown) _focused = current ?? _candidates[0];
        else if (tab) _focused = _candidates[(_candidates.IndexOf(current) + 1) % _candidates.Count];
        else if (direction is { } d) _focused = Nearest(current, d) ?? current;
        _ringShown = true;
        PlaceRing();
    }

    /// <summary>Moves the focus to a control (tests and screens that open with a default choice).</summary>
    public void Focus(Selectable selectable)
    {
        _focused = selectable;
        _ringShown = true;
        PlaceRing();
    }

    private static void Press(Selectable selectable)
    {
        switch (selectable)
        {
            case Button button: button.Press(); break;
            case Toggle toggle: toggle.IsOn = !toggle.IsOn; break;
        }
    }

    /// <summary>The usable controls of the top popup, else of everything on screen, in reading order.</summary>
    private void CollectCandidates()
    {
        _candidates.Clear();
        _all.Clear();
        World.FindObjectsOfType(results: _all);
        var navigation = UiSystem.Of(World).Navigation;
        UiPopup? top = null;
        var popups = navigation.PopupsOnScreen;
        for (var i = popups.Count - 1; i >= 0 && top is null; i--)
            if (popups[i].IsAlive() && popups[i].IsVisible) top = popups[i];
        foreach (var selectable in _all)
        {
            if (selectable is not (Button or Toggle) || !selectable.IsInteractable()) continue;
            var view = selectable.GetComponentInParent<UiView>();
            if (view is { IsHiding: true }) continue;
            if (top is not null && selectable.GetComponentInParent<UiPopup>() != top) continue;
            if (Rect(selectable) is not { } rect || rect.Width <= 0) continue;
            _candidates.Add(selectable);
        }
        _candidates.Sort((a, b) =>
        {
            var ra = Rect(a)!.Value;
            var rb = Rect(b)!.Value;
            var rowA = MathF.Round((ra.Y + ra.Height) / 40f);
            var rowB = MathF.Round((rb.Y + rb.Height) / 40f);
            return rowA != rowB ? rowB.CompareTo(rowA) : ra.X.CompareTo(rb.X);
        });
    }

    /// <summary>The nearest control whose centre lies within 60° of the direction, favouring those straight ahead.</summary>
    private Selectable? Nearest(Selectable from, Vector2 direction)
    {
        var origin = Centre(Rect(from)!.Value);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var candidate in _candidates)
        {
            if (candidate == from) continue;
            var offset = Centre(Rect(candidate)!.Value) - origin;
            var along = Vector2.Dot(offset, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            if (across > along * 1.8f) continue;
            var score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = candidate; }
        }
        return best;
    }

    private static UiRect? Rect(Selectable selectable) => selectable.GetComponent<RectTransform>()?.CanvasBounds;

    private static Vector2 Centre(UiRect rect) => new(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);

    private void PlaceRing()
    {
        if (_ring is null) return;
        if (Focused is not { } focused || !focused.IsInteractable() || Rect(focused) is not { } rect)
        {
            _ring.GameObject.SetActive(false);
            return;
        }
        _ring.GameObject.SetActive(true);
        _ring.AnchoredPosition = new Vector2(rect.X - RingPadding, rect.Y - RingPadding);
        _ring.SizeDelta = new Vector2(rect.Width + 2 * RingPadding, rect.Height + 2 * RingPadding);
    }

    private void Hide()
    {
        _ringShown = false;
        _ring?.GameObject.SetActive(false);
    }
}
