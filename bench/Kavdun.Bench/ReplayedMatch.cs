using System.Diagnostics;
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Testing;

namespace Kavdun.Bench;

/// <summary>
/// One whole match as a verifier sees it: the careful finger plays it once, its touches written down frame by
/// frame; then the match is played again from the same seed with nothing but those touches, in 60 Hz frames, as a
/// match sent in for checking would be. Only the second playing is timed, so the finger's thinking is not counted.
/// </summary>
public sealed class ReplayedMatch
{
    // a match past its playing steps is left to fill up and end; far over what one takes
    private const int PlayingSteps = 9000;
    private const int MaxSteps = 20000;
    // after the result, a little more for the board to empty, as a match sent in would have it
    private const int FramesAfterResult = 120;

    private readonly int seed;
    private readonly List<Touch> touches = new();

    private enum Gesture : byte { Press, Move, Release }

    private readonly record struct Touch(long Frame, Gesture Gesture, Vector2 Cell);

    /// <summary>Where a playing of the match ended up: it must be the same every time, drawn or not.</summary>
    public readonly record struct Outcome(long Frames, long Steps, int Score, int Level, int Dealt);

    public ReplayedMatch(int seed)
    {
        this.seed = seed;
        Recorded = Record();
    }

    public Outcome Recorded { get; }

    /// <summary>Plays the match again from its touches; the seconds its frames took and the bytes they allocated.
    /// With <paramref name="race"/>, a recorded run is raced beside it on the race board all along.</summary>
    public (double Seconds, double BytesPerStep, Outcome Outcome) Replay(bool draws, byte[]? race = null)
    {
        var host = Start(draws);
        if (race != null && RaceBoard.Attach(host.World, race, "bench") == null)
            throw new InvalidOperationException("the run cannot be raced");
        long firstFrame = host.World.FrameCount, firstStep = host.World.FixedStepCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Play(host);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        var outcome = Read(host, host.World.FrameCount - firstFrame, host.World.FixedStepCount - firstStep);
        return (sw.Elapsed.TotalSeconds, (after - before) / (double)outcome.Steps, outcome);
    }

    /// <summary>The match's replay file as the game sends it with its score: the touches played once more with the
    /// game's recorder on.</summary>
    public (int Score, byte[] File) ReplayFile()
    {
        MatchRecorder? recorder = null;
        var host = Start(draws: false, beforeMatch: h => recorder = new MatchRecorder(h.World));
        Play(host);
        recorder!.Finish();
        var replay = recorder.Last ?? throw new InvalidOperationException("nothing was recorded");
        return (replay.Score, replay.ToBytes());
    }

    private void Play(HeadlessHost host)
    {
        int next = 0;
        for (long frame = 0; frame < Recorded.Frames; frame++)
        {
            for (; next < touches.Count && touches[next].Frame == frame; next++)
            {
                var t = touches[next];
                switch (t.Gesture)
                {
                    case Gesture.Press: host.PressAt(t.Cell); break;
                    case Gesture.Move: host.MoveTo(t.Cell); break;
                    default: host.Release(); break;
                }
            }
            host.Frame();
        }
    }

    private HeadlessHost Start(bool draws = true, Action<HeadlessHost>? beforeMatch = null)
    {
        var host = new HeadlessHost(seed, draws: draws);
        KavdunGame.Register(host.World);
        host.Load(KavdunGame.BootScene);
        host.Step();
        beforeMatch?.Invoke(host);
        host.Load(KavdunGame.GameplayScene);
        return host;
    }

    private static Outcome Read(HeadlessHost host, long frames, long steps)
    {
        var control = host.Get<_scr_gameControl>("_obj_gameControl");
        return new Outcome(frames, steps, control.addScore, control.level, host.Get<_scr_next>("_obj_next").pieceID);
    }

    private Outcome Record()
    {
        var host = Start();
        var world = host.World;
        var tip = new RecordingTip(host, touches, world);
        var finger = new CarefulFinger(new Random(seed * 7919), tip);
        var control = host.Get<_scr_gameControl>("_obj_gameControl");
        long firstFrame = world.FrameCount, firstStep = world.FixedStepCount;

        void Wait(int frames)
        {
            for (int i = 0; i < frames; i++) host.Frame();
        }

        while (control.gameOver < MatchTiming.Finished && world.FixedStepCount - firstStep < MaxSteps)
        {
            long step = world.FixedStepCount - firstStep;
            bool playing = step < PlayingSteps || control.level <= 3;
            if (control.gameOver == MatchTiming.NotOver && playing && finger.Choose(world, step) is { } move)
                foreach (int frames in finger.Carry(move)) Wait(frames);
            else Wait(finger.Rest());
        }
        Wait(FramesAfterResult);
        var outcome = Read(host, world.FrameCount - firstFrame, world.FixedStepCount - firstStep);
        if (control.gameOver < MatchTiming.Finished) throw new InvalidOperationException($"the match of seed {seed} did not end");
        return outcome;
    }

    /// <summary>Carries the finger's touches to the host and writes each down with the frame that will see it.</summary>
    private sealed class RecordingTip(HeadlessHost host, List<Touch> touches, World world) : IFingertip
    {
        private readonly long start = world.FrameCount;

        public void PressAt(Vector2 cell)
        {
            touches.Add(new Touch(world.FrameCount - start, Gesture.Press, cell));
            host.PressAt(cell);
        }

        public void MoveTo(Vector2 cell)
        {
            touches.Add(new Touch(world.FrameCount - start, Gesture.Move, cell));
            host.MoveTo(cell);
        }

        public void Release()
        {
            touches.Add(new Touch(world.FrameCount - start, Gesture.Release, Vector2.Zero));
            host.Release();
        }
    }
}
