/*
 * Lays out the play view and hands its widgets to the components that fill them. Build creates the
 * hidden view through MenuView, adds UIPlayView and assigns it the score label and ranking rows,
 * then gives the play button and energy label to UIPlayButton. Row makes one ranking line and
 * wires its labels to a UIRankingRow. No score, ranking or energy is read here, and no click
 * listener is added; the buttons only carry their object names as navigation names.
 */
using System.Numerics;
using Twinrise.Engine.UI;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Layout;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Menu;

/// <summary>The play view: the level's name and best score, its ranking, the equipment and bonus entries, the energy and the play button.</summary>
public static class PlayScreen
{
    public const string ViewName = "PlayView";

    public static void Build(RectTransform parent)
    {
        var (_, root) = MenuView.Create(parent, ViewName);
        var view = root.Add<UIPlayView>();
        // Passed as a function rather than a text id, because the title comes from the view
        // component, which therefore has to exist first.
        MenuView.TitleBar(root, view.TitleText);

        view.highScoreField = MenuStyle.Text(root, "BestScore", new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(1000, 90), "", 56, MenuStyle.Gold);

        var board = MenuStyle.Element(root, "Ranking", new Vector2(0.5f, 1f), new Vector2(0, -340), new Vector2(1000, 720));
        MenuStyle.Panel(board);
        MenuLabel.Bind(MenuStyle.Text(board, "RankingTitle", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(900, 90), "", 54, MenuStyle.Cream), LocalizedStringID.TextLeaderboard);
        view.leaderboardFields = new UIRankingRow[3];
        // Rows are 110 tall and 130 apart, so they start at 130, 260 and 390 from the top. The
        // third ends at 500, above the separator at 530 and the player's row at 560.
        for (var i = 0; i < 3; i++) view.leaderboardFields[i] = Row(board, $"Row{i + 1}", -130 - i * 130, MenuStyle.Cream);
        var line = MenuStyle.Element(board, "Separator", new Vector2(0.5f, 1f), new Vector2(0, -530), new Vector2(900, 6));
        line.Add<Image>(img => { img.Color = MenuStyle.Violet; img.RaycastTarget = false; });
        view.playerField = Row(board, "PlayerRow", -560, MenuStyle.Gold);

        // Both buttons are 460 wide with centres 250 either side of the middle, leaving a 40-unit
        // gap.
        var equip = MenuStyle.Button(root, "EquipButton", new Vector2(0.5f, 0f), new Vector2(-250, 560), new Vector2(460, 140), "", primary: false, fontSize: 48);
        MenuLabel.Bind(MenuStyle.Caption(equip)!, LocalizedStringID.ButtonEquipment);
        var bonus = MenuStyle.Button(root, "BonusButton", new Vector2(0.5f, 0f), new Vector2(250, 560), new Vector2(460, 140), "", primary: false, fontSize: 48);
        MenuLabel.Bind(MenuStyle.Caption(bonus)!, LocalizedStringID.ButtonBonuses);

        var energy = MenuStyle.Text(root, "Energy", new Vector2(0.5f, 0f), new Vector2(0, 440), new Vector2(900, 80), "", 48, MenuStyle.Lilac);
        var play = MenuStyle.Button(root, "StartMatchButton", new Vector2(0.5f, 0f), new Vector2(0, 180), new Vector2(640, 220), "", fontSize: 96);
        // Bound through a function because the symbol has to be joined to the localized word each
        // time the text is produced.
        MenuLabel.Bind(MenuStyle.Caption(play)!, () => "▶ " + MenuText.Get(root.World, LocalizedStringID.ButtonPlay));
        root.Add<UIPlayButton>(b => { b.button = play; b.energyLabel = energy; });
    }

    /// <summary>
    /// The columns fill the 940 width without overlap: position 0 to 110, name 110 to 490, time 500
    /// to 700, and score in the last 230. The time stays lilac whatever colour is passed, and
    /// dashes stand in until values are set.
    /// </summary>
    private static UIRankingRow Row(RectTransform board, string name, float y, Engine.Numerics.Color color)
    {
        var row = MenuStyle.Element(board, name, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(940, 110));
        var position = MenuStyle.Text(row, "Position", new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(110, 100), "-", 50, color, UiAlignment.MiddleLeft);
        var user = MenuStyle.Text(row, "Username", new Vector2(0f, 0.5f), new Vector2(110, 0), new Vector2(380, 100), "", 46, color, UiAlignment.MiddleLeft);
        var time = MenuStyle.Text(row, "Time", new Vector2(0f, 0.5f), new Vector2(500, 0), new Vector2(200, 100), "-", 40, MenuStyle.Lilac, UiAlignment.MiddleCenter);
        var score = MenuStyle.Text(row, "Score", new Vector2(1f, 0.5f), new Vector2(0, 0), new Vector2(230, 100), "-", 50, color, UiAlignment.MiddleRight);
        return row.Add<UIRankingRow>(r => { r.position = position; r.username = user; r.time = time; r.score = score; });
    }
}
