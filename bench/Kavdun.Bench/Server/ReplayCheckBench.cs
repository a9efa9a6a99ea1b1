using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Kavdun.Game;
using Kavdun.Leaderboard;
using Kavdun.Leaderboard.Server;
using Microsoft.AspNetCore.Builder;

namespace Kavdun.Bench.Server;

/// <summary>
/// The service's replay checks, each figure against a baseline in the same run: the ten-minute match's first submit
/// over HTTP against checking its bytes in this process; checks a second on every core against one thread; a
/// replay that cannot be what it declares against re-playing it; and a player's submit while one install floods the
/// service, against the same submit on an idle one.
/// </summary>
public static class ReplayCheckBench
{
    private const int Rounds = 5;
    private const int Impossible = 1000, Dear = 200, FloodClients = 32;

    public static void Print(VerifiedMatches.Recorded tenMinutes, VerifiedMatches.Recorded oneMinute)
    {
        Console.WriteLine($"replay checks in the service, on threads of its own process ({Environment.ProcessorCount} cores, " +
                          $"--replay-workers {new ServerSettings().ReplayWorkers} by default):");
        FirstSubmit(tenMinutes);
        Throughput(oneMinute);
        ImpossibleReplay();
        Flood(tenMinutes).GetAwaiter().GetResult();
    }

    /// <summary>The 38 bytes an attacker measured: 2,160,000 frames of no time in one run, and no step.</summary>
    public static byte[] ThirtyEightBytes()
    {
        var run = new List<byte>();
        Put(run, 0);
        Put(run, Replay.MaxFrames - 1);
        var b = new List<byte>("KVDR"u8.ToArray());
        // format, rules, seed, settings, phase, cut-off, frames
        Put(b, 1);
        Put(b, (uint)KavdunGame.RulesVersion);
        b.AddRange(BitConverter.GetBytes(7u));
        foreach (uint v in new uint[] { 0, 0, 0, Replay.MaxFrames, (uint)run.Count }) Put(b, v);
        b.AddRange(run);
        // the interval, no checksum, no step, the final checksum, score, level, dealt, ending
        foreach (uint v in new uint[] { 50, 0, 0 }) Put(b, v);
        b.AddRange(BitConverter.GetBytes(0u));
        foreach (uint v in new uint[] { 0, 1, 0, 0 }) Put(b, v);
        b.AddRange(BitConverter.GetBytes(Kavdun.Engine.Checksums.Crc32(b.ToArray())));
        return b.ToArray();
    }

    private static void Put(List<byte> to, uint v)
    {
        for (; v >= 0x80; v >>= 7) to.Add((byte)(v | 0x80));
        to.Add((byte)v);
    }

    // (a) ---------- first submit ----------

    private static void FirstSubmit(VerifiedMatches.Recorded m)
    {
        double inProcess = Median(() =>
        {
            var sw = Stopwatch.StartNew();
            Judged(m.Bytes, m.Replay.Score);
            return sw.Elapsed.TotalSeconds;
        });
        double submit = Median(() => SubmitToFreshService(m.Bytes, m.Replay.Score).GetAwaiter().GetResult());
        Console.WriteLine($"  first submit of the {m.Minutes}-minute match ({m.Bytes.Length} bytes, {m.Replay.Steps} steps), the POST from sending to its answer, " +
                          $"to a fresh service on loopback (SQLite), median of {Rounds}: {submit * 1000:F0} ms; the verifier on the same bytes in this process " +
                          $"(SubmittedReplay.Judge, baseline) {inProcess * 1000:F0} ms: ratio {submit / inProcess:F2} (goal at most 1.3)");
    }

    private static void Judged(byte[] bytes, int score)
    {
        var verdict = SubmittedReplay.Judge(bytes, ReplayCheckPool.MaxMatchSteps);
        if (!verdict.Proven || verdict.Score != score) throw new InvalidOperationException("the match did not verify: " + verdict.Problem);
    }

    /// <summary>Seconds from sending the POST to its answer.</summary>
    private static async Task<double> SubmitToFreshService(byte[] replay, int score)
    {
        await using var service = await Service.StartAsync();
        string token = await service.SessionAsync(Secrets.NewKey());
        var sw = Stopwatch.StartNew();
        using var answer = await service.SubmitAsync(token, "12345bench", score, replay);
        sw.Stop();
        if (answer.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"the submit was answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
        return sw.Elapsed.TotalSeconds;
    }

    // (b) ---------- throughput ----------

    /// <summary>The flag that makes the bench a child that measures <see cref="Throughput"/> alone, on the bytes in
    /// the file after it.</summary>
    public const string ThroughputChild = "--replay-throughput-child";

    /// <summary>The checks' rate in a process of its own that collects its garbage as the service's does, with the
    /// collector settings of the service's own runtime configuration (the server collector, without its adaptation to
    /// the program's size), while this bench keeps the workstation one for its other figures. Under another collector
    /// the figure would be the bench's, not the service's.</summary>
    private static void Throughput(VerifiedMatches.Recorded m)
    {
        string bytes = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(bytes, m.Bytes);
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(ThroughputChild);
            psi.ArgumentList.Add(bytes);
            psi.ArgumentList.Add(m.Minutes.ToString(System.Globalization.CultureInfo.InvariantCulture));
            foreach (var (name, value) in ServiceCollector()) psi.Environment[name] = value;
            using var child = Process.Start(psi)!;
            Console.Write(child.StandardOutput.ReadToEnd());
            child.WaitForExit();
            if (child.ExitCode != 0) throw new InvalidOperationException($"the throughput's process ended with {child.ExitCode}");
        }
        finally
        {
            File.Delete(bytes);
        }
    }

    /// <summary>The service's collector settings, from the runtime configuration its build wrote beside this bench, as
    /// the environment variables that give a process the same.</summary>
    private static IEnumerable<(string, string)> ServiceCollector()
    {
        var file = Path.Combine(AppContext.BaseDirectory, "Kavdun.Leaderboard.Server.runtimeconfig.json");
        using var config = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        var properties = config.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        if (properties.TryGetProperty("System.GC.Server", out var server)) yield return ("DOTNET_gcServer", server.GetBoolean() ? "1" : "0");
        if (properties.TryGetProperty("System.GC.DynamicAdaptationMode", out var adapt))
            yield return ("DOTNET_GCDynamicAdaptationMode", adapt.GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The child's side of <see cref="Throughput"/>.</summary>
    public static int ThroughputAlone(string bytesPath, int minutes)
    {
        var bytes = File.ReadAllBytes(bytesPath);
        var m = new VerifiedMatches.Recorded(0, minutes, true, Replay.Read(bytes), bytes);
        // a fresh process: the checks and the loop run until the JIT has compiled them in full, as they are in the
        // bench's own process by now and in a service that has been up a while
        for (int i = 0; i < 3; i++)
        {
            Rate(1, () => Judge(m));
            Rate(1, Arithmetic);
            Thread.Sleep(200);
        }
        Rates(m);
        return 0;
    }

    /// <summary>Checks on one thread and on one a core, beside a plain loop of arithmetic run the same ways: what the
    /// machine gives to that many threads at the moment, which other work on it takes its share of.</summary>
    private static void Rates(VerifiedMatches.Recorded m)
    {
        int cores = Environment.ProcessorCount, few = Math.Min(4, cores);
        double one = Rate(1, () => Judge(m)), some = Rate(few, () => Judge(m)), many = Rate(cores, () => Judge(m));
        double plainOne = Rate(1, Arithmetic), plainMany = Rate(cores, Arithmetic);
        double checks = many / one, plain = plainMany / plainOne;
        var gc = GC.GetConfigurationVariables();
        bool adapting = gc.TryGetValue("GCDynamicAdaptationMode", out var mode) && Convert.ToInt64(mode, System.Globalization.CultureInfo.InvariantCulture) == 1;
        string collector = (System.Runtime.GCSettings.IsServerGC ? "the server garbage collector" : "the workstation garbage collector") +
                           (adapting ? " adapting to the program's size" : "") + ", as the service has it";
        Console.WriteLine($"  checks a second of the {m.Minutes}-minute match ({m.Replay.Steps} steps) as the service's threads run them (SubmittedReplay.Judge, each in a world of its own, {collector}): " +
                          $"one thread {one:F1}/s (baseline), {few} threads {some:F1}/s: {some / one:F2}×, {cores} threads {many:F1}/s: {checks:F2}× one thread, {checks / cores:F2} of the cores " +
                          $"(goal at least 0.8×{cores} = {0.8 * cores:F1}×); a plain loop of arithmetic on as many threads, meanwhile {plain:F2}× its one thread " +
                          $"(what the machine gives {cores} threads now): the checks {checks / plain:F2} of that; " +
                          $"the process's peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:F0} MB");
    }

    /// <summary>Runs of <paramref name="work"/> a second on <paramref name="threads"/> threads at once, after one run
    /// on each that lets the JIT settle. Each thread runs for about a second, so that a thread started late or one
    /// collection of garbage does not make the figure.</summary>
    private static double Rate(int threads, Action work)
    {
        const int each = 120;
        var all = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < each; i++) work();
        })).ToArray();
        work();
        var sw = Stopwatch.StartNew();
        foreach (var t in all) t.Start();
        foreach (var t in all) t.Join();
        return threads * each / sw.Elapsed.TotalSeconds;
    }

    private static volatile uint sink;

    private static void Arithmetic()
    {
        uint x = 2463534242;
        for (int i = 0; i < 4_000_000; i++)
        {
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
        }
        sink = x;
    }

    private static void Judge(VerifiedMatches.Recorded m)
    {
        var verdict = SubmittedReplay.Judge(m.Bytes, ReplayCheckPool.MaxMatchSteps, CancellationToken.None);
        if (!verdict.Proven || verdict.Score != m.Replay.Score) throw new InvalidOperationException("the match did not verify: " + verdict.Problem);
    }

    // (c) ---------- an impossible replay ----------

    private static void ImpossibleReplay()
    {
        var bytes = ThirtyEightBytes();
        const int refusals = 100_000;
        for (int i = 0; i < 1000; i++) ReplayPlausibility.Problem(bytes);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < refusals; i++)
            if (ReplayPlausibility.Problem(bytes) == null) throw new InvalidOperationException("the 38 bytes passed");
        double precheck = sw.Elapsed.TotalSeconds / refusals;

        using var pool = new ReplayCheckPool(1, 0, 1, TimeSpan.FromSeconds(60));
        sw.Restart();
        for (int i = 0; i < refusals / 10; i++)
        {
            try
            {
                pool.ScoreOfAsync(bytes, "bench", CancellationToken.None).GetAwaiter().GetResult();
                throw new InvalidOperationException("the 38 bytes were proven");
            }
            catch (LeaderboardException e) when (e.Refusal == Refusal.BadRequest) { }
        }
        double pooled = sw.Elapsed.TotalSeconds / (refusals / 10);

        // what it cost before: read whole and re-played to its end
        sw.Restart();
        var outcome = ReplayVerifier.Verify(Replay.Read(bytes));
        double replayed = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"  the {bytes.Length}-byte replay of {Replay.MaxFrames:N0} frames of no time and no step: refused by what it declares in " +
                          $"{precheck * 1e6:F2} µs (ReplayPlausibility), {pooled * 1e6:F2} µs by the service's pool (goal under 1 ms); read and re-played " +
                          $"to its end (ReplayVerifier.Verify, baseline) {replayed * 1000:F0} ms ({(outcome.Reproduced ? "proven!" : "refused")}): " +
                          $"ratio {pooled / replayed:F7}, {replayed / pooled:N0}× sooner");
    }

    // (d) ---------- a flood ----------

    /// <summary>A player of one install sends the real ten-minute match while another install sends
    /// <see cref="Impossible"/> replays that cannot be what they declare, and then again while it sends those and
    /// <see cref="Dear"/> more that can, each the same match with one checksum near its end changed, so that every one
    /// is re-played nearly to its end before it is refused. The baseline is the same submit to an idle service.</summary>
    private static async Task Flood(VerifiedMatches.Recorded m)
    {
        double idle = Median(() => SubmitToFreshService(m.Bytes, m.Replay.Score).GetAwaiter().GetResult());
        foreach (int dear in new[] { 0, Dear })
        {
            var (status, during, answers) = await Flooded(m, dear);
            Console.WriteLine($"  a player's first submit of the {m.Minutes}-minute match while another install sends {Impossible} impossible replays" +
                              (dear > 0 ? $" and {dear} dear ones (the same match, one late checksum changed)" : "") +
                              $", {FloodClients} at a time, rate limits out of reach: answered {(int)status} in {during * 1000:F0} ms; on an idle service " +
                              $"(baseline, median of {Rounds}) {idle * 1000:F0} ms: ratio {during / idle:F2} (goal at most 2, never 503); the flood was answered " +
                              string.Join(", ", answers.OrderBy(s => s.Key).Select(s => $"{(int)s.Key} ×{s.Value}")));
        }
    }

    private static async Task<(HttpStatusCode Status, double Seconds, IReadOnlyDictionary<HttpStatusCode, int> Flood)> Flooded(
        VerifiedMatches.Recorded m, int dear)
    {
        await using var service = await Service.StartAsync();
        string flooder = await service.SessionAsync(Secrets.NewKey());
        var impossible = ThirtyEightBytes();
        var statuses = new System.Collections.Concurrent.ConcurrentDictionary<HttpStatusCode, int>();
        int next = 0, total = Impossible + dear;
        var flooding = Enumerable.Range(0, FloodClients).Select(_ => Task.Run(async () =>
        {
            for (int n; (n = Interlocked.Increment(ref next)) <= total;)
            {
                // the dear ones spread through the flood
                var bytes = dear > 0 && n % (total / dear) == 0 ? Dearly(m, n) : impossible;
                using var answer = await service.SubmitAsync(flooder, "11111flood", m.Replay.Score, bytes);
                statuses.AddOrUpdate(answer.StatusCode, 1, (_, c) => c + 1);
            }
        })).ToArray();
        // the player arrives once the flood is under way
        while (Volatile.Read(ref next) < FloodClients * 4) await Task.Delay(1);
        string player = await service.SessionAsync(Secrets.NewKey());
        var sw = Stopwatch.StartNew();
        using var answer = await service.SubmitAsync(player, "22222player", m.Replay.Score, m.Bytes);
        double during = sw.Elapsed.TotalSeconds;
        await Task.WhenAll(flooding);
        return (answer.StatusCode, during, statuses);
    }

    /// <summary>The match with its last checksum made <paramref name="n"/>, and its CRC made good: it re-plays as the
    /// real one up to that checksum.</summary>
    private static byte[] Dearly(VerifiedMatches.Recorded m, int n)
    {
        var r = m.Replay;
        var b = (byte[])m.Bytes.Clone();
        int final = b.Length - 4 - 1 - Varint(r.Dealt) - Varint(r.Level) - Varint(r.Score) - 4;
        int last = final - Varint(r.Steps) - 4;
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(last), (uint)n ^ r.Checksums[^1]);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Kavdun.Engine.Checksums.Crc32(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    private static int Varint(int v)
    {
        int n = 1;
        for (uint u = (uint)v; u >= 0x80; u >>= 7) n++;
        return n;
    }

    /// <summary>The median of <see cref="Rounds"/> after one that lets the JIT settle.</summary>
    private static double Median(Func<double> seconds)
    {
        seconds();
        var times = new double[Rounds];
        for (int i = 0; i < Rounds; i++) times[i] = seconds();
        Array.Sort(times);
        return times[Rounds / 2];
    }

    /// <summary>A fresh service on loopback with its own SQLite file, its rate limits out of reach.</summary>
    private sealed class Service : IAsyncDisposable
    {
        private readonly WebApplication app;
        private readonly string folder;
        private readonly HttpClient http;

        private Service(WebApplication app, string folder)
        {
            this.app = app;
            this.folder = folder;
            http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64, UseProxy = false })
            {
                BaseAddress = LeaderboardServer.Address(app),
                Timeout = TimeSpan.FromSeconds(120),
            };
        }

        public static async Task<Service> StartAsync()
        {
            string folder = Directory.CreateTempSubdirectory("kavdun-bench-checks-").FullName;
            var settings = new ServerSettings
            {
                Listen = "http://127.0.0.1:0",
                Store = "sqlite:" + Path.Combine(folder, "leaderboard.db"),
                Leaderboards = new HashSet<int> { 1 },
                PerAddress = int.MaxValue,
                PerSession = int.MaxValue,
            };
            var app = await LeaderboardServer.CreateAsync(settings, quiet: true);
            await app.StartAsync();
            return new Service(app, folder);
        }

        public async Task<string> SessionAsync(string install) =>
            await Load.StartSession(http, http.BaseAddress!, install);

        public Task<HttpResponseMessage> SubmitAsync(string token, string member, int score, byte[] replay) =>
            http.SendAsync(Load.Submit(new Uri(http.BaseAddress!, Wire.ScoresPath(1)), token, member, new Load.Match(score, replay)));

        public async ValueTask DisposeAsync()
        {
            http.Dispose();
            await app.StopAsync();
            await app.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
