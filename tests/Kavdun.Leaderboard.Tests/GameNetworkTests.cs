using System.Diagnostics;
using Kavdun.Desktop;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Leaderboard.Tests;

/// <summary>
/// The game itself, in the headless host, on the title scene with the desktop's leaderboard service pointed at an
/// address that lets it down: the ranking page shows its error notice, no frame waits on the network, and answers
/// that come in after the player has left the title change nothing.
/// </summary>
[Trait("Category", "Unit")]
public sealed class GameNetworkTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(1);

    // the game's state is the process's: the played matches are all recorded before a game runs here
    public GameNetworkTests() => _ = PlayedMatches.Count;

    /// <summary>Hears each answer the service hands to the game, on the main loop, before the game does.</summary>
    private sealed class Witness(ILeaderboardService inner) : ILeaderboardService
    {
        public readonly List<bool> Answers = new();

        public void StartSession(string playerIdentifier, Action<bool> answered) =>
            inner.StartSession(playerIdentifier, ok => { Answers.Add(ok); answered(ok); });

        public void SubmitScore(int leaderboardId, string memberId, int score, Action<bool> answered) =>
            inner.SubmitScore(leaderboardId, memberId, score, ok => { Answers.Add(ok); answered(ok); });

        public void GetScores(int leaderboardId, int count, Action<bool, IReadOnlyList<LeaderboardEntry>> answered) =>
            inner.GetScores(leaderboardId, count, (ok, entries) => { Answers.Add(ok); answered(ok, entries); });

        public void GetDailyTicket(DateOnly day, Action<bool, DailyTicket?> answered) =>
            inner.GetDailyTicket(day, (ok, ticket) => { Answers.Add(ok); answered(ok, ticket); });

        public void SubmitDaily(DateOnly day, string ticket, string memberId, int score, byte[] replay, Action<bool> answered) =>
            inner.SubmitDaily(day, ticket, memberId, score, replay, ok => { Answers.Add(ok); answered(ok); });

        public void GetDailyScores(DateOnly day, int count, Action<bool, IReadOnlyList<LeaderboardEntry>> answered) =>
            inner.GetDailyScores(day, count, (ok, entries) => { Answers.Add(ok); answered(ok, entries); });

        public void GetDailyEntry(DateOnly day, string memberId, Action<bool, LeaderboardEntry?> answered) =>
            inner.GetDailyEntry(day, memberId, (ok, entry) => { Answers.Add(ok); answered(ok, entry); });

        public void GetMyDays(int days, Action<bool, IReadOnlyList<DailyResult>> answered) =>
            inner.GetMyDays(days, (ok, list) => { Answers.Add(ok); answered(ok, list); });
    }

    private sealed class Visit(HeadlessHost host, Witness service, DesktopLeaderboard desktop) : IDisposable
    {
        public readonly HeadlessHost Host = host;
        public readonly Witness Service = service;
        public TimeSpan LongestFrame { get; private set; }

        public _scr_tittleScreenMenu Menu => Host.Get<_scr_tittleScreenMenu>(ObjectNames.MainMenu);
        public _scr_leaderboard Leaderboard => Host.Get<_scr_leaderboard>(ObjectNames.Leaderboard);

        /// <summary>A returning player with a best score, so the title sends a session and a submit at once.</summary>
        public static Visit Start(Uri server, TimeSpan timeout)
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt("firstPlay", 0);
            prefs.SetInt("LAnguage", Texts.English);
            prefs.SetString("playerName", "Ana");
            prefs.SetInt("highScore", 300);
            prefs.SetInt("secretID", 12345);
            var host = new HeadlessHost(1, prefs);
            KavdunGame.Register(host.World, new GameOptions());
            host.Load(KavdunGame.BootScene);
            // the client's own timeout is far off: the service's is the one the game relies on
            var desktop = new DesktopLeaderboard(new LeaderboardClient(server, TimeSpan.FromSeconds(60)), prefs,
                host.World.Platform.MainLoop, host.Log, timeout);
            var witness = new Witness(desktop);
            host.World.Platform.SetService<ILeaderboardService>(witness);
            host.Step(201);
            host.Step();
            Assert.Equal(KavdunGame.TitleScene, host.World.CurrentSceneName);
            return new Visit(host, witness, desktop);
        }

        public void OpenRanking()
        {
            Host.ClickCanvas(Menu.rankButton.Get<UiRect>()!.Center);
            Host.Frame();
        }

        /// <summary>Frames as the window would run them, until <paramref name="done"/> or a few seconds; the
        /// longest of them is kept, since these are the frames that run while an answer is on its way.</summary>
        public void FramesUntil(Func<bool> done)
        {
            var deadline = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(5), "the answers did not reach the game");
                Thread.Sleep(5);
                var frame = Stopwatch.StartNew();
                Host.Frame();
                if (frame.Elapsed > LongestFrame) LongestFrame = frame.Elapsed;
            }
        }

        public void Dispose() => desktop.Dispose();
    }

    [Theory]
    [InlineData(Fault.Down)]
    [InlineData(Fault.Slow)]
    [InlineData(Fault.NotHttp)]
    [InlineData(Fault.GarbageJson)]
    [InlineData(Fault.CutInBody)]
    [InlineData(Fault.Reset)]
    public void The_ranking_page_shows_its_error_notice_and_no_frame_waits_on_the_network(Fault fault)
    {
        using var server = new FaultyServer(fault, slowBy: Timeout * 3);
        using var visit = Visit.Start(server.Address, Timeout);
        visit.OpenRanking();
        visit.FramesUntil(() => visit.Service.Answers.Count == 3);

        var board = visit.Leaderboard;
        Assert.Equal([false, false, false], visit.Service.Answers);
        Assert.True(board.error.ActiveInHierarchy);
        Assert.False(board.loading.ActiveSelf);
        Assert.Equal(0, board.done);
        var players = visit.Host.World.Objects.Single(o => o.Name == ObjectNames.Players);
        Assert.DoesNotContain(players.Children, row => row.IsAlive());
        // a frame that waited on the network would have taken about the timeout
        Assert.InRange(visit.LongestFrame, TimeSpan.Zero, Timeout / 2);
    }

    [Fact]
    public void Answers_that_come_in_after_the_title_is_left_are_dropped()
    {
        using var server = new FaultyServer(Fault.Slow, slowBy: TimeSpan.FromMinutes(5));
        // answers held by the server, not timed out by the service
        using var visit = Visit.Start(server.Address, TimeSpan.FromSeconds(30));
        visit.OpenRanking();
        // the session and the list; the submit waits for the session's token
        visit.FramesUntil(() => server.Requests == 2);

        visit.Menu.StartGame();
        visit.Host.Frame();
        Assert.Equal(KavdunGame.GameplayScene, visit.Host.World.CurrentSceneName);
        // good answers, all three, now that nobody is there to show them
        server.Release();
        visit.FramesUntil(() => visit.Service.Answers.Count == 3);
        visit.Host.Frame(10);

        Assert.Equal([true, true, true], visit.Service.Answers);
        Assert.Null(visit.Host.Find(ObjectNames.Players));
        Assert.DoesNotContain(visit.Host.World.Objects, o => o.Get<_scr_rank>() != null);
        Assert.DoesNotContain("Success!", visit.Host.Log.Lines);
        Assert.InRange(visit.LongestFrame, TimeSpan.Zero, Timeout / 2);
    }
}
