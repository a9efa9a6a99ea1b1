using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Kavdun.Game;
using Kavdun.Leaderboard.Server;

namespace Kavdun.Leaderboard.Tests;

/// <summary>
/// The service's replay checks, on threads of its own process: a replay that cannot be what it declares is refused
/// before it waits for anything, each install's replays wait their own turn, and the verdict is the verifier's.
/// </summary>
// a SQLite file and the service on loopback, in this process: nothing installed beside .NET
[Trait("Category", "Unit")]
public sealed class ReplayCheckTests
{
    /// <summary>The checkers' worlds live as long as their checks; the collector's adaptation to the program's size
    /// collected them again and again while alive, and the checks ran at 0.73 of the cores instead of 0.80–0.91.</summary>
    [Fact]
    public void The_service_collects_its_garbage_with_the_server_collector_without_its_adaptation_to_the_program_s_size()
    {
        var config = Path.Combine(AppContext.BaseDirectory, "Kavdun.Leaderboard.Server.runtimeconfig.json");
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(config));
        var properties = json.RootElement.GetProperty("runtimeOptions").GetProperty("configProperties");
        Assert.True(properties.GetProperty("System.GC.Server").GetBoolean());
        Assert.Equal(0, properties.GetProperty("System.GC.DynamicAdaptationMode").GetInt32());
    }

    /// <summary>A played match with its last checksum changed and its CRC made good: it re-plays as the real one
    /// nearly to its end, and is refused there.</summary>
    private static byte[] Forged(int n, int variant)
    {
        var bytes = PlayedMatches.ReplayOf(PlayedMatches.Score(n));
        var replay = Replay.Read(bytes);
        var b = (byte[])bytes.Clone();
        int final = b.Length - 4 - 1 - Length(replay.Dealt) - Length(replay.Level) - Length(replay.Score) - 4;
        int last = final - Length(replay.Steps) - 4;
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(last), replay.Checksums[^1] ^ (uint)(variant + 1));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Kavdun.Engine.Checksums.Crc32(b.AsSpan(0, b.Length - 4)));
        return b;

        static int Length(int v) => v < 1 << 7 ? 1 : v < 1 << 14 ? 2 : v < 1 << 21 ? 3 : 4;
    }

    /// <summary>The 38 bytes that held a checker for nearly two seconds: 2,160,000 frames of no time, no step.</summary>
    private static byte[] Endless()
    {
        var b = new List<byte>("KVDR"u8.ToArray());
        void Put(uint v)
        {
            for (; v >= 0x80; v >>= 7) b.Add((byte)(v | 0x80));
            b.Add((byte)v);
        }
        Put(1);
        Put((uint)KavdunGame.RulesVersion);
        b.AddRange(new byte[4]);
        // the frames are one run of every frame: 0, then their number less one, five bytes in all
        foreach (uint v in new uint[] { 0, 0, 0, Replay.MaxFrames, 5, 0, Replay.MaxFrames - 1, 50, 0, 0 }) Put(v);
        b.AddRange(new byte[4]);
        foreach (uint v in new uint[] { 0, 1, 0, 0 }) Put(v);
        b.AddRange(BitConverter.GetBytes(Kavdun.Engine.Checksums.Crc32(b.ToArray())));
        Assert.Equal(38, b.Count);
        return b.ToArray();
    }

    private static async Task<string> Session(RunningServer server)
    {
        var answer = await server.Http.PostAsJsonAsync(Wire.SessionsPath, new Wire.SessionRequest("Player", Secrets.NewKey()), Wire.Json);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<Wire.SessionAnswer>(Wire.Json))!.Token;
    }

    private static async Task<(HttpStatusCode Status, string Body)> Submit(RunningServer server, string token, string member, byte[] replay,
        CancellationToken cancel = default)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Wire.ScoresPath(1))
        {
            Content = JsonContent.Create(new Wire.SubmitRequest(member, PlayedMatches.Score(0), replay), options: Wire.Json),
            Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) },
        };
        using var answer = await server.Http.SendAsync(request, cancel);
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync(cancel));
    }

    private static async Task<double> Series(RunningServer server, string name)
    {
        string scrape = await server.Http.GetStringAsync(ServiceMetrics.MetricsPath);
        var line = scrape.Split('\n').First(l => l.StartsWith(name + " ", StringComparison.Ordinal));
        return double.Parse(line[(name.Length + 1)..], CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task A_replay_that_cannot_be_what_it_declares_is_refused_with_why_even_while_every_checker_is_taken()
    {
        await using var server = await RunningServer.StartAsync(s => s with { ReplayWorkers = 1, ReplayQueue = 0, ReplayPerInstall = 1 });
        string token = await Session(server);
        // the one checker and the install's one place both taken
        var dear = Submit(server, await Session(server), "11111ana", Forged(PlayedMatches.Count - 1, 0));
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Submit(server, token, "22222bob", Endless())));
        foreach (var a in answers)
        {
            Assert.Equal(HttpStatusCode.BadRequest, a.Status);
            Assert.True(a.Body.Contains("the replay declares no fixed step", StringComparison.Ordinal), a.Body);
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await dear).Status);
    }

    [Fact]
    public async Task One_install_past_its_share_gets_429_with_why_while_another_installs_submit_is_stored()
    {
        await using var server = await RunningServer.StartAsync(s => s with { ReplayWorkers = 1, ReplayPerInstall = 2 });
        string flooder = await Session(server), player = await Session(server);
        var flood = Enumerable.Range(0, 24).Select(i => Submit(server, flooder, "11111flood", Forged(i % PlayedMatches.Count, i))).ToArray();
        var real = PlayedMatches.ReplayOf(PlayedMatches.Score(0));
        var stored = await Submit(server, player, "22222player", real);
        var answers = await Task.WhenAll(flood);

        Assert.Equal(HttpStatusCode.OK, stored.Status);
        Assert.DoesNotContain(answers, a => a.Status == HttpStatusCode.ServiceUnavailable);
        var refused = answers.Where(a => a.Status == HttpStatusCode.TooManyRequests).ToList();
        Assert.NotEmpty(refused);
        Assert.All(refused, a => Assert.Contains("this install has 2 replays waiting or being checked", a.Body));
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.TooManyRequests), a =>
        {
            Assert.Equal(HttpStatusCode.BadRequest, a.Status);
            Assert.Contains("the replay diverges at step", a.Body);
        });
    }

    [Fact]
    public async Task Each_install_waits_its_own_turn_so_a_newcomer_goes_before_a_flooders_next_replay()
    {
        await using var server = await RunningServer.StartAsync(s => s with { ReplayWorkers = 1, ReplayPerInstall = 8 });
        string flooder = await Session(server), player = await Session(server);
        var order = new List<string>();
        async Task Timed(string who, Task<(HttpStatusCode, string)> submit)
        {
            await submit;
            lock (order) order.Add(who);
        }
        var flood = Enumerable.Range(0, 8).Select(i => Timed("flood", Submit(server, flooder, "11111flood", Forged(i % PlayedMatches.Count, i)))).ToArray();
        for (int i = 0; await Series(server, "kavdun_replay_queue_length") < 4; i++)
        {
            Assert.True(i < 2000, "the flood never waited four deep");
            await Task.Delay(1);
        }
        await Timed("player", Submit(server, player, "22222player", PlayedMatches.ReplayOf(PlayedMatches.Score(0))));
        await Task.WhenAll(flood);
        // at most the one under way and the one the thread took as the player arrived come first
        Assert.True(order.IndexOf("player") <= 2, string.Join(", ", order));
    }

    [Fact]
    public async Task A_submit_whose_client_has_gone_is_dropped_and_gives_its_installs_place_back()
    {
        await using var server = await RunningServer.StartAsync(s => s with { ReplayWorkers = 1, ReplayPerInstall = 1 });
        string busy = await Session(server), gone = await Session(server);
        var running = Submit(server, busy, "11111busy", Forged(0, 0));
        using var hangUp = new CancellationTokenSource();
        var waiting = Submit(server, gone, "22222gone", Forged(1, 0), hangUp.Token);
        await Until(server, "kavdun_replay_queue_length", 1);
        hangUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        // dropped from the queue as soon as the service sees the client go, not when its turn would have come
        await Until(server, "kavdun_replay_queue_length", 0);
        Assert.Equal(HttpStatusCode.OK, (await Submit(server, gone, "22222gone", PlayedMatches.ReplayOf(PlayedMatches.Score(0)))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await running).Status);
    }

    private static async Task Until(RunningServer server, string series, double value)
    {
        for (int i = 0; await Series(server, series) != value; i++)
        {
            Assert.True(i < 2000, $"{series} never came to {value}");
            await Task.Delay(5);
        }
    }

    public static TheoryData<string> Replays => new() { "played", "forged late", "forged score" };

    /// <summary>A judge stops a re-play as soon as its verdict is known; the verdict is still the one the whole
    /// match played to its end gives.</summary>
    [Theory]
    [MemberData(nameof(Replays))]
    public void A_judgement_stopped_at_its_verdict_is_the_whole_replays(string which)
    {
        for (int n = 0; n < PlayedMatches.Count; n++)
        {
            var bytes = which switch
            {
                "played" => PlayedMatches.ReplayOf(PlayedMatches.Score(n)),
                "forged late" => Forged(n, n),
                _ => Rescored(PlayedMatches.ReplayOf(PlayedMatches.Score(n))),
            };
            var whole = ReplayVerifier.Verify(Replay.Read(bytes));
            var judged = SubmittedReplay.Judge(bytes, ReplayCheckPool.MaxMatchSteps);
            Assert.Equal(whole.Reproduced, judged.Proven);
            if (whole.Reproduced) Assert.Equal(whole.Score, judged.Score);
            else Assert.EndsWith(whole.Problem!, judged.Problem);
        }

        static byte[] Rescored(byte[] bytes)
        {
            var r = Replay.Read(bytes);
            var b = (byte[])bytes.Clone();
            // the score is the varint after the final checksum; one of its low bits flipped keeps its length
            b[b.Length - 4 - 1 - (r.Dealt < 128 ? 1 : 2) - (r.Level < 128 ? 1 : 2) - (r.Score < 128 ? 1 : r.Score < 16384 ? 2 : 3)] ^= 1;
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Kavdun.Engine.Checksums.Crc32(b.AsSpan(0, b.Length - 4)));
            return b;
        }
    }

    [Fact]
    public void A_check_told_to_stop_stops()
    {
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        Assert.Throws<OperationCanceledException>(() =>
            SubmittedReplay.Judge(PlayedMatches.ReplayOf(PlayedMatches.Score(0)), ReplayCheckPool.MaxMatchSteps, stop.Token));
    }
}
