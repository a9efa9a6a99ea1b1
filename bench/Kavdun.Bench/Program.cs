using System.Diagnostics;
using Kavdun.Engine;

namespace Kavdun.Bench;

/// <summary>
/// Prints figures as ratios against a baseline measured in the same run, so they compare across machines.
/// The baseline here is the headless host with an empty scene: what the engine's loop itself costs.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is [Server.ClusterBench.InstanceFlag, .. var settings]) return Server.ClusterBench.RunInstance(settings);
        // the re-played match alone, drawn, not drawn and racing its own run, against the empty scene
        if (args.Contains("--replayed"))
        {
            PrintReplay(MeasureEmptyScene());
            return 0;
        }
        // the replays' figures alone, for a quick look while working on the verifier or the recorder
        if (args.Contains("--replays"))
        {
            VerifiedMatches.PrintAlone();
            return 0;
        }
        // the window's pace while the offline ranking checks a ten-minute match, alone
        // and what a still screen costs, alone
        if (args.Contains("--ranking-check") || args.Contains("--still") || args.Contains("--latency"))
        {
            WindowFigures.Print(args);
            return 0;
        }
        // the checks' rate under the service's collector, asked by the replay checks' figures
        if (args.Length == 3 && args[0] == Server.ReplayCheckBench.ThroughputChild)
            return Server.ReplayCheckBench.ThroughputAlone(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        // the service's replay checks alone
        if (args.Contains("--replay-checks"))
        {
            VerifiedMatches.PrintChecks();
            return 0;
        }
        // the single-machine server's figures alone
        if (args.Contains("--server")) return Server.ServerBench.Run();
        // a month of the day's boards on the cluster alone
        if (args.Contains("--daily-cluster")) return Server.DailyClusterBench.Run();
        // the cluster's figures alone
        if (args.Contains("--cluster"))
        {
            Server.ClusterBench.Run();
            return 0;
        }
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        // the shipped build's figures alone: they build the release archive first, which takes a minute or two
        if (args.Contains("--release"))
        {
            ReleaseFigures.Print();
            return 0;
        }
        var empty = MeasureEmptyScene();
        Console.WriteLine($"headless empty scene: {empty.StepsPerSecond:F0} fixed steps/s (ratio 1.00, baseline)");
        Console.WriteLine($"headless empty scene: {empty.BytesPerFrame:F1} bytes allocated per frame (baseline)");

        // a step of the host is one fixed step and one frame, as in the baseline
        // warm-up long enough for the JIT's second tier to have replaced every method the step runs
        const int warmUp = 5000;
        var churning = new FullBoard(churn: true);
        churning.Measure(warmUp);
        int clearedBefore = churning.Cleared, droppedBefore = churning.Dropped;
        const int boardSteps = 30_000;
        var busy = churning.Measure(boardSteps);
        Console.WriteLine($"full board, 60 pieces, chains clearing and refilled: {busy.StepsPerSecond:F0} fixed steps/s " +
                          $"(ratio {busy.StepsPerSecond / empty.StepsPerSecond:F3} of the empty scene, {busy.StepsPerSecond / 50:F0}× real time; " +
                          $"{churning.Cleared - clearedBefore} cleared and {churning.Dropped - droppedBefore} dropped in {boardSteps} steps)");

        var undrawn = new FullBoard(churn: true, draws: false);
        undrawn.Measure(warmUp);
        var busyUndrawn = undrawn.Measure(boardSteps);
        Console.WriteLine($"the same, frames not drawn: {busyUndrawn.StepsPerSecond:F0} fixed steps/s " +
                          $"(ratio {busyUndrawn.StepsPerSecond / empty.StepsPerSecond:F3} of the empty scene, {busyUndrawn.StepsPerSecond / 50:F0}× real time; " +
                          $"a 30000-step match at this pace: {30_000 / busyUndrawn.StepsPerSecond:F2} s)");

        var still = new FullBoard(churn: false);
        still.Measure(warmUp);
        var quiet = still.Measure(boardSteps);
        if (still.CountPieces() != FullBoard.Pieces) throw new InvalidOperationException("the still board lost pieces");
        Console.WriteLine($"full board, 60 pieces, nothing cleared: {quiet.StepsPerSecond:F0} fixed steps/s " +
                          $"(ratio {quiet.StepsPerSecond / empty.StepsPerSecond:F3} of the empty scene, {quiet.StepsPerSecond / 50:F0}× real time)");
        Console.WriteLine($"full board, bytes allocated per fixed step: {quiet.BytesPerStep:F1} with nothing made or destroyed, " +
                          $"{busy.BytesPerStep:F0} while chains clear and pieces are made");

        Console.WriteLine($"full board, bytes allocated per drawn frame over 10000 frames at 60 Hz, nothing made or destroyed, " +
                          $"the HUD's numbers drawn every frame: {still.BytesPerFrame(10_000):F1} (baseline {empty.BytesPerFrame:F1})");
        var creation = still.MeasurePieceCreation();
        Console.WriteLine($"creating a piece: {creation.PieceBytes} bytes for the piece itself ({creation.Objects} objects, " +
                          $"{creation.Components} components); its first step: {creation.FirstStepBytes} bytes, " +
                          $"objects made: {(creation.MadeInFirstStep.Length > 0 ? creation.MadeInFirstStep : "none")}");

        Console.WriteLine("overlaps, colliders on a grid ten rows high, each reaching the eight around it, every one shifted a hair " +
                          "each step (so every step searches the whole field), and then the same field at rest:");
        double? perColliderAt10 = null;
        foreach (int n in new[] { 10, 60, 600 })
        {
            var field = new OverlapField(n);
            field.Measure(2000);
            var (seconds, bytes) = field.Measure(n >= 600 ? 5000 : 20_000);
            double perCollider = seconds / n;
            perColliderAt10 ??= perCollider;
            Console.WriteLine($"  {n,4} colliders, {field.Pairs,5} overlapping pairs: {seconds * 1e6,8:F2} µs per step " +
                              $"({seconds * empty.StepsPerSecond:F1}× an empty step), {perCollider * 1e9,6:F0} ns per collider " +
                              $"(ratio {perCollider / perColliderAt10.Value:F2} of 10 colliders), {seconds * 1e9 / field.Pairs,5:F0} ns per pair, " +
                              $"{bytes:F1} bytes allocated per step");
            var resting = new OverlapField(n, stirred: false);
            resting.Measure(2000);
            var (restSeconds, restBytes) = resting.Measure(n >= 600 ? 5000 : 20_000);
            Console.WriteLine($"  {"",4}   at rest, going on from the last step: {restSeconds * 1e6,8:F2} µs per step " +
                              $"(ratio {restSeconds / seconds:F2} of stirred), {restSeconds * 1e9 / resting.Pairs,5:F0} ns per pair, " +
                              $"{restBytes:F1} bytes allocated per step");
        }
        PrintReplay(empty);
        VerifiedMatches.Print(empty);
        // the headless figures alone, for a quick look while working on the engine's step
        if (args.Contains("--headless")) return 0;
        int server = Server.ServerBench.Run();
        Server.ClusterBench.Run();
        WindowFigures.Print(args);
        return server;
    }

    /// <summary>A careful bot's whole match played again from its touches, as a verifier would, with its frames
    /// drawn and without: fastest of a few rounds, after one round each that lets the JIT settle.</summary>
    private static void PrintReplay(LoopFigures empty)
    {
        const int rounds = 5;
        var match = new ReplayedMatch(seed: 1);
        var recorded = match.Recorded;
        double playSeconds = recorded.Steps / 50.0;
        Console.WriteLine($"a careful bot's match re-played headless from its touches: {recorded.Steps} fixed steps, " +
                          $"{recorded.Frames} frames at 60 Hz ({playSeconds:F0} s of play), score {recorded.Score}, level {recorded.Level}");
        double drawnSeconds = 0;
        // last, the match drawn with its own run raced beside it on the race board, as the day's match races the best
        var race = match.ReplayFile().File;
        foreach (var (draws, racing) in new[] { (true, false), (false, false), (true, true) })
        {
            match.Replay(draws, racing ? race : null);
            double best = double.MaxValue, bytes = 0;
            for (int round = 0; round < rounds; round++)
            {
                var (seconds, bytesPerStep, outcome) = match.Replay(draws, racing ? race : null);
                if (outcome != recorded) throw new InvalidOperationException($"the re-played match went otherwise: {outcome} against {recorded}");
                if (seconds < best) (best, bytes) = (seconds, bytesPerStep);
            }
            double stepsPerSecond = recorded.Steps / best;
            if (draws && !racing) drawnSeconds = best;
            string what = racing ? "drawn, racing its own run" : draws ? "drawn    " : "not drawn";
            string against = racing ? $", ratio {best / drawnSeconds:F2} of the drawn match's time" : "";
            Console.WriteLine($"  {what}: {best * 1000:F1} ms, {stepsPerSecond:F0} fixed steps/s " +
                              $"(ratio {stepsPerSecond / empty.StepsPerSecond:F3} of the empty scene{against}), {best / playSeconds:F5} of the " +
                              $"match's own length; a 30000-step match at this pace: {30_000 / stepsPerSecond:F3} s; " +
                              $"{bytes:F0} bytes allocated per fixed step");
        }
    }

    public readonly record struct LoopFigures(double StepsPerSecond, double BytesPerFrame);

    public static LoopFigures MeasureEmptyScene(int steps = 200_000, int frames = 10_000)
    {
        var host = new HeadlessHost(seed: 1);
        host.World.RegisterScene("empty", w => w.Create("camera").Add<Camera>());
        host.Load("empty");
        host.Step(10_000); // warm-up: JIT and buffers

        var sw = Stopwatch.StartNew();
        host.Step(steps);
        sw.Stop();
        double stepsPerSecond = steps / sw.Elapsed.TotalSeconds;

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frame(frames);
        long after = GC.GetAllocatedBytesForCurrentThread();
        return new LoopFigures(stepsPerSecond, (after - before) / (double)frames);
    }
}
