using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kavdun.Bench;

/// <summary>
/// A private X server for the window figures, on a display number no one else uses, so the windows measured never
/// meet anyone's desktop and every run draws on the same kind of screen.
/// </summary>
public sealed class XServer : IDisposable
{
    private readonly Process process;

    private XServer(Process process, int number, int width, int height)
    {
        this.process = process;
        Number = number;
        Width = width;
        Height = height;
    }

    public int Number { get; }
    public int Width { get; }
    public int Height { get; }
    public string Display => ":" + Number;

    /// <summary>The path of a program on PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Starts Xvfb with one screen of the given size; null with the reason when it cannot.</summary>
    public static (XServer? Server, string? Why) Start(int width, int height)
    {
        if (!OperatingSystem.IsLinux()) return (null, "the window figures run under Xvfb, which needs Linux");
        if (Find("Xvfb") is not { } xvfb) return (null, "Xvfb is not installed (apt-get install xvfb)");
        for (int n = 140; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { ":" + n, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists(socket)) Thread.Sleep(20);
            if (!p.HasExited && File.Exists(socket)) return (new XServer(p, n, width, height), null);
            // another server took the number between our look and its start: try the next one
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        return (null, "Xvfb did not start on any free display number");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                // asked politely, the server removes its socket and lock; killed, it leaves them behind
                kill(process.Id, 15);
                if (!process.WaitForExit(5000)) process.Kill();
                process.WaitForExit(5000);
            }
        }
        finally
        {
            process.Dispose();
        }
    }
}
