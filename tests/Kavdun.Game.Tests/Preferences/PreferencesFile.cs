using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Preferences;

/// <summary>The desktop's preferences file in a folder of its own, and boots of the game that read it through the
/// real store, which writes to the same developer log as the game.</summary>
internal sealed class PreferencesFile : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("kavdun-prefs-").FullName;
    public string Path => System.IO.Path.Combine(Folder, "prefs.json");

    public string[] Names() =>
        Directory.GetFileSystemEntries(Folder).Select(p => System.IO.Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>A fresh process: the boot scene is loaded, its first step has not run yet.</summary>
    public HeadlessHost Boot(int seed = 1)
    {
        var host = new HeadlessHost(seed);
        host.World.Platform.Preferences = new JsonPreferenceStore(Path, host.Log);
        KavdunGame.Register(host.World);
        host.Load(KavdunGame.BootScene);
        return host;
    }

    /// <summary>The lines about the preferences, among everything else the game logs.</summary>
    public static string[] PreferenceLines(HeadlessHost host) =>
        host.Log.Lines.Where(l => l.StartsWith("preferences:", StringComparison.Ordinal)).ToArray();

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
