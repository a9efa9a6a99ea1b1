using System.Diagnostics;
using Kavdun.Desktop;
using Kavdun.Engine;
using Kavdun.Engine.Raylib;
using Kavdun.Game;

namespace Kavdun.Bench.Window;

/// <summary>
/// The title in a window, paced as a player's is, while the offline ranking checks a replay (--replay, a file):
/// first a stretch of frames with nothing else going on, then the frames that run while the check re-plays the
/// match on its own thread. Every frame interval of both is kept; the check must not stretch any of them.
/// </summary>
public static class RankingCheck
{
    public static int Run(Options o)
    {
        var bytes = File.ReadAllBytes(o.Text("replay", ""));
        double quietSeconds = o.Int("quiet-seconds", 2);
        using var game = new WindowGame(o.Int("width", 1080), o.Int("height", 1920), paced: true, w => new RaylibInput(w));
        var world = game.World;
        var timed = game.Timed;
        world.LoadScene(KavdunGame.BootScene);

        var clock = Stopwatch.StartNew();
        double last = 0;
        void Frame()
        {
            double now = clock.Elapsed.TotalSeconds;
            world.RunFrame(Math.Min(now - last, 0.25));
            last = now;
        }
        // the boot's 200 steps, and a moment of the title for the first frames' work to settle
        while (world.CurrentSceneName != KavdunGame.TitleScene || clock.Elapsed.TotalSeconds < 6) Frame();

        var quiet = new Samples(4000);
        timed.IntervalMs = quiet;
        double quietFrom = clock.Elapsed.TotalSeconds;
        while (clock.Elapsed.TotalSeconds - quietFrom < quietSeconds) Frame();

        var during = new Samples(20000);
        timed.IntervalMs = during;
        double checkFrom = clock.Elapsed.TotalSeconds;
        var check = new OfflineReplayCheck().ScoreOfAsync(bytes, "", CancellationToken.None);
        while (!check.IsCompleted) Frame();
        double checkSeconds = clock.Elapsed.TotalSeconds - checkFrom;
        // the frame in which the answer came ends the stretch
        Frame();
        timed.IntervalMs = null;
        var proven = check.GetAwaiter().GetResult();

        double budget = game.Backend.FrameCap > 0 ? 1000.0 / game.Backend.FrameCap : 1000.0 / 60;
        new ResultLine()
            .Add("budget-ms", budget)
            .Add("quiet-frames", quiet.Count)
            .Add("quiet-median-ms", quiet.Median)
            .Add("quiet-max-ms", quiet.Max)
            .Add("check-ms", checkSeconds * 1000)
            .Add("check-frames", during.Count)
            .Add("check-median-ms", during.Median)
            .Add("check-p99-ms", during.Percentile(0.99))
            .Add("check-max-ms", during.Max)
            .Add("over-twice-budget", during.CountOver(2 * budget))
            .Add("score", proven.Score)
            .Print();
        return 0;
    }
}
