using System.Numerics;
using Kavdun.Engine;
using Kavdun.Engine.Raylib;
using Kavdun.Game;
using Kavdun.Testing;
using RL = Raylib_cs.Raylib;

namespace Kavdun.Bench.Window;

/// <summary>
/// The match scene with its board full, in a window, frames unpaced: 60 real pieces in a two-colour checkerboard
/// (which never clears), the HUD, and in the paused variant the pause popup over them. The dispenser is held and the
/// game-over count kept at 0, so the board stays as it is; each frame is told a 60 Hz frame has passed, so the fixed
/// steps run at the rate they run in play. With --record 1 the game's recorder follows the match, as the desktop
/// program's does; with --wiggle 1 the pointer is moved to another place over the board every frame (never
/// pressed), so each frame's record has something to say.
/// </summary>
public static class GameFrames
{
    private const double FrameSeconds = 1.0 / 60.0;

    public static int Run(Options o)
    {
        bool paused = o.Text("scene", "play") switch
        {
            "play" => false,
            "paused" => true,
            var other => throw new ArgumentException($"no scene '{other}' (play or paused)"),
        };
        int frames = o.Int("frames", 600), warmUp = o.Int("warmup", 300);
        bool record = o.Int("record", 0) == 1, wiggle = o.Int("wiggle", 0) == 1;
        using var game = new WindowGame(o.Int("width", 1080), o.Int("height", 1920), paced: false, w => new RaylibInput(w));
        var world = game.World;
        world.LoadSceneNow(KavdunGame.BootScene);
        world.RunFrame(FrameSeconds);
        var recorder = record ? new MatchRecorder(world) : null;
        world.LoadSceneNow(KavdunGame.GameplayScene);
        world.Find("_obj_next")!.Get<_scr_next>()!.Enabled = false;
        var control = world.Find("_obj_gameControl")!.Get<_scr_gameControl>()!;
        world.RunFrame(FrameSeconds);
        Fill(world);

        int frame = 0;
        void Frame()
        {
            control.gameOver = 0;
            // a circle over the board, a third of the window wide, once around every 90 frames
            if (wiggle)
            {
                float a = frame++ * (MathF.Tau / 90);
                RL.SetMousePosition((int)(RL.GetScreenWidth() * (0.5f + MathF.Cos(a) / 6)),
                    (int)(RL.GetScreenHeight() * (0.5f + MathF.Sin(a) / 6)));
            }
            world.RunFrame(FrameSeconds);
        }
        for (int i = 0; i < 60; i++) Frame();
        if (paused) world.Find("_obj_pause")!.Get<_scr_pause>()!.PauseGame();
        for (int i = 0; i < warmUp; i++) Frame();

        var timed = game.Timed;
        timed.WorkMs = new Samples(frames);
        timed.CpuMs = new Samples(frames);
        long steps = world.FixedStepCount;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Frame();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        steps = world.FixedStepCount - steps;

        if (recorder is { IsRecording: false }) throw new InvalidOperationException("the recorder stopped following the match");
        // what the recorder wrote, to show the frames had something in them
        recorder?.Finish();
        long frameCount = recorder?.Last?.FrameCount ?? 0, replayBytes = recorder?.Last?.ToBytes().Length ?? 0;
        int pieces = world.FindAllWithTag("_tag_piece").Length;
        if (pieces != 60) throw new InvalidOperationException($"the board lost pieces: {pieces} left");
        if (paused != (world.TimeScale == 0f)) throw new InvalidOperationException("the pause popup is not in the state measured");
        new ResultLine()
            .Add("frames", timed.WorkMs.Count)
            .Add("work-median-ms", timed.WorkMs.Median)
            .Add("work-mean-ms", timed.WorkMs.Mean)
            .Add("work-p99-ms", timed.WorkMs.Percentile(0.99))
            .Add("cpu-median-ms", timed.CpuMs.Median)
            .Add("cpu-mean-ms", timed.CpuMs.Mean)
            .Add("triangles", timed.MaxCounts.Triangles)
            .Add("triangles-min", timed.MinCounts.Triangles)
            .Add("texts", timed.MaxCounts.Texts)
            .Add("texts-min", timed.MinCounts.Texts)
            .Add("glyphs", timed.MaxCounts.Glyphs)
            .Add("glyphs-min", timed.MinCounts.Glyphs)
            .Add("fixed-steps", steps)
            .Add("bytes-per-frame", allocated / (double)frames)
            .Add("pieces", pieces)
            .Add("multisample", game.Window.Multisampled ? 1 : 0)
            .Add("recorded-frames", frameCount)
            .Add("replay-bytes", replayBytes)
            .Print();
        return 0;
    }

    /// <summary>Six columns of ten pieces, two colours in a checkerboard, each face one of the three shapes.</summary>
    private static void Fill(World world)
    {
        var random = new Random(1);
        int id = 1000;
        for (int x = -3; x <= 2; x++)
            for (int y = -5; y <= 4; y++)
            {
                PieceFactory.Put(world, new Vector3(x, y, 0f), PaletteData.Create()[(x + y) & 1], ShapeSprites.Create()[random.Next(3)], () => id++);
            }
    }
}
