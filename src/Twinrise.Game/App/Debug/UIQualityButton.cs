/*
 * Steps the graphics quality on each press, saves the new level and redraws the label, whose text
 * is rebuilt from the current level at wake-up and after each change.
 */
using Twinrise.Engine.Assets;
using System.Text;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Engine.UI.Widgets;
using Twinrise.Game.Foundation;

namespace Twinrise.Game.App.Debug;

/// <summary>The settings button that raises the graphics quality, wrapping to the lowest after the highest.</summary>
public sealed class UIQualityButton : Component
{
    [Authored] public string qualityIcon = "<sprite=0>";
    [Authored] public Label? label;

    protected override void Awake()
    {
        GetComponent<Button>()?.OnClick.AddListener(Press);
        Refresh();
    }

    public void Press()
    {
        var quality = GameManager.Of(World)?.Quality;
        if (quality is null) return;
        var before = quality.Current;
        quality.IncreaseLevel();
        // An unchanged level after the increase is taken to mean the top was reached, so it wraps
        // to 0; this needs no level count here.
        if (quality.Current == before) quality.SetLevel(0);
        World.Preferences.SetInt(PlayerPrefKey.Quality, quality.Current);
        World.Preferences.Save();
        Refresh();
    }

    public string LabelText
    {
        get
        {
            var level = GameManager.Of(World)?.Quality.Current ?? 0;
            var text = new StringBuilder("Quality\n");
            // The bound is inclusive, so level 0 still shows one icon and level 2 shows three.
            for (var i = 0; i <= level; i++) text.Append(qualityIcon);
            return text.ToString();
        }
    }

    private void Refresh()
    {
        if (label is not null) label.Text = LabelText;
    }
}
