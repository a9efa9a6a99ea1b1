namespace Kavdun.Leaderboard;

/// <summary>What one round of a day's upkeep did.</summary>
/// <param name="Swept">replays found without their row long after they were written, and dropped</param>
/// <param name="Dropped">replays of days past the retention dropped: neither in their day's top nor their member's best</param>
/// <param name="DaysPruned">days whose replays were thinned this round</param>
/// <param name="TicketDays">closed days whose tickets were dropped this round</param>
public readonly record struct DailyUpkeepRound(int Swept, int Dropped, int DaysPruned, int TicketDays = 0);

/// <summary>
/// A store that keeps a day's replays apart from its board and so must tidy them: replays whose row never came, and
/// the replays of old days that nobody needs to watch any more. Every round may run on several instances at once.
/// </summary>
public interface IDailyUpkeep
{
    /// <summary>How long a replay may wait for its row before it is taken for one whose submit died between the two.</summary>
    public static readonly TimeSpan PendingGrace = TimeSpan.FromMinutes(10);
    /// <summary>The rows of a day whose replays outlive the retention, whoever else's go.</summary>
    public const int KeptTop = Rules.MaxCount;
    public const int DefaultReplayDays = 30;

    /// <summary>Sweeps the replays left without their row, drops the tickets of the days that take no more submits
    /// (their replays are everyone's by then, so nothing asks whose ticket was used), and on each day that ended more
    /// than <paramref name="replayDays"/> days before now drops the replays of the rows that are neither among the
    /// day's top <see cref="KeptTop"/> nor their member's best day.</summary>
    Task<DailyUpkeepRound> UpkeepDailyAsync(int replayDays, CancellationToken cancel);
}
