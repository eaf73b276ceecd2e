using System.Globalization;
using Twinrise.Engine.Core;
using Twinrise.Engine.UI.Graphics;
using Twinrise.Game.Data;
using Twinrise.Game.Match;

namespace Twinrise.Game.UI.Hud;

/// <summary>
/// The match clock: minutes and seconds with milliseconds ("1:15:500"). The label's authored text is the format,
/// filled with the minutes and the seconds part.
/// </summary>
public sealed class UIMatchTime : Component
{
    public Label? timeText;

    private string _toFormat = "{0}:{1}";
    private ModalityManager? _controller;
    private int _shownMilliseconds = -1;

    protected override void Awake()
    {
        if (timeText is null) return;
        _toFormat = timeText.Text;
        timeText.Text = "0";
    }

    protected override void Start()
    {
        _controller = ModalityManager.Instance;
        _controller?.RegisterOnSecondElapsed(OnTime);
    }

    protected override void OnDestroy()
    {
        if (_controller.IsAlive()) _controller.UnregisterOnSecondElapsed(OnTime);
    }

    private void OnTime(float seconds)
    {
        if (timeText is null) return;
        // The clock reports every frame; the text only changes when the shown millisecond does.
        var milliseconds = (int)MathF.Round(seconds * 1000f);
        if (milliseconds == _shownMilliseconds) return;
        _shownMilliseconds = milliseconds;
        var (minutes, rest) = Split(seconds);
        timeText.Text = LocalizedFormat.Fill(_toFormat, [minutes, SecondsString(rest)]);
    }

    /// <summary>A time as minutes, ":" and the seconds with milliseconds: 75.5 s gives "1:15:500".</summary>
    public static string CronoString(float currentTime)
    {
        var (minutes, rest) = Split(currentTime);
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + SecondsString(rest);
    }

    private static (int Minutes, float Seconds) Split(float time)
    {
        var minutes = 0;
        while (time >= 60f)
        {
            time -= 60f;
            minutes++;
        }
        return (minutes, time);
    }

    /// <summary>Seconds with three decimals, a leading zero below 10, and ":" in place of the decimal separator.</summary>
    private static string SecondsString(float seconds)
    {
        var text = seconds.ToString("F3", CultureInfo.InvariantCulture);
        if (seconds < 10f) text = "0" + text;
        return text.Replace('.', ':').Replace(',', ':');
    }
}
