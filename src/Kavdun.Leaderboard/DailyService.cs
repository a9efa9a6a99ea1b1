using System.Globalization;
using Kavdun.Engine;

namespace Kavdun.Leaderboard;

/// <summary>
/// The day's match as the game sees it, behind the web service or in front of a store: one ticket a day for each
/// install, spent by its one ranked submit, and each day's board. Refusals are <see cref="LeaderboardException"/>s,
/// each with a reason of its own; nothing is stored when one is thrown.
/// </summary>
public interface IDailyLeaderboard
{
    /// <summary>Today's ticket of the session's install: the same one until it is used; <see cref="Refusal.TicketUsed"/> after.</summary>
    Task<DailyTicket> GetDailyTicketAsync(string session, DateOnly day, CancellationToken cancel = default);
    /// <summary>Ranks the day's match, spending its ticket.</summary>
    Task SubmitDailyAsync(string session, DateOnly day, string ticket, string memberId, int score, byte[] replay, CancellationToken cancel = default);
    Task<IReadOnlyList<LeaderboardEntry>> GetDailyScoresAsync(DateOnly day, int count, CancellationToken cancel = default);
    /// <summary>The member's row and rank on the day's whole board; null when it has none.</summary>
    Task<LeaderboardEntry?> GetDailyEntryAsync(DateOnly day, string memberId, CancellationToken cancel = default);
    /// <param name="session">optional: the day's replays open to an install that has spent its ticket of the day</param>
    Task<byte[]> GetDailyReplayAsync(string? session, DateOnly day, string memberId, CancellationToken cancel = default);
    /// <summary>The install's ranked days among the last <paramref name="days"/> (today's included), newest first.</summary>
    Task<IReadOnlyList<DailyResult>> GetMyDaysAsync(string session, int days, CancellationToken cancel = default);
}

/// <summary>The rules of the day's match in front of a store. The sessions are <paramref name="sessions"/>'; the
/// replays are judged by the same check as every board's.</summary>
/// <param name="seedOf">the day's seed under the rules this service judges by</param>
/// <param name="allowance">how much longer than its ticket has been out a match may have been played: the ticket's
/// answer and the submit's own trip, and a clock's drift</param>
public sealed class DailyService(LeaderboardService sessions, IReplayCheck replays, Func<DateOnly, int> seedOf,
    TimeProvider? clock = null, TimeSpan? allowance = null) : IDailyLeaderboard
{
    public static readonly TimeSpan DefaultAllowance = TimeSpan.FromSeconds(5);
    /// <summary>A day's submits are taken until this long after it ends: a match begun before midnight is the
    /// earlier day's, and may end after it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromHours(1);
    public const int MaxDays = 30;

    private readonly IDailyStore store = sessions.Store;
    private readonly TimeProvider clock = clock ?? TimeProvider.System;
    private readonly TimeSpan allowance = allowance ?? DefaultAllowance;

    public DateTimeOffset Now => clock.GetUtcNow();
    public DateOnly Today => DayOf(Now);

    public static DateOnly DayOf(DateTimeOffset instant) => DateOnly.FromDateTime(instant.UtcDateTime);
    public static DateTimeOffset EndOf(DateOnly day) => new(day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
    public static string Key(DateOnly day) => day.ToString(KeyFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a day written as <see cref="Key"/>; nothing else (no other form, no time, no offset).</summary>
    public static bool TryParseKey(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, KeyFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    private const string KeyFormat = "yyyy-MM-dd";

    /// <summary>No more submits: the day and its hour of grace are over. Its replays are then everyone's.</summary>
    public bool Closed(DateOnly day) => Now >= EndOf(day) + Grace;

    public int SeedOf(DateOnly day) => seedOf(day);

    public async Task<DailyTicket> GetDailyTicketAsync(string session, DateOnly day, CancellationToken cancel = default) =>
        await TicketForInstallAsync(await sessions.InstallOf(session, cancel), day, cancel);

    public async Task<DailyTicket> TicketForInstallAsync(string install, DateOnly day, CancellationToken cancel = default)
    {
        var now = Now;
        if (day != DayOf(now))
            throw new LeaderboardException(Refusal.DayClosed, $"tickets are given for today's match only, {Key(DayOf(now))}, not {Key(day)}");
        var ticket = await store.TicketAsync(day, install, Secrets.NewKey(), now, cancel);
        if (ticket.Used)
            throw new LeaderboardException(Refusal.TicketUsed, $"this install has played its ranked try of {Key(day)}: further tries are practice");
        return new DailyTicket(ticket.Ticket, day, seedOf(day), ticket.IssuedAt);
    }

    public async Task SubmitDailyAsync(string session, DateOnly day, string ticket, string memberId, int score, byte[] replay, CancellationToken cancel = default) =>
        await SubmitForInstallAsync(await sessions.InstallOf(session, cancel), day, ticket, memberId, score, replay, cancel);

    public async Task SubmitForInstallAsync(string install, DateOnly day, string? ticket, string? memberId, int score, byte[]? replay, CancellationToken cancel = default)
    {
        // the moment it came, before any check takes its time
        var now = Now;
        Rules.CheckSubmit(memberId, score);
        Rules.CheckReplay(replay);
        if (now >= EndOf(day) + Grace)
            throw new LeaderboardException(Refusal.DayClosed, $"{Key(day)} took its last submits an hour after it ended");
        if (string.IsNullOrEmpty(ticket) || ticket.Length > Rules.MaxTokenLength)
            throw new LeaderboardException(Refusal.BadRequest, "a day's submit needs the day's ticket");
        var held = await store.FindTicketAsync(ticket, cancel)
                   ?? throw new LeaderboardException(Refusal.UnknownTicket, "no day has given this ticket");
        if (held.Day != day) throw new LeaderboardException(Refusal.AnotherDaysTicket, $"the ticket is {Key(held.Day)}'s, not {Key(day)}'s");
        if (held.InstallHash != install) throw AnotherInstalls();
        if (held.Used) throw Used(day);

        // the dearest check last, once nothing cheaper has refused
        var match = await replays.ScoreOfAsync(replay!, install, cancel);
        if (match.Seed != seedOf(day))
            throw new LeaderboardException(Refusal.NotTheDaysSeed, $"the replay's seed is {match.Seed}; {Key(day)}'s match is dealt from {seedOf(day)}");
        if (match.Score != score) throw new LeaderboardException(Refusal.BadRequest, $"the replay ends with {match.Score}, not {score}");
        var played = TimeSpan.FromMicroseconds(match.Steps * (double)World.FixedStepMicros);
        var sinceTicket = now - held.IssuedAt;
        if (played > sinceTicket + allowance)
            throw new LeaderboardException(Refusal.PlayedTooLong,
                $"the match was played for {played.TotalSeconds:0.0} s, but its ticket was given {Math.Max(0, sinceTicket.TotalSeconds):0.0} s before: a game slowed down is not ranked");

        switch (await store.SubmitDailyAsync(day, ticket, memberId!, install, score, replay!, cancel))
        {
            case DailyOutcome.UnknownTicket: throw new LeaderboardException(Refusal.UnknownTicket, "no day has given this ticket");
            case DailyOutcome.AnotherInstallsTicket: throw AnotherInstalls();
            case DailyOutcome.TicketUsed: throw Used(day);
            case DailyOutcome.NotOwner: throw new LeaderboardException(Refusal.NotOwner, $"this member id belongs to another install on {Key(day)}'s board");
        }
    }

    public Task<IReadOnlyList<LeaderboardEntry>> GetDailyScoresAsync(DateOnly day, int count, CancellationToken cancel = default)
    {
        Rules.CheckCount(count);
        return store.DailyTopAsync(day, count, cancel);
    }

    public Task<LeaderboardEntry?> GetDailyEntryAsync(DateOnly day, string memberId, CancellationToken cancel = default)
    {
        CheckMember(memberId);
        return store.DailyEntryAsync(day, memberId, cancel);
    }

    public async Task<byte[]> GetDailyReplayAsync(string? session, DateOnly day, string memberId, CancellationToken cancel = default)
    {
        CheckMember(memberId);
        // until the day's last submit is in, the best replays would show a player who has yet to play how to play it
        if (!Closed(day))
        {
            if (string.IsNullOrEmpty(session))
                throw new LeaderboardException(Refusal.ReplayLocked, $"{Key(day)}'s replays open once you have played the day's ranked try, or once the day is over");
            string install = await sessions.InstallOf(session, cancel);
            if (await store.InstallTicketAsync(day, install, cancel) is not { Used: true })
                throw new LeaderboardException(Refusal.ReplayLocked, $"{Key(day)}'s replays open once this install has played the day's ranked try, or once the day is over");
        }
        return await store.DailyReplayAsync(day, memberId, cancel)
               ?? throw new LeaderboardException(Refusal.NotFound, await store.DailyEntryAsync(day, memberId, cancel) is null
                   ? $"{memberId} has no row on {Key(day)}'s board"
                   : $"{memberId}'s replay of {Key(day)} is no longer kept: an old day keeps the replays of its top {IDailyUpkeep.KeptTop} and of each member's best day");
    }

    public async Task<IReadOnlyList<DailyResult>> GetMyDaysAsync(string session, int days, CancellationToken cancel = default)
    {
        string install = await sessions.InstallOf(session, cancel);
        if (days is < 1 or > MaxDays) throw new LeaderboardException(Refusal.BadRequest, $"the days must be from 1 to {MaxDays}");
        var today = Today;
        return await store.InstallDaysAsync(install, Enumerable.Range(0, days).Select(n => today.AddDays(-n)).ToArray(), cancel);
    }

    private static void CheckMember(string memberId)
    {
        if (Rules.MemberIdProblem(memberId) is { } problem) throw new LeaderboardException(Refusal.BadRequest, problem);
    }

    private static LeaderboardException AnotherInstalls() => new(Refusal.AnotherInstallsTicket, "the ticket is another install's");

    private static LeaderboardException Used(DateOnly day) =>
        new(Refusal.TicketUsed, $"the ticket has been used: this install has played its ranked try of {Key(day)}");
}
