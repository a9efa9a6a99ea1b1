using System.Diagnostics;
using Xunit.Abstractions;

namespace Kavdun.Leaderboard.Tests;

/// <summary>
/// How long the load tests run. CI runs a reduced form; KAVDUN_SOAK_FULL=1 runs the full one: 200 players for 60 s,
/// 200 players for 60 s with the service killed every 5 s, and 20,000 fuzzed requests, each against SQLite and Redis.
/// The figures go to the test output (dotnet test --logger "console;verbosity=detailed").
/// </summary>
internal static class Soak
{
    public static readonly bool Full = Environment.GetEnvironmentVariable("KAVDUN_SOAK_FULL") == "1";
    public static TimeSpan LoadLength => TimeSpan.FromSeconds(Full ? 60 : 8);
    public static int KillPlayers => Full ? 200 : 64;
    public static int Kills => Full ? 12 : 3;
    // a started service re-plays each of the players' matches once before it stores their scores: a round must
    // outlast that to get records in
    public static TimeSpan BetweenKills => TimeSpan.FromSeconds(Full ? 8 : 4);
    public static int FuzzRequests => Full ? 20_000 : 1_500;
}

/// <summary>The load tests take the machine for themselves: run alone, after the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoadCollection
{
    public const string Name = "load";
}

/// <summary>The service as a process of its own over either store; for Redis, a redis-server of the test's own
/// that syncs every write, so it too can be killed.</summary>
internal sealed class StoreUnderTest : IDisposable
{
    private readonly string? folder;
    public readonly RedisServer? Redis;
    public readonly string Store;

    public StoreUnderTest(string kind)
    {
        if (kind == "redis")
        {
            Redis = RedisServer.SyncingEveryWrite();
            Store = "redis:" + Redis.Endpoint;
        }
        else
        {
            folder = Directory.CreateTempSubdirectory("kavdun-load-").FullName;
            Store = "sqlite:" + Path.Combine(folder, "leaderboard.db");
        }
    }

    public void Dispose()
    {
        Redis?.Dispose();
        if (folder != null) try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

[Trait("Category", "Redis")]
[Collection(LoadCollection.Name)]
public sealed class LoadTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("sqlite")]
    [InlineData("redis")]
    public async Task Two_hundred_players_at_once_get_no_error_and_every_acknowledged_record_is_kept(string kind)
    {
        using var store = new StoreUnderTest(kind);
        using var server = new ServerProcess(store.Store);
        await server.StartAsync();
        var load = new PlayerLoad(server.Address, 200);
        var clock = Stopwatch.StartNew();
        using (var stop = new CancellationTokenSource(Soak.LoadLength)) await load.RunAsync(stop.Token);
        double seconds = clock.Elapsed.TotalSeconds;
        server.Kill();

        Assert.True(load.Errors.IsEmpty, $"{load.Errors.Count} errors, the first: {load.Errors.FirstOrDefault()}\n{server.Log}");
        var missing = await load.MissingFrom(store.Store);
        output.WriteLine($"{kind}: 200 players for {seconds:F0} s: {load.Acknowledged.Count:N0} submits acknowledged " +
                         $"({load.Acknowledged.Count / seconds:N0}/s), {load.Reads:N0} top lists read, 0 errors, {missing.Count} missing");
        Assert.NotEmpty(load.Acknowledged);
        Assert.Empty(missing);
    }

    /// <summary>Lets the players play for a round, and on until the service has acknowledged a submit since
    /// <paramref name="before"/>: a service started afresh checks each replay again, which takes a while on a busy
    /// machine, and a round with nothing acknowledged would prove nothing about the kill that ends it.</summary>
    private static async Task RoundOfPlay(PlayerLoad load, int before)
    {
        await Task.Delay(Soak.BetweenKills);
        for (var waited = TimeSpan.Zero; load.Acknowledged.Count <= before && waited < TimeSpan.FromSeconds(90);
             waited += TimeSpan.FromMilliseconds(200))
            await Task.Delay(200);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("redis")]
    public async Task A_service_killed_under_load_and_started_again_has_lost_no_acknowledged_record(string kind)
    {
        using var store = new StoreUnderTest(kind);
        using var server = new ServerProcess(store.Store);
        await server.StartAsync();
        var load = new PlayerLoad(server.Address, Soak.KillPlayers);
        using var stop = new CancellationTokenSource();
        var running = load.RunAsync(stop.Token, outages: true);
        var acknowledgedAtKill = new List<int>();
        try
        {
            for (int kill = 0; kill < Soak.Kills; kill++)
            {
                await RoundOfPlay(load, acknowledgedAtKill.LastOrDefault());
                acknowledgedAtKill.Add(load.Acknowledged.Count);
                server.Kill();
                // Redis is killed at the same moment: what it acknowledged must come back from its file
                store.Redis?.KillAndRestart();
                await server.StartAsync();
            }
            // the players go on with the service started again, sessions and all
            await RoundOfPlay(load, acknowledgedAtKill.LastOrDefault());
        }
        finally
        {
            stop.Cancel();
            await running;
        }
        server.Kill();

        Assert.True(load.Errors.IsEmpty, $"{load.Errors.Count} errors, the first: {load.Errors.FirstOrDefault()}\n{server.Log}");
        var missing = await load.MissingFrom(store.Store);
        acknowledgedAtKill.Add(load.Acknowledged.Count);
        output.WriteLine($"{kind}: {Soak.KillPlayers} players, {Soak.Kills} kills (acknowledged by each kill and at the end: {string.Join(", ", acknowledgedAtKill)}): " +
                         $"{load.Acknowledged.Count:N0} submits acknowledged, {load.Unavailable:N0} requests found no service, {missing.Count} missing");
        // every round, the first before any kill and the last after the last restart, got records in
        Assert.All(acknowledgedAtKill.Prepend(0).Zip(acknowledgedAtKill), round => Assert.True(round.Second > round.First));
        Assert.Empty(missing);
    }
}
