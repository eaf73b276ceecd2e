/*
 * Connects a pager with its buttons, its dots and the stored page. The buttons call MoveToPanel,
 * which moves the pager; the pager's events then come back to save the page and redraw the
 * controls. The pager alone holds the current page, and CurrentStepID reads it afresh each time.
 */
using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.Rendering;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.App;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.UI.Menu;

/// <summary>
/// The worlds pager's steps: it opens on the page played last ("lastWorldPlayed"), stores every page a move
/// lands on, and keeps the previous and next buttons and the page dots in step (none past either end).
/// </summary>
public sealed class UIScrollRectStep : Component
{
    [Authored] public HorizontalPager? pager;
    [Authored] public Button? previousButton;
    [Authored] public Button? nextButton;
    [Authored] public List<Image> pageDots = [];

    public int CurrentStepID => pager?.CurrentPage ?? 0;

    protected override void Awake()
    {
        previousButton?.OnClick.AddListener(MoveToPreviousPanel);
        nextButton?.OnClick.AddListener(MoveToNextPanel);
        pager?.MoveEnded.AddListener(OnMoveEnded);
        pager?.CurrentPageChanged.AddListener(_ => UpdateButtons());
    }

    protected override void OnEnable()
    {
        // Jumps without animation, so the stored page is there at once instead of sliding in.
        MoveToPanel(World.Preferences.GetInt(PlayerPrefKey.LastWorldPlayed), notInsta: false);
    }

    protected override void Start() => MoveToPanel(World.Preferences.GetInt(PlayerPrefKey.LastWorldPlayed), notInsta: false);

    public void MoveToPreviousPanel() => MoveToPanel(CurrentStepID - 1, notInsta: true);

    public void MoveToNextPanel() => MoveToPanel(CurrentStepID + 1, notInsta: true);

    /// <summary>
    /// The id is passed on unchecked; the buttons stay within the pages because UpdateButtons
    /// disables them at the ends.
    /// </summary>
    public void MoveToPanel(int id, bool notInsta)
    {
        if (pager is null) return;
        pager.MoveToPage(id, animated: notInsta);
        UpdateButtons();
    }

    private void OnMoveEnded(int page)
    {
        World.Preferences.SetInt(PlayerPrefKey.LastWorldPlayed, page);
        World.Preferences.Save();
        UpdateButtons();
    }

    private void UpdateButtons()
    {
        var page = CurrentStepID;
        // With 3 pages, page 0 disables previous and page 2 disables next. Without a pager, page
        // and count are both 0, so both buttons are disabled.
        var count = pager?.PageCount ?? 0;
        if (previousButton is not null) previousButton.Interactable = page > 0;
        if (nextButton is not null) nextButton.Interactable = page < count - 1;
        for (var i = 0; i < pageDots.Count; i++) pageDots[i].Color = i == page ? MenuStyle.Gold : MenuStyle.Lilac.WithAlpha(0.45f);
    }
}
