using System.ComponentModel;
using System.Diagnostics;
using Kavdun.Engine;
using Kavdun.Engine.Raylib;
using Raylib_cs;

namespace Kavdun.Desktop;

/// <summary>
/// A font file is read by raylib in a process of its own before the game's process reads it. Raylib's TrueType
/// reader trusts what the file says, so a damaged font crashes or stalls whoever reads it, and that must cost the
/// check, not the game. A check is started as soon as the file is known, so it runs while the window opens.
/// </summary>
public sealed class FontCheck(IDevLog log) : IDisposable
{
    /// <summary>The program started with this flag and a path checks that font and exits: 0 when it loads.</summary>
    public const string Flag = "--check-font";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly Dictionary<string, Process?> checks = new();

    /// <summary>The checking process's side.</summary>
    public static int Run(string path)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try { return GameFont.Rasterises(path) ? 0 : 1; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 1; }
    }

    public void Begin(string path)
    {
        if (!checks.ContainsKey(path)) checks[path] = Launch(path);
    }

    /// <summary>Null when the font loaded in the checking process, or when no check could be run (then it is read
    /// as it would have been without one); else why it is not to be used.</summary>
    public string? Problem(string path)
    {
        Begin(path);
        var check = checks[path];
        if (check == null) return null;
        checks[path] = null;
        using (check)
        {
            if (!check.WaitForExit(Patience))
            {
                Stop(check);
                return $"reading it took more than {Patience.TotalSeconds:0} s";
            }
            check.WaitForExit();
            return check.ExitCode switch
            {
                0 => null,
                1 => "raylib could not make the game's glyphs of it",
                var code => $"reading it crashed (exit code {code})",
            };
        }
    }

    private Process? Launch(string path)
    {
        var self = Environment.ProcessPath;
        if (self == null) return null;
        var psi = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // run as "dotnet Kavdun.Desktop.dll" the program is the assembly, not the host
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(FontCheck).Assembly.GetName().Name + ".dll"));
        psi.ArgumentList.Add(Flag);
        psi.ArgumentList.Add(path);
        try
        {
            var p = Process.Start(psi);
            if (p == null) return null;
            // nobody reads what it says; read it all the same so that it never waits on a full pipe
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }
        catch (Exception e) when (e is Win32Exception or IOException)
        {
            log.Write($"font: {path} could not be checked first ({e.Message}); reading it directly");
            return null;
        }
    }

    private static void Stop(Process p)
    {
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit(2000);
    }

    public void Dispose()
    {
        foreach (var p in checks.Values)
        {
            if (p == null) continue;
            if (!p.HasExited) Stop(p);
            p.Dispose();
        }
        checks.Clear();
    }
}
