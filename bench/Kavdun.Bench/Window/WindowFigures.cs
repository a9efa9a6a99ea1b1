/*
 * Builds the window programs, runs them one at a time on a single Xvfb display and prints their
 * timings and memory as report lines. Print checks what the machine needs, then either takes one
 * figure named by a flag or runs Measure, which works through them in order, StillFigures
 * following. Each run is a child process whose named numbers come back as a dictionary, or as
 * seconds and peak kilobytes for a first frame. Order matters inside Measure: the counts and
 * multisampling reported by the game's runs become the arguments of the bare runs they are
 * compared with.
 */
using System.Diagnostics;
using System.Globalization;
using Kavdun.Testing;

namespace Kavdun.Bench;

/// <summary>
/// The figures of the real window, each beside a bare raylib program measured in the same run on the same private
/// X server: what a frame of the game costs the processor against a loop that draws as much with plain raylib
/// calls; whether a match holds 60 frames a second at full canvas size; how soon the desktop program shows its
/// first frame; and how much memory it takes. Each window lives in a process of its own (bench/Kavdun.Bench.Window,
/// and the desktop program's own Release build), which this builds first.
/// </summary>
public static class WindowFigures
{
    /// <summary>
    /// The screen has to be larger than the window below in both directions (1200 over 1080, 2000
    /// over 1920), so that the whole window fits on it.
    /// </summary>
    private const int ScreenWidth = 1200, ScreenHeight = 2000;
    private const int Width = 1080, Height = 1920;
    /// <summary>
    /// An odd number, so the median of the rounds is one real run, the second of three, and a
    /// single disturbed run cannot shift it.
    /// </summary>
    private const int Rounds = 3;
    private const int StartRuns = 10;
    /// <summary>
    /// Also lengthens the time limit of a latency run: one second is added for each event, so 120 +
    /// 300 = 420 s here.
    /// </summary>
    private const int LatencyEvents = 300;
    /// <summary>
    /// 16.67 ms; the report prints twice this, 33.3 ms, as the limit for a late frame, which must
    /// stay in step with the "over-33ms" count the window program returns.
    /// </summary>
    private const double FrameBudgetMs = 1000.0 / 60;
    /// <summary>
    /// The limit handed over with each child run; runs whose length is set by seconds or events add
    /// that length on top.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Anything the machine lacks gives one "skipped" line and a normal return, so the rest of a
    /// bench run can go on. Of the flags for a single figure the first match wins: --ranking-check,
    /// then --latency, then --still; without one, the full set is measured.
    /// </summary>
    public static void Print(string[] args)
    {
        // Only the full set looks at this: it stretches the scripted match from 15 to 60 seconds.
        bool full = args.Contains("--full");
        Console.WriteLine("real window:");
        var root = SourceRoot();
        if (root == null)
        {
            Console.WriteLine("  window figures skipped: the sources (Kavdun.sln) are not above this program");
            return;
        }
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("  window figures skipped: the window figures run under Xvfb, which needs Linux");
            return;
        }
        // Declared outside the try so that only the start is covered by the catch; an
        // InvalidOperationException thrown by a later measurement must not be reported as a
        // missing server.
        XvfbServer server;
        try
        {
            server = XvfbServer.Start(ScreenWidth, ScreenHeight);
        }
        catch (InvalidOperationException e)
        {
            Console.WriteLine($"  window figures skipped: {e.Message}");
            return;
        }
        // A fresh folder handed to WindowProcess as the home of the programs it starts, and
        // removed at the end whatever happens.
        var home = Directory.CreateTempSubdirectory("kavdun-winbench-").FullName;
        try
        {
            // Nested inside the try, so the server is disposed before the finally deletes the home
            // folder, on the early return for a failed build too.
            using (server)
            {
                // Build returns null for success, so a match here means failure and the text is
                // the tail of the build's output. It has to run before any measurement, since the
                // two paths below point at what it produces.
                if (Build(root) is { } failed)
                {
                    Console.WriteLine($"  window figures skipped: the window programs did not build:\n{failed}");
                    return;
                }
                // The configuration and target framework are spelled out in both paths; changing
                // either in the projects or in Build means changing them here.
                var bench = Executable(Path.Combine(root, "bench", "Kavdun.Bench.Window", "bin", "Release", "net10.0"), "Kavdun.Bench.Window");
                var desktop = Executable(Path.Combine(root, "src", "Kavdun.Desktop", "bin", "Release", "net10.0"), "Kavdun.Desktop");
                var run = new WindowProcess(server.Display, home);
                Console.WriteLine($"  Xvfb {server.Display}, a {ScreenWidth}x{ScreenHeight} screen; windows {Width}x{Height} unless said");
                // the window's pace while the offline ranking checks a match, alone
                if (args.Contains("--ranking-check")) PrintRankingCheck(run, bench, ["--width", Num(Width), "--height", Num(Height)]);
                else if (args.Contains("--latency")) PrintLatency(run, bench, ["--width", Num(Width), "--height", Num(Height)]);
                else if (args.Contains("--still")) StillFigures.Print(server.Display, desktop);
                else
                {
                    Measure(run, bench, desktop, full ? 60 : 15);
                    StillFigures.Print(server.Display, desktop);
                }
            }
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Prints one block per figure, in order. The results of the first block (board and
    /// multisample) are used again further down, so it cannot be moved or skipped alone.
    /// </summary>
    private static void Measure(WindowProcess run, string bench, string desktop, int matchSeconds)
    {
        string[] size = ["--width", Num(Width), "--height", Num(Height)];

        // 1. a frame's work against the bare loop drawing as many shapes and texts, rounds taken in turn
        Dictionary<string, double>? board = null;
        // The starting value is never used: each game run below overwrites it before a bare run
        // reads it, and the last one stands for the later sections.
        int multisample = 1;
        foreach (var (scene, caption) in new[] { ("play", "the match, full board and HUD, in play"), ("paused", "the same under the pause popup") })
        {
            var game = new List<Dictionary<string, double>>();
            var bare = new List<Dictionary<string, double>>();
            // Game and bare run alternate within a round, so a slow spell of the machine tends to
            // touch both sides of the ratio.
            for (int r = 0; r < Rounds; r++)
            {
                // The game goes first because its counts of triangles, texts and glyphs decide how
                // much the bare loop draws in the same round.
                var g = run.Result(bench, ["frames", "--scene", scene, "--frames", "400", "--warmup", "200", .. size], Timeout);
                multisample = (int)g["multisample"];
                game.Add(g);
                bare.Add(run.Result(bench, ["bare", "--triangles", Num(g["triangles"]), "--texts", Num(g["texts"]), "--glyphs", Num(g["glyphs"]),
                    "--msaa", Num(multisample), "--frames", "400", "--warmup", "200", .. size], Timeout));
            }
            // Kept for the paced baseline later on. The "play" scene is in the list above, so
            // board is set by the time it is read with the null-forgiving operator.
            if (scene == "play") board = game[0];
            // A median of medians: each run reports the median of its 400 frames, and the middle
            // of the three runs is taken. With 2.6 ms for the game and 2.0 ms for the bare loop
            // the ratio is 1.30, just on the target.
            double gw = Median(game, "work-median-ms"), bw = Median(bare, "work-median-ms");
            double gc = Median(game, "cpu-median-ms"), bc = Median(bare, "cpu-median-ms");
            var g0 = game[0];
            Console.WriteLine($"  frame CPU, {caption}: game {gw:F2} ms a frame ({gc:F2} ms on the thread's CPU clock; {g0["fixed-steps"] / g0["frames"]:F2} fixed steps a frame, " +
                              $"{g0["bytes-per-frame"]:F0} bytes allocated a frame); bare raylib loop of the same {g0["triangles"]:F0} triangles and {g0["texts"]:F0} texts " +
                              $"({g0["glyphs"]:F0} characters) {bw:F2} ms ({bc:F2} ms): ratio {gw / bw:F2} ({gc / bc:F2} by CPU clock), target at most 1.3; " +
                              $"median of {Rounds} runs of 400 frames each, unpaced, the swap left out");
        }
        Console.WriteLine($"  the game's window {(multisample != 0 ? "is" : "is not")} multisampled here" +
                          (multisample != 0 ? "" : " (GL draws in software on this display), nor is the bare loop's"));

        // 1b. the recorder's cost: the same board with the pointer moving every frame, the recorder on and off in turn
        var on = new List<Dictionary<string, double>>();
        // Both lists are filled from the same argument array, differing only in --record, so the
        // difference between them is the recorder's cost.
        var off = new List<Dictionary<string, double>>();
        for (int r = 0; r < Rounds; r++)
        {
            string[] frames = ["frames", "--scene", "play", "--wiggle", "1", "--frames", "400", "--warmup", "200", .. size];
            off.Add(run.Result(bench, [.. frames, "--record", "0"], Timeout));
            on.Add(run.Result(bench, [.. frames, "--record", "1"], Timeout));
        }
        // The CPU clock gives the cost in the report: (rc - oc) is in milliseconds, so a
        // difference of 0.012 prints as 12 µs.
        double rc = Median(on, "cpu-median-ms"), oc = Median(off, "cpu-median-ms");
        double rw = Median(on, "work-median-ms"), ow = Median(off, "work-median-ms");
        var on0 = on[0];
        // Allocation is given as the worst run, not the median, so that one run that allocates
        // still shows.
        Console.WriteLine($"  frame CPU with the match recorded, the pointer moved over the board every frame: {rw:F3} ms a frame ({rc:F3} ms by CPU clock), " +
                          $"{on.Max(g => g["bytes-per-frame"]):F0} bytes allocated a frame at most over {Rounds} runs; not recorded {ow:F3} ms ({oc:F3} ms), " +
                          $"{off.Max(g => g["bytes-per-frame"]):F0} bytes: ratio {rw / ow:F3} ({rc / oc:F3} by CPU clock), {(rc - oc) * 1000:F0} µs a frame; " +
                          $"the recorder wrote {on0["recorded-frames"]:F0} frames in {on0["replay-bytes"]:F0} bytes; median of {Rounds} runs of 400 frames each");

        // 2. a scripted match at full size, paced as a player's window is, beside the bare loop paced the same way
        var match = run.Result(bench, ["match", "--seconds", Num(matchSeconds), .. size], Timeout + TimeSpan.FromSeconds(matchSeconds));
        // As many frames as the match has at 60 a second: 15 s gives 900, 60 s gives 3600, so both
        // windows are watched for about the same time.
        int paced = (int)(matchSeconds * 60);
        var still = run.Result(bench, ["bare", "--triangles", Num(board!["triangles"]), "--texts", Num(board["texts"]), "--glyphs", Num(board["glyphs"]),
            "--msaa", Num(multisample), "--paced", "1", "--frames", Num(paced), "--warmup", "60", .. size], Timeout + TimeSpan.FromSeconds(matchSeconds));
        // Two values act as switches: a negative "game-over-at" leaves out the game-over note, and
        // a "frame-cap" above zero means the program paced itself instead of vsync.
        Console.WriteLine($"  60 fps at {Width}x{Height}, {match["seconds"]:F0} s of a match played by a scripted finger " +
                          $"({match["drags"]:F0} drags, {match["cleared"]:F0} pieces cleared, level {match["level"]:F0}" +
                          (match["game-over-at"] >= 0 ? $", game over at {match["game-over-at"]:F0} s" : "") + $"): {match["frames"]:F0} frames " +
                          $"({match["fps"]:F1} a second{(match["frame-cap"] > 0 ? $"; vsync does nothing here, so the game caps itself at {match["frame-cap"]:F0} after its first 40 frames" : "; paced by vsync")}), interval median {match["interval-median-ms"]:F2} ms, p99 {match["interval-p99-ms"]:F2} ms, " +
                          $"max {match["interval-max-ms"]:F2} ms, {match["over-33ms"]:F0} over {2 * FrameBudgetMs:F1} ms (target 0); work a frame median " +
                          $"{match["work-median-ms"]:F2} ms, p99 {match["work-p99-ms"]:F2} ms, max {match["work-max-ms"]:F2} ms; the frame that built the match " +
                          $"scene {match["load-ms"]:F0} ms, not counted");
        Console.WriteLine($"  baseline, bare raylib loop paced at 60 fps drawing the full board ({board["triangles"]:F0} triangles) for {paced} frames: " +
                          $"interval median {still["interval-median-ms"]:F2} ms, p99 {still["interval-p99-ms"]:F2} ms, max {still["interval-max-ms"]:F2} ms, " +
                          $"{still["over-33ms"]:F0} over {2 * FrameBudgetMs:F1} ms");

        PrintLatency(run, bench, size);

        // 2c. the window's pace while the offline ranking checks the ten-minute match on its own thread
        PrintRankingCheck(run, bench, size);

        // 3. start-up to the first frame shown, the desktop program and the bare one in turn, after one start of
        // each that warms the disk cache and the GL shader cache as any earlier run on a player's machine has
        string[] game1 = ["--max-frames", "1", "--stats", "--seed", "1"];
        // Takes the multisampling found for the game's window, so the bare start does not pay for,
        // or save, something the game does not.
        string[] bare1 = ["first-frame", "--msaa", Num(multisample)];
        run.FirstFrame(desktop, game1, Timeout);
        run.FirstFrame(bench, bare1, Timeout);
        var gameStarts = new List<(double Seconds, double PeakKb)>();
        var bareStarts = new List<(double Seconds, double PeakKb)>();
        // The two programs take turns, so caches and machine load drift alike for both; the starts
        // before the loop are thrown away.
        for (int i = 0; i < StartRuns; i++)
        {
            gameStarts.Add(run.FirstFrame(desktop, game1, Timeout));
            bareStarts.Add(run.FirstFrame(bench, bare1, Timeout));
        }
        double gs = Median(gameStarts.Select(s => s.Seconds)), bs = Median(bareStarts.Select(s => s.Seconds));
        Console.WriteLine($"  start-up to the boot scene's first frame on screen, median of {StartRuns} (the Release desktop build, window 540x960): " +
                          $"{gs:F3} s (fastest {gameStarts.Min(s => s.Seconds):F3}, slowest {gameStarts.Max(s => s.Seconds):F3}), target under 1 s; " +
                          $"bare raylib program {bs:F3} s: ratio {gs / bs:F2}");

        // 4. peak memory
        var played = run.FirstFrame(desktop, ["--scene", "_scn_gameplay", "--end-match-after", "300", "--max-frames", "600", "--stats", "--seed", "1"], Timeout);
        // Reuses the start-up runs, so the first-frame ratio compares two programs that have each
        // shown one frame at their own start.
        double gamePeak = Median(gameStarts.Select(s => s.PeakKb)), barePeak = Median(bareStarts.Select(s => s.PeakKb));
        // Each ratio pairs like with like: first frame with first frame, and the full-size match
        // with the paced bare loop at the same size. The desktop match at 540x960 has no bare
        // counterpart here and is printed without one.
        Console.WriteLine($"  peak memory (VmHWM), target under 200 MB: desktop program {Mb(gamePeak)} at its first frame, {Mb(played.PeakKb)} through 10 s of a match " +
                          $"to its game-over panel (540x960); the match above at {Width}x{Height} {Mb(match["peak-kb"])} (its managed heap {Mb(match["managed-heap-kb"])}, " +
                          $"of which the synthesised sounds {Mb(match["sound-kb"])}); bare raylib program {Mb(barePeak)} at its first frame " +
                          $"(ratio {gamePeak / barePeak:F2}), bare loop drawing the full board at {Width}x{Height} {Mb(still["peak-kb"])} (ratio {match["peak-kb"] / still["peak-kb"]:F2})");
    }

    /// <summary>How soon a pointer event shows: the game's loop as it is, beside the same loop that never runs a step
    /// early for the pointer.</summary>
    private static void PrintLatency(WindowProcess run, string bench, string[] size)
    {
        // The baseline: a lead of 0 turns off the early step, while the run after it leaves
        // --lead-us out and takes the window program's own default. Apart from that the arguments
        // must stay equal.
        var late = run.Result(bench, ["latency", "--events", Num(LatencyEvents), "--lead-us", "0", .. size], Timeout + TimeSpan.FromSeconds(LatencyEvents));
        var prompt = run.Result(bench, ["latency", "--events", Num(LatencyEvents), .. size], Timeout + TimeSpan.FromSeconds(LatencyEvents));
        Console.WriteLine($"  pointer to picture at {Width}x{Height}, {prompt["events"]:F0} events sent through the X server at random moments of the frame " +
                          $"(presses on a piece, and a held piece pulled a cell aside): {Frames(prompt)}; {prompt["seen-in-drawn-frame"]:F0} of " +
                          $"{prompt["steps-seen"]:F0} steps read back from the screen changed it in the frame the trace says drew them; from the event " +
                          $"to the screen median {prompt["ms-median"]:F1} ms, p99 {prompt["ms-p99"]:F1} ms, max {prompt["ms-max"]:F1} ms; " +
                          $"{prompt["arrived-in-flight"]:F0} events came while a frame was being made, and show in the one after it");
        Console.WriteLine($"  baseline, the same loop never running a fixed step early for the pointer: {Frames(late)}; " +
                          $"to the screen median {late["ms-median"]:F1} ms, p99 {late["ms-p99"]:F1} ms, max {late["ms-max"]:F1} ms");

    }

    private static void PrintRankingCheck(WindowProcess run, string bench, string[] size)
    {
        // Plays and records the match in this process before the window opens, so that work does
        // not disturb the frames measured. Record falls back to its longest match when no seed
        // lasts ten minutes, which is why the report prints PlaySeconds and not 10.
        var recorded = VerifiedMatches.Record(10);
        // The process id keeps two benches running at once from writing over each other's replay.
        var file = Path.Combine(Path.GetTempPath(), $"kavdun-bench-{Environment.ProcessId}.kvr");
        File.WriteAllBytes(file, recorded.Bytes);
        try
        {
            // The same run returns both the frames during the check and the quiet ones. A longest
            // frame of 25 ms against a budget of 16.67 ms prints as 1.50, inside the goal of 2.
            var r = run.Result(bench, ["ranking-check", "--replay", file, .. size], Timeout);
            Console.WriteLine($"  the title while the offline ranking checks a {recorded.PlaySeconds / 60:F1}-minute match on its own thread " +
                              $"({r["check-ms"]:F0} ms, score {r["score"]:F0}): {r["check-frames"]:F0} frames, interval median {r["check-median-ms"]:F2} ms, " +
                              $"p99 {r["check-p99-ms"]:F2} ms, max {r["check-max-ms"]:F2} ms = {r["check-max-ms"] / r["budget-ms"]:F2} of the frame budget " +
                              $"({r["budget-ms"]:F2} ms; goal at most 2, {r["over-twice-budget"]:F0} frames over it); baseline, the same title with no check: " +
                              $"{r["quiet-frames"]:F0} frames, median {r["quiet-median-ms"]:F2} ms, max {r["quiet-max-ms"]:F2} ms");
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>The frames each kind of event took, counted from the first frame that read input after it came: 1 is
    /// the very next frame.</summary>
    private static string Frames(Dictionary<string, double> r)
    {
        // Builds keys such as "press-1" or "move-more" and drops the zero counts: 290 presses in
        // the first frame and 10 in the second give "290 in 1, 10 in 2". A missing key throws, so
        // the names must match what the latency run writes.
        static string Of(Dictionary<string, double> r, string kind) =>
            string.Join(", ", new[] { "1", "2", "3", "more" }.Where(k => r[$"{kind}-{k}"] > 0).Select(k => $"{r[$"{kind}-{k}"]:F0} in {k}"));
        return $"presses {Of(r, "press")}; steps {Of(r, "move")} (frames from the first to read input after the event; " +
               $"{r["drawn-after-report"]:F0} drawn after the frame raylib reported them in, {r["reported-late"]:F0} reported late, {r["lost"]:F0} lost)";
    }

    /// <summary>
    /// Takes kilobytes, the unit of the peak figures: 153600 gives "150 MB". A negative value
    /// stands for a figure that could not be read.
    /// </summary>
    private static string Mb(double kb) => kb < 0 ? "unknown" : $"{kb / 1024:F0} MB";

    /// <summary>
    /// For command-line arguments: rounds to a whole number and ignores the machine's culture, so
    /// it suits counts and sizes but would lose a fraction.
    /// </summary>
    private static string Num(double v) => v.ToString("0", CultureInfo.InvariantCulture);

    private static double Median(List<Dictionary<string, double>> runs, string name) => Median(runs.Select(r => r[name]));

    /// <summary>
    /// Sorts a copy and takes the middle; for an even count, as with the ten starts, the mean of
    /// the fifth and sixth. An empty sequence throws, as there is no middle to index.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Executable(string folder, string name) =>
        Path.Combine(folder, OperatingSystem.IsWindows() ? name + ".exe" : name);

    /// <summary>
    /// Climbs from the program's own folder to the drive's root looking for the solution, so the
    /// working directory does not matter. Null means the program runs away from its sources, and
    /// callers then skip their figures.
    /// </summary>
    internal static string? SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kavdun.sln"))) return dir.FullName;
        return null;
    }

    /// <summary>Builds the window bench and, through its reference, the desktop program, both in Release; null when
    /// that worked, else the end of the build's output.</summary>
    internal static string? Build(string root) =>
        Run("dotnet", "build", Path.Combine(root, "bench", "Kavdun.Bench.Window", "Kavdun.Bench.Window.csproj"), "-c", "Release", "-nologo", "-v", "q", "-nodeReuse:false");

    /// <summary>Runs a command to its end; null when it worked, else the end of what it wrote.</summary>
    internal static string? Run(string exe, params string[] arguments)
    {
        // Both streams are redirected so the command's output stays out of the report and can be
        // returned on failure.
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList quotes each entry by itself, so paths with spaces need no care from
        // callers.
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait: a child that fills one pipe while nobody reads it
        // would block, and WaitForExit would then never return.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode == 0) return null;
        // Standard error comes last, so it survives when the text is cut to its final 3000
        // characters.
        var text = stdout.Result + stderr.Result;
        return text.Length <= 3000 ? text : "…" + text[^3000..];
    }
}
