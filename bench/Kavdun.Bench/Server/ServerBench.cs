using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Kavdun.Engine;
using Kavdun.Leaderboard;
using Kavdun.Leaderboard.Server;
using Kavdun.Testing;
using Microsoft.AspNetCore.Builder;

namespace Kavdun.Bench.Server;

/// <summary>
/// The leaderboard service on loopback: real Kestrel, real HTTP clients, SQLite and Redis side by side. Every submit
/// carries the replay of a real match, as the service demands; each distinct replay is re-played once by the
/// service's replay checkers, before the timed rounds, and answered from the verdict it reached after that, so the
/// figures are the HTTP round trip, the rules and the store. The baseline is the same server's bare endpoint, which
/// reads the same bodies and writes an answer but touches no store, so each ratio is what the store and the rules add
/// to the HTTP round trip. Every acknowledged submit is looked up in the store afterwards.
/// </summary>
public static class ServerBench
{
    private const int Clients = 64;
    private static readonly TimeSpan PreWarm = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(0.5);
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(3);
    private const double TargetSubmits = 5000, TargetP99Ms = 20;
    // matches of a few careful bots, so that the list read holds more than one score
    private static readonly int[] Seeds = [1, 2, 3];

    /// <summary>0 when every request was answered as it should be, 1 when any failed.</summary>
    public static int Run() => RunAsync().GetAwaiter().GetResult() ? 0 : 1;

    private static async Task<bool> RunAsync()
    {
        var matches = Load.Record(Seeds);
        Console.WriteLine($"leaderboard server on loopback: {Clients} clients at once, Kestrel in this process, its console log off " +
                          $"(each request still goes through the metrics and the log's middleware), rate limits out of reach, " +
                          $"{Measured.TotalSeconds:0} s a figure after a warm-up; every submit carries the replay of one of " +
                          $"{matches.Length} careful bots' matches ({string.Join(", ", matches.Select(m => $"{m.Replay.Length} bytes, score {m.Score}"))}), " +
                          $"re-played once by the service's replay checkers before the figures and then answered from its verdict:");
        string folder = Directory.CreateTempSubdirectory("kavdun-bench-lb-").FullName;
        try
        {
            bool ok = await MeasureStore("SQLite", "sqlite:" + Path.Combine(folder, "leaderboard.db"), matches, target: true);

            if (!RedisServer.Installed) Console.WriteLine("  Redis: skipped, redis-server is not installed");
            else
            {
                using var redis = RedisServer.SyncingEveryWrite();
                ok &= await MeasureStore($"Redis ({redis.Persistence})", "redis:" + redis.Endpoint, matches, target: false);
            }
            if (!ok) Console.WriteLine("  server bench FAILED: a request was refused or an acknowledged submit is missing from its store");
            return ok;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<bool> MeasureStore(string name, string store, Load.Match[] matches, bool target)
    {
        var settings = new ServerSettings
        {
            Listen = "http://127.0.0.1:0",
            Store = store,
            Leaderboards = new HashSet<int> { 1 },
            PerAddress = int.MaxValue,
            PerSession = int.MaxValue,
            SessionsPerAddress = int.MaxValue,
            BareEndpoint = true,
        };
        await using var app = await LeaderboardServer.CreateAsync(settings, quiet: true);
        await app.StartAsync();
        var address = LeaderboardServer.Address(app);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, UseProxy = false })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(30),
        };

        // a session for each client, all of one install and so of one player number, each client submitting for
        // members of its own; a match holds one row, under the member it was sent for last
        string install = Secrets.NewKey();
        var tokens = await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => Load.StartSession(http, address, install)));
        var acknowledged = new ConcurrentBag<(string Member, int Score)>();
        long next = 0;
        Func<string, Func<int, (HttpRequestMessage, string?)>> posting = path => client =>
        {
            var match = matches[client % matches.Length];
            string member = $"10000b{client}n{Interlocked.Increment(ref next)}";
            return (Load.Submit(new Uri(address, path), tokens[client], member, match), member);
        };
        var bare = posting(LeaderboardServer.BarePath);
        var submit = posting(Wire.ScoresPath(1));
        // a member's client, and so its match, is in its nickname
        Action<string> acknowledge = member =>
            acknowledged.Add((member, matches[int.Parse(member.AsSpan(6, member.IndexOf('n', 6) - 6), CultureInfo.InvariantCulture) % matches.Length].Score));
        Func<int, (HttpRequestMessage, string?)> bareRead = _ => (new HttpRequestMessage(HttpMethod.Get, LeaderboardServer.BarePath), null);
        Func<int, (HttpRequestMessage, string?)> read = _ => (new HttpRequestMessage(HttpMethod.Get, $"{Wire.ScoresPath(1)}?count={Rules.MaxCount}"), null);
        HttpClient clientOf(int _) => http;

        // each match's first submit waits for a checker to re-play it; timed on its own, so that no figure holds it
        async Task<(bool Ok, double Seconds, string? Problem)> FirstSubmit(Load.Match match, int client)
        {
            var clock = Stopwatch.StartNew();
            string member = $"10000b{client}n0";
            using var message = Load.Submit(new Uri(address, Wire.ScoresPath(1)), tokens[client], member, match);
            using var answer = await http.SendAsync(message);
            if (answer.StatusCode != HttpStatusCode.OK) return (false, 0, $"answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
            acknowledge(member);
            return (true, clock.Elapsed.TotalSeconds, null);
        }
        var verdicts = await Task.WhenAll(matches.Select(FirstSubmit));

        // every kind of request once before any figure: the JIT's later tiers and the thread pool settle, so the
        // baseline, measured first, is not also the coldest
        int preBusy = 0, preFailed = 0;
        string? preFirst = null;
        foreach (var (request, answered) in new[] { (bare, null), (submit, acknowledge), (bareRead, null), (read, (Action<string>?)null) })
        {
            var (busy, failed, first) = await Load.Drive(Clients, clientOf, request, answered, PreWarm, null);
            (preBusy, preFailed, preFirst) = (preBusy + busy, preFailed + failed, preFirst ?? first);
        }

        var barePost = await Load.Measure(Clients, clientOf, bare, null, WarmUp, Measured);
        var submits = await Load.Measure(Clients, clientOf, submit, acknowledge, WarmUp, Measured);
        var bareGet = await Load.Measure(Clients, clientOf, bareRead, null, WarmUp, Measured);
        var reads = await Load.Measure(Clients, clientOf, read, null, WarmUp, Measured);
        var top = await http.GetFromJsonAsync<Wire.ScoresAnswer>($"{Wire.ScoresPath(1)}?count={Rules.MaxCount}", Wire.Json);

        await app.StopAsync();
        // read back through a store of its own, the server gone: what a restarted service would find
        IReadOnlyList<LeaderboardEntry> stored;
        await using (var reopened = await LeaderboardServer.OpenStoreAsync(store))
            stored = await reopened.TopAsync(1, int.MaxValue, CancellationToken.None);
        int acked = acknowledged.Count;
        // each match's one row, under one of the members it was sent for: an acknowledged submit is missing when its
        // match is on no row, or on two
        var rows = stored.GroupBy(e => e.Score).ToDictionary(g => g.Key, g => g.Count());
        int missing = acknowledged.Count(a => rows.GetValueOrDefault(a.Score) != 1);

        string firstReplays = verdicts.All(v => v.Ok)
            ? $"{string.Join(", ", verdicts.Select(v => $"{v.Seconds:F2} s"))}"
            : $"FAILED ({verdicts.First(v => !v.Ok).Problem})";
        Console.WriteLine($"  {name}, each match's first submit, re-played by a checker while nothing else runs (not in the figures): {firstReplays}");
        if (preFailed > 0) Console.WriteLine($"  {name}, warm-up: {preFailed:N0} FAILED ({preFirst})");
        // a store that counts the rate limits counts them for the bare endpoint too: a write for a GET's address, and
        // for a POST its session's besides
        string limits = settings.Store.StartsWith("redis:", StringComparison.Ordinal) ? " (each request's rate limits counted in Redis)" : "";
        Console.WriteLine($"  {name}, bare endpoint (baseline){limits}: POST {barePost.PerSecond,8:N0} requests/s, p99 {barePost.P99Ms:F2} ms; " +
                          $"GET {bareGet.PerSecond,8:N0} requests/s, p99 {bareGet.P99Ms:F2} ms{barePost.Failures}{bareGet.Failures}");
        string verdict = !target ? ""
            : submits.PerSecond >= TargetSubmits && submits.P99Ms < TargetP99Ms && missing == 0 && submits.Failed == 0
                ? $"; target {TargetSubmits:N0}/s with p99 under {TargetP99Ms} ms: met"
                : $"; target {TargetSubmits:N0}/s with p99 under {TargetP99Ms} ms: MISSED";
        Console.WriteLine($"  {name}, submits:       {submits.Versus(barePost, "bare POST")}; {acked:N0} acknowledged in the run, " +
                          $"{acked - missing:N0} of them with their match's one row in the store{(missing > 0 ? $": {missing:N0} missing, FAILED" : "")}{verdict}");
        Console.WriteLine($"  {name}, top-100 reads: {reads.Versus(bareGet, "bare GET")}; {top?.Entries.Count ?? 0} entries a list");
        return verdicts.All(v => v.Ok) && preFailed == 0 && missing == 0 && acked > 0
               && new[] { barePost, submits, bareGet, reads }.All(f => f.Failed == 0);
    }
}
