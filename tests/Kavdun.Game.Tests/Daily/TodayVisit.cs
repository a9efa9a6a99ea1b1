using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Online;
using Kavdun.Game.Tests.Title;
using Kavdun.Testing;

namespace Kavdun.Game.Tests.Daily;

/// <summary>A wall clock a test sets by hand.</summary>
internal sealed class SetClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A returning player on the title with a clock of the test's, a recorder, and a scripted ranking (or none),
/// a press away from the Today page and the day's match.</summary>
internal sealed class TodayVisit
{
    public readonly TitleHost Title;
    public readonly SetClock Clock;
    public readonly MatchRecorder Recorder;
    public readonly ScriptedLeaderboard? Service;

    private TodayVisit(TitleHost title, SetClock clock, MatchRecorder recorder, ScriptedLeaderboard? service)
    {
        Title = title;
        Clock = clock;
        Recorder = recorder;
        Service = service;
    }

    public static TodayVisit Start(DateTimeOffset now, Action<ScriptedLeaderboard>? script = null, bool online = true,
        MemoryPreferenceStore? prefs = null, bool replays = false, IReplayLibrary? library = null)
    {
        var clock = new SetClock(now);
        ScriptedLeaderboard? service = null;
        MatchRecorder? recorder = null;
        prefs ??= RankingVisit.Player(12345, "Ana");
        var title = TitleHost.Start(prefs, host =>
        {
            host.World.Platform.Clock = clock;
            recorder = new MatchRecorder(host.World);
            if (library != null || replays) host.World.Platform.SetService<IReplayLibrary>(library ?? new NoReplays());
            if (!online) return;
            service = new ScriptedLeaderboard(host.World.Platform.MainLoop);
            script?.Invoke(service);
            host.World.Platform.SetService<ILeaderboardService>(service);
        });
        return new TodayVisit(title, clock, recorder!, service);
    }

    public HeadlessHost Host => Title.Host;
    public ScriptedLeaderboard Online => Service ?? throw new InvalidOperationException("offline visit");
    public TodayPage Page => Host.Get<TodayPage>(ObjectNames.MainMenu);
    public SceneObject TodayButton => Title.Menu.startButton.FindChild("todayButton")!;

    /// <summary>Presses "Today" and lets the ranking's answers come in.</summary>
    public TodayPage Open()
    {
        Title.Click(TodayButton);
        Host.Frame();
        return Page;
    }

    /// <summary>Presses the page's play button; the match scene is up after the frame.</summary>
    public void Play()
    {
        Title.Click(Page.page.FindChild("card")!, "play");
        Host.Frame();
        Assert.NotNull(Host.Find(ObjectNames.GameControl));
    }

    /// <summary>Plays the match with the bots' careful finger through the tutorial's stops, then lets it run until
    /// its game-over result (pieces pile up and fill the top row).</summary>
    public void PlayToTheEnd(Action<int>? everyStep = null)
    {
        int step = 0;
        new BotMatch(Host, 7, playingSteps: 300) { Stepped = _ => everyStep?.Invoke(++step) }.Play();
        while (Host.Control().gameOver < MatchTiming.Result)
        {
            if (++step > 40_000) throw new InvalidOperationException("the match did not end");
            everyStep?.Invoke(step);
            Host.Step();
        }
        // the recorder hands the match over at the end of that frame; the answers come on the next
        Host.Frame();
        Host.Frame();
    }
}
