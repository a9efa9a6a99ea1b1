/*
 * Drives a headless match with a MatchRecorder attached and checks what the recorder keeps, when
 * it keeps nothing, and what recording costs in memory and bytes. Most tests follow one path:
 * start through Recording, feed input and frames to the host, end the match with Finish or by
 * leaving the scene, then have ReplayVerifier play the result again. Input given to the host shows
 * up in the next frame run, so each press or move comes before its Frame call.
 */
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using Kavdun.Game.Tests.Screens;
using Xunit.Abstractions;

namespace Kavdun.Game.Tests.Replays;

public class RecorderTests(ITestOutputHelper output)
{
    /// <summary>
    /// The recorder is made in beforeLoad, so it is already listening when the match scene loads
    /// and misses none of its frames.
    /// </summary>
    private static (HeadlessHost Host, MatchRecorder Recorder) Recording(int seed = 3, IPreferenceStore? prefs = null)
    {
        MatchRecorder? recorder = null;
        var host = MatchHost.Start(seed, prefs, beforeLoad: h => recorder = new MatchRecorder(h.World));
        return (host, recorder!);
    }

    /// <summary>
    /// The frame lengths sit on both sides of an encoding edge: in the format an offset of +31 µs
    /// from the base is written as (62 + 1) &lt;&lt; 1 = 126, one byte, and +32 as 130, two bytes.
    /// </summary>
    [Fact]
    public void Every_frame_is_kept_as_the_world_saw_it_its_length_to_the_microsecond_and_its_pointer_to_the_bit()
    {
        var (host, recorder) = Recording();
        var seen = new List<ReplayFrame>();
        void Frame(double seconds)
        {
            // The expected frame is read back from the world after it has run, not from the
            // seconds asked for, so the engine's own rounding to microseconds is what the
            // recording must match.
            host.Frame(1, seconds);
            var w = host.World;
            var i = w.Input;
            seen.Add(new ReplayFrame((int)w.FrameMicros, i.PointerCanvas, i.PointerPressed, i.PointerReleased, i.PointerHeld,
                i.FocusLost, i.PressedKeys));
        }

        for (int i = 0; i < 40; i++) Frame(1.0 / 60);
        // lengths about the base and far from it, and the two ends a frame may have
        foreach (double s in new[] { 0, 1e-6, 1.0 / 60 + 31e-6, 1.0 / 60 + 32e-6, 1.0 / 60 - 0.001, 1.0 / 60 + 0.0011, 0.25, 1.0, 1.0 / 144, 1.0 / 30 })
            Frame(s);
        // off the grid, on it, far off the canvas, and a press and a release in one frame
        host.MoveToCanvas(new Vector2(0.3f, -0.7f));
        // 0.3 × 16 = 4.8 is no whole sixteenth, so this pointer cannot be written as a grid step
        // and needs its full 32 bits.
        Frame(1.0 / 60);
        host.MoveToCanvas(new Vector2(-540f, 960f));
        Frame(1.0 / 60);
        // Press and release come before the same Frame call, so one record must carry both edges.
        // -7000.25 is a whole number of sixteenths, -112,004, only a large one.
        host.PressCanvas(new Vector2(5000f, -7000.25f));
        host.ReleaseCanvas(new Vector2(5000f, -7000.25f));
        Frame(1.0 / 60);
        host.PressAt(new Vector2(-1f, -5f));
        Frame(1.0 / 60);
        host.MoveTo(new Vector2(1f, -5f));
        for (int i = 0; i < 6; i++) Frame(1.0 / 60);
        host.Release();
        Frame(1.0 / 60);
        // the keys that pause and resume, and the window losing the focus
        host.PressKey(Key.P);
        Frame(1.0 / 60);
        for (int i = 0; i < 30; i++) Frame(1.0 / 60);
        host.PressKey(Key.Escape);
        Frame(1.0 / 60);
        host.LoseFocus();
        Frame(1.0 / 60);
        for (int i = 0; i < 10; i++) Frame(1.0 / 60);

        recorder.Finish();
        // Goes through the bytes and back, so the writer and the reader are both under test, not
        // just the object in memory.
        var replay = Replay.Read(recorder.Last!.ToBytes());
        var kept = new List<ReplayFrame>();
        for (var r = replay.ReadFrames(); r.Next(out var f);) kept.Add(f);
        Assert.Equal(seen, kept);
        Assert.Equal(ReplayEnding.Left, replay.Ending);
        Assert.True(ReplayVerifier.Verify(replay).Reproduced);
    }

    /// <summary>
    /// A step takes 20,000 µs and a 60 Hz frame brings 16,667, so six frames run five steps and one
    /// frame in six has none. Moving the finger must close that gap, and the recording must hold
    /// the lengthened frames or the replay would step at other times.
    /// </summary>
    [Fact]
    public void Frames_that_run_a_step_early_for_a_moving_finger_are_kept_at_their_longer_length_and_play_again_to_the_step()
    {
        var (host, recorder) = Recording();
        var w = host.World;
        // A frame that starts with nothing left over is 3,333 µs short of a step, which is within
        // this lead.
        w.PointerStepLeadMicros = 5_000;
        // Counts the frames that ran no fixed step, calling each before every frame. It also
        // checks on the way that FrameMicros includes the lead whenever there is one.
        int Stepless(int frames, Action? each = null)
        {
            int none = 0;
            for (int i = 0; i < frames; i++)
            {
                each?.Invoke();
                long steps = w.FixedStepCount;
                host.Frame(1, 1.0 / 60);
                if (w.FixedStepCount == steps) none++;
                Assert.Equal(w.FrameLeadMicros > 0 ? 16_667 + w.FrameLeadMicros : 16_667, w.FrameMicros);
            }
            return none;
        }

        // with the pointer still, one 60 Hz frame in six has no step due, as ever
        Assert.Equal(10, Stepless(60));
        host.PressAt(new Vector2(-2f, -5f));
        int moved = 0;
        // The counter goes up on each call, so the finger is somewhere new in each frame; a still
        // finger would let stepless frames back in.
        Assert.Equal(0, Stepless(120, () => host.MoveTo(new Vector2(-2f + 3f * MathF.Sin(moved++ * 0.1f), -5f))));
        host.Release();
        Assert.Equal(20, Stepless(120));

        recorder.Finish();
        Assert.True(ReplayVerifier.Verify(RecordedMatches.Taken(recorder)).Reproduced);
    }

    /// <summary>
    /// The limit itself is allowed, since a frame of exactly 1.0 s is kept in the test of every
    /// frame. Once a match is dropped, later frames and Finish do not bring it back, and Last stays
    /// null.
    /// </summary>
    [Fact]
    public void A_frame_longer_than_a_second_leaves_its_match_unrecorded_and_says_why()
    {
        var (host, recorder) = Recording();
        host.Frame(30);
        host.Frame(1, 1.5);
        Assert.False(recorder.IsRecording);
        Assert.Contains(host.Log.Lines, l => l.Contains("replay: the match is not recorded: a frame lasted 1500000 µs"));
        host.Frame(30);
        recorder.Finish();
        Assert.Null(recorder.Last);
    }

    [Fact]
    public void A_match_paused_switched_to_the_dark_theme_and_left_through_the_pause_replays_and_is_kept_as_left()
    {
        var (host, recorder) = Recording(seed: 8);
        Replay? recorded = null;
        // Subscribed before the match ends, because it is quitting through the menu that completes
        // the recording; this test never calls Finish.
        recorder.Recorded += r => recorded = r;
        host.Frame(400);
        host.OpenSettings();
        host.Tap(host.Settings().darkModeOFF);
        host.Tap(host.Pause().settings.Child("back"));
        host.Tap(host.Pause().mainMenu.Child("resume"));
        host.Frame(900);
        host.Tap(host.Control().pauseButton);
        host.Tap(host.Pause().mainMenu.Child("quit"));
        host.Tap(host.Pause().quitGame.Child("confirm"));
        Assert.Equal(KavdunGame.TitleScene, host.World.CurrentSceneName);

        Assert.NotNull(recorded);
        // DarkMode holds the theme the match began in, so it stays false although the global
        // setting has become 1 by the end.
        Assert.Equal((false, ReplayEnding.Left), (recorded.DarkMode, recorded.Ending));
        Assert.Equal(1, host.Globals().darkMode);
        var outcome = ReplayVerifier.Verify(Replay.Read(recorded.ToBytes()));
        Assert.True(outcome.Reproduced, outcome.ToString());
    }

    [Fact]
    public void A_match_left_before_its_first_step_is_not_kept()
    {
        // No frame is run between the start and the change of scene, so there is no step to
        // record.
        var (host, recorder) = Recording();
        host.Load(KavdunGame.TitleScene);
        Assert.Null(recorder.Last);
    }

    /// <summary>The bench's still board: 60 pieces in a checkerboard of two colours, nothing made or destroyed, with
    /// the recorder writing every frame and taking the board's checksum at every one.</summary>
    [Fact]
    public void Recording_a_match_allocates_nothing_from_frame_to_frame()
    {
        // With the dispenser off and a board where side-by-side neighbours differ in colour, the
        // match stays still, so bytes allocated in the loop would point at the recorder or the
        // frame itself.
        var (host, recorder) = Recording();
        host.Dispenser().Enabled = false;
        host.Step();
        for (int x = Board.FirstColumn; x <= Board.LastColumn; x++)
            for (int y = Board.BottomRow; y <= Board.TopRow; y++)
                host.PutPiece(x, y, (x + y) & 1);
        var control = host.Control();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Cleared before each frame, so that a board filled to its top row does not end
                // the match being recorded.
                control.gameOver = 0;
                // a finger on the glass now and then, so the frames carry input as well as lengths
                if (i % 50 == 0) host.MoveToCanvas(new Vector2(i % 700, -i % 900 + 0.37f));
                host.Frame();
            }
        }
        // A warm-up, so that one-time allocations fall before the count starts.
        Frames(600);
        // Counts this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(3000);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Without this, zero bytes could simply mean that the recorder had stopped.
        Assert.True(recorder.IsRecording);
        Assert.Equal(0, bytes);
    }

    /// <summary>The careful bot plays two turns in one match, one after the other, for over ten minutes at 60 Hz.</summary>
    [Fact]
    public void A_ten_minute_match_of_the_careful_bot_fits_in_64_KB()
    {
        MatchRecorder? recorder = null;
        var host = MatchHost.Start(5, beforeLoad: h => recorder = new MatchRecorder(h.World));
        var first = new BotMatch(host, 5, playingSteps: 20_000);
        first.Play();
        // The second bot carries on in the same host, so the first must leave the match still
        // running for both turns to land in one recording.
        Assert.False(first.Over, "the bot lost before it had played 20,000 steps");
        var second = new BotMatch(host, 6, playingSteps: 10_000);
        second.Play();
        var replay = RecordedMatches.Taken(recorder!);
        int bytes = replay.ToBytes().Length;
        // Scaled to 30,000 steps, which at 20 ms each are ten minutes, so runs of different
        // lengths can be compared.
        output.WriteLine($"{replay}: {bytes} bytes ({replay.FrameBytes} of frames, {4 * replay.Checksums.Count} of checksums), " +
                         $"{bytes * 30_000.0 / replay.Steps / 1024:F1} KiB per ten minutes");
        // Guards the size check below: a short match would fit in 64 KB without proving anything.
        // Ten minutes are some 36,000 frames, which leaves about 1.8 bytes for each.
        Assert.True(replay.Steps >= 30_000, $"only {replay.Steps} steps");
        Assert.True(bytes <= 64 * 1024, $"{bytes} bytes");
        Assert.True(ReplayVerifier.Verify(Replay.Read(replay.ToBytes())).Reproduced);
    }
}
