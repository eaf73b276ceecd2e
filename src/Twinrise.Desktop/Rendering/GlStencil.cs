/*
 * Masks drawing with the stencil buffer, through function pointers that the static constructor
 * looks up once in the system's GL library. The order is BeginWriting, the mask's shapes,
 * BeginTesting, the masked content, then End. The methods call the pointers unchecked, so a caller
 * needs Available to be true and a GL context current on its thread. Raylib queues geometry, so
 * its batch has to be flushed before each switch, or queued shapes are drawn under the wrong
 * stencil state.
 */
using System.Runtime.InteropServices;

namespace Twinrise.Desktop.Rendering;

/// <summary>The few OpenGL stencil calls that Raylib does not wrap, taken straight from the system's GL library.</summary>
internal static unsafe class GlStencil
{
    private const uint StencilTest = 0x0B90;
    private const uint StencilBufferBit = 0x0400;
    public const uint Always = 0x0207;
    public const uint Equal = 0x0202;
    public const uint NotEqual = 0x0205;
    public const uint Keep = 0x1E00;
    public const uint Replace = 0x1E01;

    private static readonly delegate* unmanaged<uint, void> Enable;
    private static readonly delegate* unmanaged<uint, void> Disable;
    private static readonly delegate* unmanaged<uint, int, uint, void> Func;
    private static readonly delegate* unmanaged<uint, uint, uint, void> Op;
    private static readonly delegate* unmanaged<uint, void> Mask;
    private static readonly delegate* unmanaged<int, void> ClearValue;
    private static readonly delegate* unmanaged<uint, void> Clear;

    static GlStencil()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        // Returning here leaves the pointers null and Available false.
        if (!NativeLibrary.TryLoad(name, out var library)) return;
        Enable = (delegate* unmanaged<uint, void>)Export(library, "glEnable");
        Disable = (delegate* unmanaged<uint, void>)Export(library, "glDisable");
        Func = (delegate* unmanaged<uint, int, uint, void>)Export(library, "glStencilFunc");
        Op = (delegate* unmanaged<uint, uint, uint, void>)Export(library, "glStencilOp");
        Mask = (delegate* unmanaged<uint, void>)Export(library, "glStencilMask");
        ClearValue = (delegate* unmanaged<int, void>)Export(library, "glClearStencil");
        Clear = (delegate* unmanaged<uint, void>)Export(library, "glClear");
        Available = Enable != null && Disable != null && Func != null && Op != null && Mask != null && ClearValue != null && Clear != null;
    }

    public static bool Available { get; }

    /// <summary>Clears the stencil to 0 and starts writing 1 wherever the following geometry lands.</summary>
    public static void BeginWriting()
    {
        // Clearing obeys the write mask, which BeginTesting sets to 0, so it is opened first.
        Mask(0xFF);
        ClearValue(0);
        Clear(StencilBufferBit);
        Enable(StencilTest);
        Func(Always, 1, 0xFF);
        // The test above passes everywhere, so a drawn pixel stores the reference 1; overlapping
        // shapes still leave 1, making the mask their union.
        Op(Keep, Keep, Replace);
    }

    /// <summary>From now on only pixels whose stencil is (or is not) 1 are drawn.</summary>
    public static void BeginTesting(bool inside)
    {
        // With writes shut off, the content drawn next cannot change the mask it is tested
        // against.
        Mask(0x00);
        Func(inside ? Equal : NotEqual, 1, 0xFF);
        Op(Keep, Keep, Keep);
    }

    public static void End()
    {
        Mask(0xFF);
        Disable(StencilTest);
    }

    private static nint Export(nint library, string name) => NativeLibrary.TryGetExport(library, name, out var address) ? address : 0;
}
