using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Kavdun.Leaderboard;
using Kavdun.Leaderboard.Server;
using Kavdun.Testing;
using Microsoft.AspNetCore.Builder;

namespace Kavdun.Bench.Server;

/// <summary>
/// The leaderboard service on loopback: real Kestrel, real HTTP clients, SQLite and Redis side by side. The baseline
/// is the same server's bare endpoint, which reads the body and writes an answer but touches no store, so each ratio
/// is what the store and the rules add to the HTTP round trip. Every acknowledged submit is looked up in the store
/// afterwards.
/// </summary>
public static class ServerBench
{
    private const int Clients = 64;
    private static readonly TimeSpan PreWarm = TimeSpan.FromSeconds(1.5);
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(0.5);
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(3);
    private const double TargetSubmits = 5000, TargetP99Ms = 20;

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        Console.WriteLine($"leaderboard server on loopback: {Clients} clients at once, Kestrel in this process, rate limits out of reach, " +
                          $"{Measured.TotalSeconds:0} s a figure after a warm-up:");
        string folder = Directory.CreateTempSubdirectory("kavdun-bench-lb-").FullName;
        try
        {
            await MeasureStore("SQLite", "sqlite:" + Path.Combine(folder, "leaderboard.db"), target: true);

            if (!RedisServer.Installed) Console.WriteLine("  Redis: skipped, redis-server is not installed");
            else
            {
                using var redis = RedisServer.SyncingEveryWrite();
                await MeasureStore($"Redis ({redis.Persistence})", "redis:" + redis.Endpoint, target: false);
            }
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task MeasureStore(string name, string store, bool target)
    {
        var settings = new ServerSettings
        {
            Listen = "http://127.0.0.1:0",
            Store = store,
            Leaderboards = new HashSet<int> { 1 },
            PerAddress = int.MaxValue,
            PerSession = int.MaxValue,
            BareEndpoint = true,
        };
        await using var app = await LeaderboardServer.CreateAsync(settings, quiet: true);
        await app.StartAsync();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients, UseProxy = false })
        {
            BaseAddress = LeaderboardServer.Address(app),
            Timeout = TimeSpan.FromSeconds(30),
        };

        // one install and session per client, as each player has its own
        var tokens = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async _ =>
        {
            var answer = await http.PostAsJsonAsync(Wire.SessionsPath, new Wire.SessionRequest(Rules.PlayerIdentifier, Secrets.NewKey()), Wire.Json);
            answer.EnsureSuccessStatusCode();
            return (await answer.Content.ReadFromJsonAsync<Wire.SessionAnswer>(Wire.Json))!.Token;
        }));

        var acknowledged = Enumerable.Range(0, Clients).Select(_ => new List<(string Member, int Score)>()).ToArray();
        Func<int, long, HttpRequestMessage> bare = (client, n) => Post(LeaderboardServer.BarePath, tokens[client], Member(client, n), Score(client, n));
        Func<int, long, HttpRequestMessage> submit = (client, n) => Post(Wire.ScoresPath(1), tokens[client], Member(client, n), Score(client, n));
        Action<int, long> acknowledge = (client, n) => acknowledged[client].Add((Member(client, n), Score(client, n)));
        Func<int, long, HttpRequestMessage> bareRead = (_, _) => new HttpRequestMessage(HttpMethod.Get, LeaderboardServer.BarePath);
        Func<int, long, HttpRequestMessage> read = (_, _) => new HttpRequestMessage(HttpMethod.Get, $"{Wire.ScoresPath(1)}?count={Rules.MaxCount}");

        // every kind of request once before any figure: the JIT's later tiers and the thread pool settle, so the
        // baseline, measured first, is not also the coldest
        var next = new long[Clients];
        foreach (var (request, answered) in new[] { (bare, null), (submit, acknowledge), (bareRead, null), (read, (Action<int, long>?)null) })
            await Drive(http, request, answered, next, PreWarm, null);

        var barePost = await Measure(http, next, bare);
        var submits = await Measure(http, next, submit, acknowledge);
        var bareGet = await Measure(http, next, bareRead);
        var reads = await Measure(http, next, read);
        var top = await http.GetFromJsonAsync<Wire.ScoresAnswer>($"{Wire.ScoresPath(1)}?count={Rules.MaxCount}", Wire.Json);

        await app.StopAsync();
        // read back through a store of its own, the server gone: what a restarted service would find
        Dictionary<string, int> stored;
        await using (var reopened = await LeaderboardServer.OpenStoreAsync(store))
            stored = (await reopened.TopAsync(1, int.MaxValue, CancellationToken.None)).ToDictionary(e => e.MemberId, e => e.Score);
        int acked = acknowledged.Sum(a => a.Count);
        int missing = acknowledged.SelectMany(a => a).Count(a => !stored.TryGetValue(a.Member, out int s) || s < a.Score);

        Console.WriteLine($"  {name}, bare endpoint (baseline): POST {barePost.PerSecond,8:N0} requests/s, p99 {barePost.P99Ms:F2} ms; " +
                          $"GET {bareGet.PerSecond,8:N0} requests/s, p99 {bareGet.P99Ms:F2} ms{Errors(barePost, bareGet)}");
        string verdict = !target ? ""
            : submits.PerSecond >= TargetSubmits && submits.P99Ms < TargetP99Ms && missing == 0 && submits.Failed == 0
                ? $"; target {TargetSubmits:N0}/s with p99 under {TargetP99Ms} ms: met"
                : $"; target {TargetSubmits:N0}/s with p99 under {TargetP99Ms} ms: MISSED";
        Console.WriteLine($"  {name}, submits:       {submits.PerSecond,8:N0}/s (ratio {submits.PerSecond / barePost.PerSecond:F2} of the bare POST), " +
                          $"p99 {submits.P99Ms:F2} ms (ratio {submits.P99Ms / barePost.P99Ms:F1}); {acked:N0} acknowledged, " +
                          $"{acked - missing:N0} of them found in the store{Errors(submits)}{verdict}");
        Console.WriteLine($"  {name}, top-100 reads: {reads.PerSecond,8:N0}/s (ratio {reads.PerSecond / bareGet.PerSecond:F2} of the bare GET), " +
                          $"p99 {reads.P99Ms:F2} ms (ratio {reads.P99Ms / bareGet.P99Ms:F1}); {top?.Entries.Count ?? 0} entries a list{Errors(reads)}");
    }

    private static string Member(int client, long n) => $"{10000 + client}b{n}";
    private static int Score(int client, long n) => (int)((client * 7919L + n * 104729L) % 1_000_000);

    private static HttpRequestMessage Post(string path, string token, string member, int score) => new(HttpMethod.Post, path)
    {
        Content = new ByteArrayContent(Encoding.UTF8.GetBytes($"{{\"memberId\":\"{member}\",\"score\":{score}}}"))
        {
            Headers = { ContentType = new MediaTypeHeaderValue("application/json") },
        },
        Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) },
    };

    private static string Errors(params Figures[] figures) =>
        figures.Sum(f => f.Failed) is var failed and > 0 ? $"; {failed:N0} FAILED ({figures.First(f => f.Failed > 0).FirstFailure})" : "";

    private readonly record struct Figures(double PerSecond, double P99Ms, int Failed, string? FirstFailure);

    /// <summary>A short warm-up and then the measured run, each client sending its next request as soon as the last
    /// is answered. <paramref name="next"/> numbers each client's requests, so no member id is sent twice;
    /// <paramref name="answered"/> hears each request that got a 200, warm-up included.</summary>
    private static async Task<Figures> Measure(HttpClient http, long[] next, Func<int, long, HttpRequestMessage> request, Action<int, long>? answered = null)
    {
        await Drive(http, request, answered, next, WarmUp, null);
        var latencies = Enumerable.Range(0, Clients).Select(_ => new List<long>(1 << 16)).ToArray();
        var clock = Stopwatch.StartNew();
        var (failed, first) = await Drive(http, request, answered, next, Measured, latencies);
        double seconds = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double p99 = all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))] * 1000.0 / Stopwatch.Frequency;
        return new Figures(all.Length / seconds, p99, failed, first);
    }

    private static async Task<(int Failed, string? First)> Drive(HttpClient http, Func<int, long, HttpRequestMessage> request,
        Action<int, long>? answered, long[] next, TimeSpan length, List<long>[]? latencies)
    {
        long end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        int failed = 0;
        string? first = null;
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(client => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < end)
            {
                long n = next[client]++;
                long start = Stopwatch.GetTimestamp();
                try
                {
                    using var message = request(client, n);
                    using var response = await http.SendAsync(message);
                    await response.Content.LoadIntoBufferAsync();
                    if (response.StatusCode != HttpStatusCode.OK) throw new HttpRequestException($"answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
                    // the acknowledgement is the 200: from here on the submit must be in the store
                    answered?.Invoke(client, n);
                }
                catch (Exception e)
                {
                    if (Interlocked.Increment(ref failed) == 1) first = e.Message;
                    continue;
                }
                latencies?[client].Add(Stopwatch.GetTimestamp() - start);
            }
        })));
        return (failed, first);
    }
}
