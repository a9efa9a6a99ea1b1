using System.Diagnostics;
using System.Globalization;
using Kavdun.Leaderboard;
using Kavdun.Leaderboard.Server;
using Kavdun.Testing;
using StackExchange.Redis;

namespace Kavdun.Bench.Server;

/// <summary>
/// A month of the day's boards on a Redis Cluster of three primaries (a replica each): 30 days of 10,000 players
/// each, the same players every day, and an ordinary board of as many beside them. Re-playing 300,000 matches would
/// take hours, so the rows are written straight into the store (a ticket and its ranked submit each, as the service
/// writes them once its checks have passed), each carrying the replay of one of a few careful bots' matches recorded
/// through the game. Then how evenly the shards hold keys and memory, what a row, a replay and a ticket weigh, and
/// the day's page read against the ranking's page (<c>/</c>, the baseline) in the same run, through one instance of
/// the service in this process.
/// </summary>
public static class DailyClusterBench
{
    private const int Days = 30;
    private const int Players = 10_000;
    private const int Writers = 256;
    private const int Clients = 64;
    private const double Spread = 0.20;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(4);

    public static int Run() => RunAsync().GetAwaiter().GetResult() ? 0 : 1;

    private static async Task<bool> RunAsync()
    {
        if (!RedisCluster.Installed)
        {
            Console.WriteLine("the day's boards on a Redis Cluster: skipped, redis-server or redis-cli is not installed");
            return true;
        }
        var matches = Load.Record(1, 2, 3);
        using var cluster = new RedisCluster();
        var today = DailyService.DayOf(DateTimeOffset.UtcNow);
        var days = Enumerable.Range(0, Days).Select(n => today.AddDays(n - Days + 1)).ToArray();
        Console.WriteLine($"the day's boards on a Redis Cluster (3 primaries, a replica each, appendfsync everysec): {Days} days of {Players:N0} players, " +
                          $"the same players each day, and board 1 of {Players:N0} rows; written straight through the store by {Writers} writers at once " +
                          $"(a ticket and its ranked submit, as the service writes them once its checks have passed; re-playing 300,000 matches would " +
                          $"take hours), each row with the replay of one of {matches.Length} careful bots' matches " +
                          $"({string.Join(", ", matches.Select(m => $"{m.Replay.Length} bytes"))}):");

        await using (var store = await RedisStore.ConnectAsync(cluster.Seeds))
        {
            var clock = Stopwatch.StartNew();
            var rows = days.SelectMany(d => Enumerable.Range(0, Players).Select(p => (Day: d, Player: p))).ToArray();
            await Parallel.ForEachAsync(rows, new ParallelOptions { MaxDegreeOfParallelism = Writers }, async (row, cancel) =>
            {
                string member = Member(row.Player), install = "bench-install-" + row.Player.ToString(CultureInfo.InvariantCulture);
                var match = matches[row.Player % matches.Length];
                var ticket = await store.TicketAsync(row.Day, install, Secrets.NewKey(), DateTimeOffset.UtcNow, cancel);
                // every player's score different each day, so that each has one best day among the thirty
                int score = (row.Player * 7919 + row.Day.DayNumber * 104_729) % 100_000;
                if (await store.SubmitDailyAsync(row.Day, ticket.Ticket, member, install, score, match.Replay, cancel) != DailyOutcome.Stored)
                    throw new InvalidOperationException($"a row of {DailyService.Key(row.Day)} was refused");
            });
            double daily = clock.Elapsed.TotalSeconds;
            await Parallel.ForEachAsync(Enumerable.Range(0, Players), new ParallelOptions { MaxDegreeOfParallelism = Writers }, async (p, cancel) =>
            {
                var match = matches[p % matches.Length];
                await store.SubmitAsync(1, Member(p), "bench-install-" + p.ToString(CultureInfo.InvariantCulture), p % 5000, 1_000_000 + p, match.Replay, cancel);
            });
            Console.WriteLine($"  written: {rows.Length:N0} day rows in {daily:F1} s ({rows.Length / daily:N0} rows/s, each a ticket and a submit), " +
                              $"{Players:N0} rows of board 1 in {clock.Elapsed.TotalSeconds - daily:F1} s");
        }

        bool even = await PrintShards(cluster, days, matches);
        // the replicas take a month's copy after the writes: the pages are read once they hold it
        RedisCluster.WaitUntil(cluster.Healthy, TimeSpan.FromMinutes(3), "the replicas did not catch up");
        var (pageOk, sizes, rounds) = await MeasurePages(cluster, days[0]);
        for (int r = 0; r < rounds.Length; r++)
        {
            var (ranking, current, closed) = rounds[r];
            Console.WriteLine($"  round {r + 1}, {$"GET / (board 1's page, {sizes[0]:N0} bytes, baseline):",-58} {ranking.PerSecond,8:N0}/s, p99 {ranking.P99Ms:F2} ms{ranking.Failures}");
            Console.WriteLine($"  round {r + 1}, {$"GET /daily (today's, {sizes[1]:N0} bytes, no replay links yet):",-58} {current.Versus(ranking, "ranking's page")}");
            Console.WriteLine($"  round {r + 1}, {$"GET /daily/{DailyService.Key(days[0])} ({sizes[2]:N0} bytes, replay links):",-58} {closed.Versus(ranking, "ranking's page")}");
        }
        if (!even) Console.WriteLine($"  daily cluster bench: a shard is more than {Spread:P0} from the mean");
        return even && pageOk;
    }

    private static string Member(int player) => (Rules.MinPlayerNumber + player).ToString(CultureInfo.InvariantCulture) + "bench";

    /// <summary>Keys and memory of each primary, and what each kind of key weighs, from Redis's own MEMORY USAGE.</summary>
    private static async Task<bool> PrintShards(RedisCluster cluster, DateOnly[] days, Load.Match[] matches)
    {
        var options = ConfigurationOptions.Parse(cluster.Seeds);
        // INFO and the key walk are an operator's commands
        options.AllowAdmin = true;
        await using var redis = await ConnectionMultiplexer.ConnectAsync(options);
        var primaries = redis.GetServers().Where(s => !s.IsReplica).OrderBy(s => s.EndPoint.ToString()).ToArray();
        var keys = new long[primaries.Length];
        var memory = new long[primaries.Length];
        var boards = new int[primaries.Length];
        for (int i = 0; i < primaries.Length; i++)
        {
            keys[i] = await primaries[i].DatabaseSizeAsync();
            memory[i] = Field(await primaries[i].InfoRawAsync("memory") ?? "", "used_memory_dataset");
            boards[i] = days.Count(d => primaries[i].EndPoint.Equals(redis.GetDatabase().IdentifyEndpoint($"kavdun:{{daily-{DailyService.Key(d)}}}:ranking")));
        }
        double keyMean = keys.Average(), memoryMean = memory.Average();
        double keyWorst = keys.Max(k => Math.Abs(k - keyMean) / keyMean), memoryWorst = memory.Max(m => Math.Abs(m - memoryMean) / memoryMean);
        for (int i = 0; i < primaries.Length; i++)
            Console.WriteLine($"  shard {i + 1} ({primaries[i].EndPoint}): {keys[i],9:N0} keys ({keys[i] / keyMean:F3} of the mean), " +
                              $"{memory[i] / 1048576.0,7:F1} MB of data ({memory[i] / memoryMean:F3} of the mean), the boards of {boards[i]} days");
        bool even = keyWorst <= Spread && memoryWorst <= Spread;
        Console.WriteLine($"  every shard within {keyWorst:P1} of the mean in keys and {memoryWorst:P1} in memory (at most {Spread:P0}): {(even ? "yes" : "NO")}");

        // what each kind of key weighs: a day's board whole, and samples of the keys of one row each
        var db = redis.GetDatabase();
        var day = days[^1];
        string[] parts = ["ticket-of", "tickets", "issued", "used", "owners", "seq", "ranking", "entries", "replay-keys", "rows", "pending"];
        var weights = parts.Select(part => (Part: part, Bytes: Usage(db, $"kavdun:{{daily-{DailyService.Key(day)}}}:{part}"))).ToArray();
        long board = weights.Sum(w => w.Bytes);
        var replayKeys = Sample(primaries, "kavdun:{dr-*", 3000);
        var ticketKeys = Sample(primaries, "kavdun:daily-ticket:*", 3000);
        var bestKeys = primaries.SelectMany(s => s.Keys(pattern: "kavdun:{daily-best-*", pageSize: 1000)).ToArray();
        double replay = replayKeys.Average(k => (double)Usage(db, k));
        double replayBytes = replayKeys.Average(k => (double)db.StringLength(k));
        double ticket = ticketKeys.Average(k => (double)Usage(db, k));
        double best = bestKeys.Sum(k => (double)Usage(db, k)) / Players;
        long ordinary = new[] { "owners", "entries", "ranking", "seq", "replays", "matches", "numbers", "rows", "seeds" }.Sum(p => Usage(db, $"kavdun:{{lb:1}}:{p}"));
        Console.WriteLine($"  a day's board (its {parts.Length} keys, MEMORY USAGE exact): {board / 1048576.0:F2} MB, {board / (double)Players:F0} bytes a row, its replays apart: " +
                          string.Join(", ", weights.Where(w => w.Bytes > 1000).Select(w => $"{w.Part} {w.Bytes / (double)Players:F0}")));
        Console.WriteLine($"  a replay's key ({replayKeys.Length:N0} sampled): {replay:F0} bytes for {replayBytes:F0} bytes of replay: {replay - replayBytes:F0} bytes beside the replay's own");
        Console.WriteLine($"  a ticket's day key ({ticketKeys.Length:N0} sampled, kept 3 days): {ticket:F0} bytes; each member's best day ({bestKeys.Length:N0} hashes): {best:F0} bytes a member");
        Console.WriteLine($"  board 1, its replays beside the ranking in one slot: {ordinary / (double)Players:F0} bytes a row, its replay included " +
                          $"(replays of {string.Join(", ", matches.Select(m => m.Replay.Length))} bytes, mean {matches.Average(m => m.Replay.Length):F0})");
        return even;
    }

    private static RedisKey[] Sample(IServer[] primaries, string pattern, int count) =>
        primaries.SelectMany(s => s.Keys(pattern: pattern, pageSize: 1000).Take(count / primaries.Length)).ToArray();

    private static long Usage(IDatabase db, RedisKey key)
    {
        var used = db.Execute("MEMORY", "USAGE", key, "SAMPLES", 0);
        return used.IsNull ? 0 : (long)used;
    }

    private static long Field(string info, string name) =>
        long.Parse(info.Split('\n').First(l => l.StartsWith(name + ":", StringComparison.Ordinal))[(name.Length + 1)..].Trim(), CultureInfo.InvariantCulture);

    /// <summary>The pages through one instance of the service, in this process, in turn: the ranking's (the
    /// baseline), today's board and a closed day's, whose rows link their replays as the ranking's do; after a round
    /// of each that lets the JIT and the connections settle.</summary>
    private static async Task<(bool Ok, long[] Sizes, (Load.Figures Ranking, Load.Figures Today, Load.Figures Closed)[] Rounds)> MeasurePages(
        RedisCluster cluster, DateOnly closedDay)
    {
        var settings = new ServerSettings
        {
            Listen = "http://127.0.0.1:0",
            Store = "redis:" + cluster.Seeds,
            PerAddress = int.MaxValue,
            PerSession = int.MaxValue,
            SessionsPerAddress = int.MaxValue,
        };
        await using var app = await LeaderboardServer.CreateAsync(settings, quiet: true);
        await app.StartAsync();
        var address = LeaderboardServer.Address(app);
        var clients = Enumerable.Range(0, Clients).Select(_ => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, UseProxy = false })
        {
            Timeout = TimeSpan.FromSeconds(30),
        }).ToArray();
        try
        {
            string[] paths = ["/", DailyPage.Path, DailyPage.PathOf(closedDay)];
            var sizes = new long[paths.Length];
            for (int i = 0; i < paths.Length; i++) sizes[i] = (await clients[0].GetByteArrayAsync(new Uri(address, paths[i]))).Length;
            Func<int, (HttpRequestMessage, string?)> Get(string path) => _ => (new HttpRequestMessage(HttpMethod.Get, new Uri(address, path)), null);
            foreach (var path in paths) await Load.Measure(Clients, c => clients[c], Get(path), null, WarmUp, WarmUp);
            var rounds = new List<(Load.Figures, Load.Figures, Load.Figures)>();
            for (int r = 0; r < 2; r++)
            {
                var measured = new Load.Figures[paths.Length];
                for (int i = 0; i < paths.Length; i++) measured[i] = await Load.Measure(Clients, c => clients[c], Get(paths[i]), null, WarmUp, Measured);
                rounds.Add((measured[0], measured[1], measured[2]));
            }
            return (rounds.All(r => r.Item1.Failed + r.Item2.Failed + r.Item3.Failed == 0), sizes, rounds.ToArray());
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
            await app.StopAsync();
        }
    }
}
