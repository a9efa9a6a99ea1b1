/*
 * Matches are recorded, stored and played again here, and the outcomes compared. Three of the
 * tests take their matches from Headless, which drives a windowless world frame by frame until the
 * recorder stops. The verify test writes such replays to files and runs the game on them, while
 * the two storage tests hand them to DesktopReplays and then read the folder back. The last test
 * drives a real window with xdotool, takes the saved path from the trace and gives that file to
 * --verify. Files live in a GameRun folder or in a temporary folder that the test deletes itself.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Kavdun.Desktop;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop.Tests;

/// <summary>The desktop's replays: every match kept in the data folder, the last twenty and the best, and
/// --verify, which plays one again without a window.</summary>
public sealed class ReplayTests
{
    /// <summary>A short match in a headless world, ended by the desktop's cut-off after 200 of its steps, as
    /// --end-match-after ends it; <paramref name="earned"/> points given it outside the rules make a replay that
    /// no longer comes out as it was recorded.</summary>
    private static Replay Headless(int seed, int? earned = null, bool leave = false)
    {
        // Recorder and cut-off take this same number, so the limit written into the replay is the
        // one the match was ended by.
        const int cutOff = 200;
        var host = new HeadlessHost(seed);
        KavdunGame.Register(host.World);
        host.Load(KavdunGame.BootScene);
        host.Step();
        // Both are set up before the gameplay scene loads, so they are in place from the first
        // frame of the match.
        var recorder = new MatchRecorder(host.World, cutOff);
        var ending = new MatchCutOff(host.World, cutOff);
        host.Load(KavdunGame.GameplayScene);
        // The 600 frames are only an upper bound: the loop normally stops when recording does. If
        // recording never began, the body is skipped and the throw below reports it.
        for (int frame = 0; frame < 600 && recorder.IsRecording; frame++)
        {
            ending.BeforeFrame();
            host.Frame();
            // The points go straight into addScore, past anything the recorder could replay as
            // input. Frame 100 falls while the match is still being recorded; a null leaves the
            // score alone.
            if (frame == 100 && earned is { } points) host.World.Find(ObjectNames.GameControl)!.Get<_scr_gameControl>()!.addScore += points;
            // Loading the title at frame 150 takes the match away before its 200 steps are up, so
            // it ends as left and not as finished.
            if (frame == 150 && leave) host.Load(KavdunGame.TitleScene);
        }
        return recorder.Last ?? throw new InvalidOperationException("nothing recorded");
    }

    [Fact]
    public void Verify_exits_0_for_a_match_that_comes_out_as_recorded_4_for_one_that_does_not_and_5_for_a_damaged_file()
    {
        // This run only lends its folder for the three files; each --verify below gets a GameRun
        // of its own, so output from one cannot satisfy the checks of another.
        using var run = new GameRun();
        var good = Path.Combine(run.Folder, "good.kvr");
        File.WriteAllBytes(good, Headless(3).ToBytes());
        var tampered = Path.Combine(run.Folder, "tampered.kvr");
        File.WriteAllBytes(tampered, Headless(3, earned: 40).ToBytes());
        var damaged = Path.Combine(run.Folder, "damaged.kvr");
        var bytes = Headless(3).ToBytes();
        // Flips a single bit in the middle byte and keeps the length, so 0x41 would become 0x51.
        // The file is still full size, and only its content is wrong.
        bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(damaged, bytes);

        using (var ok = new GameRun())
        {
            // The null stands where the window tests pass a display, so verifying has to work
            // without one.
            Assert.Equal(DesktopVerify.ExitReproduced, ok.Run(null, "--verify", good));
            Assert.Contains("recorded: a match to its end", ok.Stdout);
            // The leading line break ties the match to the start of a line; "NOT reproduced" could
            // not pass for it.
            Assert.Contains("\nreproduced; replayed: score ", ok.Stdout);
        }
        using (var differs = new GameRun())
        {
            Assert.Equal(DesktopVerify.ExitNotReproduced, differs.Run(null, "--verify", tampered));
            Assert.Contains("NOT reproduced: ", differs.Stdout);
        }
        using (var broken = new GameRun())
        {
            Assert.Equal(DesktopVerify.ExitUnreadable, broken.Run(null, "--verify", damaged));
            Assert.Contains("not a replay this game can read: the file is damaged", broken.Stderr);
        }
    }

    [Fact]
    public void The_last_twenty_matches_are_kept_and_the_best_one_beside_them()
    {
        var folder = Directory.CreateTempSubdirectory("kavdun-replays-").FullName;
        try
        {
            var log = new MemoryDevLog();
            // a file a killed write left an hour and more ago goes; one that may still be being written stays
            var stale = Path.Combine(folder, ".kavdun-0badc0de-x.tmp");
            var fresh = Path.Combine(folder, ".kavdun-0badc0de-y.tmp");
            File.WriteAllText(stale, "");
            File.WriteAllText(fresh, "");
            File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-2));
            // scores 1 to 25, the best of them left before its end, so it is no result and not the best
            var matches = Enumerable.Range(1, 25).Select(i => Headless(i, earned: i, leave: i == 25)).ToList();
            // The using ends with the loop, so this instance is disposed before another one opens
            // the same folder.
            using (var replays = new DesktopReplays(folder, log, _ => { }))
                foreach (var m in matches) replays.Add(m);

            // A new instance has seen none of the Add calls, so its list has to come from what is
            // on disk.
            var kept = new DesktopReplays(folder, log, _ => { }).Matches();
            Assert.Equal(DesktopReplays.Kept, kept.Count);
            // Seeds equal the loop number, so skipping five expects seeds 6 to 25, in the order
            // they were added. The match that was left, seed 25, still counts among the twenty.
            Assert.Equal(matches.Skip(5).Select(m => m.Seed), kept.Select(p => Replay.Load(p).Seed));
            var best = Replay.Load(Path.Combine(folder, DesktopReplays.BestName));
            // Index 23 is seed 24 with 24 points. Seed 25 was given more but was left early, so it
            // must not take the best file.
            Assert.Equal((matches[23].Seed, 24), (best.Seed, best.Score));
            Assert.False(File.Exists(stale));
            Assert.True(File.Exists(fresh));
            // Clearing the stale file and dropping old matches are ordinary work and must leave
            // nothing in the log.
            Assert.Empty(log.Lines);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_best_replay_that_cannot_be_read_is_said_in_the_log_and_replaced_by_the_next_match_with_a_score()
    {
        var folder = Directory.CreateTempSubdirectory("kavdun-replays-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, DesktopReplays.BestName), "not a replay");
            var log = new MemoryDevLog();
            var match = Headless(7, earned: 3);
            // Three points are enough: an unreadable best gives no score to beat, so the match
            // takes its place.
            using (var replays = new DesktopReplays(folder, log, _ => { })) replays.Add(match);
            Assert.Equal(match.Seed, Replay.Load(Path.Combine(folder, DesktopReplays.BestName)).Seed);
            Assert.Contains(log.Lines, l => l.Contains("cannot be read (not a replay: it does not begin with KVDR)"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private const int Width = 540, Height = 960;

    /// <summary>A real window, a piece carried two columns with the real pointer, the match ended by its cut-off:
    /// the replay the game kept plays again without a window, to the step.</summary>
    [Fact]
    public void A_match_played_in_the_window_is_kept_in_the_data_folder_and_verify_plays_it_again_to_the_step()
    {
        var xdotool = Tools.Require("xdotool", "xdotool");
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        run.Start(x.Display, "--trace", run.TracePath, "--trace-pieces", "3", "--scene", KavdunGame.GameplayScene,
            "--end-match-after", "700", "--width", Width.ToString(CultureInfo.InvariantCulture),
            "--height", Height.ToString(CultureInfo.InvariantCulture), "--max-frames", "100000");

        // A piece still moving would have left the traced position by the time the pointer got
        // there, so the drag waits for one at rest.
        var piece = WaitForRestingPiece(run, TimeSpan.FromSeconds(15));
        ulong window = Tools.FindGameWindow(xdotool, x.Display);
        var view = new CanvasViewport(Width, Height);
        // Turns board cells into window pixels: a cell is 120 canvas units, and half a cell is
        // added across but not upwards. Cell (1, 2) becomes canvas (180, 240) before the viewport
        // maps it.
        void MoveTo(float wx, float wy)
        {
            var s = view.CanvasToScreen(new Vector2((wx + 0.5f) * 120f, wy * 120f));
            Tools.Run(xdotool, x.Display, "mousemove", "--window", window.ToString(CultureInfo.InvariantCulture),
                ((int)MathF.Round(s.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(s.Y)).ToString(CultureInfo.InvariantCulture));
        }
        MoveTo(piece.X, piece.Y);
        Tools.Run(xdotool, x.Display, "mousedown", "1");
        Thread.Sleep(80);
        // The piece goes two columns towards the other side, so it has room: from -2 to 0, from 0
        // to 2, from 1 to -1.
        int to = piece.X <= 0 ? (int)piece.X + 2 : (int)piece.X - 2;
        // Moves one column at a time with a pause after each, so the drag passes through the
        // column between instead of jumping. The direction comes from the starting column and does
        // not change on the way.
        for (int c = (int)piece.X; c != to;)
        {
            c += Math.Sign(to - piece.X);
            MoveTo(c, piece.Y);
            Thread.Sleep(80);
        }
        Tools.Run(xdotool, x.Display, "mouseup", "1");

        // The trace line appears once the replay is saved, so the file can be loaded straight
        // after. Requiring ending=GameOver rules out a match that was merely left.
        var path = run.WaitForTrace("^replay saved .*ending=GameOver path=(.*)$", TimeSpan.FromSeconds(40)).Groups[1].Value;
        Assert.StartsWith(Path.Combine(run.Folder, "data", "kavdun", "replays", "match-"), path);
        var replay = Replay.Load(path);
        Assert.Equal(700, replay.CutOffSteps);
        // a real clock's frames, some of them run a step early for the pointer: what the ranking takes as possible
        Assert.Null(ReplayPlausibility.Problem(File.ReadAllBytes(path)));
        // Button down, two moves and button up are one press, so Pressed may be true in just one
        // recorded frame, however long the button was held.
        int presses = 0;
        for (var r = replay.ReadFrames(); r.Next(out var f);) presses += f.Pressed ? 1 : 0;
        Assert.Equal(1, presses);

        using var verify = new GameRun();
        Assert.Equal(0, verify.Run(null, "--verify", path));
        Assert.Contains("\nreproduced; replayed: score ", verify.Stdout);
    }

    /// <summary>
    /// Polls the trace until some piece is reported at rest and returns its board position, taking
    /// the first match in line order. On timeout it throws with the last twelve trace lines, which
    /// show what the game was doing instead.
    /// </summary>
    private static (float X, float Y) WaitForRestingPiece(GameRun run, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            foreach (var line in run.TraceOf("pieces"))
            {
                // An entry such as "4:-1,2,rest" gives (-1, 2). Entries in another state do not
                // match, and the sign is optional because columns left of the middle are negative.
                var m = Regex.Match(GameRun.Field(line, "at"), @"\d+:(-?[\d.]+),(-?[\d.]+),rest");
                if (m.Success)
                    return (float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            }
            Thread.Sleep(20);
        }
        throw new Xunit.Sdk.XunitException("no piece came to rest; last lines:\n" + string.Join('\n', run.Trace().TakeLast(12)));
    }
}
