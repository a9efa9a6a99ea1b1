using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Globalization;

namespace Kavdun.Testing;

/// <summary>
/// A private X server for one test or one run of the window figures: its own display number, so windows of tests
/// running side by side never stack on each other, and nothing touches the display of whoever runs them.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 1024;
    private static readonly Lock Gate = new();
    private static readonly HashSet<int> Taken = new();
    private readonly Process process;

    public int Number { get; }
    public string Display => ":" + Number;

    private XvfbServer(Process process, int number)
    {
        this.process = process;
        Number = number;
    }

    /// <summary>Starts Xvfb with one screen of the given size, by default the one the window tests measure against.</summary>
    public static XvfbServer Start(int width = ScreenWidth, int height = ScreenHeight)
    {
        string xvfb = Tools.Require("Xvfb", "xvfb");
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = FreeDisplay();
            var psi = new ProcessStartInfo(xvfb)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { ":" + n, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{n}";
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists(socket)) Thread.Sleep(20);
            if (!p.HasExited && File.Exists(socket)) return new XvfbServer(p, n);
            // another server took the number between our look and its start: try the next one
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("Xvfb did not start on any free display");
    }

    private static int FreeDisplay()
    {
        lock (Gate)
        {
            for (int n = 60; n < 1000; n++)
            {
                if (Taken.Contains(n) || (File.Exists($"/tmp/.X11-unix/X{n}") && !IsStale(n)) || (File.Exists($"/tmp/.X{n}-lock") && !IsStale(n))) continue;
                Taken.Add(n);
                return n;
            }
        }
        throw new InvalidOperationException("no free X display number");
    }

    /// <summary>A display left behind by a server that was killed: its lock names a process that is gone.
    /// Xvfb clears such a lock itself when it starts on that number.</summary>
    private static bool IsStale(int n)
    {
        try
        {
            var pid = int.Parse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), CultureInfo.InvariantCulture);
            return kill(pid, 0) != 0;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            return false;
        }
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
