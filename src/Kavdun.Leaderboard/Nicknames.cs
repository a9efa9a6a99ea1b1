using System.Globalization;
using System.Text;

namespace Kavdun.Leaderboard;

/// <summary>
/// What a nickname may hold, for the service and the game's nickname field alike: what it shows is what it is. It
/// is counted in characters as a reader counts them (grapheme clusters: a flag, a family emoji, an "é" made of "e"
/// and an accent are one each). Refused: control characters; format and invisible characters (bidi controls,
/// zero-width spaces and joiners, fillers), save the joiners, variation selectors and tags that hold an emoji
/// sequence together; white space at either end.
/// </summary>
public static class Nicknames
{
    /// <summary>Null when <paramref name="nickname"/> can be shown as it is, with at most <paramref name="limit"/>
    /// characters; else why not.</summary>
    public static string? Problem(string nickname, int limit)
    {
        for (int i = 0; i < nickname.Length; i += char.IsSurrogatePair(nickname, i) ? 2 : 1)
            if (!Rune.TryGetRuneAt(nickname, i, out var rune)) return "the nickname is not valid text";
            else if (Rune.IsControl(rune) || rune.Value is 0x2028 or 0x2029) return "the nickname must not hold control characters";
        if (nickname.Length > 0 && (char.IsWhiteSpace(nickname[0]) || char.IsWhiteSpace(nickname[^1])))
            return "the nickname must not begin or end with white space";
        int length = 0;
        var clusters = StringInfo.GetTextElementEnumerator(nickname);
        while (clusters.MoveNext())
        {
            if (HiddenIn(clusters.GetTextElement()) is { } hidden) return $"the nickname must not hold invisible or format characters (U+{hidden:X4})";
            length++;
        }
        return length > limit ? $"the nickname is {length} characters long; at most {limit} are shown" : null;
    }

    /// <summary>Characters as a reader counts them.</summary>
    public static int Length(string nickname) => new StringInfo(nickname).LengthInTextElements;

    /// <summary>
    /// What typing may leave in a nickname field: what <see cref="Problem"/> allows, save white space at the end (a
    /// space before the next word) and half a surrogate pair at the end (the other half is on its way).
    /// </summary>
    public static bool Typable(string text, int limit)
    {
        if (text.Length > 0 && char.IsHighSurrogate(text[^1])) text = text[..^1];
        if (text.Length > 0 && char.IsWhiteSpace(text[0])) return false;
        return Problem(text.TrimEnd(), limit) == null && Length(text) <= limit;
    }

    /// <summary>The nickname as close to <paramref name="nickname"/> as the rules allow: what they refuse dropped,
    /// white space trimmed, cut to <paramref name="limit"/> characters. For a nickname kept from before the rules.</summary>
    public static string Mend(string nickname, int limit)
    {
        var kept = new StringBuilder();
        var clusters = StringInfo.GetTextElementEnumerator(nickname);
        int length = 0;
        while (clusters.MoveNext() && length < limit)
        {
            string cluster = clusters.GetTextElement();
            if (Problem("x" + cluster + "x", int.MaxValue) != null) continue;
            kept.Append(cluster);
            length++;
        }
        return kept.ToString().Trim();
    }

    /// <summary>The first character in <paramref name="cluster"/> that would hide or disguise text, or null.</summary>
    private static int? HiddenIn(string cluster)
    {
        bool emoji = Rune.TryGetRuneAt(cluster, 0, out var first) && IsEmojiBase(first, cluster);
        foreach (var rune in cluster.EnumerateRunes())
        {
            bool joins = rune.Value is 0x200D or 0xFE0E or 0xFE0F or (>= 0xE0020 and <= 0xE007F);
            if (joins && emoji) continue;
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format || IsInvisible(rune.Value)) return rune.Value;
        }
        return null;
    }

    /// <summary>What an emoji sequence starts with: a symbol (the emoji themselves), or a keycap's digit, # or *.</summary>
    private static bool IsEmojiBase(Rune first, string cluster) =>
        Rune.GetUnicodeCategory(first) == UnicodeCategory.OtherSymbol ||
        (first.Value is (>= '0' and <= '9') or '#' or '*' && cluster.Contains('\u20E3'));

    /// <summary>Marks and letters that show nothing: variation selectors, the grapheme joiner, Hangul fillers, the
    /// blank Braille pattern.</summary>
    private static bool IsInvisible(int c) =>
        c is (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF) or 0x034F or 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or
            (>= 0x180B and <= 0x180F) or 0x17B4 or 0x17B5;
}
