using System.Numerics;
using Twinrise.Desktop.Text;
using Twinrise.Engine.Rendering;

namespace Twinrise.Desktop.Rendering;

/// <summary>Where and how big a text command lands on the game's screen.</summary>
internal static class TextPlacement
{
    /// <summary>Font pixel size: the line height in local units times the transform's vertical scale.</summary>
    public static float PixelSize(in TextCommand command) =>
        command.FontSize * new Vector2(command.Transform.M21, command.Transform.M22).Length();

    public static FontStyle Style(in TextCommand command) => (command.Bold, command.Italic) switch
    {
        (true, true) => FontStyle.BoldItalic,
        (true, false) => FontStyle.Bold,
        (false, true) => FontStyle.Italic,
        _ => FontStyle.Regular,
    };
}
