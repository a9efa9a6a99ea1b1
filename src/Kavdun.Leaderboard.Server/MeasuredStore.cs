/*
 * Passes each store operation on to the wrapped store with its arguments and result unchanged. The
 * call travels as a delegate to Timed, which awaits it and reports a fixed operation name, the
 * outcome and the start timestamp to the metrics.
 */
using System.Diagnostics;

namespace Kavdun.Leaderboard.Server;

/// <summary>A store whose every call is timed into <see cref="ServiceMetrics"/>, whichever store it is.</summary>
public sealed class MeasuredStore(ILeaderboardStore store, ServiceMetrics metrics) : ILeaderboardStore
{
    public Task SaveSessionAsync(string tokenHash, string installHash, TimeSpan lifetime, CancellationToken cancel) =>
        Timed("save_session", () => store.SaveSessionAsync(tokenHash, installHash, lifetime, cancel));

    public Task<string?> FindSessionAsync(string tokenHash, CancellationToken cancel) =>
        Timed("find_session", () => store.FindSessionAsync(tokenHash, cancel));

    public Task<SubmitOutcome> SubmitAsync(int leaderboardId, string memberId, string installHash, int score, int matchSeed, byte[] replay, CancellationToken cancel) =>
        Timed("submit", () => store.SubmitAsync(leaderboardId, memberId, installHash, score, matchSeed, replay, cancel));

    public Task<byte[]?> ReplayAsync(int leaderboardId, string memberId, CancellationToken cancel) =>
        Timed("replay", () => store.ReplayAsync(leaderboardId, memberId, cancel));

    public Task<IReadOnlyList<RankedEntry>> TopAsync(int leaderboardId, int count, CancellationToken cancel) =>
        Timed("top", () => store.TopAsync(leaderboardId, count, cancel));

    public Task PingAsync(CancellationToken cancel) => Timed("ping", () => store.PingAsync(cancel));

    /// <summary>
    /// Not timed; disposing this wrapper disposes the wrapped store too.
    /// </summary>
    public ValueTask DisposeAsync() => store.DisposeAsync();

    private async Task<T> Timed<T>(string operation, Func<Task<T>> call)
    {
        long started = Stopwatch.GetTimestamp();
        // Turns true only after the await completes, so an exception or a cancellation is reported
        // as not succeeded and still reaches the caller.
        bool succeeded = false;
        try
        {
            // Awaited inside the try: returning the task directly would run the finally before the
            // store had finished.
            var result = await call();
            succeeded = true;
            return result;
        }
        finally
        {
            metrics.Store(operation, succeeded, started);
        }
    }

    /// <summary>
    /// Lends a call without a result a dummy true, so both overloads share one measuring path.
    /// </summary>
    private async Task Timed(string operation, Func<Task> call) => await Timed(operation, async () =>
    {
        await call();
        return true;
    });
}
