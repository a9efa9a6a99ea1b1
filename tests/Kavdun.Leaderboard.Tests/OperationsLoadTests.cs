using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Xunit.Abstractions;
using System.Globalization;

namespace Kavdun.Leaderboard.Tests;

/// <summary>Stopping the service and copying its store while players keep coming.</summary>
[Trait("Category", "Redis")]
[Collection(LoadCollection.Name)]
public sealed class OperationsLoadTests(ITestOutputHelper output)
{
    // one install plays every match: a recorded match counts only for the install that sent it first
    private readonly string install = Secrets.NewKey();

    [Fact]
    public async Task SIGTERM_under_load_refuses_new_requests_answers_those_in_flight_keeps_every_acknowledged_submit_and_exits_0()
    {
        using var folder = new TempFolder();
        string store = "sqlite:" + Path.Combine(folder.Path, "leaderboard.db");
        using var server = new ServerProcess(store);
        await server.StartAsync();
        await ReplaysChecked(server.Address);

        // a submit whose body is half sent when the stop comes, so that it is in flight for the whole drain
        using var slowHttp = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
        using var slowClient = new LeaderboardClient(server.Address, TimeSpan.FromSeconds(10));
        var session = await slowClient.StartSessionAsync("Player", install);
        int score = PlayedMatches.Score(PlayedMatches.Count - 1);
        var body = new HeldBody(JsonSerializer.SerializeToUtf8Bytes(new Wire.SubmitRequest("10000slow", score, PlayedMatches.ReplayOf(score)), Wire.Json));
        var slow = slowHttp.SendAsync(new HttpRequestMessage(HttpMethod.Post, Wire.ScoresPath(1))
        {
            Content = body,
            Headers = { Authorization = new AuthenticationHeaderValue("Bearer", session.Token) },
        });
        await body.HalfSent.WaitAsync(TimeSpan.FromSeconds(10));

        var load = new PlayerLoad(server.Address, Soak.KillPlayers, install);
        using var stop = new CancellationTokenSource();
        var running = load.RunAsync(stop.Token, outages: true);
        int? exit;
        int acknowledgedAtStop;
        string refusal;
        double exitSeconds;
        try
        {
            await Flowing(load);
            acknowledgedAtStop = load.Acknowledged.Count;
            var clock = Stopwatch.StartNew();
            server.Terminate();
            refusal = await Refusal(server.Address, TimeSpan.FromSeconds(5));
            body.SendTheRest();
            var answer = await slow;
            Assert.True(answer.StatusCode == HttpStatusCode.OK, $"the submit in flight got {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
            exit = await server.WaitForExitAsync(TimeSpan.FromSeconds(15));
            exitSeconds = clock.Elapsed.TotalSeconds;
        }
        finally
        {
            body.SendTheRest();
            stop.Cancel();
            await running;
        }

        Assert.True(exit == 0, $"exit {exit?.ToString(CultureInfo.InvariantCulture) ?? "none within 15 s"}\n{server.Log}");
        Assert.True(load.Errors.IsEmpty, $"{load.Errors.Count} errors, the first: {load.Errors.FirstOrDefault()}\n{server.Log}");
        var missing = await load.MissingFrom(store);
        // the slow one's match is on the board: under it, or under a member of the load that sent it since
        await using (var reopened = await Server.LeaderboardServer.OpenStoreAsync(store))
            Assert.Single(await reopened.TopAsync(1, int.MaxValue, CancellationToken.None), e => e.Score == score);
        output.WriteLine($"SIGTERM under {Soak.KillPlayers} players: {acknowledgedAtStop:N0} submits acknowledged before it, " +
                         $"{load.Acknowledged.Count - acknowledgedAtStop:N0} in flight and acknowledged after it; a new request found {refusal}; " +
                         $"exit 0 after {exitSeconds:F1} s; {missing.Count} missing");
        Assert.True(acknowledgedAtStop > 0);
        Assert.Empty(missing);
    }

    [Fact]
    public async Task A_backup_taken_under_load_restores_into_a_new_service_holding_every_submit_acknowledged_before_it_began()
    {
        using var folder = new TempFolder();
        string live = Path.Combine(folder.Path, "live.db");
        string backup = Path.Combine(folder.Path, "backups", "leaderboard.db");
        string restored = Path.Combine(folder.Path, "restored", "leaderboard.db");
        using var server = new ServerProcess("sqlite:" + live);
        await server.StartAsync();
        await ReplaysChecked(server.Address);
        var load = new PlayerLoad(server.Address, Soak.KillPlayers, install);
        using var stop = new CancellationTokenSource();
        var running = load.RunAsync(stop.Token);
        (string Member, int Score, TimeSpan Sent, TimeSpan At)[] before;
        int acknowledgedAfterBackup;
        (int Exit, string Output) backedUp;
        var clock = new Stopwatch();
        try
        {
            await Flowing(load);
            before = load.Acknowledged.ToArray();
            clock.Start();
            backedUp = await OperationsTests.StoreCommand("--store", "sqlite:" + live, "--backup-to", backup);
            clock.Stop();
            int atBackupEnd = load.Acknowledged.Count;
            await Task.Delay(TimeSpan.FromSeconds(1));
            acknowledgedAfterBackup = load.Acknowledged.Count - atBackupEnd;
        }
        finally
        {
            stop.Cancel();
            await running;
        }
        server.Kill();
        Assert.True(backedUp.Exit == 0, backedUp.Output);
        Assert.True(load.Errors.IsEmpty, $"{load.Errors.Count} errors, the first: {load.Errors.FirstOrDefault()}\n{server.Log}");
        Assert.NotEmpty(before);
        // the writer was never held up for long: records went on coming in
        Assert.True(acknowledgedAfterBackup > 0);

        var restoredBy = await OperationsTests.StoreCommand("--store", "sqlite:" + restored, "--restore-from", backup);
        Assert.True(restoredBy.Exit == 0, restoredBy.Output);
        using var again = new ServerProcess("sqlite:" + restored);
        await again.StartAsync();
        using var client = new LeaderboardClient(again.Address, TimeSpan.FromSeconds(10));
        // every match the players sent, each in its one row
        var restoredTop = await client.GetScoresAsync(1, Rules.MaxCount);
        Assert.Equal(PlayedMatches.Count, restoredTop.Count);
        var missing = PlayerLoad.Lost(before, restoredTop);
        // and it takes new records on top of the old ones
        var session = await client.StartSessionAsync("Player", install);
        int top = PlayedMatches.Score(PlayedMatches.Count - 1);
        await client.SubmitScoreAsync(session.Token, 1, "10000new", top, PlayedMatches.ReplayOf(top));
        again.Kill();

        await using var reopened = await Server.LeaderboardServer.OpenStoreAsync("sqlite:" + restored);
        var held = (await reopened.TopAsync(1, int.MaxValue, CancellationToken.None)).ToDictionary(e => e.MemberId, e => e.Score);
        output.WriteLine($"backup under {Soak.KillPlayers} players in {clock.Elapsed.TotalMilliseconds:F0} ms: {backedUp.Output.Trim()}; " +
                         $"{before.Length:N0} acknowledged before it began, {acknowledgedAfterBackup:N0} in the second after it, " +
                         $"{load.Acknowledged.Count:N0} in all; {missing.Count} missing from the restored store");
        Assert.Empty(missing);
        Assert.Contains("10000new", held.Keys);
    }

    /// <summary>Has the service re-play every played match once, with all the time it needs, so that no player of
    /// the load waits for a first re-play on a busy machine: what the players then wait for is the store.</summary>
    private async Task ReplaysChecked(Uri address)
    {
        using var client = new LeaderboardClient(address, TimeSpan.FromSeconds(120));
        var session = await client.StartSessionAsync("Player", install);
        await Task.WhenAll(PlayedMatches.Scores.Select((score, n) =>
            client.SubmitScoreAsync(session.Token, 1, $"10000warm{n}", score, PlayedMatches.ReplayOf(score))));
    }

    /// <summary>Waits for the records to flow in, and then for as long again as a load test's round.</summary>
    private static async Task Flowing(PlayerLoad load)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (load.Acknowledged.Count < 100)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{load.Acknowledged.Count} submits acknowledged in 60 s; the first error: {load.Errors.FirstOrDefault()}");
            await Task.Delay(20);
        }
        await Task.Delay(Soak.BetweenKills);
    }

    /// <summary>What a new connection gets once the stop has begun: none at all, or a 503. Fails when the service
    /// goes on answering past <paramref name="within"/>.</summary>
    private static async Task<string> Refusal(Uri address, TimeSpan within)
    {
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline)
        {
            // a client of its own each time, so that no connection kept alive from before is used
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
            try
            {
                var answer = await http.GetAsync(Wire.HealthPath);
                if (answer.StatusCode == HttpStatusCode.ServiceUnavailable) return "503";
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            }
            catch (HttpRequestException e)
            {
                return "no service (" + (e.HttpRequestError == HttpRequestError.ConnectionError ? "connection refused" : e.HttpRequestError.ToString()) + ")";
            }
            await Task.Delay(10);
        }
        throw new Xunit.Sdk.XunitException($"the service still answered {within.TotalSeconds} s after SIGTERM");
    }

    /// <summary>A request body sent in two halves: the second only once <see cref="SendTheRest"/> is called.</summary>
    private sealed class HeldBody : HttpContent
    {
        private readonly byte[] bytes;
        private readonly TaskCompletionSource halfSent = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource rest = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public HeldBody(byte[] bytes)
        {
            this.bytes = bytes;
            Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        public Task HalfSent => halfSent.Task;

        public void SendTheRest() => rest.TrySetResult();

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            int half = bytes.Length / 2;
            await stream.WriteAsync(bytes.AsMemory(0, half));
            await stream.FlushAsync();
            halfSent.TrySetResult();
            await rest.Task;
            await stream.WriteAsync(bytes.AsMemory(half));
        }

        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }
}
