using Kavdun.Engine;

namespace Kavdun.Leaderboard;

public enum SubmitOutcome
{
    /// <summary>The score is the member's new record.</summary>
    Stored,
    /// <summary>The member's record is as high or higher and stays as it was, time and all.</summary>
    Kept,
    /// <summary>Another install owns the member id.</summary>
    NotOwner,
    /// <summary>Another install sent in the same match (the same seed) first: a replay copied from its player.</summary>
    AnotherInstallsMatch,
    /// <summary>The install submitted on this leaderboard first under another player number.</summary>
    AnotherPlayerNumber,
}

/// <summary>
/// Where records and sessions live. Inputs arrive checked and secrets arrive hashed (<see cref="LeaderboardService"/>);
/// a store only has to keep a member's best, refuse a member id to every install but its first, refuse a match (named
/// by its seed) to every install but the first that sent it in, refuse an install every player number but that of
/// its first submit on the leaderboard, keep a match in one row at most, and order equal scores by who reached them
/// first.
/// </summary>
public interface ILeaderboardStore : IDailyStore, IAsyncDisposable
{
    Task SaveSessionAsync(string tokenHash, string installHash, TimeSpan lifetime, CancellationToken cancel);
    /// <summary>The install hash of a live session, or null.</summary>
    Task<string?> FindSessionAsync(string tokenHash, CancellationToken cancel);
    /// <summary>Keeps <paramref name="replay"/> beside the score when the score is stored, in place of the old one.
    /// The match, <paramref name="matchSeed"/>, becomes the install's when the member id is, whether or not the score
    /// is a new record, and stays its own for good. A row that another of the install's members holds for the same
    /// match goes: the match is ranked once, under the member it was sent for last, in the place it had.</summary>
    Task<SubmitOutcome> SubmitAsync(int leaderboardId, string memberId, string installHash, int score, int matchSeed, byte[] replay, CancellationToken cancel);
    /// <summary>The replay of the member's record, or null when the member has none.</summary>
    Task<byte[]?> ReplayAsync(int leaderboardId, string memberId, CancellationToken cancel);
    Task<IReadOnlyList<LeaderboardEntry>> TopAsync(int leaderboardId, int count, CancellationToken cancel);
    /// <summary>Throws when the store cannot be used.</summary>
    Task PingAsync(CancellationToken cancel);
}
