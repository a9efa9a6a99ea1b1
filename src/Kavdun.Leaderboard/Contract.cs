using Kavdun.Engine;

namespace Kavdun.Leaderboard;

/// <summary>An opened session: the token every submit must carry.</summary>
public sealed record Session(string Token);

/// <summary>
/// The ranking as the game sees it, whether it lives in a file next to the game or behind the web service.
/// Every refusal is a <see cref="LeaderboardException"/> saying why; nothing is stored when one is thrown.
/// </summary>
public interface ILeaderboard
{
    /// <summary>Opens a session for the player identifier (always "Player" from the game) and the install's own key.</summary>
    Task<Session> StartSessionAsync(string playerIdentifier, string installKey, CancellationToken cancel = default);

    /// <summary>Keeps <paramref name="score"/> for the member only if it beats the member's record, and only if
    /// <paramref name="replay"/>, the recorded match behind it, re-plays under the game's rules to exactly that score.</summary>
    Task SubmitScoreAsync(string sessionToken, int leaderboardId, string memberId, int score, byte[] replay, CancellationToken cancel = default);

    /// <summary>The replay behind the member's record, byte for byte as it was submitted.</summary>
    Task<byte[]> GetReplayAsync(int leaderboardId, string memberId, CancellationToken cancel = default);

    /// <summary>The best <paramref name="count"/> records, highest first; equal scores in the order they were reached.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> GetScoresAsync(int leaderboardId, int count, CancellationToken cancel = default);
}

public enum Refusal
{
    /// <summary>The request itself is wrong: nothing about it can be stored.</summary>
    BadRequest,
    /// <summary>No session, or one the service never handed out.</summary>
    NoSession,
    /// <summary>The member id belongs to another install.</summary>
    NotOwner,
    UnknownLeaderboard,
    TooLarge,
    TooManyRequests,
    /// <summary>Nothing is known under that name: a member without a record, say.</summary>
    NotFound,
    /// <summary>Every replay checker is taken and the queue for them is full: try again in a moment.</summary>
    Busy,
    /// <summary>The service could not be reached or did not answer in time.</summary>
    Unavailable,
    /// <summary>The replay's seed is not its day's.</summary>
    NotTheDaysSeed,
    /// <summary>No day has given this ticket.</summary>
    UnknownTicket,
    /// <summary>The ticket is another day's.</summary>
    AnotherDaysTicket,
    /// <summary>The ticket is another install's.</summary>
    AnotherInstallsTicket,
    /// <summary>The day's ranked try has been spent: the ticket is used.</summary>
    TicketUsed,
    /// <summary>The match was played for longer than the ticket has been out: a slowed game.</summary>
    PlayedTooLong,
    /// <summary>The day takes no more of this: a ticket for another day than today, a submit after the day closed.</summary>
    DayClosed,
    /// <summary>The day's replays are shut to this install until it has played the day or the day is over.</summary>
    ReplayLocked,
}

public sealed class LeaderboardException(Refusal refusal, string message, Exception? inner = null) : Exception(message, inner)
{
    public Refusal Refusal { get; } = refusal;
}

/// <summary>
/// Re-plays a submitted match under the game's rules. The ranking knows nothing of the game, so the program that runs
/// it (the web service, the desktop's offline ranking) hands it one; both then refuse a score by the same rule.
/// </summary>
public interface IReplayCheck
{
    /// <summary>The score the match ends with when re-played, and the seed that names the match. Throws a <see cref="LeaderboardException"/>:
    /// <see cref="Refusal.BadRequest"/> saying why the replay proves nothing, <see cref="Refusal.Busy"/> or
    /// <see cref="Refusal.Unavailable"/> when it could not be checked now, <see cref="Refusal.TooManyRequests"/> when
    /// <paramref name="install"/> has sent more than its share to check.</summary>
    /// <param name="install">the hash of the sending install's key, so that each install waits its turn</param>
    Task<ProvenMatch> ScoreOfAsync(byte[] replay, string install, CancellationToken cancel);
}

/// <summary>A replay that re-played: the score its match reached and the seed its dice were given, which names the
/// match (another seed deals other pieces); and its fixed steps, the match's played time with every pause left out.</summary>
public readonly record struct ProvenMatch(int Score, int Seed, int Steps = 0);
