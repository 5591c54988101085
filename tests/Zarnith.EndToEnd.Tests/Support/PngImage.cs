/*
 * Turns a PNG file into an array of packed pixels in two stages. Load walks the chunks, takes size
 * and channel count from IHDR, and joins the IDAT payloads, because together they form a single
 * zlib stream that can be split at any byte. Unfilter then undoes the per-row prediction on the
 * inflated bytes and packs the pixels, using Paeth for one of the filter types.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zarnith.EndToEnd.Tests.Support;

/// <summary>Reads 8-bit RGB or RGBA non-interlaced PNGs (what the game's screenshots are) into RGBA pixels.</summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    private PngImage(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Row by row from the top-left, 0xRRGGBBAA.</summary>
    public uint[] Pixels { get; }

    public static PngImage Load(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException($"{path} is not a PNG.");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, which is skipped
        // unchecked. Hence the step of 12 + length: a 13-byte IHDR at 8 puts the next chunk at 33.
        for (int at = 8; at + 8 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("Only 8-bit non-interlaced PNGs are read here.");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {data[9]} is not RGB or RGBA.") };
            }
            else if (type == "IDAT") compressed.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        // Writing left the position at the end, so without this the decompressor would read
        // nothing.
        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress)) z.CopyTo(inflated);
        return new PngImage(width, height, Unfilter(inflated.ToArray(), width, height, channels));
    }

    private static uint[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        // Each row carries one filter byte ahead of its stride, hence stride + 1.
        if (raw.Length < (stride + 1) * height) throw new InvalidDataException("PNG image data is truncated.");
        // Starts as zeros, which is what the filters expect above the first row. The buffers swap
        // after each row, so rows must be decoded top to bottom.
        var previous = new byte[stride];
        var current = new byte[stride];
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left are already decoded bytes one whole pixel away, not
                // one byte, and count as 0 beyond the left edge.
                int a = i >= channels ? current[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                int x = raw[row + 1 + i];
                // The cast keeps the low 8 bits, as PNG filters work modulo 256: 200 + 100 gives
                // 44.
                current[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                });
            }
            for (int px = 0; px < width; px++)
            {
                int o = px * channels;
                uint alpha = channels == 4 ? current[o + 3] : 255u;
                pixels[y * width + px] = (uint)current[o] << 24 | (uint)current[o + 1] << 16 | (uint)current[o + 2] << 8 | alpha;
            }
            (previous, current) = (current, previous);
        }
        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties must resolve in the order a, b, c to match the encoder. With a=50, b=60, c=40, p is
        // 70 and the distances are 20, 10 and 30, so b wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
