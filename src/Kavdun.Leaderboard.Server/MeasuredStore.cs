using System.Diagnostics;
using Kavdun.Engine;

namespace Kavdun.Leaderboard.Server;

/// <summary>
/// A store whose every call is timed into <see cref="ServiceMetrics"/>, whichever store it is, and whose failures
/// are counted there by kind. An outage is logged once as it begins and once as it ends, with how many calls it
/// refused meanwhile, rather than once for every request it turns away.
/// </summary>
public sealed partial class MeasuredStore(ILeaderboardStore store, ServiceMetrics metrics) : ILeaderboardStore, ISharedRateLimits
{
    /// <summary>The log's category for the store's outages.</summary>
    public const string Category = "Kavdun.Leaderboard.Store";

    /// <summary>Set once the host is built; until then outages are counted, not logged.</summary>
    public ILogger? Log { get; set; }

    private readonly Lock outageLock = new();
    private long outageStarted;   // 0 while the store answers
    private long lastFailed;
    private long refused;

    /// <summary>A success this soon after a failure does not end the outage: on a cluster with a node gone, calls to
    /// the others go on succeeding in between.</summary>
    private static readonly TimeSpan Settled = TimeSpan.FromSeconds(1);

    public Task SaveSessionAsync(string tokenHash, string installHash, TimeSpan lifetime, CancellationToken cancel) =>
        Timed("save_session", () => store.SaveSessionAsync(tokenHash, installHash, lifetime, cancel));

    public Task<string?> FindSessionAsync(string tokenHash, CancellationToken cancel) =>
        Timed("find_session", () => store.FindSessionAsync(tokenHash, cancel));

    public Task<SubmitOutcome> SubmitAsync(int leaderboardId, string memberId, string installHash, int score, int matchSeed, byte[] replay, CancellationToken cancel) =>
        Timed("submit", () => store.SubmitAsync(leaderboardId, memberId, installHash, score, matchSeed, replay, cancel));

    public Task<byte[]?> ReplayAsync(int leaderboardId, string memberId, CancellationToken cancel) =>
        Timed("replay", () => store.ReplayAsync(leaderboardId, memberId, cancel));

    public Task<IReadOnlyList<LeaderboardEntry>> TopAsync(int leaderboardId, int count, CancellationToken cancel) =>
        Timed("top", () => store.TopAsync(leaderboardId, count, cancel));

    public Task PingAsync(CancellationToken cancel) => Timed("ping", () => store.PingAsync(cancel));

    /// <summary>The rate limits of a store that counts them itself (see <see cref="SharesRateLimits"/>).</summary>
    public Task<TimeSpan?> TakeAsync(string key, int limit, TimeSpan window, CancellationToken cancel) =>
        Timed("rate_limit", () => ((ISharedRateLimits)store).TakeAsync(key, limit, window, cancel));

    public bool SharesRateLimits => store is ISharedRateLimits;

    public ValueTask DisposeAsync() => store.DisposeAsync();

    /// <summary>True when <paramref name="e"/> came out of a store call, and so has been counted and logged here.</summary>
    public static bool Counted(Exception e) => e.Data.Contains(CountedKey);

    private const string CountedKey = "kavdun.store.counted";

    private async Task<T> Timed<T>(string operation, Func<Task<T>> call)
    {
        long started = Stopwatch.GetTimestamp();
        bool succeeded = false;
        try
        {
            var result = await call();
            succeeded = true;
            if (Volatile.Read(ref outageStarted) != 0) Ended();
            return result;
        }
        catch (Exception e) when (e is not OperationCanceledException && !(e is LeaderboardException { Refusal: not Refusal.Unavailable }))
        {
            // an answer the store gave on purpose (a refusal) is no failure of it; a caller that gave up is not either
            e.Data[CountedKey] = true;
            Failed(e is LeaderboardException ? "store_unavailable" : "store", e);
            throw;
        }
        finally
        {
            metrics.Store(operation, succeeded, started);
        }
    }

    private async Task Timed(string operation, Func<Task> call) => await Timed(operation, async () =>
    {
        await call();
        return true;
    });

    private void Failed(string kind, Exception e)
    {
        metrics.Failed(kind);
        lock (outageLock)
        {
            refused++;
            lastFailed = Stopwatch.GetTimestamp();
            if (outageStarted != 0) return;
            outageStarted = lastFailed;
        }
        Log?.LogError("the store is failing ({Kind}: {Reason}); requests that need it get 503 until it answers again",
            kind, e is LeaderboardException ? e.Message : e.GetType().Name);
    }

    private void Ended()
    {
        long started, count;
        lock (outageLock)
        {
            if (outageStarted == 0 || Stopwatch.GetElapsedTime(lastFailed) < Settled) return;
            (started, count) = (outageStarted, refused);
            outageStarted = 0;
            refused = 0;
        }
        Log?.LogWarning("the store answers again after {Seconds} s; {Refused} calls to it failed meanwhile",
            Math.Round(Stopwatch.GetElapsedTime(started).TotalSeconds, 1), count);
    }
}
