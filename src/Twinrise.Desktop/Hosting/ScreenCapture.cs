using Raylib_cs;

namespace Twinrise.Desktop.Hosting;

/// <summary>Saves the picture drawn so far in this frame (the whole window, bars included) as PNG.</summary>
internal static class ScreenCapture
{
    public static bool SavePng(string path)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        // Raylib picks the format from the extension, so it writes a .png beside the target, which then replaces it.
        var temporary = full + ".part.png";
        try
        {
            if (!Raylib.ExportImage(image, temporary)) return false;
            File.Move(temporary, full, overwrite: true);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
