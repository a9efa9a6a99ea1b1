namespace Kavdun.Engine.Raylib;

/// <summary>The characters a font is loaded with: everything the game's six languages put on screen.</summary>
public static class GameCodepoints
{
    /// <summary>Punctuation outside Latin-1 that the texts use: dashes, curly and low quotes, ellipsis, bullet,
    /// single guillemets, the euro and trade-mark signs.</summary>
    private static readonly int[] Punctuation =
        [0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122];

    public static int[] All { get; } = Build();

    private static int[] Build()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);     // ASCII
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);     // Latin-1 Supplement, ¡ and ¿ included
        for (int c = 0x100; c <= 0x17F; c++) list.Add(c);   // Latin Extended-A
        list.AddRange(Punctuation);
        return list.ToArray();
    }

    /// <summary>The distinct codepoints of a text, in order of first appearance.</summary>
    public static int[] Of(string text)
    {
        var seen = new List<int>();
        foreach (var rune in text.EnumerateRunes())
            if (!seen.Contains(rune.Value)) seen.Add(rune.Value);
        return seen.ToArray();
    }

    public static string Describe(IEnumerable<int> codepoints)
    {
        var parts = codepoints.Select(c => $"U+{c:X4}").ToArray();
        return parts.Length == 0 ? "none" : string.Join(",", parts);
    }
}
