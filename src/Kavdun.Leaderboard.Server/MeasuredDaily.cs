/*
 * Passes the daily challenge's store calls to the wrapped store through `Timed`, which reports
 * each call's duration and success to the metrics under the operation name given here. Failures
 * are marked on the exception, so `Handle` does not count them again, and they share one outage
 * state with the class's other store calls.
 */
using Kavdun.Engine;

namespace Kavdun.Leaderboard.Server;

/// <summary>The day's store calls, timed and counted like the rest.</summary>
public sealed partial class MeasuredStore
{
    public Task<StoredTicket> TicketAsync(DateOnly day, string installHash, string ticket, DateTimeOffset issuedAt, CancellationToken cancel) =>
        Timed("daily_ticket", () => store.TicketAsync(day, installHash, ticket, issuedAt, cancel));

    /// <summary>
    /// A null result is still a success: only an exception makes `Timed` record a failed call.
    /// </summary>
    public Task<StoredTicket?> FindTicketAsync(string ticket, CancellationToken cancel) =>
        Timed("daily_find_ticket", () => store.FindTicketAsync(ticket, cancel));

    public Task<StoredTicket?> InstallTicketAsync(DateOnly day, string installHash, CancellationToken cancel) =>
        Timed("daily_install_ticket", () => store.InstallTicketAsync(day, installHash, cancel));

    /// <summary>
    /// A refusal other than `Unavailable` is timed as unsuccessful but neither marked nor counted
    /// as a store failure, so it cannot begin an outage.
    /// </summary>
    public Task<DailyOutcome> SubmitDailyAsync(DateOnly day, string ticket, string memberId, string installHash, int score, byte[] replay, CancellationToken cancel) =>
        Timed("daily_submit", () => store.SubmitDailyAsync(day, ticket, memberId, installHash, score, replay, cancel));

    public Task<IReadOnlyList<LeaderboardEntry>> DailyTopAsync(DateOnly day, int count, CancellationToken cancel) =>
        Timed("daily_top", () => store.DailyTopAsync(day, count, cancel));

    public Task<LeaderboardEntry?> DailyEntryAsync(DateOnly day, string memberId, CancellationToken cancel) =>
        Timed("daily_entry", () => store.DailyEntryAsync(day, memberId, cancel));

    public Task<byte[]?> DailyReplayAsync(DateOnly day, string memberId, CancellationToken cancel) =>
        Timed("daily_replay", () => store.DailyReplayAsync(day, memberId, cancel));

    /// <summary>
    /// One call and one timing, however many days are asked for.
    /// </summary>
    public Task<IReadOnlyList<DailyResult>> InstallDaysAsync(string installHash, IReadOnlyList<DateOnly> days, CancellationToken cancel) =>
        Timed("daily_days", () => store.InstallDaysAsync(installHash, days, cancel));
}
