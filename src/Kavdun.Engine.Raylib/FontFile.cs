using System.Buffers.Binary;

namespace Kavdun.Engine.Raylib;

/// <summary>
/// A look at a font file's table directory before raylib gets it. Raylib's TrueType reader believes every count
/// and offset in the file, so a file that is not a font (or is cut short) reads past its end and takes the game
/// down; this turns those into a reason to use another font.
/// </summary>
public static class FontFile
{
    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Null when the file looks like a single TrueType or OpenType font; else why not.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return "too short to be a font";
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (tag == Tag("ttcf")) return "a font collection (.ttc), which cannot be loaded; use a single .ttf";
        if (tag != 0x00010000 && tag != Tag("true") && tag != Tag("OTTO")) return "not a TrueType or OpenType font";

        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || 12L + 16L * tables > file.Length) return "its table directory is cut short";
        bool glyf = false, loca = false, cff = false;
        Span<bool> found = stackalloc bool[Required.Length];
        for (int i = 0; i < tables; i++)
        {
            var record = file.Slice(12 + 16 * i, 16);
            uint name = BinaryPrimitives.ReadUInt32BigEndian(record);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > file.Length) return $"its {TagName(name)} table runs past the end of the file";
            for (int r = 0; r < Required.Length; r++)
                if (name == Tag(Required[r])) found[r] = true;
            if (name == Tag("glyf")) glyf = true;
            if (name == Tag("loca")) loca = true;
            if (name == Tag("CFF ")) cff = true;
        }
        for (int r = 0; r < Required.Length; r++)
            if (!found[r]) return $"it has no {Required[r]} table";
        return (glyf && loca) || cff ? null : "it has no glyph outlines";
    }

    private static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);

    private static string TagName(uint t) =>
        new(new[] { (char)(t >> 24), (char)((t >> 16) & 0xFF), (char)((t >> 8) & 0xFF), (char)(t & 0xFF) });
}
