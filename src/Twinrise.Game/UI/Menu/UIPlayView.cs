using Twinrise.Engine.Assets;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.App.Flow;
using Twinrise.Game.Backend;
using Twinrise.Game.Data;

namespace Twinrise.Game.UI.Menu;

/// <summary>
/// The play view's contents for the selected level: its name, the best score the level button knew, and the
/// ranking (three lines and the player's own), cleared on opening and filled as the rows arrive.
/// </summary>
public sealed class UIPlayView : Component
{
    [Authored] public LocalizedStringID defaultLevelName = LocalizedStringID.LevelName;
    [Authored] public Label? highScoreField;
    [Authored] public UIRankingRow[] leaderboardFields = [];
    [Authored] public UIRankingRow? playerField;
    private int _request;

    protected override void OnEnable()
    {
        var loader = SceneLoader.Of(World);
        if (highScoreField is not null) highScoreField.Text = MenuText.Get(World, LocalizedStringID.TextBestScore, loader?.currentHighScore ?? 0);
        foreach (var row in leaderboardFields) row.Clear();
        if (playerField is not null)
        {
            playerField.Clear();
            if (ConnectionManager.DBManagerOf(World)?.username is { Length: > 0 } name && playerField.username is { } label) label.Text = name;
        }
        RefreshLeaderboard();
    }

    /// <summary>The title: the selected level's display name ("Level 1 - 3"), or the endless mode's name.</summary>
    public string TitleText()
    {
        var loader = SceneLoader.Of(World);
        if (loader?.currentLevel is { IsEndless: true }) return MenuText.Get(World, LocalizedStringID.ButtonEndless);
        return MenuText.Get(World, defaultLevelName, loader?.LevelName ?? "");
    }

    public void RefreshLeaderboard()
    {
        var level = SceneLoader.Of(World)?.currentLevel;
        var db = ConnectionManager.DBManagerOf(World);
        if (level is null || db is null) return;
        var request = ++_request;
        db.GetLevelLeaderboard(level, (position, user, time, _, _, _, _, score) =>
        {
            // A reopened view asks again; rows of an older request are not for it.
            if (request != _request || !GameObject.ActiveInHierarchy) return;
            if (position < 0) playerField?.Fill(-position, user, time, score);
            else if (position >= 1 && position <= leaderboardFields.Length) leaderboardFields[position - 1].Fill(position, user, time, score);
        });
    }
}
