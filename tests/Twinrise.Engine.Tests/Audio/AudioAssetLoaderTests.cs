/*
 * Checks the two duties of the audio loader: resolving asset paths only inside its root folder,
 * and reading a WAV file back as the samples that were written.
 */
using Twinrise.Engine.Audio;

namespace Twinrise.Engine.Tests.Audio;

public sealed class AudioAssetLoaderTests
{
    [Theory]
    [InlineData("../secret.json")]
    [InlineData("Audio/../../secret.json")]
    [InlineData("/etc/passwd")]
    [InlineData("Audio\\..\\..\\x.wav")]
    [InlineData("Audio/\0.json")]
    public void Paths_that_leave_the_assets_folder_are_refused(string path)
    {
        // The test creates neither the folder nor the files, so the refusal has to come from the
        // path itself.
        var loader = new AudioAssetLoader(Path.Combine(Path.GetTempPath(), "twinrise-assets"));

        Assert.Throws<ArgumentException>(() => loader.Resolve(path));
    }

    [Fact]
    public void A_wav_asset_loads_as_its_samples()
    {
        var root = Directory.CreateTempSubdirectory("twinrise-assets").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Audio"));
            // Samples are interleaved: six values in two channels make three frames, with left 1,
            // 3, 5 and right -2, -4, -6.
            var clip = new AudioClip("tone", [1, -2, 3, -4, 5, -6], channels: 2, sampleRate: 22050);
            WavFile.Write(Path.Combine(root, "Audio", "tone.wav"), clip);
            var loader = new AudioAssetLoader(root);

            var loaded = loader.Load("Audio/tone.wav", CancellationToken.None, new Progress<float>());

            Assert.Equal(clip.Samples.ToArray(), loaded.Samples.ToArray());
            Assert.Equal(2, loaded.Channels);
            Assert.Equal("tone", loaded.Name);
            Assert.Throws<NotSupportedException>(() =>
            {
                // The file is created first, so the exception is about the format and not about a
                // missing file.
                File.WriteAllText(Path.Combine(root, "Audio", "x.ogg"), "");
                loader.Load("Audio/x.ogg", CancellationToken.None, new Progress<float>());
            });
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
