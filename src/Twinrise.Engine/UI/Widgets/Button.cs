using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Events;

namespace Twinrise.Engine.UI.Widgets;

/// <summary>
/// A button: a finger that goes down and comes up on it clicks it, unless a drag took the finger over.
/// A click runs the button's own listeners, then tells the navigation (its graphs may move on
/// <see cref="NavigationName"/>). <see cref="Press"/> does the same from code.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private string? _navigationName;

    public Button() => OnClick = new ClickEvent();

    public ClickEvent OnClick { get; }

    /// <summary>The name navigation graphs know the button by; its object's name unless set.</summary>
    public string NavigationName
    {
        get => _navigationName ?? GameObject.Name;
        set => _navigationName = value;
    }

    public void OnPointerClick(PointerEvent pointer)
    {
        if (IsInteractable()) Press();
    }

    /// <summary>Presses the button from code: its click listeners run, then the navigation executes the click.</summary>
    public void Press()
    {
        if (IsDestroyed) return;
        OnClick.Invoke();
        if (IsDestroyed) return;
        UiSystem.Of(World).Navigation.ExecuteButtonClick(this);
    }

    protected internal override void Awake() => OnClick.Report = exception => World.ReportException(exception, this, "click listener");
}
