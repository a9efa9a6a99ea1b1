using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kavdun.Testing;

namespace Kavdun.Bench;

/// <summary>
/// Starts the programs that open the windows measured: on the private display, with their files in a folder of
/// the run's own (preferences, ranking, log, the GL shader cache), and none of the player's settings.
/// </summary>
public sealed class WindowProcess(string display, string home)
{
    /// <summary>Runs a program to its end and gives the figures of its "result" line.</summary>
    public Dictionary<string, double> Result(string program, IEnumerable<string> args, TimeSpan timeout)
    {
        var (_, lines, error) = Run(program, args, timeout, firstFrame: false);
        var result = lines.LastOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} gave no figures:\n{error}");
        return Parse(result["result ".Length..]);
    }

    /// <summary>Starts a program that prints "stats first-frame" once its first frame is on screen and
    /// "stats quit ... peak-kb=N" as it ends: the seconds from its start to that first line, and its peak memory.
    /// <paramref name="prepare"/> may change its environment last, as for Wine.</summary>
    public (double Seconds, double PeakKb) FirstFrame(string program, IEnumerable<string> args, TimeSpan timeout, Action<ProcessStartInfo>? prepare = null)
    {
        var (seconds, lines, error) = Run(program, args, timeout, firstFrame: true, prepare);
        if (seconds < 0) throw new InvalidOperationException($"{Path.GetFileName(program)} never showed a frame:\n{error}");
        var quit = lines.LastOrDefault(l => l.StartsWith("stats quit ", StringComparison.Ordinal));
        double peak = quit != null && Parse(quit["stats quit ".Length..]).TryGetValue("peak-kb", out var kb) ? kb : -1;
        return (seconds, peak);
    }

    private (double FirstFrameSeconds, List<string> Lines, string Error) Run(string program, IEnumerable<string> args, TimeSpan timeout, bool firstFrame,
        Action<ProcessStartInfo>? prepare = null)
    {
        var psi = StartInfo(program, args, prepare);

        var lines = new List<string>();
        var error = new StringBuilder();
        double seconds = -1;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (error) if (error.Length < 20_000) error.AppendLine(e.Data);
        };
        p.BeginErrorReadLine();
        var reader = Task.Run(() =>
        {
            while (p.StandardOutput.ReadLine() is { } line)
            {
                if (firstFrame && seconds < 0 && line == "stats first-frame") seconds = clock.Elapsed.TotalSeconds;
                lock (lines) lines.Add(line);
            }
        });
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{Path.GetFileName(program)} {string.Join(' ', psi.ArgumentList)} did not finish in {timeout.TotalSeconds:0} s");
        }
        reader.Wait(TimeSpan.FromSeconds(10));
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', psi.ArgumentList)} failed ({p.ExitCode}):\n{Tail(error.ToString())}");
        lock (lines) return (seconds, lines.ToList(), Tail(error.ToString()));
    }

    /// <summary>How every program of the run is started: on the private display, in the run's folder, its output read.</summary>
    public ProcessStartInfo StartInfo(string program, IEnumerable<string> args, Action<ProcessStartInfo>? prepare = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = home,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        ChildProcess.KeepApart(psi, home, display);
        prepare?.Invoke(psi);
        return psi;
    }

    private static string Tail(string text) => text.Length <= 2000 ? text : "…" + text[^2000..];

    private static Dictionary<string, double> Parse(string pairs)
    {
        var figures = new Dictionary<string, double>();
        foreach (var pair in pairs.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0 && double.TryParse(pair[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                figures[pair[..eq]] = v;
        }
        return figures;
    }
}
