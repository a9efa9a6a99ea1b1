using System.Diagnostics;
using System.Globalization;
using Kavdun.Testing;

namespace Kavdun.Bench;

/// <summary>
/// What a still screen costs: the desktop program's processor time over a few seconds of a paused match at
/// 540 × 960, resting as it does for a player, as a share of the same paused match drawn every frame
/// (--redraw-always), both measured in this run on the same private display.
/// </summary>
public static class StillFigures
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan Measured = TimeSpan.FromSeconds(6);
    private const int Rounds = 3;

    public static void Print(string display, string desktop)
    {
        var xdotool = Tools.Find("xdotool");
        if (xdotool == null)
        {
            Console.WriteLine("  still screen skipped: xdotool is not installed");
            return;
        }
        var resting = new List<double>();
        var drawn = new List<double>();
        for (int r = 0; r < Rounds; r++)
        {
            resting.Add(PausedCpu(display, desktop, xdotool, redrawAlways: false));
            drawn.Add(PausedCpu(display, desktop, xdotool, redrawAlways: true));
        }
        double rest = Median(resting), every = Median(drawn);
        Console.WriteLine($"  a paused match at {Width}x{Height}, processor time over {Measured.TotalSeconds:F0} s: resting {rest * 100:F1} % of a core, " +
                          $"drawn every frame {every * 100:F1} %: ratio {rest / every:F3}, target at most 0.1; median of {Rounds} runs each");
    }

    /// <summary>The share of one core the program used while its match stood paused.</summary>
    private static double PausedCpu(string display, string desktop, string xdotool, bool redrawAlways)
    {
        using var run = new GameRun();
        string[] args = ["--scene", "_scn_gameplay", "--seed", "1", "--trace", run.TracePath, "--width", Num(Width), "--height", Num(Height),
            "--max-frames", "1000000", .. redrawAlways ? new[] { "--redraw-always" } : []];
        var game = run.StartProgram(desktop, display, null, args);
        try
        {
            run.WaitForTrace("^scene name=_scn_gameplay ", TimeSpan.FromSeconds(30));
            Tools.FindGameWindow(xdotool, display);
            Thread.Sleep(1000);
            Tools.Run(xdotool, display, "keydown", "p");
            Thread.Sleep(150);
            Tools.Run(xdotool, display, "keyup", "p");
            // the popup settles, and a resting window has begun to rest
            Thread.Sleep(1500);
            game.Refresh();
            var cpu0 = game.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            Thread.Sleep(Measured);
            game.Refresh();
            var cpu1 = game.TotalProcessorTime;
            return (cpu1 - cpu0).TotalSeconds / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
