using System.Diagnostics;
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Leaderboard;
using Kavdun.Leaderboard.Server;
using Kavdun.Testing;

namespace Kavdun.Bench;

/// <summary>
/// Replays as the ranking checks them: the careful finger plays whole matches through the real match scene with the
/// game's <see cref="MatchRecorder"/> on, about 1, 10 and 30 minutes long, and each replay's bytes are judged the
/// way the service's worker judges them (<see cref="SubmittedReplay.Judge"/>: read, held to the rules, re-played by
/// <see cref="ReplayVerifier"/>). Then the service's own checks (<see cref="Server.ReplayCheckBench"/>).
/// </summary>
public static class VerifiedMatches
{
    private const int StepsPerMinute = 60 * 50;
    // the finger rests for this long before the asked length, and the board fills up and ends the match about then
    private const int FillSteps = 40 * 50;
    private const int Rounds = 5;
    // the ranking checks every submitted match: a ten-minute one should cost a tenth of a second of one core at most
    private const double TenMinuteBudget = 0.1;

    /// <summary>A recorded match: its replay as the game writes it, and the seed it was found at.</summary>
    public sealed record Recorded(int Seed, int Minutes, bool Reached, Replay Replay, byte[] Bytes)
    {
        public double PlaySeconds => Replay.Steps / 50.0;
    }

    public static void Print(Program.LoopFigures empty)
    {
        Console.WriteLine("replays verified as the ranking verifies them (the careful finger's matches, recorded through the real match " +
                          "scene, each judged from its bytes by SubmittedReplay.Judge on one core; fastest of " + Rounds + " after one round that lets the JIT settle):");
        var matches = new List<Recorded>();
        foreach (int minutes in new[] { 1, 10, 30 })
        {
            var clock = Stopwatch.StartNew();
            var m = Record(minutes);
            matches.Add(m);
            string asked = m.Reached ? $"a {minutes}-minute match" :
                $"no match of {minutes} minutes among seeds 1 to {Seeds}, the longest";
            Console.WriteLine($"  recorded {asked}: seed {m.Seed}, {m.Replay.Steps} fixed steps ({m.PlaySeconds / 60:F2} min of play), " +
                              $"{m.Replay.FrameCount} frames at 60 Hz, score {m.Replay.Score}, level {m.Replay.Level}, {m.Replay.Dealt} dealt; " +
                              $"{m.Bytes.Length} bytes ({m.Bytes.Length / (m.PlaySeconds / 60):F0} bytes per minute of play); recorded in {clock.Elapsed.TotalSeconds:F1} s");
        }
        Recorded? tenMinutes = null, oneMinute = null;
        foreach (var m in matches)
        {
            double best = Fastest(() => Judged(m));
            double stepsPerSecond = m.Replay.Steps / best;
            Console.WriteLine($"  verify, {(m.Reached ? $"{m.Minutes}-minute match" : "longest match"),-16} ({m.PlaySeconds / 60:F2} min): {best * 1000:F1} ms, {best / m.PlaySeconds:F5} of the match's own length, " +
                              $"{1 / best:F1} such matches verified per second per core; {stepsPerSecond:F0} fixed steps/s " +
                              $"(ratio {stepsPerSecond / empty.StepsPerSecond:F3} of the empty scene)" +
                              (m.Minutes == 10 ? $"; goal a 10-minute match in at most 0.5 s of one core: {best:F3} s, {best / 0.5:F2} of it; " +
                                                 $"in at most {TenMinuteBudget * 1000:F0} ms: {best / TenMinuteBudget:F2} of that" : ""));
            if (m.Minutes == 10) tenMinutes = m;
            if (m.Minutes == 1) oneMinute = m;
        }
        Server.ReplayCheckBench.Print(tenMinutes!, oneMinute!);
    }

    /// <summary>Only the service's replay checks, with the one- and ten-minute matches.</summary>
    public static void PrintChecks()
    {
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        var one = Record(1);
        var ten = Record(10);
        foreach (var m in new[] { one, ten })
            Console.WriteLine($"  recorded a {m.Minutes}-minute match: seed {m.Seed}, {m.Replay.Steps} fixed steps, {m.Replay.FrameCount} frames at 60 Hz, " +
                              $"score {m.Replay.Score}, {m.Bytes.Length} bytes");
        Server.ReplayCheckBench.Print(ten, one);
    }

    /// <summary>Only the replays: for a quick look while working on the verifier or the recorder.</summary>
    public static void PrintAlone()
    {
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        var empty = Program.MeasureEmptyScene();
        Console.WriteLine($"headless empty scene: {empty.StepsPerSecond:F0} fixed steps/s (ratio 1.00, baseline)");
        Print(empty);
    }

    private static double Fastest(Action run)
    {
        run();
        double best = double.MaxValue;
        for (int i = 0; i < Rounds; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalSeconds);
        }
        return best;
    }

    private static void Judged(Recorded m)
    {
        var verdict = SubmittedReplay.Judge(m.Bytes, ReplayCheckPool.MaxMatchSteps);
        if (!verdict.Proven || verdict.Score != m.Replay.Score)
            throw new InvalidOperationException($"the {m.Minutes}-minute match of seed {m.Seed} did not verify: {verdict.Problem}");
    }

    /// <summary>
    /// A match of about <paramref name="minutes"/>: the finger plays until <see cref="FillSteps"/> short of it, then
    /// rests while the board fills up and the match ends. Seeds are tried in turn until one's match is still going
    /// when the finger stops, so the length is the finger's choice, not its luck; when no seed's match lasts that long
    /// (the pieces come ever faster), the longest of them, played to its own end.
    /// </summary>
    public static Recorded Record(int minutes)
    {
        int playing = Math.Max(minutes * StepsPerMinute - FillSteps, 0);
        Replay? longest = null;
        int longestSeed = 0;
        for (int seed = 1; seed <= Seeds; seed++)
        {
            var (replay, reached) = TryRecord(seed, playing);
            if (reached) return new Recorded(seed, minutes, true, replay, replay.ToBytes());
            if (replay.Steps > (longest?.Steps ?? 0)) (longest, longestSeed) = (replay, seed);
        }
        return new Recorded(longestSeed, minutes, false, longest!, longest!.ToBytes());
    }

    private const int Seeds = 30;

    /// <summary>The match of the seed, and whether it was still going when the finger stopped playing.</summary>
    private static (Replay Replay, bool Reached) TryRecord(int seed, int playingSteps)
    {
        var host = new HeadlessHost(seed, draws: false);
        KavdunGame.Register(host.World);
        host.Load(KavdunGame.BootScene);
        host.Step();
        var recorder = new MatchRecorder(host.World);
        host.Load(KavdunGame.GameplayScene);
        var world = host.World;
        var finger = new CarefulFinger(new Random(seed * 7919), new Tip(host));
        var control = host.Get<_scr_gameControl>("_obj_gameControl");
        long first = world.FixedStepCount;
        long Steps() => world.FixedStepCount - first;
        bool reached = false;

        void Wait(int frames)
        {
            for (int i = 0; i < frames; i++) host.Frame();
        }

        while (control.gameOver < MatchTiming.Result)
        {
            if (control.gameOver == MatchTiming.NotOver && Steps() >= playingSteps) reached = true;
            bool playing = Steps() < playingSteps || control.level <= 3;
            if (control.gameOver == MatchTiming.NotOver && playing && finger.Choose(world, Steps()) is { } move)
                foreach (int frames in finger.Carry(move)) Wait(frames);
            else Wait(finger.Rest());
            if (Steps() > Replay.MaxSteps) throw new InvalidOperationException($"the match of seed {seed} does not end");
        }
        // the recorder hands the match over at its result
        Wait(2);
        world.Observer = null;
        var replay = recorder.Last ?? throw new InvalidOperationException($"the match of seed {seed} was not recorded");
        if (replay.Ending != ReplayEnding.GameOver) throw new InvalidOperationException($"the match of seed {seed} was recorded as left");
        return (replay, reached);
    }

    private sealed class Tip(HeadlessHost host) : IFingertip
    {
        public void PressAt(Vector2 cell) => host.PressAt(cell);
        public void MoveTo(Vector2 cell) => host.MoveTo(cell);
        public void Release() => host.Release();
    }
}
