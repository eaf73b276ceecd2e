/*
 * Creates mipmapped RGBA textures and fills them piece by piece, through function pointers that
 * the static constructor looks up once in the system's GL library. CreateMipmapped reserves
 * storage for the levels and returns the texture's id, which Write then takes to upload a
 * rectangle into one level. Both call the pointers unchecked, so Available must be true and a GL
 * context current on the thread. Both finish with no 2D texture bound on the active unit.
 */
using System.Runtime.InteropServices;

namespace Twinrise.Desktop.Rendering;

/// <summary>
/// The OpenGL texture calls Raylib does not wrap for the sprite atlas: a texture with a fixed number of mip levels
/// and sub-images written into any of its levels.
/// </summary>
internal static unsafe class GlTextures
{
    private const uint Texture2D = 0x0DE1;
    private const uint Rgba = 0x1908;
    private const int Rgba8 = 0x8058;
    private const uint UnsignedByte = 0x1401;
    private const uint UnpackAlignment = 0x0CF5;
    private const uint MinFilter = 0x2801;
    private const uint MagFilter = 0x2800;
    private const uint WrapS = 0x2802;
    private const uint WrapT = 0x2803;
    private const uint MaxLevel = 0x813D;
    private const int Linear = 0x2601;
    private const int LinearMipmapLinear = 0x2703;
    private const int ClampToEdge = 0x812F;

    private static readonly delegate* unmanaged<int, uint*, void> GenTextures;
    private static readonly delegate* unmanaged<uint, uint, void> BindTexture;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage2D;
    private static readonly delegate* unmanaged<uint, uint, int, void> TexParameteri;
    private static readonly delegate* unmanaged<uint, int, void> PixelStorei;

    static GlTextures()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var library)) return;
        GenTextures = (delegate* unmanaged<int, uint*, void>)Export(library, "glGenTextures");
        BindTexture = (delegate* unmanaged<uint, uint, void>)Export(library, "glBindTexture");
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Export(library, "glTexImage2D");
        TexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Export(library, "glTexSubImage2D");
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)Export(library, "glTexParameteri");
        PixelStorei = (delegate* unmanaged<uint, int, void>)Export(library, "glPixelStorei");
        // One missing export is enough to make this false, because creating and writing between
        // them use all six.
        Available = GenTextures != null && BindTexture != null && TexImage2D != null && TexSubImage2D != null && TexParameteri != null && PixelStorei != null;
    }

    public static bool Available { get; }

    /// <summary>An empty RGBA texture of <paramref name="levels"/> mip levels, filtered trilinearly and clamped; 0 when refused.</summary>
    public static uint CreateMipmapped(int side, int levels)
    {
        uint id = 0;
        GenTextures(1, &id);
        // GL never hands out 0 as a texture name, so it can stand for failure; nothing has been
        // bound yet.
        if (id == 0) return 0;
        BindTexture(Texture2D, id);
        // Each level halves the side, never below 1: side 1024 with 4 levels gives 1024, 512, 256
        // and 128. The null pointer reserves storage without filling it, so texels are undefined
        // until Write covers them.
        for (var level = 0; level < levels; level++)
            TexImage2D(Texture2D, level, Rgba8, Math.Max(side >> level, 1), Math.Max(side >> level, 1), 0, Rgba, UnsignedByte, null);
        TexParameteri(Texture2D, MinFilter, LinearMipmapLinear);
        TexParameteri(Texture2D, MagFilter, Linear);
        TexParameteri(Texture2D, WrapS, ClampToEdge);
        TexParameteri(Texture2D, WrapT, ClampToEdge);
        // Levels count from 0, so 4 levels end at 3. Without this limit GL expects a chain down to
        // 1x1 and treats a shorter one as incomplete, which the mipmap filter cannot sample.
        TexParameteri(Texture2D, MaxLevel, levels - 1);
        BindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>Writes RGBA pixels (rows top first, tightly packed) into a rectangle of one level.</summary>
    public static void Write(uint texture, int level, int x, int y, int width, int height, ReadOnlySpan<byte> pixels)
    {
        BindTexture(Texture2D, texture);
        PixelStorei(UnpackAlignment, 1);
        // GL gets only a pointer and no length, so the span must hold width * height * 4 bytes: a
        // 16x8 rectangle needs 512.
        fixed (byte* data = pixels) TexSubImage2D(Texture2D, level, x, y, width, height, Rgba, UnsignedByte, data);
        // Unpack alignment is context-wide state, so GL's default of 4 is put back for other
        // uploads.
        PixelStorei(UnpackAlignment, 4);
        BindTexture(Texture2D, 0);
    }

    private static nint Export(nint library, string name) => NativeLibrary.TryGetExport(library, name, out var address) ? address : 0;
}
