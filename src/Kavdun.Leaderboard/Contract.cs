namespace Kavdun.Leaderboard;

/// <summary>One place in a ranking, best first; <see cref="Rank"/> counts from 1.</summary>
public sealed record RankedEntry(int Rank, string MemberId, int Score);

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

    /// <summary>Keeps <paramref name="score"/> for the member only if it beats the member's record.</summary>
    Task SubmitScoreAsync(string sessionToken, int leaderboardId, string memberId, int score, CancellationToken cancel = default);

    /// <summary>The best <paramref name="count"/> records, highest first; equal scores in the order they were reached.</summary>
    Task<IReadOnlyList<RankedEntry>> GetScoresAsync(int leaderboardId, int count, CancellationToken cancel = default);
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
    /// <summary>The service could not be reached or did not answer in time.</summary>
    Unavailable,
}

public sealed class LeaderboardException(Refusal refusal, string message, Exception? inner = null) : Exception(message, inner)
{
    public Refusal Refusal { get; } = refusal;
}
