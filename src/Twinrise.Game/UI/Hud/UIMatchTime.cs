using Twinrise.Engine.Assets;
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
    [Authored] public Label? timeText;

    private string _toFormat = "{0}:{1}";
    private ModalityManager? _controller;
    private int _shownMilliseconds = -1;
    private ClockFormat? _format;

    protected override void Awake()
    {
        if (timeText is null) return;
        _toFormat = timeText.Text;
        _format = ClockFormat.TryParse(_toFormat);
        timeText.Text = "0";
    }

    protected override void Start()
    {
        _controller = ModalityManager.Of(World);
        _controller?.matchTime?.RegisterOnSecondElapsed(OnTime);
    }

    protected override void OnDestroy()
    {
        if (_controller.IsAlive()) _controller.matchTime?.UnregisterOnSecondElapsed(OnTime);
    }

    private void OnTime(float seconds)
    {
        if (timeText is null) return;
        // The clock reports every frame; the text only changes when the shown millisecond does.
        var milliseconds = (int)MathF.Round(seconds * 1000f);
        if (milliseconds == _shownMilliseconds) return;
        _shownMilliseconds = milliseconds;
        var (minutes, rest) = Split(seconds);
        // The common formats are written straight into the label's own buffer: the clock changes every frame.
        Span<char> buffer = stackalloc char[ClockFormat.MaxLength];
        if (_format is { } format && format.TryWrite(buffer, minutes, rest, out var written)) timeText.SetText(buffer[..written]);
        else timeText.Text = LocalizedFormat.Fill(_toFormat, [minutes, SecondsString(rest)]);
    }

    /// <summary>A format with the minutes ({0}) before the seconds ({1}), each once, split around them.</summary>
    private sealed class ClockFormat(string before, string between, string after)
    {
        private readonly string _before = before, _between = between, _after = after;

        public static ClockFormat? TryParse(string format)
        {
            var m = format.IndexOf("{0}", StringComparison.Ordinal);
            var s = format.IndexOf("{1}", StringComparison.Ordinal);
            if (m < 0 || s < m + 3) return null;
            var parts = (format[..m], format[(m + 3)..s], format[(s + 3)..]);
            if ((parts.Item1 + parts.Item2 + parts.Item3).AsSpan().IndexOfAny('{', '}') >= 0) return null;
            return new ClockFormat(parts.Item1, parts.Item2, parts.Item3);
        }

        /// <summary>Room for any clock text of a format whose fixed parts are short (longer formats go the slow way).</summary>
        public const int MaxLength = 96;

        /// <summary>Writes the clock into <paramref name="span"/>; false when it does not fit.</summary>
        public bool TryWrite(Span<char> span, int minutes, float seconds, out int length)
        {
            // Seconds with three decimals, a leading zero below 10 and ":" for the decimal point ("09:500").
            var thousandths = (int)MathF.Round(seconds * 1000f, MidpointRounding.AwayFromZero);
            var whole = thousandths / 1000;
            var fraction = thousandths % 1000;
            length = 0;
            if (!Append(span, _before, ref length) || !minutes.TryFormat(span[length..], out var written, default, CultureInfo.InvariantCulture))
            {
                return false;
            }
            length += written;
            if (!Append(span, _between, ref length) || !whole.TryFormat(span[length..], out written, whole < 100 ? "00" : "000", CultureInfo.InvariantCulture))
            {
                return false;
            }
            length += written;
            if (length >= span.Length) return false;
            span[length++] = ':';
            if (!fraction.TryFormat(span[length..], out written, "000", CultureInfo.InvariantCulture)) return false;
            length += written;
            return Append(span, _after, ref length);
        }

        private static bool Append(Span<char> span, string text, ref int length)
        {
            if (!text.AsSpan().TryCopyTo(span[length..])) return false;
            length += text.Length;
            return true;
        }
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
