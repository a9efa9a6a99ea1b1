using System.Text.Json;
using Kavdun.Engine;
using Kavdun.Engine.Raylib;

namespace Kavdun.Desktop;

/// <summary>
/// Where the window stood and how big it was when the game last closed, in a file of its own beside the
/// preferences: it belongs to this computer's desktop, not to the player's game, so it never travels with them.
/// </summary>
public static class WindowPlacementFile
{
    public const string FileName = "window.json";

    public static string PathBeside(string prefsPath) =>
        Path.Combine(Path.GetDirectoryName(prefsPath) ?? ".", FileName);

    /// <summary>The saved placement, or null when there is none or it cannot be read (then the window is simply
    /// centred at its usual size, which is no loss worth telling the player about).</summary>
    public static WindowPlacement? Load(string path, IDevLog log)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            var p = new WindowPlacement(root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32());
            if (p.Width < WindowLayout.MinWidth || p.Height < WindowLayout.MinHeight ||
                p.Width > DesktopSettings.MaxWindowSide || p.Height > DesktopSettings.MaxWindowSide)
            {
                log.Write($"window: the saved size {p.Width}x{p.Height} in {path} is out of range, not used");
                return null;
            }
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                      or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            log.Write($"window: {path} could not be read, the window starts centred: {e.Message}");
            return null;
        }
    }

    public static void Save(string path, WindowPlacement p, IDevLog log)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path) ?? ".");
            AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(
                $"{{\n  \"x\": {p.X},\n  \"y\": {p.Y},\n  \"width\": {p.Width},\n  \"height\": {p.Height}\n}}\n"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"window: could not save {path}: {e.Message}");
        }
    }
}
