using System.Runtime.InteropServices;
using Raylib_cs;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// Hands the frame's batched geometry to the graphics driver without waiting for it: a software rasteriser starts
/// filling in the picture on its own threads, and the swap that follows only waits for what is left of that work.
/// </summary>
internal static unsafe class GlSubmit
{
    private static readonly delegate* unmanaged<void> Flush;

    static GlSubmit()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "glFlush", out var address))
            Flush = (delegate* unmanaged<void>)address;
    }

    public static void Frame()
    {
        Rlgl.DrawRenderBatchActive();
        if (Flush != null) Flush();
    }
}
