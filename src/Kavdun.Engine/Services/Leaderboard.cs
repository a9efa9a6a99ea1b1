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
}

/// <summary>The day's one ranked try: given once a day to each install, spent by the submit that carries it.</summary>
public sealed record DailyTicket(string Ticket, DateOnly Day, int Seed, DateTimeOffset IssuedAt);

/// <summary>One day of a player's: the member id it was ranked under, its score and its rank on the day's board.</summary>
public sealed record DailyResult(DateOnly Day, string MemberId, int Score, int Rank);
