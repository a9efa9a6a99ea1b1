using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>
/// Development: <c>KAVDUN_DAY=yyyy-MM-dd</c> sets the game's wall clock on that day, at noon UTC, running on from
/// there, so that tests and tools can play a day's match of their choosing on any date. It is for them only, so
/// it is not one of the player's settings and <c>--help</c> does not list it.
/// </summary>
public static class DevelopmentDay
{
    public const string Variable = "KAVDUN_DAY";

    /// <summary>The clock the variable asks for; the machine's own when it is not set or is not a day.</summary>
    public static TimeProvider Clock(Func<string, string?> environment) =>
        DailySeed.TryParse(environment(Variable), out var day) ? new From(day) : TimeProvider.System;

    private sealed class From(DateOnly day) : TimeProvider
    {
        private readonly DateTimeOffset start = new(day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);
        private readonly long began = System.GetTimestamp();

        public override DateTimeOffset GetUtcNow() => start + System.GetElapsedTime(began);
    }
}
