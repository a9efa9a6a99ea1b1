using System.Runtime.InteropServices;

namespace Kavdun.Engine;

/// <summary>Where the game keeps its files for the current user.</summary>
public sealed record UserFolders(string Config, string Cache, string Data, string State)
{
    public static UserFolders Current => For(CurrentOs(), Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    private static OSPlatform CurrentOs() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows :
        OperatingSystem.IsMacOS() ? OSPlatform.OSX :
        OSPlatform.Linux;

    /// <summary>The folders on <paramref name="os"/> for a user whose variables <paramref name="env"/> reads and
    /// whose home is <paramref name="home"/>. Any system other than Windows and macOS follows XDG.
    /// Paths are joined with the separator of <paramref name="os"/>, not of the machine running this.</summary>
    public static UserFolders For(OSPlatform os, Func<string, string?> env, string home)
    {
        if (os == OSPlatform.Windows)
        {
            string roaming = Var(env, "APPDATA") ?? Join('\\', home, "AppData", "Roaming");
            string local = Var(env, "LOCALAPPDATA") ?? Join('\\', home, "AppData", "Local");
            string config = Join('\\', roaming, "Kavdun");
            return new(config, Join('\\', local, "Kavdun", "Cache"), config, Join('\\', local, "Kavdun", "State"));
        }
        if (os == OSPlatform.OSX)
        {
            string support = Join('/', home, "Library", "Application Support", "Kavdun");
            return new(support, Join('/', home, "Library", "Caches", "Kavdun"), support, support);
        }
        return new(
            Xdg(env, "XDG_CONFIG_HOME", home, ".config"),
            Xdg(env, "XDG_CACHE_HOME", home, ".cache"),
            Xdg(env, "XDG_DATA_HOME", home, ".local", "share"),
            Xdg(env, "XDG_STATE_HOME", home, ".local", "state"));
    }

    private static string? Var(Func<string, string?> env, string name) => env(name) is { Length: > 0 } v ? v : null;

    // XDG says a relative value is invalid and must be ignored, the same as an empty one.
    private static string Xdg(Func<string, string?> env, string name, string home, params string[] fallback) =>
        Join('/', Var(env, name) is { } v && v.StartsWith('/') ? v : Join('/', home, fallback), "kavdun");

    private static string Join(char separator, string first, params string[] rest)
    {
        string path = first.Length > 1 ? first.TrimEnd(separator) : first;
        foreach (string part in rest) path = path.EndsWith(separator) ? path + part : path + separator + part;
        return path;
    }
}
