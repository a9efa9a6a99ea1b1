using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Kavdun.Testing;

/// <summary>
/// The built program run as a player would start it, in a folder of its own: its preferences, cache, state and
/// log all live there, so the files of whoever runs the tests are never read or touched.
/// </summary>
public sealed class GameRun : IDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();
    private Process? process;

    public string Folder { get; } = Directory.CreateTempSubdirectory("kavdun-run-").FullName;
    public string TracePath => Path.Combine(Folder, "trace.txt");
    /// <summary>The program's home folder, for files a test puts there before the start.</summary>
    public string Home => Directory.CreateDirectory(Path.Combine(Folder, "home")).FullName;
    public string LogPath => Path.Combine(Folder, "state", "kavdun", "kavdun.log");
    public string Stdout { get { lock (stdout) return stdout.ToString(); } }
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Kavdun.Desktop.dll");

    public Process Start(string? display, params string[] args)
    {
        if (!File.Exists(ProgramPath)) throw new FileNotFoundException("the program was not built next to the tests", ProgramPath);
        return StartProgram(ChildProcess.DotnetHost(), display, null, [ProgramPath, .. args]);
    }

    /// <summary>Starts another build of the game, such as a released one, kept apart in the same way;
    /// <paramref name="prepare"/> may change its environment last.</summary>
    public Process StartProgram(string program, string? display, Action<ProcessStartInfo>? prepare, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        ChildProcess.KeepApart(psi, Folder, display, Home);
        prepare?.Invoke(psi);
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Starts the program and waits for it to quit by itself; gives its exit code.</summary>
    public int Run(string? display, params string[] args)
    {
        Start(display, args);
        return WaitForExit();
    }

    public int WaitForExit(TimeSpan? timeout = null)
    {
        var p = process ?? throw new InvalidOperationException("not started");
        if (!p.WaitForExit(timeout ?? DefaultTimeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not quit in time; trace:\n{string.Join('\n', Trace())}\nstderr:\n{Stderr}");
        }
        p.WaitForExit();
        return p.ExitCode;
    }

    public string[] Trace() => File.Exists(TracePath) ? ReadShared(TracePath) : [];

    public string[] Log() => File.Exists(LogPath) ? ReadShared(LogPath) : [];

    private static string[] ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(s, Encoding.UTF8);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Waits until a trace line matches; fails with the whole trace when it never does or the game ends.</summary>
    public Match WaitForTrace(string pattern, TimeSpan? timeout = null)
    {
        var regex = new Regex(pattern);
        var until = DateTime.UtcNow + (timeout ?? DefaultTimeout);
        while (true)
        {
            foreach (var line in Trace())
            {
                var m = regex.Match(line);
                if (m.Success) return m;
            }
            if (process is { HasExited: true } || DateTime.UtcNow > until)
                throw new Xunit.Sdk.XunitException($"no trace line matched /{pattern}/; trace:\n{string.Join('\n', Trace())}\nstderr:\n{Stderr}");
            Thread.Sleep(25);
        }
    }

    /// <summary>Trace lines that begin with the word.</summary>
    public string[] TraceOf(string word) => Trace().Where(l => l.StartsWith(word + " ", StringComparison.Ordinal)).ToArray();

    /// <summary>The value of key=value in a trace line; a key at the end takes the rest of the line.</summary>
    public static string Field(string line, string key)
    {
        var m = Regex.Match(line, $@"(?:^| ){Regex.Escape(key)}=(.*?)(?= \w+=|$)");
        if (!m.Success) throw new Xunit.Sdk.XunitException($"no {key}= in trace line: {line}");
        return m.Groups[1].Value;
    }

    /// <summary>The canvas point of a trace line's x= and y=.</summary>
    public static Vector2 Canvas(string line) => new(
        float.Parse(Field(line, "x"), CultureInfo.InvariantCulture),
        float.Parse(Field(line, "y"), CultureInfo.InvariantCulture));

    public void Dispose()
    {
        if (process is { HasExited: false }) process.Kill(entireProcessTree: true);
        process?.Dispose();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
