using System.Buffers.Binary;

namespace Zarnith.Engine.Audio;

/// <summary>
/// A sound by name: its file and the format read from the WAV header, so its duration is known without decoding.
/// The host decodes the samples (<see cref="DataOffset"/>, <see cref="DataLength"/>) for playback.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float durationSeconds, string? path = null, int sampleRate = 22050, int channels = 1,
        int bitsPerSample = 16, long dataOffset = 0, long dataLength = 0)
    {
        Name = name;
        Duration = Math.Max(0f, durationSeconds);
        Path = path;
        SampleRate = sampleRate;
        Channels = channels;
        BitsPerSample = bitsPerSample;
        DataOffset = dataOffset;
        DataLength = dataLength;
    }

    public string Name { get; }
    /// <summary>The WAV file, or null for a clip made in code.</summary>
    public string? Path { get; }
    public float Duration { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int BitsPerSample { get; }
    /// <summary>Byte offset of the sample data in the file.</summary>
    public long DataOffset { get; }
    public long DataLength { get; }

    /// <summary>Reads the RIFF header of a PCM WAV file; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static AudioClip FromWavFile(string path)
    {
        using var stream = File.OpenRead(path);
        Span<byte> header = stackalloc byte[12];
        ReadExactly(stream, header, path);
        if (!header[..4].SequenceEqual("RIFF"u8) || !header.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"\"{System.IO.Path.GetFileName(path)}\" is not a RIFF WAVE file");

        int channels = 0, sampleRate = 0, bits = 0, blockAlign = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[16];
        while (stream.Position + 8 <= stream.Length)
        {
            ReadExactly(stream, chunk, path);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long next = stream.Position + size + (size & 1); // chunks are padded to even sizes
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (size < 16) break;
                ReadExactly(stream, fmt, path);
                int format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                if (format != 1 && format != 0xFFFE)
                    throw new InvalidDataException($"\"{System.IO.Path.GetFileName(path)}\" is not PCM (format {format})");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (blockAlign <= 0 || sampleRate <= 0)
                    throw new InvalidDataException($"\"{System.IO.Path.GetFileName(path)}\" has its data before a valid format chunk");
                long available = Math.Min(size, stream.Length - stream.Position);
                long frames = available / blockAlign;
                var name = System.IO.Path.GetFileNameWithoutExtension(path);
                return new AudioClip(name, (float)((double)frames / sampleRate), System.IO.Path.GetFullPath(path), sampleRate,
                    channels, bits, stream.Position, frames * blockAlign);
            }
            stream.Position = next;
        }
        throw new InvalidDataException($"\"{System.IO.Path.GetFileName(path)}\" has no PCM format and data chunks");
    }

    private static void ReadExactly(Stream stream, Span<byte> buffer, string path)
    {
        if (stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) < buffer.Length)
            throw new InvalidDataException($"\"{System.IO.Path.GetFileName(path)}\" ends inside its header");
    }

    public override string ToString() => Name;
}
