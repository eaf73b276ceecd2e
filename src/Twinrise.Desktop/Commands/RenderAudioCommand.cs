/*
 * Renders the game's sounds to WAV files in the given folder, then prints one line per sound and a
 * closing total. SoundExport.RenderAll does the rendering and returns the measurements; the action
 * only formats them, so nothing is printed until the whole export has finished. File, access and
 * data errors become one message and a failure exit code.
 */
using System.CommandLine;
using System.Globalization;
using Twinrise.Game.Audio;
using Twinrise.Game.Data;

namespace Twinrise.Desktop.Commands;

/// <summary><c>twinrise render-audio --out DIR</c>: every soundtrack and effect as a 48 kHz 16-bit WAV file.</summary>
internal sealed class RenderAudioCommand : ISubcommand
{
    public Command Build(IGameLauncher launcher)
    {
        var outOption = new Option<DirectoryInfo>("--out") { Description = "Folder the WAV files are written to (made when missing).", Required = true };
        var command = new Command("render-audio", "Render every soundtrack and sound effect to WAV files, with their peak and loudness.") { outOption };
        command.SetAction(result =>
        {
            var output = result.InvocationConfiguration.Output;
            var folder = result.GetValue(outOption)!.FullName;
            // Locating the assets stays outside the try, so an exception from it goes on to
            // TwinriseCommandLine.Run and is reported there.
            var assets = AssetsFolder.Locate();
            try
            {
                var (sounds, elapsed) = SoundExport.RenderAll(assets, folder);
                foreach (var sound in sounds)
                {
                    // The invariant culture keeps the decimal point whatever the machine's
                    // regional settings. Paths are shown relative to the output folder.
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{Path.GetRelativePath(folder, sound.File)}\t{sound.Seconds:F2} s\tpeak {Decibels(sound.Peak):F1} dBFS\tRMS {Decibels(sound.Rms):F1} dBFS"));
                }
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Rendered {sounds.Count} sounds ({sounds.Sum(s => s.Seconds):F0} s of audio) in {elapsed.TotalMilliseconds:F0} ms into {folder}"));
                return ExitCodes.Ok;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                result.InvocationConfiguration.Error.WriteLine($"The sounds could not be rendered: {exception.Message}");
                return ExitCodes.Failure;
            }
        });
        return command;
    }

    /// <summary>
    /// Converts an amplitude share of full scale: 1 gives 0 dB and 0.5 about -6.0 dB. Silence gives
    /// negative infinity, as zero has no logarithm.
    /// </summary>
    private static double Decibels(double share) => share > 0 ? 20 * Math.Log10(share) : double.NegativeInfinity;
}
