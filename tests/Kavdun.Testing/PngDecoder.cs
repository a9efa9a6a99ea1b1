/*
 * Turns PNG bytes into an RgbImage in one pass over the chunks, then three steps over a single
 * buffer. Decode checks each chunk's bounds and CRC, takes the size and channel count from
 * ReadHeader, and joins the IDAT bodies, since one zlib stream runs across them. The inflated rows
 * fill one array, which Unfilter rewrites in place before ToRgb copies the samples out, so that
 * order must hold. Both step through rows made of one filter byte followed by the samples.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Kavdun.Engine;

namespace Kavdun.Testing;

/// <summary>Reads back the 8-bit, non-interlaced PNGs the game writes and the screen tools produce, so a test can
/// look at the pixels of a capture or of a window.</summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads 8-bit grey, grey with alpha, RGB or RGBA, dropping alpha. Throws
    /// <see cref="InvalidDataException"/> on any other kind and on damaged or cut-off data.</summary>
    public static RgbImage Decode(ReadOnlySpan<byte> png)
    {
        if (!png.StartsWith(Signature)) throw new InvalidDataException("not a PNG signature");
        int pos = Signature.Length;
        int width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        bool seenHeader = false, idatEnded = false;
        while (true)
        {
            // The smallest chunk is 12 bytes: length, type and CRC around an empty body. A file
            // that ends without IEND also stops here.
            if (png.Length - pos < 12) throw new InvalidDataException("PNG is cut off");
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            // Compared by subtraction, because adding 12 to a length near the int limit would
            // overflow. A length above that limit reads as negative.
            if (length < 0 || length > png.Length - pos - 12) throw new InvalidDataException("PNG is cut off");
            var type = png.Slice(pos + 4, 4);
            var data = png.Slice(pos + 8, length);
            // The CRC covers the type and the body but not the length field, hence 4 + length
            // bytes from pos + 4.
            if (BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + length)..]) != Crc32.HashToUInt32(png.Slice(pos + 4, 4 + length)))
                throw new InvalidDataException("PNG chunk CRC mismatch");
            pos += 12 + length;

            // A second IHDR falls through to the last branch and is refused there as a critical
            // chunk.
            if (!seenHeader)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) throw new InvalidDataException("PNG does not start with its header");
                (width, height, channels) = ReadHeader(data);
                seenHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                if (idatEnded) throw new InvalidDataException("PNG image data is split by other chunks");
                idat.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8)) break;
            else
            {
                if (idat.Length > 0) idatEnded = true;
                // Bit 5 of the first letter clear marks a chunk a reader must understand; a palette is optional
                // for these colour types.
                if ((type[0] & 0x20) == 0 && !type.SequenceEqual("PLTE"u8))
                    throw new InvalidDataException($"PNG has an unsupported critical chunk {(char)type[0]}{(char)type[1]}{(char)type[2]}{(char)type[3]}");
            }
        }
        if (idat.Length == 0) throw new InvalidDataException("PNG has no image data");

        // Cannot overflow, as ReadHeader has bounded the row size. An RGB image 10 pixels wide has
        // a stride of 30 and takes 31 bytes a row in raw.
        int stride = width * channels;
        var raw = new byte[(long)height * (stride + 1)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // Reads just the bytes the header calls for; inflated data beyond them is ignored.
            try { z.ReadExactly(raw); }
            catch (EndOfStreamException) { throw new InvalidDataException("PNG image data is cut off"); }
        }
        Unfilter(raw, height, stride, channels);
        return ToRgb(raw, width, height, channels);
    }

    private static (int Width, int Height, int Channels) ReadHeader(ReadOnlySpan<byte> h)
    {
        int width = BinaryPrimitives.ReadInt32BigEndian(h);
        int height = BinaryPrimitives.ReadInt32BigEndian(h[4..]);
        if (width <= 0 || height <= 0) throw new InvalidDataException("PNG size is out of range");
        if (h[8] != 8) throw new InvalidDataException($"PNG bit depth {h[8]} is not supported");
        // Samples per pixel, which at 8 bits each is also bytes per pixel. Palette images (type 3)
        // are refused.
        int channels = h[9] switch
        {
            0 => 1,
            2 => 3,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {h[9]} is not supported"),
        };
        if (h[10] != 0 || h[11] != 0) throw new InvalidDataException("PNG compression or filter method is unknown");
        if (h[12] != 0) throw new InvalidDataException("interlaced PNG is not supported");
        // Both the filtered rows and the RGB result must fit in one array.
        if ((long)height * (width * (long)channels + 1) > Array.MaxLength || (long)width * height * 3 > Array.MaxLength)
            throw new InvalidDataException("PNG is too large");
        return (width, height, channels);
    }

    /// <summary>
    /// Must go top to bottom and left to right, since each prediction uses neighbours that are
    /// already restored.
    /// </summary>
    private static void Unfilter(byte[] raw, int height, int stride, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1) + 1;
            int prev = row - (stride + 1);
            byte filter = raw[row - 1];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left bytes, one whole pixel apart sideways; those outside
                // the image count as 0.
                int a = i >= bpp ? raw[row + i - bpp] : 0;
                int b = y > 0 ? raw[prev + i] : 0;
                int c = y > 0 && i >= bpp ? raw[prev + i - bpp] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG row filter {filter} is unknown"),
                };
                // The sum wraps at 256: 200 + 100 is stored as 44.
                raw[row + i] = (byte)(raw[row + i] + predictor);
            }
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. With a=10, b=20,
        // c=12, p is 18 and the distances are 8, 2 and 6, so b wins.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static RgbImage ToRgb(byte[] raw, int width, int height, int channels)
    {
        var img = new RgbImage(width, height);
        var px = img.Pixels;
        int o = 0;
        for (int y = 0; y < height; y++)
        {
            // Skips the row's filter byte: in an RGB image 2 pixels wide, row 1 starts at 1 * 7 +
            // 1 = 8.
            int s = y * (width * channels + 1) + 1;
            for (int x = 0; x < width; x++, s += channels)
            {
                // Grey is repeated into all three colours; stepping s by channels passes over any
                // alpha byte.
                if (channels < 3)
                {
                    px[o++] = raw[s];
                    px[o++] = raw[s];
                    px[o++] = raw[s];
                }
                else
                {
                    px[o++] = raw[s];
                    px[o++] = raw[s + 1];
                    px[o++] = raw[s + 2];
                }
            }
        }
        return img;
    }
}
