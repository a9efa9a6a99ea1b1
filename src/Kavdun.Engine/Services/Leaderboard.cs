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
