using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kavdun.Game;

/// <summary>
/// The day's match: one seed for each UTC day and rules version, the same on every machine, so every player of a day
/// deals the same pieces and the ranking can tell that day's match from any other. The rule is published in
/// docs/daily.md: the first four bytes, little-endian, of the SHA-256 of <c>kavdun daily {rules version} {yyyy-MM-dd}</c>.
/// </summary>
public static class DailySeed
{
    /// <summary>The day's seed under the rules this game plays.</summary>
    public static int For(DateOnly day) => For(day, KavdunGame.RulesVersion);

    public static int For(DateOnly day, int rulesVersion)
    {
        var text = string.Create(CultureInfo.InvariantCulture, $"kavdun daily {rulesVersion} {Key(day)}");
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(text), hash);
        return System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(hash);
    }

    /// <summary>The UTC day of an instant: a match belongs to the day it began on.</summary>
    public static DateOnly DayOf(DateTimeOffset instant) => Leaderboard.DailyService.DayOf(instant);

    /// <summary>The day as the ranking writes it: <c>yyyy-MM-dd</c>.</summary>
    public static string Key(DateOnly day) => Leaderboard.DailyService.Key(day);

    /// <summary>The day's board's name: <c>daily-yyyy-MM-dd</c>.</summary>
    public static string Board(DateOnly day) => "daily-" + Key(day);

    /// <summary>Reads a day written as <see cref="Key"/>; nothing else (no other form, no time, no offset).</summary>
    public static bool TryParse(string? text, out DateOnly day) => Leaderboard.DailyService.TryParseKey(text, out day);
}
