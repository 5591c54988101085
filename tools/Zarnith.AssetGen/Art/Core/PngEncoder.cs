/*
 * Builds a PNG in memory, then writes it to disk in one call. Encode emits the signature and
 * passes header, pixel data and end marker through WriteChunk, in the order the format demands.
 * CompressScanlines packs the whole canvas into one zlib stream, so an image has a single data
 * chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zarnith.AssetGen.Art.Core;

/// <summary>Writes a canvas as an 8-bit RGBA PNG (straight alpha, no filtering so output is byte-stable).</summary>
internal static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static void Save(Canvas canvas, string path)
    {
        // Expanding to a full path first gives a bare file name a directory to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, Encode(canvas));
    }

    public static byte[] Encode(Canvas canvas)
    {
        using var output = new MemoryStream();
        output.Write(Signature);

        // Bytes 10 to 12 stay zero, which selects the standard compression and filter methods and
        // no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), canvas.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), canvas.Height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type RGBA
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", CompressScanlines(canvas));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static byte[] CompressScanlines(Canvas canvas)
    {
        int stride = canvas.Width * 4;
        var row = new byte[stride + 1];
        using var compressed = new MemoryStream();
        // This stream must be closed before the result is read, because closing writes the last
        // block and checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < canvas.Height; y++)
            {
                row[0] = 0; // filter: none
                for (int x = 0; x < canvas.Width; x++)
                {
                    Rgba c = canvas[x, y];
                    int o = 1 + x * 4;
                    row[o] = c.R; row[o + 1] = c.G; row[o + 2] = c.B; row[o + 3] = c.A;
                }
                zlib.Write(row);
            }
        }
        return compressed.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> buffer = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        output.Write(buffer);

        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);

        // The checksum covers type and data but not the length, so the second call continues from
        // the first.
        uint crc = Crc32.Update(Crc32.Update(0, typeBytes), data);
        BinaryPrimitives.WriteUInt32BigEndian(buffer, crc);
        output.Write(buffer);
    }
}
