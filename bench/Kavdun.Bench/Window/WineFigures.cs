using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Kavdun.Testing;

namespace Kavdun.Bench;

/// <summary>
/// The Windows release as a player on Wine starts it, beside the bare raylib program published for Windows the same
/// way (self-contained, ReadyToRun, trimmed), both under the same Wine in a prefix of the bench's own on the bench's
/// X server: start-up to the boot scene's first frame and peak memory, each against the bare program.
/// </summary>
public static class WineFigures
{
    private const int StartRuns = 10;

    /// <summary>Measures and prints; the Windows zip is the one the release command made into
    /// <paramref name="dist"/>, and everything else goes under <paramref name="folder"/>.</summary>
    public static void Print(string root, string folder, string dist, WindowProcess run, TimeSpan timeout)
    {
        string wine = WindowsRelease.Wine!;
        var bareFolder = Path.Combine(folder, "bare-win-x64");
        if (PublishBare(root, bareFolder) is { } failed)
        {
            Console.WriteLine($"  Wine figures skipped: the bare program did not publish for Windows:\n{failed}");
            return;
        }
        var unpacked = Directory.CreateDirectory(Path.Combine(folder, "windows")).FullName;
        ZipFile.ExtractToDirectory(Directory.GetFiles(dist, "*-win-x64.zip").Single(), unpacked);
        var game = Path.Combine(Directory.GetDirectories(unpacked).Single(), "Kavdun.exe");
        var bare = Path.Combine(bareFolder, "Kavdun.Bench.Window.exe");

        var prefix = Directory.CreateDirectory(Path.Combine(folder, "wine")).FullName;
        void Prefix(ProcessStartInfo psi) => WindowsRelease.InPrefix(psi, prefix);
        // the prefix's server is started once and kept for the whole run, as it is on a desktop where Wine has run
        // anything before; the prefix is made with the display the programs will use, else their windows go to a
        // driver that cannot open one
        try
        {
            Wine(run, Prefix, timeout, WindowsRelease.Server!, "-p");
            Wine(run, Prefix, timeout, wine, "wineboot", "-i");
            Measure(run, wine, game, bare, prefix, timeout);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            Console.WriteLine($"  Wine figures stopped: {e.Message}");
        }
        finally
        {
            // the server outlives the programs: end it before its prefix's folder goes
            try { Wine(run, Prefix, timeout, WindowsRelease.Server!, "-k"); } catch (InvalidOperationException) { }
        }
    }

    private static void Measure(WindowProcess run, string wine, string game, string bare, string prefix, TimeSpan timeout)
    {
        string[] game1 = [game, "--max-frames", "1", "--stats", "--seed", "1"];
        string[] bare1 = [bare, "first-frame", "--msaa", "0"];
        (double Seconds, Peak Peak) Start(string[] args)
        {
            using var tree = new WineTree(prefix);
            // the peak the program prints of itself is not its own under Wine: it is read from outside
            var (seconds, _) = run.FirstFrame(wine, args, timeout, psi => WindowsRelease.InPrefix(psi, prefix));
            return (seconds, tree.Finish());
        }
        // the first starts fill the prefix's services and the disk cache, as an earlier game on a player's machine has
        Start(game1);
        Start(bare1);
        var games = new List<(double Seconds, Peak Peak)>();
        var bares = new List<(double Seconds, Peak Peak)>();
        for (int i = 0; i < StartRuns; i++)
        {
            games.Add(Start(game1));
            bares.Add(Start(bare1));
        }
        double gs = Median(games.Select(s => s.Seconds)), bs = Median(bares.Select(s => s.Seconds));
        Console.WriteLine($"  under {Version(wine)}: start-up to the boot scene's first frame on screen, median of {StartRuns} (window 540x960): " +
                          $"Kavdun.exe {gs:F3} s, ratio {gs / bs:F2}; bare raylib program for Windows {bs:F3} s (baseline)");

        var match = Start([game, "--scene", "_scn_gameplay", "--end-match-after", "300", "--max-frames", "600", "--stats", "--seed", "1"]);
        double gp = Median(games.Select(s => s.Peak.TotalKb)), bp = Median(bares.Select(s => s.Peak.TotalKb));
        double go = Median(games.Select(s => (double)s.Peak.OwnKb)), bo = Median(bares.Select(s => (double)s.Peak.OwnKb));
        Console.WriteLine($"  under Wine, peak memory (VmHWM) at the first frame of the processes each start brought (the wineserver and the prefix's " +
                          $"services and desktop, up before the clock, not counted): Kavdun.exe {Mb(gp)}, ratio {gp / bp:F2} ({Describe(games.Select(s => s.Peak))}; " +
                          $"its own process against the bare program's {go / bo:F2}); " +
                          $"bare raylib program for Windows {Mb(bp)} (baseline; {Describe(bares.Select(s => s.Peak))})");
        Console.WriteLine($"  under Wine, peak memory through 10 s of a match to its game-over panel (540x960): Kavdun.exe {Mb(match.Peak.TotalKb)}, " +
                          $"ratio {match.Peak.TotalKb / bp:F2} ({Describe([match.Peak])})");
    }

    /// <summary>The bare program of the window figures for Windows, published as the release publishes the game
    /// for it; null when it worked, else the end of its output.</summary>
    private static string? PublishBare(string root, string output) =>
        WindowFigures.Run("dotnet", "publish", Path.Combine(root, "bench", "Kavdun.Bench.Window"), "-c", "Release", "-r", "win-x64",
            "--self-contained", "-p:PublishTrimmed=true", "-p:PublishReadyToRun=true", "-p:DebugType=none", "-p:DebugSymbols=false",
            "--artifacts-path", Path.Combine(root, "artifacts", "release-bench", "bare-win-x64"), "-o", output, "-v", "quiet", "-nologo", "-warnaserror");

    /// <summary>Runs a Wine command in the prefix on the bench's display to its end.</summary>
    private static void Wine(WindowProcess run, Action<ProcessStartInfo> prefix, TimeSpan timeout, string program, params string[] args)
    {
        using var p = Process.Start(run.StartInfo(program, args, prefix))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        // a server it started could hold on to the pipes: their text is waited for only to say why it failed
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} failed ({p.ExitCode}):\n" +
                                                $"{(output.Wait(5000) ? output.Result : "")}{(error.Wait(5000) ? error.Result : "")}");
    }

    private static string Version(string wine)
    {
        var psi = new ProcessStartInfo(wine, "--version") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["WINEDEBUG"] = "-all";
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return text.Length > 0 ? text : "Wine";
    }

    /// <summary>What the peaks were made of: the started program's own process and the others Wine started for it
    /// (medians each).</summary>
    private static string Describe(IEnumerable<Peak> peaks)
    {
        var all = peaks.ToList();
        var parts = all.SelectMany(p => p.Others.Keys).Distinct().Order(StringComparer.Ordinal)
            .Select(name => $"{name} {Mb(Median(all.Select(p => (double)p.Others.GetValueOrDefault(name))))}");
        return string.Join(", ", parts.Prepend($"its own process {Mb(Median(all.Select(p => (double)p.OwnKb)))}")) +
               $"; the prefix's services or desktop started meanwhile, not counted: {Mb(Median(all.Select(p => (double)p.Services.Values.Sum())))}";
    }

    private static string Mb(double kb) => $"{kb / 1024:F1} MB";

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The most memory of a start under Wine, in KiB: the started program's process and the others started
    /// for it by their names, which count, and the prefix's services that started meanwhile, which do not.</summary>
    public sealed record Peak(long OwnKb, IReadOnlyDictionary<string, long> Others, IReadOnlyDictionary<string, long> Services)
    {
        public double TotalKb => OwnKb + Others.Values.Sum();
    }

    /// <summary>
    /// Every process one start under Wine brings, watched from its start until the last of them has gone: the started
    /// program (Wine's loader turned into the Windows process, under the same process id) and those started for it,
    /// such as the game's font check and the desktop's explorer.exe, which Wine detaches so that they are not its
    /// children. They are told from the machine's other processes by the prefix in their environment (the prefix is
    /// the bench's own), and from those already running by their ids. Each one's VmHWM is read every 10 ms while it
    /// lives; a process Wine forks only to start another shows its parent's pages for a moment, so processes of one
    /// name count once, at the most any of them held.
    /// </summary>
    private sealed class WineTree : IDisposable
    {
        private readonly string mark;
        private readonly HashSet<int> before;
        private readonly HashSet<int> unmarked = [];
        private readonly Dictionary<int, (string Command, long Kb, bool Own)> marked = [];
        private readonly Thread poller;
        private volatile bool done;

        public WineTree(string prefix)
        {
            mark = "WINEPREFIX=" + prefix;
            before = Pids().ToHashSet();
            poller = new Thread(() => { while (!done) { Look(); Thread.Sleep(10); } }) { IsBackground = true, Name = "wine peak" };
            poller.Start();
        }

        /// <summary>Waits for the processes of the start to end, then gives their peaks.</summary>
        public Peak Finish()
        {
            var until = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < until && Live().Count > 0) Thread.Sleep(20);
            Dispose();
            lock (marked)
            {
                // the started program's forks show its name too, under the form Wine gives it or the one it was started with
                var own = marked.Values.Where(p => p.Own).Select(p => Name(p.Command)).ToHashSet();
                var others = marked.Values.Where(p => !own.Contains(Name(p.Command))).GroupBy(p => Name(p.Command)).ToDictionary(g => g.Key, g => g.Max(p => p.Kb));
                return new Peak(marked.Values.Where(p => own.Contains(Name(p.Command))).Select(p => p.Kb).DefaultIfEmpty(0).Max(),
                    others.Where(o => !IsService(o.Key)).ToDictionary(), others.Where(o => IsService(o.Key)).ToDictionary());
            }
        }

        public void Dispose()
        {
            done = true;
            poller.Join();
        }

        // a process that has ended but that nobody has reaped yet (the machine's first process may not) is gone too
        private List<int> Live()
        {
            List<int> pids;
            lock (marked) pids = marked.Where(m => !IsService(Name(m.Value.Command))).Select(m => m.Key).ToList();
            return pids.Where(Alive).ToList();
        }

        private static bool Alive(int pid)
        {
            try
            {
                return !File.ReadLines($"/proc/{pid}/status").Any(l => l.StartsWith("State:", StringComparison.Ordinal) && l.Contains('Z'));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        private static string? Command(int pid)
        {
            try
            {
                var command = File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ').Trim();
                return command.Length > 0 ? command : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        private void Look()
        {
            foreach (int pid in Pids())
            {
                if (before.Contains(pid) || unmarked.Contains(pid)) continue;
                bool known;
                lock (marked) known = marked.ContainsKey(pid);
                if (!known && !Marked(pid))
                {
                    unmarked.Add(pid);
                    continue;
                }
                try
                {
                    long kb = -1, parent = -1;
                    foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                    {
                        if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) kb = long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                        else if (line.StartsWith("PPid:", StringComparison.Ordinal)) parent = long.Parse(line.AsSpan(5).Trim(), CultureInfo.InvariantCulture);
                    }
                    // a process that has ended keeps the last figure read of it
                    if (kb < 0 || Command(pid) is not { } command) continue;
                    // the exec from Wine's script to its loader starts the count afresh under the same id: the last image is the one that counts
                    lock (marked) marked[pid] = (command, kb, parent == Environment.ProcessId);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
                {
                    // it ended between the listing and the reading
                }
            }
        }

        private bool Marked(int pid)
        {
            try
            {
                return File.ReadAllText($"/proc/{pid}/environ").Split('\0').Contains(mark);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        /// <summary>A program's name and its first switch, from its command line under Wine: "explorer.exe /desktop"
        /// from "C:\windows\system32\explorer.exe /desktop".</summary>
        private static string Name(string command)
        {
            var words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var name = words[0][(words[0].LastIndexOfAny(['\\', '/']) + 1)..];
            return words.Length > 1 && (words[1].StartsWith('-') || words[1].StartsWith('/')) ? $"{name} {words[1]}" : name;
        }

        /// <summary>The prefix's own services and its desktop, which serve every program in it as the wineserver does:
        /// up before the clock (the desktop opened by wineboot and kept by the starts that follow each other within
        /// its few seconds of grace), they may be woken (rpcss.exe) or started afresh by Wine while a program runs. A
        /// start that has to open the desktop anew waits about 10 s for its first frame under this Wine: a figure of
        /// Wine's, not of the program's.</summary>
        private static bool IsService(string name) =>
            name.Split(' ')[0] is "services.exe" or "winedevice.exe" or "plugplay.exe" or "svchost.exe" or "rpcss.exe" or "explorer.exe";

        private static IEnumerable<int> Pids()
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
                if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) yield return pid;
        }
    }
}
