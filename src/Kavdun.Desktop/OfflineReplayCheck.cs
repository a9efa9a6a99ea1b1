using Kavdun.Game;
using Kavdun.Leaderboard;

namespace Kavdun.Desktop;

/// <summary>
/// The offline ranking's check of a replay, by the same rule as the web service's, on a thread of its own: the
/// match is played again in a world of its own, so the player's world and its frames go on meanwhile. The
/// player's own best match takes a moment to re-play, once, as the ranking opens.
/// </summary>
public sealed class OfflineReplayCheck : IReplayCheck
{
    public Task<ProvenMatch> ScoreOfAsync(byte[] replay, string install, CancellationToken cancel) => Task.Factory.StartNew(() =>
    {
        cancel.ThrowIfCancellationRequested();
        var verdict = SubmittedReplay.Judge(replay, Replay.MaxSteps);
        if (verdict.Proven) return new ProvenMatch(verdict.Score, verdict.Seed, verdict.Steps);
        throw new LeaderboardException(Refusal.BadRequest, verdict.Problem!);
    }, cancel, TaskCreationOptions.LongRunning, TaskScheduler.Default);
}
