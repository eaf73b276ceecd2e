using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Twinrise.Engine.Diagnostics;

namespace Twinrise.Desktop.Hosting;

/// <summary>
/// Sends Raylib's own messages to the game's log (standard error) instead of standard output, which belongs to the
/// game's reports (benchmark figures, input logs). Routine information is dropped; warnings and errors are kept.
/// </summary>
internal static unsafe partial class RaylibLog
{
    private static TraceLogLevel _level = TraceLogLevel.Warning;

    private static string? _renderer;

    /// <summary>The graphics renderer's name as the last opened window reported it; null when it did not say.</summary>
    public static string? Renderer => Volatile.Read(ref _renderer);

    /// <summary>
    /// Lets Raylib's information through while the window opens, so the graphics renderer's name is caught; the
    /// rest of it is still dropped.
    /// </summary>
    public static Quiet ListenForRenderer()
    {
        Volatile.Write(ref _renderer, null);
        return new Quiet(TraceLogLevel.Info);
    }

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Silences Raylib while a step whose failure the host reports in its own words runs.</summary>
    public static Quiet Silence() => new();

    public readonly struct Quiet : IDisposable
    {
        private readonly TraceLogLevel _previous;

        public Quiet() : this(TraceLogLevel.None) { }

        internal Quiet(TraceLogLevel level)
        {
            _previous = _level;
            SetLevel(level);
        }

        public void Dispose() => SetLevel(_previous);
    }

    private static void SetLevel(TraceLogLevel level)
    {
        _level = level;
        Raylib.SetTraceLogLevel(level);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)_level) return;
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var length = Math.Clamp(FormatMessage(buffer, size, format, args), 0, size - 1);
        var text = Encoding.UTF8.GetString(buffer, length);
        if (level < (int)TraceLogLevel.Warning)
        {
            // Information is only heard for the renderer's name ("    > Renderer: llvmpipe (LLVM ...)").
            var line = text.AsSpan().TrimStart();
            if (line.StartsWith("> Renderer:", StringComparison.Ordinal)) Volatile.Write(ref _renderer, line["> Renderer:".Length..].Trim().ToString());
            return;
        }
        // Tall glyphs (accented capitals) are rasterised fine; Raylib still warns about each one.
        if (text.StartsWith("FONT: Character", StringComparison.Ordinal)) return;
        var message = "raylib: " + text;
        if (level >= (int)TraceLogLevel.Error) Logs.Error(message);
        else Logs.Warn(message);
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int FormatMessage(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
