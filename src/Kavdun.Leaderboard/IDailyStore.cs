using Kavdun.Engine;

namespace Kavdun.Leaderboard;

/// <summary>A day's ticket as a store keeps it: whose it is, when it was given, and whether a submit has spent it.</summary>
public sealed record StoredTicket(string Ticket, DateOnly Day, string InstallHash, DateTimeOffset IssuedAt, bool Used);

public enum DailyOutcome
{
    /// <summary>The row is on the day's board and the ticket is spent.</summary>
    Stored,
    /// <summary>The ticket is not one of that day's.</summary>
    UnknownTicket,
    /// <summary>The ticket is another install's.</summary>
    AnotherInstallsTicket,
    /// <summary>A submit has spent the ticket already.</summary>
    TicketUsed,
    /// <summary>Another install holds the member id on the day's board.</summary>
    NotOwner,
}

/// <summary>
/// The day's matches: each install's one ticket a day and each day's board. Inputs arrive checked (see
/// <see cref="DailyService"/>). A store must hand an install the same ticket for a day however often it asks, spend a
/// ticket and write its row as one step (so that two submits with one ticket rank once), leave everything as it was
/// when it refuses, and order equal scores on a day's board by who reached them first.
/// </summary>
public interface IDailyStore
{
    /// <summary>The install's ticket of the day: the one it has, used or not, else <paramref name="ticket"/>, kept as
    /// given at <paramref name="issuedAt"/>.</summary>
    Task<StoredTicket> TicketAsync(DateOnly day, string installHash, string ticket, DateTimeOffset issuedAt, CancellationToken cancel);
    /// <summary>The ticket by its text, whichever day it is of; null when no day has it.</summary>
    Task<StoredTicket?> FindTicketAsync(string ticket, CancellationToken cancel);
    /// <summary>The install's ticket of the day, or null when it has asked for none.</summary>
    Task<StoredTicket?> InstallTicketAsync(DateOnly day, string installHash, CancellationToken cancel);
    /// <summary>Spends the ticket on the row: both happen, or neither.</summary>
    Task<DailyOutcome> SubmitDailyAsync(DateOnly day, string ticket, string memberId, string installHash, int score, byte[] replay, CancellationToken cancel);
    Task<IReadOnlyList<LeaderboardEntry>> DailyTopAsync(DateOnly day, int count, CancellationToken cancel);
    /// <summary>The member's row with its rank on the whole board, or null.</summary>
    Task<LeaderboardEntry?> DailyEntryAsync(DateOnly day, string memberId, CancellationToken cancel);
    Task<byte[]?> DailyReplayAsync(DateOnly day, string memberId, CancellationToken cancel);
    /// <summary>The install's rows on the boards of <paramref name="days"/>, in the order given; days without one left out.</summary>
    Task<IReadOnlyList<DailyResult>> InstallDaysAsync(string installHash, IReadOnlyList<DateOnly> days, CancellationToken cancel);
}
