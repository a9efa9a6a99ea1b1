namespace Kavdun.Engine;

/// <summary>One entry of a ranking as the service returns it, best first.</summary>
public readonly record struct LeaderboardEntry(string MemberId, int Score);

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
