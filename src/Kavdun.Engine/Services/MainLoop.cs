using System.Collections.Concurrent;

namespace Kavdun.Engine;

/// <summary>
/// Hands work from any thread to the game's main loop. Services post their answers here; the world runs them at
/// the start of the next frame, right after reading input, so behaviours never see another thread.
/// </summary>
public sealed class MainLoop
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Work posted and not run yet.</summary>
    public int Pending => queue.Count;

    internal void RunPending()
    {
        // only what was there when the frame began: an answer that posts another waits for the next frame
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--) action();
    }
}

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
