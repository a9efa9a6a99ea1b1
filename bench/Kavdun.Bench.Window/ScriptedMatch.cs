using System.Diagnostics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Bench.Window;

/// <summary>
/// A match played by a <see cref="Finger"/> in a window at full canvas size, paced as a player's window is, for a
/// set time. The boot runs its first frame and hands over to the match as the desktop's --scene does. Every frame
/// interval is kept, from the second frame of the match on: the first one also builds the scene.
/// </summary>
public static class ScriptedMatch
{
    public static int Run(Options o)
    {
        double seconds = o.Int("seconds", 15);
        var finger = new Finger(o.Int("seed", 1) * 7919);
        using var game = new WindowGame(o.Int("width", 1080), o.Int("height", 1920), paced: true, _ => finger, o.Int("seed", 1));
        var world = game.World;
        var timed = game.Timed;
        int capacity = (int)(seconds * 400) + 1000;
        var intervals = new Samples(capacity);
        var work = new Samples(capacity);

        int loadedAt = -1;
        world.SceneLoaded += name =>
        {
            if (name == KavdunGame.GameplayScene) loadedAt = timed.Presented;
        };
        world.LoadScene(KavdunGame.BootScene);

        var clock = Stopwatch.StartNew();
        double last = 0, startedAt = -1, loadMs = 0, gameOverAt = -1;
        int cleared = 0, piecesBefore = 0;
        var found = new List<SceneObject>();
        bool jumped = false;
        while (startedAt < 0 || clock.Elapsed.TotalSeconds - startedAt < seconds)
        {
            if (!jumped && world.CurrentSceneName == KavdunGame.BootScene && world.FrameCount > 0)
            {
                jumped = true;
                world.LoadScene(KavdunGame.GameplayScene);
            }
            double now = clock.Elapsed.TotalSeconds;
            world.RunFrame(Math.Min(now - last, 0.25));
            last = now;
            if (loadedAt < 0 || world.CurrentSceneName != KavdunGame.GameplayScene) continue;

            if (timed.Presented == loadedAt + 1)
            {
                // the first frame of the match has been shown; from here on every interval counts
                loadMs = timed.LastIntervalMs;
                timed.IntervalMs = intervals;
                timed.WorkMs = work;
                startedAt = clock.Elapsed.TotalSeconds;
            }
            finger.Frame(world);

            var control = world.Find("_obj_gameControl")?.Get<_scr_gameControl>();
            int pieces = world.FindAllWithTag("_tag_piece", found);
            if (control is { gameOver: 0 } && pieces < piecesBefore) cleared += piecesBefore - pieces;
            piecesBefore = pieces;
            if (control is { gameOver: > 0 } && gameOverAt < 0 && startedAt >= 0) gameOverAt = clock.Elapsed.TotalSeconds - startedAt;
        }
        double elapsed = clock.Elapsed.TotalSeconds - startedAt;
        var end = world.Find("_obj_gameControl")?.Get<_scr_gameControl>();

        new ResultLine()
            .Add("seconds", elapsed)
            .Add("frames", intervals.Count)
            .Add("fps", intervals.Count / elapsed)
            .Add("interval-median-ms", intervals.Median)
            .Add("interval-p99-ms", intervals.Percentile(0.99))
            .Add("interval-max-ms", intervals.Max)
            .Add("over-33ms", intervals.CountOver(1000.0 / 30))
            .Add("work-median-ms", work.Median)
            .Add("work-p99-ms", work.Percentile(0.99))
            .Add("work-max-ms", work.Max)
            .Add("load-ms", loadMs)
            .Add("drags", finger.Drags)
            .Add("cleared", cleared)
            .Add("level", end?.level ?? 0)
            .Add("game-over-at", gameOverAt)
            .Add("peak-kb", Clocks.PeakMemoryKb())
            .Add("managed-heap-kb", GC.GetGCMemoryInfo().HeapSizeBytes / 1024)
            .Add("sound-kb", KavdunGame.Sounds.All.Sum(c => (long)c.Samples.Length) * sizeof(float) / 1024)
            .Add("multisample", game.Window.Multisampled ? 1 : 0)
            .Add("frame-cap", game.Backend.FrameCap)
            .Print();
        return 0;
    }
}
