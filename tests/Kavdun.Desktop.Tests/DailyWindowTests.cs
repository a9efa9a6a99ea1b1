using System.Globalization;
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Leaderboard;
using Kavdun.Leaderboard.Server;
using Kavdun.Testing;

namespace Kavdun.Desktop.Tests;

/// <summary>The day's match in the real program and window: the title's Today button, the page, and a try started
/// from it, in two programs run on the same day.</summary>
public sealed class DailyWindowTests
{
    internal const int W = 540, H = 960;
    internal static readonly DateOnly Day = new(2027, 1, 4);
    // the Today button under play, and the page's play button near the head of its card; the match runs long
    // enough for the dispenser to deal up to its first tutorial stop
    internal static readonly Vector2 TodayButton = new(0f, -472f), PagePlay = new(0f, 580f);
    private const int MatchSteps = 700, ComparedSteps = 600;

    [Fact]
    public void TwoProgramsOnTheSameDayPlayTheDaysMatchFromTheSameSeedAndDealTheSamePieces()
    {
        // the window is pressed with real X events
        _ = Tools.Require("xdotool", "xdotool");
        var first = PlayTheDay("first");
        var second = PlayTheDay("second");

        Assert.Equal(DailySeed.For(Day), first.Seed);
        Assert.Equal(first.Seed, second.Seed);
        // nobody touches the board, so the dispenser deals up to the tutorial's first stop and waits there
        var dealtFirst = Dealt(first, ComparedSteps);
        Assert.True(dealtFirst.Count >= 3, $"only {dealtFirst.Count} pieces dealt in {ComparedSteps} steps");
        Assert.Equal(dealtFirst, Dealt(second, ComparedSteps));
        // and the boards each program saw as it played, step after step, are the same
        int checks = ComparedSteps / Replay.ChecksumInterval;
        Assert.Equal(first.Checksums.Take(checks), second.Checksums.Take(checks));
        Assert.Equal(checks, first.Checksums.Take(checks).Count());
        // and another day deals otherwise
        Assert.NotEqual(DailySeed.For(Day.AddDays(1)), first.Seed);
    }

    [Fact]
    public async Task AgainstTheRealServiceTheFirstTryIsRankedAndReachesTheDaysBoardAndTheNextIsPractice()
    {
        _ = Tools.Require("xdotool", "xdotool");
        // the service's wall clock on the same day as the program's, running as fast as the real one
        await using var server = await RunningServer.StartAsync(s => s with { Clock = DevelopmentDay.Clock(_ => DailySeed.Key(Day)) });
        var address = server.Address;
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var (game, trace, window) = StartOnTheDay(run, x, ["--leaderboard", address.ToString(), "--end-match-after", "300"]);

        window.Click(TodayButton);
        WaitForText(trace, "Ranked: your one try of the day");
        Thread.Sleep(300);
        window.Shot("daily-ranked-page");
        window.Click(PagePlay);
        trace.WaitForScene(KavdunGame.GameplayScene, "the match");

        using var client = new LeaderboardClient(address, TimeSpan.FromSeconds(10));
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(90);
        LeaderboardEntry? entry;
        while ((entry = await client.GetDailyEntryAsync(Day, "54321Mika")) == null)
        {
            Assert.True(DateTime.UtcNow < until, "the ranked try never reached the day's board");
            await Task.Delay(200);
        }
        Assert.Equal(1, entry.Rank);

        // from the game-over panel back to the title, and the page again: the try is used, the row is there
        Thread.Sleep(500);
        window.Key("Escape");
        trace.WaitForScene(KavdunGame.TitleScene, "the title again", visit: 2);
        Thread.Sleep(500);
        window.Click(TodayButton);
        WaitForText(trace, "Practice: today's ranked try is used");
        WaitForText(trace, "Mika");
        Thread.Sleep(300);
        window.Shot("daily-used-page");
        window.Close();
        Assert.Equal(0, run.WaitForExit());
        Assert.Equal([entry], await client.GetDailyScoresAsync(Day, 100));
    }

    /// <summary>The program on <see cref="Day"/> for a player with a nickname, on its title; with
    /// <paramref name="installKey"/>, the install that key is, as the program keeps it.</summary>
    internal static (System.Diagnostics.Process Game, TraceTail Trace, PlayerWindow Window) StartOnTheDay(GameRun run, XvfbServer x,
        string[] more, string? installKey = null)
    {
        var prefs = Path.Combine(run.Folder, "prefs.json");
        var install = installKey != null ? $", \"{DesktopLeaderboard.InstallKeyPreference}\": \"{installKey}\", \"{DesktopLeaderboard.InstallKeyPlayerPreference}\": 54321" : "";
        File.WriteAllText(prefs, "{\"LAnguage\": 4, \"firstPlay\": 0, \"playerName\": \"Mika\", \"secretID\": 54321" + install + "}\n");
        var replays = Path.Combine(run.Folder, "replays");
        var game = run.StartProgram(ChildProcess.DotnetHost(), x.Display, psi => psi.Environment[DevelopmentDay.Variable] = DailySeed.Key(Day),
            [GameRun.ProgramPath, "--trace", run.TracePath, "--trace-texts", "--prefs", prefs, "--replays", replays,
            "--width", W.ToString(CultureInfo.InvariantCulture), "--height", H.ToString(CultureInfo.InvariantCulture),
            "--max-frames", "100000", .. more]);
        var trace = new TraceTail(run, () => game.HasExited);
        trace.WaitForScene(KavdunGame.TitleScene, "the title");
        return (game, trace, new PlayerWindow(x.Display, run, trace, W, H));
    }

    /// <summary>Starts the program on <see cref="Day"/> for a player with a nickname, presses Today, looks at the
    /// page, presses play and lets the match run its steps; gives the match as the program kept it.</summary>
    private static Replay PlayTheDay(string name)
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var (game, trace, window) = StartOnTheDay(run, x, ["--end-match-after", MatchSteps.ToString(CultureInfo.InvariantCulture)]);
        var replays = Path.Combine(run.Folder, "replays");
        WaitForText(trace, "Today");
        Thread.Sleep(400);
        var title = window.Shot($"daily-title-{name}");
        Assert.True(Shows(title, window, TodayButton + new Vector2(-150f, 0f), PaletteData.Create()[ButtonStyle.Rose]), "the Today button in its colour under play");

        window.Click(TodayButton);
        // the program keeps its ranking on this computer, which has no day's board: the try is practice
        WaitForText(trace, "Today  2027-01-04");
        WaitForText(trace, "Practice: offline");
        Thread.Sleep(300);
        var page = window.Shot($"daily-page-{name}");
        Assert.True(Shows(page, window, PagePlay + new Vector2(-140f, 0f), PaletteData.Create()[ButtonStyle.Sky]), "the page's play button");

        window.Click(PagePlay);
        trace.WaitForScene(KavdunGame.GameplayScene, "the match");
        var kept = WaitForKeptMatch(replays, game);
        window.Close();
        Assert.Equal(0, run.WaitForExit());
        Assert.True(Replay.TryRead(File.ReadAllBytes(kept), out var replay, out var error), error);
        return replay!;
    }

    private static string WaitForKeptMatch(string folder, System.Diagnostics.Process game)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < until && !game.HasExited)
        {
            if (Directory.Exists(folder) && Directory.GetFiles(folder, "match-*.kvr").FirstOrDefault() is { } path) return path;
            Thread.Sleep(100);
        }
        throw new TimeoutException("the day's match was never kept");
    }

    /// <summary>Every piece dealt in the first steps of the replayed match, as the dispenser made it: its number,
    /// column, colour and shape.</summary>
    private static List<string> Dealt(Replay replay, int steps)
    {
        var playback = new ReplayPlayback(replay);
        var world = new World(new Platform { Input = playback }) { Draws = false };
        KavdunGame.Register(world);
        playback.Begin(world);
        long start = world.FixedStepCount;
        var seen = new SortedDictionary<int, string>();
        while (world.FixedStepCount - start < steps && playback.RunFrame())
            foreach (var piece in world.FindAllWithTag("_tag_piece"))
                if (piece.Get<_scr_pieceMovement>() is { } m && !seen.ContainsKey(m.ID))
                    seen[m.ID] = string.Create(CultureInfo.InvariantCulture,
                        $"{m.ID}: x={piece.Position.X} colour={MatchHost.Slot(BoardReading.Colour(piece))} shape={piece.Get<_scr_pieceSprite>()!.sprite.Get<SpriteRenderer>()!.Sprite?.Name}");
        return seen.Values.ToList();
    }

    internal static string WaitForText(TraceTail trace, string value) =>
        trace.WaitFor(l => l.LastOrDefault(s => s.StartsWith("text ", StringComparison.Ordinal) && GameRun.Field(s, "value") == value),
            TimeSpan.FromSeconds(30), $"the text '{value}'");

    private static bool Shows(RgbImage shot, PlayerWindow window, Vector2 canvas, Color colour)
    {
        var at = window.Screen(canvas);
        for (int dx = -4; dx <= 4; dx++)
        for (int dy = -4; dy <= 4; dy++)
        {
            var (r, g, b) = shot[(int)at.X + dx, (int)at.Y + dy];
            if (Math.Abs(r - colour.R * 255f) < 3 && Math.Abs(g - colour.G * 255f) < 3 && Math.Abs(b - colour.B * 255f) < 3) return true;
        }
        return false;
    }
}
