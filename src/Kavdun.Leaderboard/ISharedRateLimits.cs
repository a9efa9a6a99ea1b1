namespace Kavdun.Leaderboard;

/// <summary>
/// A store that counts requests for the service's rate limits itself. Every instance of the service in front of
/// such a store counts against the same windows, so a client gets the same limit whichever instance it reaches.
/// </summary>
public interface ISharedRateLimits
{
    /// <summary>Counts one request in <paramref name="key"/>'s window, which starts with its first request and lasts
    /// <paramref name="window"/>; null while that window holds at most <paramref name="limit"/> requests, else how
    /// long the window has left to run.</summary>
    Task<TimeSpan?> TakeAsync(string key, int limit, TimeSpan window, CancellationToken cancel);
}
