using System.Numerics;
using Twinrise.Engine.UI.Events;
using Twinrise.Engine.UI.Layout;

namespace Twinrise.Engine.UI.Widgets;

/// <summary>
/// A horizontal scroll view whose content's children are pages (the world panels). Letting go snaps to the
/// page nearest the viewport's centre; a quick swipe goes one page further in its direction. A move glides
/// a fixed share of the remaining way each frame and then lands exactly on the page.
/// </summary>
public sealed class HorizontalPager : ScrollView
{
    private double _dragStartTime;
    private float _dragStartX;
    private bool _moving;
    private float _target;
    private float _wheel;

    public HorizontalPager()
    {
        Horizontal = true;
        Vertical = false;
        Inertia = false;
    }

    /// <summary>A drag shorter than this (real seconds) counts as a swipe to the neighbouring page.</summary>
    public float MaxSwipeTime { get; set; } = 0.5f;

    /// <summary>The share of the remaining way a move covers each frame.</summary>
    public float LerpInertia { get; set; } = 0.1f;

    public int CurrentPage { get; private set; }

    public int PageCount => Content is null ? 0 : LayoutGroup.CountChildren(Content, Content.Canvas?.RefreshStamp ?? -1);

    public bool IsMoving => _moving;

    /// <summary>Called with the new page as soon as a move towards it begins.</summary>
    public UiEvent<int> CurrentPageChanged { get; } = new();

    /// <summary>Called with the page when a move has landed on it.</summary>
    public UiEvent<int> MoveEnded { get; } = new();

    public void MoveToNextPage() => MoveToPage(CurrentPage + 1);

    public void MoveToPreviousPage() => MoveToPage(CurrentPage - 1);

    /// <summary>Moves to a page (clamped to the pages there are), gliding unless <paramref name="animated"/> is false.</summary>
    public void MoveToPage(int page, bool animated = true)
    {
        var count = PageCount;
        if (count == 0 || Content is null) return;
        page = Math.Clamp(page, 0, count - 1);
        var target = PagePosition(page);
        if (target is null) return;
        SetPage(page);
        _target = target.Value;
        _moving = true;
        if (!animated) Land();
    }

    /// <summary>
    /// One notch of the wheel turns one page: away from the player the previous page, towards the player the
    /// next one. Small turns (a touchpad's) add up to a notch first.
    /// </summary>
    public override bool OnScroll(float notches, Vector2 canvasPoint)
    {
        if (Content is null || !IsActiveAndEnabled || IsDragging) return false;
        _wheel += notches;
        if (MathF.Abs(_wheel) < 1f) return true;
        var pages = (int)MathF.Truncate(_wheel);
        _wheel -= pages;
        var page = Math.Clamp(CurrentPage - pages, 0, Math.Max(0, PageCount - 1));
        if (page == CurrentPage) return false;
        MoveToPage(page);
        return true;
    }

    public override void OnBeginDrag(PointerEvent pointer)
    {
        _moving = false;
        _dragStartTime = World.Clock.RealTime;
        _dragStartX = pointer.Position.X;
        base.OnBeginDrag(pointer);
    }

    public override void OnEndDrag(PointerEvent pointer)
    {
        base.OnEndDrag(pointer);
        var page = NearestPage();
        var swipe = World.Clock.RealTime - _dragStartTime < MaxSwipeTime;
        var movedLeft = pointer.Position.X < _dragStartX;
        // A quick swipe means "the next page that way", even when the finger travelled less than half a page.
        if (swipe && page == CurrentPage) page += movedLeft ? 1 : -1;
        MoveToPage(page);
    }

    protected internal override void LateUpdate()
    {
        if (!_moving || IsDragging || Content is null) return;
        var x = Content.AnchoredPosition.X;
        var canvasWidth = Content.Canvas?.Size.X ?? 1080f;
        if (MathF.Abs(_target - x) <= canvasWidth * 0.001f)
        {
            Land();
            return;
        }
        SetContentPosition(Content.AnchoredPosition with { X = x + (_target - x) * LerpInertia });
    }

    private void Land()
    {
        _moving = false;
        if (Content is null) return;
        Content.AnchoredPosition = Content.AnchoredPosition with { X = _target };
        OnValueChanged.Invoke(Content.AnchoredPosition);
        MoveEnded.Invoke(CurrentPage);
    }

    private void SetPage(int page)
    {
        if (page == CurrentPage) return;
        CurrentPage = page;
        CurrentPageChanged.Invoke(page);
    }

    /// <summary>The page whose centre is nearest the viewport's centre now.</summary>
    private int NearestPage()
    {
        var best = CurrentPage;
        var bestDistance = float.MaxValue;
        var x = ContentPosition.X;
        for (var page = 0; page < PageCount; page++)
        {
            var target = PagePosition(page);
            if (target is null) continue;
            var distance = MathF.Abs(target.Value - x);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = page;
            }
        }
        return best;
    }

    /// <summary>The content's horizontal position that centres a page in the viewport.</summary>
    private float? PagePosition(int page)
    {
        var element = PageElement(page);
        if (element is null || Content is null) return null;
        // Page and content come from the same layout, so the page's place within the content is exact.
        var pageInContent = ToViewport(element.CanvasCenter) - ToViewport(Content.CanvasPivot);
        var (content, view) = Bounds(ContentPosition);
        var contentPivot = content.XMin + Content.Pivot.X * content.Width;
        var wantedPivot = view.Center.X - pageInContent.X;
        return ContentPosition.X + (wantedPivot - contentPivot);
    }

    private RectTransform? PageElement(int page)
    {
        if (Content is null) return null;
        var stamp = Content.Canvas?.RefreshStamp ?? -1;
        var index = 0;
        foreach (var child in Content.Transform.Children)
        {
            var element = LayoutGroup.LayoutChild(child, stamp);
            if (element is null) continue;
            if (index++ == page) return element;
        }
        return null;
    }
}
