using System.Buffers.Binary;
using System.IO.Compression;

namespace Kavdun.Engine;

/// <summary>Writes screen captures as PNG.</summary>
public static class Png
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] EncodeRgb24(RgbImage img) => Encode(img.Width, img.Height, img.Pixels, channels: 3);

    /// <summary>Straight (not premultiplied) RGBA, four bytes a pixel, rows top first: pictures with see-through
    /// parts, such as the game's icons.</summary>
    public static byte[] EncodeRgba32(int width, int height, byte[] pixels) => Encode(width, height, pixels, channels: 4);

    private static byte[] Encode(int width, int height, byte[] pixels, int channels)
    {
        if (width == 0 || height == 0) throw new ArgumentException("a PNG has at least one pixel", nameof(width));
        if (pixels.Length < width * height * channels) throw new ArgumentException("fewer pixels than the size says", nameof(pixels));
        int stride = width * channels;
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Filter type 0 on every row: captures are mostly flat fills, which deflate handles well unfiltered.
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(pixels, y * stride, stride);
            }
        }

        var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;
        // colour type 2 is RGB, 6 is RGB with alpha
        header[9] = (byte)(channels == 4 ? 6 : 2);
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
