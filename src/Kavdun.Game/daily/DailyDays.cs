using System.Globalization;
using System.Text;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>One day of the player's as this computer remembers it: the best score of the day's tries, and whether
/// one of them was the ranked try.</summary>
public sealed record DailyDay(DateOnly Day, int Best, bool Ranked);

/// <summary>One day of the last thirty as the Today page shows it: played or not, the best score, and the rank of
/// the day's board when the ranking gave one.</summary>
public sealed record DayShown(DateOnly Day, bool Played, int Score, int? Rank, bool Ranked);

/// <summary>
/// The small record the game keeps of the days it played the day's match, in its preferences: enough for the last
/// thirty days and the streak when the ranking cannot be asked. One line of text, newest first, a day a field
/// (<c>yyyy-MM-dd best r|p</c>, separated by <c>;</c>); a field that cannot be read is dropped, never the rest.
/// </summary>
public static class DailyDays
{
    public const string Preference = "dailyDays";
    /// <summary>The days the page shows, today included.</summary>
    public const int Shown = 30;
    // twice the page's days: the streak can count past the page's edge
    private const int Kept = 2 * Shown;

    public static List<DailyDay> Read(IPreferenceStore preferences)
    {
        var days = new List<DailyDay>();
        foreach (var field in preferences.GetString(Preference, "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = field.Split(' ');
            if (parts.Length == 3 && DailySeed.TryParse(parts[0], out var day) &&
                int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int best) && parts[2] is "r" or "p" &&
                days.TrueForAll(d => d.Day != day))
                days.Add(new DailyDay(day, best, parts[2] == "r"));
        }
        days.Sort((a, b) => b.Day.CompareTo(a.Day));
        return days;
    }

    /// <summary>Counts a finished try of <paramref name="day"/>'s match and saves at once.</summary>
    public static void Record(IPreferenceStore preferences, DateOnly day, int score, bool ranked)
    {
        var days = Read(preferences);
        int i = days.FindIndex(d => d.Day == day);
        var entry = i < 0 ? new DailyDay(day, score, ranked) : new DailyDay(day, Math.Max(score, days[i].Best), ranked || days[i].Ranked);
        if (i >= 0) days[i] = entry;
        else days.Add(entry);
        days.Sort((a, b) => b.Day.CompareTo(a.Day));
        var text = new StringBuilder();
        foreach (var d in days.Take(Kept))
            text.Append(CultureInfo.InvariantCulture, $"{DailySeed.Key(d.Day)} {d.Best} {(d.Ranked ? 'r' : 'p')};");
        preferences.SetString(Preference, text.ToString());
        preferences.Save();
    }

    /// <summary>The last thirty days, today first: what this computer remembers, with the ranking's days (their
    /// score and rank) over it where it answered.</summary>
    public static List<DayShown> LastDays(DateOnly today, IReadOnlyList<DailyDay> local, IReadOnlyList<DailyResult>? ranked)
    {
        var shown = new List<DayShown>(Shown);
        for (int back = 0; back < Shown; back++)
        {
            var day = today.AddDays(-back);
            var mine = local.FirstOrDefault(d => d.Day == day);
            var board = ranked?.FirstOrDefault(r => r.Day == day);
            if (board != null) shown.Add(new DayShown(day, true, board.Score, board.Rank, true));
            else if (mine != null) shown.Add(new DayShown(day, true, mine.Best, null, mine.Ranked));
            else shown.Add(new DayShown(day, false, 0, null, false));
        }
        return shown;
    }

    /// <summary>The days in a row the day's match was played, up to today; a today not yet played does not break
    /// it, the day is not over.</summary>
    public static int Streak(DateOnly today, IReadOnlyList<DailyDay> local, IReadOnlyList<DailyResult>? ranked)
    {
        bool Played(DateOnly d) => local.Any(x => x.Day == d) || (ranked?.Any(r => r.Day == d) ?? false);
        var day = Played(today) ? today : today.AddDays(-1);
        int streak = 0;
        while (Played(day))
        {
            streak++;
            day = day.AddDays(-1);
        }
        return streak;
    }
}
