using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Kavdun.Leaderboard;
using Kavdun.Leaderboard.Server;
using Kavdun.Testing;

namespace Kavdun.Bench.Server;

/// <summary>
/// The service as it runs for many players: a Redis Cluster of three primaries with a replica each, instances of
/// the service as processes of their own, and nginx in front, which every request goes through. The baseline is the
/// bare endpoint of one instance through the same nginx: the HTTP round trip through the balancer with no store
/// behind it. Submits are measured through one instance and through three, acknowledged once a replica holds them
/// (WAIT 1), and through one instance that acknowledges once the primary has them, which is what waiting for the
/// replica costs. Every acknowledged submit is looked up in the cluster afterwards.
/// </summary>
public static class ClusterBench
{
    /// <summary>The bench's own executable run as an instance of the service, so that it can serve the bare
    /// endpoint, which no flag of the service reaches.</summary>
    public const string InstanceFlag = "--serve-instance";

    private const int Clients = 64;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(4);

    public static int RunInstance(string[] args)
    {
        if (ServerSettings.Parse(args, _ => null) is not ServerSettings.Run run) return 2;
        using var app = LeaderboardServer.CreateAsync(run.Settings with { BareEndpoint = true }, quiet: true).GetAwaiter().GetResult();
        app.Run();
        return 0;
    }

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        if (!RedisCluster.Installed || !NginxServer.Installed)
        {
            Console.WriteLine("leaderboard service on a Redis Cluster behind nginx: skipped, redis-server, redis-cli or nginx is not installed");
            return;
        }
        var match = Load.Record(1)[0];
        using var cluster = new RedisCluster();
        string store = "redis:" + cluster.Seeds;
        var waiting = Enumerable.Range(0, 3).Select(_ => new Instance(store, replicas: 1)).ToList();
        var instances = waiting.Append(new Instance(store, replicas: 0)).ToList();
        try
        {
            await Task.WhenAll(instances.Select(i => i.StartAsync()));
            using var nginx = new NginxServer([
                ("one", [waiting[0].Port]), ("three", waiting.Select(i => i.Port).ToArray()), ("primary", [instances[3].Port])]);
            Console.WriteLine($"leaderboard service on a Redis Cluster (3 primaries, a replica each, appendfsync everysec), each instance a process, " +
                              $"nginx in front: {Clients} clients at once, {Measured.TotalSeconds:0} s a figure after a warm-up; every submit carries " +
                              $"the replay of a careful bot's match ({match.Replay.Length} bytes, score {match.Score}), re-played once by each instance and then " +
                              $"answered from its verdict:");

            // one install for every client: a recorded match counts only for the install that sent it first
            string install = Secrets.NewKey();
            var tokens = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async _ =>
            {
                using var http = new HttpClient();
                return await Load.StartSession(http, nginx.Address("one"), install);
            }));
            var acknowledged = new System.Collections.Concurrent.ConcurrentBag<string>();
            long next = 0;
            Func<Uri, string, Func<int, (HttpRequestMessage, string?)>> submits = (address, path) => client =>
            {
                // one install, one player number; the match's one row goes to the member it was sent for last
                string member = $"10000c{client}n{Interlocked.Increment(ref next)}";
                return (Load.Submit(new Uri(address, path), tokens[client], member, match), member);
            };
            Action<string> acknowledge = acknowledged.Add;

            var bare = await Measure(submits(nginx.Address("one"), LeaderboardServer.BarePath), null);
            var one = await Measure(submits(nginx.Address("one"), Wire.ScoresPath(1)), acknowledge);
            var three = await Measure(submits(nginx.Address("three"), Wire.ScoresPath(1)), acknowledge);
            var primaryOnly = await Measure(submits(nginx.Address("primary"), Wire.ScoresPath(1)), acknowledge);

            await using var reopened = await LeaderboardServer.OpenStoreAsync(store);
            var held = await reopened.TopAsync(1, int.MaxValue, CancellationToken.None);
            // the one match sent: in one row, under a member some submit was acknowledged for
            int found = held.Count == 1 && acknowledged.Contains(held[0].MemberId) ? acknowledged.Count : 0;

            Console.WriteLine($"  bare endpoint through nginx, one instance (baseline): {bare.PerSecond,8:N0} POSTs/s, p99 {bare.P99Ms:F2} ms{bare.Failures}");
            Console.WriteLine($"  {"submits, one instance, a replica holds each:",-58} {one.Versus(bare, "bare POST")}");
            Console.WriteLine($"  {"submits, three instances, a replica holds each:",-58} {three.Versus(bare, "bare POST")}; {three.PerSecond / one.PerSecond:F2}× one instance");
            Console.WriteLine($"  {"submits, one instance, acknowledged by the primary alone:",-58} {primaryOnly.Versus(bare, "bare POST")}; " +
                              $"waiting for the replica costs {1 - one.PerSecond / primaryOnly.PerSecond:P0} of the submits, p99 {one.P99Ms - primaryOnly.P99Ms:+0.00;-0.00} ms");
            Console.WriteLine($"  {acknowledged.Count:N0} submits acknowledged, {found:N0} of them with their match's one row in the cluster");
        }
        finally
        {
            foreach (var instance in instances) instance.Dispose();
        }
    }

    /// <summary>A warm-up and then the measured run, each client over its own connection to nginx.</summary>
    private static async Task<Load.Figures> Measure(Func<int, (HttpRequestMessage, string?)> request, Action<string>? answered)
    {
        var clients = Enumerable.Range(0, Clients).Select(_ => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, UseProxy = false })
        {
            Timeout = TimeSpan.FromSeconds(30),
        }).ToArray();
        try
        {
            return await Load.Measure(Clients, client => clients[client], request, answered, WarmUp, Measured);
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
    }

    /// <summary>An instance of the service in a process of its own: the bench's executable told to serve.</summary>
    private sealed class Instance(string store, int replicas) : IDisposable
    {
        private Process? process;
        public int Port { get; } = RedisServer.FreePort();

        public async Task StartAsync()
        {
            var start = new ProcessStartInfo(ChildProcess.DotnetHost())
            {
                ArgumentList =
                {
                    typeof(ClusterBench).Assembly.Location, InstanceFlag, "--listen", $"http://127.0.0.1:{Port}", "--store", store,
                    "--redis-replicas", replicas.ToString(CultureInfo.InvariantCulture), "--trusted-proxies", "127.0.0.1",
                    "--rate-per-address", int.MaxValue.ToString(CultureInfo.InvariantCulture),
                    "--rate-per-session", int.MaxValue.ToString(CultureInfo.InvariantCulture),
                    "--rate-sessions-per-address", int.MaxValue.ToString(CultureInfo.InvariantCulture),
                },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            process = Process.Start(start)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            using var probe = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{Port}"), Timeout = TimeSpan.FromSeconds(2) };
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (true)
            {
                if (process.HasExited) throw new InvalidOperationException($"an instance exited with {process.ExitCode}");
                try
                {
                    if ((await probe.GetAsync(Wire.HealthPath)).StatusCode == HttpStatusCode.OK) return;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                }
                if (DateTime.UtcNow > deadline) throw new TimeoutException("an instance did not come up");
                await Task.Delay(50);
            }
        }

        public void Dispose()
        {
            try { process?.Kill(entireProcessTree: true); process?.WaitForExit(5000); } catch (InvalidOperationException) { }
            process?.Dispose();
        }
    }
}
