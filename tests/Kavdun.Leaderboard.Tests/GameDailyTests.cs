using System.Diagnostics;
using Kavdun.Desktop;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Leaderboard.Server;

namespace Kavdun.Leaderboard.Tests;

/// <summary>
/// The day's match from the title to the day's board: the game in a headless host, the desktop's leaderboard and
/// the web service on loopback, both going by one clock that the match's steps move on, as a wall clock would.
/// </summary>
public sealed class GameDailyTests : IAsyncLifetime
{
    private static readonly DateOnly Day = DailyMatches.Day;
    private readonly TestClock clock = new(new DateTimeOffset(Day.ToDateTime(new TimeOnly(10, 0)), TimeSpan.Zero));
    private Microsoft.AspNetCore.Builder.WebApplication app = null!;
    private Uri address = null!;

    public async Task InitializeAsync()
    {
        var db = Path.Combine(Directory.CreateTempSubdirectory("kavdun-daily-").FullName, "leaderboard.db");
        app = await LeaderboardServer.CreateAsync(new ServerSettings
        {
            Listen = "http://127.0.0.1:0",
            Store = "sqlite:" + db,
            PerAddress = 10_000,
            PerSession = 10_000,
            SessionsPerAddress = 10_000,
            Clock = clock,
        }, quiet: true);
        await app.StartAsync();
        address = LeaderboardServer.Address(app);
    }

    public async Task DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private sealed class Player(HeadlessHost host, DesktopLeaderboard desktop) : IDisposable
    {
        public readonly HeadlessHost Host = host;
        public TodayPage Page => Host.Get<TodayPage>(ObjectNames.MainMenu);

        public void FramesUntil(Func<bool> done, string what)
        {
            var deadline = Stopwatch.StartNew();
            while (!done())
            {
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), what);
                Thread.Sleep(5);
                Host.Frame();
            }
        }

        public void Dispose() => desktop.Dispose();
    }

    private Player Start()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("firstPlay", 0);
        prefs.SetInt("LAnguage", Texts.English);
        prefs.SetString("playerName", "Ana");
        prefs.SetInt("secretID", 12345);
        var host = new HeadlessHost(1, prefs);
        host.World.Platform.Clock = clock;
        KavdunGame.Register(host.World, new GameOptions());
        _ = new MatchRecorder(host.World);
        host.Load(KavdunGame.BootScene);
        var desktop = new DesktopLeaderboard(new LeaderboardClient(address, TimeSpan.FromSeconds(30)), prefs,
            host.World.Platform.MainLoop, host.Log, TimeSpan.FromSeconds(30));
        host.World.Platform.SetService<ILeaderboardService>(desktop);
        host.Step(202);
        Assert.Equal(KavdunGame.TitleScene, host.World.CurrentSceneName);
        return new Player(host, desktop);
    }

    /// <summary>Opens the Today page, waits for what the try is, and plays it to its end with the bots' finger, the
    /// clock moving on a step's time each step.</summary>
    private static (DailyTry Try, int Score) PlayTheDay(Player player, TestClock clock)
    {
        player.Page.Open();
        player.FramesUntil(() => player.Page.nextTry != null, "the page never heard what the try is");
        var kind = player.Page.nextTry!.Value;
        player.Page.Play();
        player.Host.Frame();
        var host = player.Host;
        var control = host.Get<_scr_gameControl>(ObjectNames.GameControl);
        void Tick() => clock.Advance(TimeSpan.FromMicroseconds(World.FixedStepMicros));
        new BotMatch(host, 3, playingSteps: 600) { Stepped = _ => Tick() }.Play();
        while (control.gameOver < MatchTiming.Result)
        {
            Tick();
            host.Step();
        }
        return (kind, control.score);
    }

    [Fact]
    public async Task The_ranked_try_reaches_the_day_s_board_with_its_ticket_and_the_next_try_is_practice_and_stays_home()
    {
        using var player = Start();
        var (first, score) = PlayTheDay(player, clock);
        Assert.Equal(DailyTry.Ranked, first);
        Assert.True(score > 0);

        using var client = new LeaderboardClient(address, TimeSpan.FromSeconds(10));
        var deadline = Stopwatch.StartNew();
        LeaderboardEntry? entry;
        while ((entry = await client.GetDailyEntryAsync(Day, "12345Ana")) == null)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "the ranked try never reached the day's board");
            player.Host.Frame();
            await Task.Delay(20);
        }
        Assert.Equal(new LeaderboardEntry(1, "12345Ana", score), entry);

        // back on the title the page knows the try is played, shows the board with the player's row, and the
        // next try is practice: played, and never sent
        player.Host.Load(KavdunGame.TitleScene);
        player.Host.Frame();
        var (second, _) = PlayTheDay(player, clock);
        Assert.Equal(DailyTry.PracticeUsed, second);
        player.Host.Frame(30);
        Assert.Equal([new LeaderboardEntry(1, "12345Ana", score)], await client.GetDailyScoresAsync(Day, 100));
        Assert.DoesNotContain(player.Host.Log.Lines, l => l.Contains("daily submit", StringComparison.Ordinal));
        Assert.Single(player.Host.Log.Lines, l => l.Contains("is on the day's board", StringComparison.Ordinal));
    }
}
