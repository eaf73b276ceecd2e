/*
 * Checks the bytes that WavFile writes and the input it accepts or refuses when reading. The
 * writing tests look at fixed offsets in the 44-byte header and at the samples after it. The
 * reading tests alter a written file or build one by hand, to show that extra chunks are skipped
 * and that anything other than 16-bit PCM raises an InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;
using Twinrise.Engine.Audio;

namespace Twinrise.Engine.Tests.Audio;

public sealed class WavFileTests
{
    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 44100)]
    [InlineData(2, 22050)]
    public void The_header_describes_16_bit_pcm(int channels, int rate)
    {
        var clip = new AudioClip("x", new short[channels * 5], channels, rate);
        using var stream = new MemoryStream();

        WavFile.Write(stream, clip);
        var bytes = stream.ToArray();

        // Five frames of 2 bytes per channel follow the 44-byte header, so a stereo file has 64
        // bytes. The size stored at offset 4 leaves out the first 8 bytes, giving 56.
        Assert.Equal(44 + channels * 10, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        // Bytes per second, then bytes per frame: stereo at 44100 gives 176400 and 4.
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(channels * 10, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
    }

    [Fact]
    public void Samples_are_written_little_endian_in_order()
    {
        var clip = new AudioClip("x", [short.MinValue, -1, 0, 1, short.MaxValue]);
        using var stream = new MemoryStream();

        WavFile.Write(stream, clip);

        // The low byte comes first, so short.MinValue, 0x8000, is stored as 00 80.
        Assert.Equal(new byte[] { 0x00, 0x80, 0xFF, 0xFF, 0, 0, 1, 0, 0xFF, 0x7F }, stream.ToArray()[44..]);
    }

    [Fact]
    public void Reading_skips_unknown_chunks()
    {
        using var stream = new MemoryStream();
        WavFile.Write(stream, new AudioClip("x", [7, 8, 9]));
        var bytes = stream.ToArray().ToList();
        // Offset 36 is where the data chunk begins. The added chunk declares 3 bytes but is
        // followed by a padding byte, since RIFF chunks start on even offsets; a reader that
        // ignored the padding would look for the next chunk one byte too early.
        bytes.InsertRange(36, [.. Encoding.ASCII.GetBytes("LIST"), 3, 0, 0, 0, 1, 2, 3, 0]);

        var clip = WavFile.Read(new MemoryStream([.. bytes]), "x");

        Assert.Equal(new short[] { 7, 8, 9 }, clip.Samples.ToArray());
    }

    /// <summary>
    /// The cases are plain text, a format code other than 1, a data chunk with no format before it,
    /// and a header with no chunks at all.
    /// </summary>
    [Theory]
    [InlineData("not a wav file at all")]
    [InlineData("RIFF\0\0\0\0WAVEfmt \u0010\0\0\0\u0003\0\u0001\0D\u00ac\0\0\0\0\0\0\0\0\u0020\0")]
    [InlineData("RIFF\0\0\0\0WAVEdata\u0002\0\0\0\0\0")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    public void Files_that_are_not_16_bit_pcm_are_refused(string content)
    {
        // Latin1 turns each character into one byte. UTF-8 would write characters above 127 as two
        // and shift the fields after them.
        var bytes = Encoding.Latin1.GetBytes(content);

        Assert.Throws<InvalidDataException>(() => WavFile.Read(new MemoryStream(bytes), "bad"));
    }
}
