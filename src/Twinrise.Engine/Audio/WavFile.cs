/*
 * Writing emits a fixed 44-byte header with its sizes worked out up front, then the samples in
 * blocks, so the stream is never rewound. Reading walks the chunks in order, remembers the format
 * when it comes by and returns the clip at the first data chunk. Numbers are little-endian in both
 * directions whatever the machine, and a stream passed in by the caller is left open.
 */
using System.Buffers.Binary;
using System.Text;

namespace Twinrise.Engine.Audio;

/// <summary>
/// RIFF WAVE files of 16-bit PCM: written to listen to a synthesised clip outside the game, and read so
/// that recorded sounds can sit beside the synthesised ones under assets/Audio.
/// </summary>
public static class WavFile
{
    private const int HeaderSize = 44;

    /// <summary>
    /// Replaces a file that already exists at the path.
    /// </summary>
    public static void Write(string path, AudioClip clip)
    {
        using var stream = File.Create(path);
        Write(stream, clip);
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        var samples = clip.Samples;
        // Samples counts the values of both channels, not frames, so the channel count does not
        // appear here.
        var dataBytes = samples.Length * 2;
        Span<byte> header = stackalloc byte[HeaderSize];
        Encoding.ASCII.GetBytes("RIFF", header);
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36 header bytes plus the
        // data. 100 samples give 236.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", header[8..]);
        Encoding.ASCII.GetBytes("fmt ", header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        // Format 1 is uncompressed PCM, the same value the reader insists on.
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], clip.SampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        Encoding.ASCII.GetBytes("data", header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        stream.Write(header);

        var buffer = new byte[8192];
        // The buffer holds 4096 samples, so 5000 are written as 4096 and then 904. An empty clip
        // leaves just the header.
        for (var start = 0; start < samples.Length; start += buffer.Length / 2)
        {
            var count = Math.Min(buffer.Length / 2, samples.Length - start);
            for (var i = 0; i < count; i++) BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(i * 2), samples[start + i]);
            stream.Write(buffer, 0, count * 2);
        }
    }

    /// <summary>Reads a 16-bit PCM file (mono or stereo); chunks other than "fmt " and "data" are skipped.</summary>
    public static AudioClip Read(Stream stream, string name)
    {
        using var reader = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        if (ReadTag(reader) != "RIFF") throw new InvalidDataException("Not a RIFF file.");
        // The overall size is read past and not used; the chunks themselves decide where reading
        // ends.
        reader.ReadInt32();
        if (ReadTag(reader) != "WAVE") throw new InvalidDataException("Not a WAVE file.");
        // Zero channels doubles as the mark that no format chunk has been seen yet.
        int channels = 0, sampleRate = 0, bits = 0;
        // Left only by returning at the data chunk or by an exception; a file without one fails
        // when the next tag cannot be read.
        while (true)
        {
            var tag = ReadTag(reader);
            var size = reader.ReadInt32();
            if (size < 0) throw new InvalidDataException($"Chunk '{tag}' has a negative size.");
            if (tag == "fmt ")
            {
                if (size < 16) throw new InvalidDataException("The format chunk is too short.");
                var format = reader.ReadInt16();
                channels = reader.ReadInt16();
                sampleRate = reader.ReadInt32();
                // Byte rate and frame size are skipped, as both follow from the other fields.
                reader.ReadInt32();
                reader.ReadInt16();
                bits = reader.ReadInt16();
                // Longer format chunks carry extra bytes, which must be consumed to land on the
                // next tag.
                Skip(reader, size - 16);
                if (format != 1 || bits != 16) throw new InvalidDataException("Only 16-bit PCM WAV files are supported.");
            }
            else if (tag == "data")
            {
                if (channels == 0) throw new InvalidDataException("The data chunk comes before the format chunk.");
                var bytes = reader.ReadBytes(size);
                if (bytes.Length != size) throw new InvalidDataException("The data chunk is cut short.");
                // The divisions round down to whole frames: 11 bytes of stereo give 5 samples, 2
                // frames and so 4 samples kept.
                var samples = new short[size / 2 / channels * channels];
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i * 2));
                return new AudioClip(name, samples, channels, sampleRate);
            }
            else
            {
                Skip(reader, size);
            }

            // Chunks start on even offsets, so a 7-byte chunk is followed by one padding byte its
            // size does not count.
            if ((size & 1) == 1) Skip(reader, 1);
        }
    }

    /// <summary>
    /// ReadBytes returns fewer bytes at the end of a stream instead of throwing, so the length has
    /// to be tested.
    /// </summary>
    private static string ReadTag(BinaryReader reader)
    {
        var bytes = reader.ReadBytes(4);
        if (bytes.Length != 4) throw new InvalidDataException("The file ends inside a chunk header.");
        return Encoding.ASCII.GetString(bytes);
    }

    /// <summary>
    /// Reads the bytes rather than seeking, so streams that cannot seek work too. A count of zero,
    /// as after a 16-byte format chunk, does nothing.
    /// </summary>
    private static void Skip(BinaryReader reader, int count)
    {
        if (count <= 0) return;
        if (reader.ReadBytes(count).Length != count) throw new InvalidDataException("The file ends inside a chunk.");
    }
}
