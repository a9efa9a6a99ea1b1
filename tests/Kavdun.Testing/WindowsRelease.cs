namespace Kavdun.Testing;

/// <summary>Where Wine is, and the environment a fresh Wine prefix of a test's or a benchmark's own needs: the release
/// tests and the release figures start the Windows build under Wine the same way.</summary>
public static class WindowsRelease
{
    public static string? Wine => Tools.Find("wine") ?? (File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : null);

    public static string? Server => Tools.Find("wineserver") ?? (File.Exists("/usr/lib/wine/wineserver") ? "/usr/lib/wine/wineserver" : null);

    /// <summary>A prefix in the folder, no .NET of this machine's in its environment, Wine's own chatter off, and
    /// no offer to install Wine's Mono or Gecko: the game brings its own runtime and shows no web page.</summary>
    public static void InPrefix(System.Diagnostics.ProcessStartInfo psi, string prefix)
    {
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(key);
        psi.Environment["WINEPREFIX"] = prefix;
        psi.Environment["WINEDEBUG"] = "-all";
        psi.Environment["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
    }

    /// <summary>The path a Windows program under Wine gives for a file of this machine, through Wine's Z: drive.</summary>
    public static string WindowsPath(string unix) => "Z:" + unix.Replace('/', '\\');
}
