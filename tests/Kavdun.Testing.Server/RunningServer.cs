/*
 * Runs the leaderboard web service inside the test process and gives tests its address, database
 * path and an HTTP client. StartAsync starts the app before wrapping it, and DisposeAsync stops
 * it.
 */
using Kavdun.Leaderboard;
using Kavdun.Leaderboard.Server;
using Microsoft.AspNetCore.Builder;

namespace Kavdun.Testing;

/// <summary>The web service on loopback, in this process, on a port of its own, over a fresh SQLite file.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication app;
    public string DbPath { get; }
    public Uri Address { get; }
    public HttpClient Http { get; }

    private RunningServer(WebApplication app, string dbPath)
    {
        this.app = app;
        DbPath = dbPath;
        // Must follow the app's start: the settings ask for port 0, so the system picks the port
        // only on binding.
        Address = LeaderboardServer.Address(app);
        Http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(10) };
    }

    public static async Task<RunningServer> StartAsync(Func<ServerSettings, ServerSettings>? adjust = null, string? dbPath = null)
    {
        dbPath ??= TempDb();
        var settings = new ServerSettings
        {
            Listen = "http://127.0.0.1:0",
            Store = "sqlite:" + dbPath,
            Leaderboards = new HashSet<int> { 1, 2 },
            PerAddress = 10_000,
            PerSession = 10_000,
            SessionsPerAddress = 10_000,
        };
        // What adjust returns replaces the defaults whole; without it they stand.
        var app = await LeaderboardServer.CreateAsync(adjust?.Invoke(settings) ?? settings, quiet: true);
        await app.StartAsync();
        return new RunningServer(app, dbPath);
    }

    public LeaderboardClient Client() => new(Address, TimeSpan.FromSeconds(10));

    public static string TempDb() => Path.Combine(Directory.CreateTempSubdirectory("kavdun-lb-").FullName, "leaderboard.db");

    /// <summary>
    /// Leaves the database file in place, so its path can be passed to a later StartAsync.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
