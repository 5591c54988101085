using System.Buffers.Binary;

namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>16-bit PCM samples of a WAV file as OpenAL Soft's wave driver writes it.</summary>
public static class WavFile
{
    public static short[] ReadPcm16(string path, out int sampleRate)
    {
        byte[] file = File.ReadAllBytes(path);
        if (file.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(file) != 0x52494646) throw new InvalidDataException($"{path} is not a RIFF file.");
        sampleRate = 0;
        int bits = 0;
        for (int at = 12; at + 8 <= file.Length;)
        {
            string id = System.Text.Encoding.ASCII.GetString(file, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
            if (id == "fmt ")
            {
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(at + 22));
            }
            else if (id == "data")
            {
                if (bits != 16) throw new InvalidDataException($"Expected 16-bit samples, found {bits}-bit.");
                // The writer fills the sizes in when the device closes; trust the file length if it did not.
                int length = size > 0 && at + 8 + size <= file.Length ? size : file.Length - at - 8;
                var samples = new short[length / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(at + 8 + i * 2));
                return samples;
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk.");
    }
}
