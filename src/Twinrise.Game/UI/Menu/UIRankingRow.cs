/*
 * Writes one ranking line into four optional labels: Clear puts in placeholders, Fill puts in a
 * result, and both go through Set, which skips a label that is not assigned.
 */
using Twinrise.Engine.Assets;
using System.Globalization;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;

namespace Twinrise.Game.UI.Menu;

/// <summary>One line of a level's ranking: position, player, time and score ("-" where there is nothing).</summary>
public sealed class UIRankingRow : Component
{
    [Authored] public Label? position;
    [Authored] public Label? username;
    [Authored] public Label? time;
    [Authored] public Label? score;

    public void Clear()
    {
        Set(position, "-");
        Set(username, "");
        Set(time, "-");
        Set(score, "-");
    }

    public void Fill(int rank, string user, string timeElapsed, string points)
    {
        Set(position, rank == 0 ? "-" : rank.ToString(CultureInfo.InvariantCulture) + ".");
        Set(username, user);
        Set(time, TimeText(timeElapsed));
        Set(score, points == "0" || string.IsNullOrEmpty(points) ? "-" : points);
    }

    /// <summary>"--:--:--" without a time, else minutes, seconds and hundredths ("01:05:42").</summary>
    public static string TimeText(string timeElapsed)
    {
        // Parsed with the invariant culture, so "65.5" reads the same under every device language.
        if (timeElapsed == "-" || !float.TryParse(timeElapsed, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)) return "--:--:--";
        var total = TimeSpan.FromSeconds(Math.Max(0, seconds));
        // Minutes run on past an hour and hundredths are cut, not rounded: 65.5 gives "01:05:50"
        // and 3725 gives "62:05:00". Negative times count as 0.
        return string.Create(CultureInfo.InvariantCulture, $"{(int)total.TotalMinutes:00}:{total.Seconds:00}:{total.Milliseconds / 10:00}");
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
