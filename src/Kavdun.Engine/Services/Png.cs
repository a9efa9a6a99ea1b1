using System.Buffers.Binary;
using System.IO.Compression;

namespace Kavdun.Engine;

/// <summary>Writes screen captures as PNG.</summary>
public static class Png
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] EncodeRgb24(RgbImage img)
    {
        if (img.Width == 0 || img.Height == 0) throw new ArgumentException("a PNG has at least one pixel", nameof(img));
        int stride = img.Width * 3;
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Filter type 0 on every row: captures are mostly flat fills, which deflate handles well unfiltered.
            for (int y = 0; y < img.Height; y++)
            {
                z.WriteByte(0);
                z.Write(img.Pixels, y * stride, stride);
            }
        }

        var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, img.Width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], img.Height);
        header[8] = 8;
        header[9] = 2;
        // compression, filter method and interlace all 0
        WriteChunk(png, "IHDR"u8, header);
        WriteChunk(png, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        var chunk = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
        type.CopyTo(chunk.AsSpan(4));
        data.CopyTo(chunk.AsSpan(8));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + data.Length), Checksums.Crc32(chunk.AsSpan(4, 4 + data.Length)));
        png.Write(chunk);
    }

    /// <summary>Writes the file so that it is never seen half written; throws when it cannot be written.</summary>
    public static void WriteRgb24(RgbImage img, string path) => AtomicFile.Write(path, EncodeRgb24(img));
}
