using System.Diagnostics;
using Kavdun.Testing;

namespace Kavdun.Bench;

/// <summary>
/// The shipped Linux build against the developer's: the release command makes the archive compiled ahead of time,
/// and it starts and runs beside the JIT Release build of the desktop program and the bare raylib program of the
/// window figures, taken in turn on one private X server: start-up to the first frame shown, peak memory at that
/// frame and through a match, and what each weighs on disk. Where Wine is installed, the Windows build (made by the
/// same command) runs under it beside the bare program built for Windows (<see cref="WineFigures"/>).
/// </summary>
public static class ReleaseFigures
{
    private const int StartRuns = 10;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static void Print()
    {
        Console.WriteLine("release build (Linux, compiled ahead of time) against the JIT build:");
        var root = WindowFigures.SourceRoot();
        if (root == null || !OperatingSystem.IsLinux())
        {
            Console.WriteLine("  release figures skipped: they need the sources (Kavdun.sln) above this program, and Linux");
            return;
        }
        var folder = Directory.CreateTempSubdirectory("kavdun-releasebench-").FullName;
        try
        {
            var clock = Stopwatch.StartNew();
            var dist = Path.Combine(folder, "dist");
            bool wine = WindowsRelease.Wine != null && WindowsRelease.Server != null;
            if (Release(root, dist, wine) is { } failed)
            {
                Console.WriteLine($"  release figures skipped: the release command failed:\n{failed}");
                return;
            }
            Console.WriteLine($"  the release command built the Linux archive{(wine ? " and the Windows zip" : "")} in {clock.Elapsed.TotalSeconds:F0} s");
            if (WindowFigures.Build(root) is { } notBuilt)
            {
                Console.WriteLine($"  release figures skipped: the window programs did not build:\n{notBuilt}");
                return;
            }
            var archive = Directory.GetFiles(dist, "*-linux-x64.tar.gz").Single();
            var unpacked = Directory.CreateDirectory(Path.Combine(folder, "unpacked")).FullName;
            using (var tar = Process.Start("tar", ["-xzf", archive, "-C", unpacked])) tar.WaitForExit();
            var aot = Path.Combine(Directory.GetDirectories(unpacked).Single(), "kavdun");
            var jitFolder = Path.Combine(root, "src", "Kavdun.Desktop", "bin", "Release", "net10.0");
            var jit = Path.Combine(jitFolder, "Kavdun.Desktop");
            var bare = Path.Combine(root, "bench", "Kavdun.Bench.Window", "bin", "Release", "net10.0", "Kavdun.Bench.Window");

            using var server = XvfbServer.Start();
            var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
            var run = new WindowProcess(server.Display, home);
            Measure(run, aot, jit, bare);
            if (wine) WineFigures.Print(root, folder, dist, run, Timeout);
            else Console.WriteLine("  Wine figures skipped: Wine is not installed (apt-get install wine wine64)");

            long archiveBytes = new FileInfo(archive).Length;
            long unpackedBytes = FolderBytes(Path.GetDirectoryName(aot)!);
            // the JIT build's own files and the natives it loads on Linux, not those of the other systems
            long jitBytes = Directory.EnumerateFiles(jitFolder).Sum(f => new FileInfo(f).Length) +
                            FolderBytes(Path.Combine(jitFolder, "runtimes", "linux-x64"));
            var runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
            long runtimeBytes = FolderBytes(runtime);
            Console.WriteLine($"  size: the Linux archive {Mb(archiveBytes)}, unpacked {Mb(unpackedBytes)} (the program alone {Mb(new FileInfo(aot).Length)}), " +
                              $"needing nothing else; the JIT Release build {Mb(jitBytes)} of its own, and the .NET runtime it needs {Mb(runtimeBytes)} more: " +
                              $"unpacked ratio {(double)unpackedBytes / (jitBytes + runtimeBytes):F2}");
            foreach (var other in Directory.GetFiles(dist).Where(f => f != archive))
                Console.WriteLine($"  size: {Path.GetFileName(other)} {Mb(new FileInfo(other).Length)}");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void Measure(WindowProcess run, string aot, string jit, string bare)
    {
        string[] game1 = ["--max-frames", "1", "--stats", "--seed", "1"];
        // without a GPU (as under Xvfb) the game turns multisampling off, and so the bare program does too
        string[] bare1 = ["first-frame", "--msaa", "0"];
        // one start of each first warms the disk cache and the GL shader cache, as any earlier run on a player's machine has
        run.FirstFrame(aot, game1, Timeout);
        run.FirstFrame(jit, game1, Timeout);
        run.FirstFrame(bare, bare1, Timeout);
        var starts = new Dictionary<string, List<(double Seconds, double PeakKb)>> { ["aot"] = [], ["jit"] = [], ["bare"] = [] };
        for (int i = 0; i < StartRuns; i++)
        {
            starts["aot"].Add(run.FirstFrame(aot, game1, Timeout));
            starts["jit"].Add(run.FirstFrame(jit, game1, Timeout));
            starts["bare"].Add(run.FirstFrame(bare, bare1, Timeout));
        }
        double Seconds(string k) => Median(starts[k].Select(s => s.Seconds));
        double Peak(string k) => Median(starts[k].Select(s => s.PeakKb));
        double b = Seconds("bare");
        Console.WriteLine($"  start-up to the boot scene's first frame on screen, median of {StartRuns} (window 540x960): " +
                          $"release {Seconds("aot"):F3} s, ratio {Seconds("aot") / b:F2} (target at most 1.3); JIT build {Seconds("jit"):F3} s, ratio {Seconds("jit") / b:F2}; " +
                          $"bare raylib program {b:F3} s (baseline)");

        string[] match = ["--scene", "_scn_gameplay", "--end-match-after", "300", "--max-frames", "600", "--stats", "--seed", "1"];
        var aotMatch = run.FirstFrame(aot, match, Timeout);
        var jitMatch = run.FirstFrame(jit, match, Timeout);
        double bp = Peak("bare");
        Console.WriteLine($"  peak memory (VmHWM) at the first frame: release {Mb(Peak("aot") * 1024)}, ratio {Peak("aot") / bp:F2} (target at most 1.2); " +
                          $"JIT build {Mb(Peak("jit") * 1024)}, ratio {Peak("jit") / bp:F2}; bare raylib program {Mb(bp * 1024)} (baseline)");
        Console.WriteLine($"  peak memory through 10 s of a match to its game-over panel (540x960): release {Mb(aotMatch.PeakKb * 1024)}, ratio {aotMatch.PeakKb / bp:F2} " +
                          $"(target at most 1.2); JIT build {Mb(jitMatch.PeakKb * 1024)}, ratio {jitMatch.PeakKb / bp:F2}");

        // the bare program clears its one frame and draws nothing; a software GL pays for its shader compiler
        // (LLVM) only with the first triangle, so a bare loop drawing what the board draws shows that share
        string[] size = ["--width", "540", "--height", "960"];
        var board = run.Result(bare, ["frames", "--scene", "play", "--frames", "60", "--warmup", "10", .. size], Timeout);
        var drawing = run.Result(bare, ["bare", "--triangles", Num(board["triangles"]), "--texts", Num(board["texts"]), "--glyphs", Num(board["glyphs"]),
            "--msaa", "0", "--frames", "60", "--warmup", "10", .. size], Timeout);
        Console.WriteLine($"  peak memory of a bare raylib loop drawing the full board's {board["triangles"]:F0} triangles and {board["texts"]:F0} texts (540x960): " +
                          $"{Mb(drawing["peak-kb"] * 1024)}; the release's match against it: ratio {aotMatch.PeakKb / drawing["peak-kb"]:F2}, the JIT build's {jitMatch.PeakKb / drawing["peak-kb"]:F2}");
    }

    /// <summary>Runs the release command for the Linux archive, and the Windows zip with Wine to run it; null when it
    /// worked, else the end of its output.</summary>
    private static string? Release(string root, string dist, bool windows) =>
        WindowFigures.Run("bash", [Path.Combine(root, "release", "build.sh"), "--dist", dist, "--work", Path.Combine(root, "artifacts", "release-bench"),
            "linux-x64", .. windows ? ["win-x64"] : Array.Empty<string>()]);

    private static long FolderBytes(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

    private static string Mb(double bytes) => bytes < 0 ? "unknown" : $"{bytes / (1024 * 1024):F1} MB";

    private static string Num(double v) => v.ToString("0", System.Globalization.CultureInfo.InvariantCulture);

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
