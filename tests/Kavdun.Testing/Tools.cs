using System.Diagnostics;

namespace Kavdun.Testing;

/// <summary>The small X tools the window tests and the window figures drive the display with.</summary>
public static class Tools
{
    /// <summary>The id of the game's window on the display, waiting for it to appear (xdotool fails while no
    /// window matches yet).</summary>
    public static ulong FindGameWindow(string xdotool, string display, int seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            try
            {
                var ids = Run(xdotool, display, "search", "--name", "^Kavdun$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0) return ulong.Parse(ids[0].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (InvalidOperationException) when (DateTime.UtcNow < until)
            {
            }
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("the game's window never appeared");
            Thread.Sleep(50);
        }
    }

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

    public static string Require(string name, string package) =>
        Find(name) ?? throw new InvalidOperationException($"{name} is not installed (apt-get install {package})");

    /// <summary>Runs a small tool to the end and gives its standard output.</summary>
    public static string Run(string tool, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15000)) { p.Kill(); throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {stderr.Result.Trim()}");
        return stdout.Result;
    }
}
