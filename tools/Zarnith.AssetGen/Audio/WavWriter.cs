/*
 * Writes a 44-byte header and then the samples, relying on BinaryWriter's little-endian output,
 * which RIFF requires.
 */
namespace Zarnith.AssetGen;

/// <summary>Writes RIFF WAV files: 16-bit PCM, mono, at <see cref="Signal.SampleRate"/>.</summary>
internal static class WavWriter
{
    public static void Write(string path, Signal signal)
    {
        const short channels = 1, bitsPerSample = 16;
        int dataBytes = signal.Length * 2;
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // RIFF counts the bytes after this field: 36 of header plus the data.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(Signal.SampleRate);
        w.Write(Signal.SampleRate * channels * bitsPerSample / 8);
        w.Write((short)(channels * bitsPerSample / 8));
        w.Write(bitsPerSample);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float sample in signal.Samples)
        {
            // Clamping comes first because louder mixes would overflow a short; 1 maps to 32767
            // and -1 to -32767.
            w.Write((short)Math.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue));
        }
    }
}
