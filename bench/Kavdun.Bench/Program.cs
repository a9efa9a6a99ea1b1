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
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}");
        var empty = MeasureEmptyScene();
        Console.WriteLine($"headless empty scene: {empty.StepsPerSecond:F0} fixed steps/s (ratio 1.00, baseline)");
        Console.WriteLine($"headless empty scene: {empty.BytesPerFrame:F1} bytes allocated per frame (baseline)");
        return 0;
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
