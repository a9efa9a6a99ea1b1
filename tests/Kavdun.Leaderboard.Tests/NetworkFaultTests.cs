using System.Diagnostics;
using Kavdun.Desktop;
using Kavdun.Engine;

namespace Kavdun.Leaderboard.Tests;

/// <summary>
/// A leaderboard address that lets the game down, in every way <see cref="Fault"/> lists: each request ends as a
/// failure within the timeout, the game's client never throws anything but its own refusal, and the game's thread
/// neither waits nor hears of it anywhere but through the main loop.
/// </summary>
[Trait("Category", "Unit")]
public sealed class NetworkFaultTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(1);
    // the timeout, and time enough on a busy machine for the failure to come back
    private static readonly TimeSpan Within = Timeout + TimeSpan.FromSeconds(3);

    public static TheoryData<Fault> Faults() => new(Enum.GetValues<Fault>());

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Every_request_to_a_faulty_address_is_refused_as_unavailable_within_the_timeout(Fault fault)
    {
        using var server = new FaultyServer(fault, slowBy: Timeout * 3);
        using var client = new LeaderboardClient(server.Address, Timeout);
        var clock = Stopwatch.StartNew();
        Task[] requests =
        [
            client.StartSessionAsync("Player", Secrets.NewKey()),
            client.SubmitScoreAsync("t0ken", 1, "12345ana", 10, [1]),
            client.GetScoresAsync(1, 100),
        ];
        foreach (var request in requests)
        {
            var e = await Assert.ThrowsAsync<LeaderboardException>(() => request);
            Assert.Equal(Refusal.Unavailable, e.Refusal);
            Assert.False(string.IsNullOrWhiteSpace(e.Message));
        }
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, Within);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_games_service_answers_every_request_with_a_failure_on_the_main_loop_and_never_holds_a_frame(Fault fault)
    {
        using var server = new FaultyServer(fault, slowBy: Timeout * 3);
        var log = new MemoryDevLog();
        var world = new World(new Platform { Log = log, Preferences = new MemoryPreferenceStore() });
        // the client's own timeout is far off: the service's must be the one that ends a slow request
        using var service = new DesktopLeaderboard(new LeaderboardClient(server.Address, TimeSpan.FromSeconds(60)),
            world.Platform.Preferences, world.Platform.MainLoop, log, Timeout);
        int main = Environment.CurrentManagedThreadId;
        var answers = new List<string>();
        string Where() => Environment.CurrentManagedThreadId == main ? "main" : "elsewhere";

        var clock = Stopwatch.StartNew();
        service.StartSession("Player", ok => answers.Add($"session {ok} {Where()}"));
        service.SubmitScore(1, "12345ana", 10, ok => answers.Add($"submit {ok} {Where()}"));
        service.GetScores(1, 100, (ok, entries) => answers.Add($"list {ok} {entries.Count} {Where()}"));
        var calls = clock.Elapsed;

        var longestFrame = TimeSpan.Zero;
        while (answers.Count < 3 && clock.Elapsed < Within)
        {
            Thread.Sleep(5);
            var frame = Stopwatch.StartNew();
            world.RunFrame(1 / 60.0);
            if (frame.Elapsed > longestFrame) longestFrame = frame.Elapsed;
        }

        Assert.Equal(["list False 0 main", "session False main", "submit False main"], answers.Order());
        // waiting on the network in a call or in a frame would take about the timeout
        Assert.InRange(calls, TimeSpan.Zero, Timeout / 2);
        Assert.InRange(longestFrame, TimeSpan.Zero, Timeout / 2);
        Assert.Contains(log.Lines, l => l.StartsWith("leaderboard: get scores", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_answer_that_never_ends_is_cut_off_at_the_answer_limit_not_held_in_memory_until_the_timeout()
    {
        using var server = new FaultyServer(Fault.Endless, TimeSpan.Zero);
        using var client = new LeaderboardClient(server.Address, TimeSpan.FromSeconds(60));
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => client.GetScoresAsync(1, 100));
        Assert.Equal(Refusal.Unavailable, e.Refusal);
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(30));
        // unbounded, the client would have buffered gigabytes first
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 256L << 20);
    }

    [Theory]
    [InlineData("two words")]
    [InlineData("line\r\nX-Injected: 1")]
    [InlineData("caf\u00e9")]
    public async Task A_session_token_that_could_not_go_in_a_header_is_refused_without_being_sent(string token)
    {
        // were it sent, a silent server would make this a timeout
        using var server = new FaultyServer(Fault.Silent, TimeSpan.Zero);
        using var client = new LeaderboardClient(server.Address, TimeSpan.FromSeconds(30));
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => client.SubmitScoreAsync(token, 1, "12345ana", 10, [1]));
        Assert.Equal(Refusal.NoSession, e.Refusal);
        Assert.Equal(0, server.Requests);
    }
}
