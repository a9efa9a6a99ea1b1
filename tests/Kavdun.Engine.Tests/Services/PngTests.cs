/*
 * Checks the PNG encoder and decoder, first against each other and then with files built here by
 * hand. Filter and Build produce row filters, colour types and split data chosen by the test, and
 * Chunk and Crc32 frame them without using the encoder, so an error shared by encoder and decoder
 * cannot hide. The broken files are made once and looked up by name, and each must raise
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kavdun.Engine.Tests;

public static partial class Services
{
    public class PngTests
    {
        private static RgbImage Sample(int width, int height)
        {
            var img = new RgbImage(width, height);
            // The i / 5 term keeps the pattern from being a plain multiple of 37, and the cast
            // wraps at 256: i = 7 gives 259 + 1 = 260, stored as 4.
            for (int i = 0; i < img.Pixels.Length; i++) img.Pixels[i] = (byte)(i * 37 + i / 5);
            return img;
        }

        [Fact]
        public void An_odd_sized_image_survives_encode_and_decode()
        {
            // A row is 21 bytes, not a multiple of four, so row padding would show up as shifted
            // pixels.
            var img = Sample(7, 3);

            var back = PngDecoder.Decode(Png.EncodeRgb24(img));

            Assert.Equal((7, 3), (back.Width, back.Height));
            Assert.Equal(img.Pixels, back.Pixels);
        }

        [Fact]
        public void Written_file_decodes_and_no_temporary_file_is_left()
        {
            using var dir = new ScratchFolder();
            var img = Sample(5, 4);
            string path = Path.Combine(dir.Path, "shots", "a.png");

            Png.WriteRgb24(img, path);
            // Writing again must replace the existing file rather than fail on it.
            Png.WriteRgb24(img, path);

            Assert.Equal(img.Pixels, PngDecoder.Decode(File.ReadAllBytes(path)).Pixels);
            Assert.Equal(["a.png"], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }

        [Theory]
        [InlineData(0, 1)]
        [InlineData(2, 3)]
        [InlineData(4, 2)]
        [InlineData(6, 4)]
        public void Decodes_every_row_filter_across_split_image_data(byte colourType, int channels)
        {
            // Ten rows let each of the five filters occur twice, since Filter picks them by y % 5.
            const int width = 6, height = 10;
            var samples = new byte[width * height * channels];
            // A fixed start value gives the same samples on every run, so a failure can be
            // repeated.
            uint x = 2463534242;
            for (int i = 0; i < samples.Length; i++)
            {
                x ^= x << 13; x ^= x >> 17; x ^= x << 5;
                // Few distinct levels, far apart: the Paeth predictor meets each of its ties, and sums of
                // neighbours pass 255.
                samples[i] = (byte)(x % 5 * 60);
            }

            var png = Build(colourType, width, height, Filter(samples, width * channels, channels), idatParts: 3);
            var img = PngDecoder.Decode(png);

            for (int p = 0; p < width * height; p++)
            {
                int s = p * channels;
                // With one or two channels the first is grey and is copied to red, green and blue;
                // a second or fourth channel is alpha, which the decoder drops.
                var expected = channels < 3 ? (samples[s], samples[s], samples[s]) : (samples[s], samples[s + 1], samples[s + 2]);
                Assert.Equal(expected, img[p % width, p / width]);
            }
        }

        private static readonly Dictionary<string, byte[]> Broken = BuildBroken();

        private static Dictionary<string, byte[]> BuildBroken()
        {
            byte[] good = Png.EncodeRgb24(Sample(3, 2));
            // Two rows for a width of 3: one filter byte, here 0, and 3 * 3 sample bytes each, 20
            // in all.
            byte[] rows = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9];
            byte[] badCrc = good.ToArray();
            badCrc[^20] ^= 1; // in the image data, ahead of its CRC and the IEND chunk
            byte[] badSignature = good.ToArray();
            badSignature[1] = (byte)'J';
            // "too few rows" declares a height of 3, which needs 30 bytes, but supplies 20. "no
            // IEND" cuts the final 12 bytes, the whole of that empty chunk.
            return new()
            {
                ["signature"] = badSignature,
                ["CRC"] = badCrc,
                ["cut in a chunk"] = good[..(good.Length / 2)],
                ["no IEND"] = good[..^12],
                ["only the signature"] = good[..8],
                ["16-bit"] = Build(2, 3, 2, rows, bitDepth: 16),
                ["palette"] = Build(3, 3, 2, rows),
                ["interlaced"] = Build(2, 3, 2, rows, interlace: 1),
                ["zero width"] = Build(2, 0, 2, rows),
                ["row filter 5"] = Build(2, 3, 2, [5, .. rows[1..]]),
                ["too few rows"] = Build(2, 3, 3, rows),
                ["not zlib"] = Build(2, 3, 2, rows, compress: false),
            };
        }

        /// <summary>
        /// Passes names rather than bytes, so a failing case can be read in the test's name.
        /// </summary>
        public static TheoryData<string> BrokenNames => new(Broken.Keys);

        [Theory]
        [MemberData(nameof(BrokenNames))]
        public void Rejects_damaged_or_unsupported_files(string name) =>
            Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(Broken[name]));

        /// <summary>Applies filters 0 to 4 to successive rows, as the PNG format defines them on the raw bytes.</summary>
        private static byte[] Filter(byte[] samples, int stride, int bpp)
        {
            int height = samples.Length / stride;
            var output = new byte[height * (stride + 1)];
            for (int y = 0; y < height; y++)
            {
                int filter = y % 5;
                output[y * (stride + 1)] = (byte)filter;
                for (int i = 0; i < stride; i++)
                {
                    // The neighbours are the unfiltered samples to the left, above, and above
                    // left, one whole pixel away; outside the image they count as 0.
                    int a = i >= bpp ? samples[y * stride + i - bpp] : 0;
                    int b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                    int c = y > 0 && i >= bpp ? samples[(y - 1) * stride + i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Ties go to a, then b, then c. With a = 180, b = 0, c = 120, p is 60 and the
                    // distances are 120, 60 and 60, so b is taken.
                    int paeth = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
                    int predictor = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => paeth };
                    // The difference wraps modulo 256 and the decoder's sum wraps back: 0 - 60 is
                    // stored as 196, and 196 + 60 = 256 gives 0 again.
                    output[y * (stride + 1) + 1 + i] = (byte)(samples[y * stride + i] - predictor);
                }
            }
            return output;
        }

        private static byte[] Build(byte colourType, int width, int height, byte[] filteredRows,
            int idatParts = 1, byte bitDepth = 8, byte interlace = 0, bool compress = true)
        {
            byte[] data = filteredRows;
            if (compress)
            {
                var z = new MemoryStream();
                // The inner using must end before ToArray, as closing the stream writes out the
                // last of the compressed data.
                using (var zlib = new ZLibStream(z, CompressionLevel.Fastest)) zlib.Write(filteredRows);
                data = z.ToArray();
            }

            var png = new MemoryStream();
            png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
            // Bytes 10 and 11, the compression and filter methods, stay 0, the only values PNG
            // defines.
            var header = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(header, width);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
            header[8] = bitDepth;
            header[9] = colourType;
            header[12] = interlace;
            Chunk(png, "IHDR", header);
            // An ancillary chunk before the data, which a reader must skip.
            Chunk(png, "tEXt", "Software\0test"u8.ToArray());
            // Rounds up so that no byte is left over: 100 bytes in 3 parts are cut as 34, 34 and
            // 32.
            int part = (data.Length + idatParts - 1) / idatParts;
            for (int at = 0; at < data.Length; at += part) Chunk(png, "IDAT", data[at..Math.Min(data.Length, at + part)]);
            Chunk(png, "IEND", []);
            return png.ToArray();
        }

        private static void Chunk(Stream png, string type, byte[] data)
        {
            var chunk = new byte[8 + data.Length];
            // The length counts the data alone, while the CRC below covers type and data, hence
            // its start at offset 4.
            BinaryPrimitives.WriteInt32BigEndian(chunk, data.Length);
            for (int i = 0; i < 4; i++) chunk[4 + i] = (byte)type[i];
            data.CopyTo(chunk, 8);
            png.Write(chunk);
            Span<byte> crc = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(chunk.AsSpan(4)));
            png.Write(crc);
        }

        // Bit by bit, unlike the table the encoder uses.
        private static uint Crc32(ReadOnlySpan<byte> bytes)
        {
            uint c = ~0u;
            foreach (byte b in bytes)
            {
                c ^= b;
                // The bracket is all ones when the low bit is set and 0 otherwise, so the
                // polynomial is applied only for a 1 shifted out.
                for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (0u - (c & 1)));
            }
            return ~c;
        }
    }
}
