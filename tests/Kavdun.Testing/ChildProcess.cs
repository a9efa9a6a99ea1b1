using System.Diagnostics;

namespace Kavdun.Testing;

/// <summary>
/// What every program the tests and the bench start has in common: the dotnet host that runs a built program, and
/// a folder of the run's own for all the files a program keeps, so that the files and settings of whoever runs
/// them are never read or touched.
/// </summary>
public static class ChildProcess
{
    /// <summary>The dotnet host to run a built program's dll with: the one running this process where it can be
    /// told, so a child never starts on another runtime than its caller.</summary>
    public static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>Points the program's configuration, cache, data and state at the folder, its home at
    /// <paramref name="home"/> (else the folder too) and its display at <paramref name="display"/> (else none), and
    /// leaves out the game's own variables and any Wayland session, which would win over the X display.</summary>
    public static void KeepApart(ProcessStartInfo psi, string folder, string? display, string? home = null)
    {
        foreach (var key in psi.Environment.Keys.ToArray())
            if (key.StartsWith("KAVDUN_", StringComparison.Ordinal)) psi.Environment.Remove(key);
        psi.Environment["HOME"] = home ?? folder;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(folder, "cache");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
    }

    /// <summary>Starts a server program whose output nobody reads: both streams are drained as they come, so a
    /// chatty server never blocks on a full pipe.</summary>
    public static Process StartDrained(string exe, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
