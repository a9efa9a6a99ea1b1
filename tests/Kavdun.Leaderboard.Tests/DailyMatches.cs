using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Testing;

namespace Kavdun.Leaderboard.Tests;

/// <summary>The bots' matches of one day's seed, recorded once for the run: three matches of their own, the
/// careful bot's and the clumsy one's at two paces.</summary>
public static class DailyMatches
{
    /// <summary>The day the tests play.</summary>
    public static readonly DateOnly Day = new(2027, 1, 4);

    private static readonly Lazy<(int Score, int Steps, byte[] Replay)[]> All = new(Record);

    /// <summary>The <paramref name="n"/>th match of <see cref="Day"/>'s seed: its score, its played time and its replay.</summary>
    public static (int Score, TimeSpan Played, byte[] Replay) Match(int n)
    {
        var (score, steps, replay) = All.Value[n];
        return (score, TimeSpan.FromMicroseconds(steps * (double)Engine.World.FixedStepMicros), replay);
    }

    public static int Count => All.Value.Length;

    /// <summary>The longest a match of the day was played: a clock moved past it lets each of them in.</summary>
    public static TimeSpan Longest => Enumerable.Range(0, Count).Max(n => Match(n).Played);

    // the match's dice get the day's seed, as the game deals the day's match
    private static (int, int, byte[])[] Record()
    {
        int seed = DailySeed.For(Day);
        Replay[] replays =
        [
            RecordedMatches.Careful(seed, dealtFrom: seed).Replay,
            RecordedMatches.Clumsy(seed, dealtFrom: seed).Replay,
            RecordedMatches.Clumsy(seed, hz: 30, dealtFrom: seed).Replay,
        ];
        return replays.Select(r => (r.Score, r.Steps, r.ToBytes())).ToArray();
    }
}

/// <summary>A clock the tests set by hand: the service's days and tickets go by it.</summary>
public sealed class TestClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}
