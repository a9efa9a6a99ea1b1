namespace Kavdun.Leaderboard.Server;

/// <summary>
/// The day's upkeep while the service runs: every few minutes, the replays whose row never came are swept and the
/// days past the retention thinned. Each instance runs its own round; the store makes rounds at once on several
/// instances harmless, so no instance needs to be told it is the one.
/// </summary>
internal static class DailyUpkeep
{
    private static readonly TimeSpan Every = TimeSpan.FromMinutes(5);

    public static void Run(WebApplication app, IDailyUpkeep store, int replayDays, ILogger? log)
    {
        var stop = new CancellationTokenSource();
        Task? running = null;
        app.Lifetime.ApplicationStarted.Register(() => running = Task.Run(() => Loop(store, replayDays, log, stop.Token)));
        // finished before the store is closed, after the requests in flight
        app.Lifetime.ApplicationStopping.Register(() =>
        {
            stop.Cancel();
            try { running?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        });
    }

    private static async Task Loop(IDailyUpkeep store, int replayDays, ILogger? log, CancellationToken stop)
    {
        // instances started together need not all sweep in the same second
        using var timer = new PeriodicTimer(Every + TimeSpan.FromSeconds(Random.Shared.Next(30)));
        try
        {
            do
            {
                try
                {
                    var round = await store.UpkeepDailyAsync(replayDays, stop);
                    if (round.Swept + round.Dropped > 0)
                        log?.LogInformation("daily upkeep: {Swept} replays without their row swept, {Dropped} replays of {Days} days past {ReplayDays} days dropped",
                            round.Swept, round.Dropped, round.DaysPruned, replayDays);
                }
                catch (LeaderboardException e)
                {
                    // the store away for a moment: the next round does what this one could not
                    log?.LogWarning("daily upkeep skipped: {Reason}", e.Message);
                }
            } while (await timer.WaitForNextTickAsync(stop));
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }
}
