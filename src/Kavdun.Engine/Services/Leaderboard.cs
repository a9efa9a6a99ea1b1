namespace Kavdun.Engine;

/// <summary>
/// One place in a ranking, best first; <see cref="Rank"/> counts from 1. The one shape of a row from the ranking's
/// stores through the web service's JSON (<c>rank</c>, <c>memberId</c>, <c>score</c>: keep the names) to the screen.
/// </summary>
public sealed record LeaderboardEntry(int Rank, string MemberId, int Score);

/// <summary>
/// An online ranking with player sessions, score submission and top lists. Every call answers exactly once,
/// through its callback, on the main loop (see <see cref="MainLoop"/>), also when it fails or times out.
/// </summary>
public interface ILeaderboardService
{
    void StartSession(string playerIdentifier, Action<bool> answered);
    void SubmitScore(int leaderboardId, string memberId, int score, Action<bool> answered);
    void GetScores(int leaderboardId, int count, Action<bool, IReadOnlyList<LeaderboardEntry>> answered);

    // ---- the day's match: one board a UTC day, one ranked try a day for each install ----

    /// <summary>Asks for the day's ticket: true with the ticket when this install's ranked try of the day is still
    /// to be played (asking again before it is used gives the same one), true with none when it has been used,
    /// false when the ranking could not tell.</summary>
    void GetDailyTicket(DateOnly day, Action<bool, DailyTicket?> answered);

    /// <summary>Hands in the day's match with its ticket and replay; false when it was refused or never arrived, and
    /// then the ticket is still unused.</summary>
    void SubmitDaily(DateOnly day, string ticket, string memberId, int score, byte[] replay, Action<bool> answered);

    /// <summary>The day's board, best first, at most <paramref name="count"/> rows.</summary>
    void GetDailyScores(DateOnly day, int count, Action<bool, IReadOnlyList<LeaderboardEntry>> answered);

    /// <summary>One member's place on the day's board, also outside its top rows: true with none when the member has
    /// no entry that day.</summary>
    void GetDailyEntry(DateOnly day, string memberId, Action<bool, LeaderboardEntry?> answered);

    /// <summary>This install's ranked days, newest first, at most <paramref name="days"/> of them.</summary>
    void GetMyDays(int days, Action<bool, IReadOnlyList<DailyResult>> answered);
}

/// <summary>The day's one ranked try: given once a day to each install, spent by the submit that carries it.</summary>
public sealed record DailyTicket(string Ticket, DateOnly Day, int Seed, DateTimeOffset IssuedAt);

/// <summary>One day of a player's: the member id it was ranked under, its score and its rank on the day's board.</summary>
public sealed record DailyResult(DateOnly Day, string MemberId, int Score, int Rank);
