using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>
/// The match the window was closed on, kept in a file beside the kept replays until the next start goes on with
/// it or lets it go. Written whole to a temporary file and renamed over the last one, as every file of the game
/// is; one that cannot be read, or comes from other rules, is let go with a log line.
/// </summary>
public sealed class DesktopSuspendedMatch(string folder, IDevLog log) : ISuspendedMatch
{
    public const string FileName = "left-match.kvr";

    private readonly string path = Path.Combine(folder, FileName);
    private Replay? waiting;
    private bool looked;

    public Replay? Waiting
    {
        get
        {
            if (!looked)
            {
                looked = true;
                waiting = Read();
            }
            return waiting;
        }
    }

    public void Forget()
    {
        looked = true;
        waiting = null;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write("resume: the left match could not be removed: " + e.Message);
        }
    }

    /// <summary>Keeps the match the window is closing on.</summary>
    public void Keep(Replay replay)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string temp = Path.Combine(folder, ".kavdun-left.tmp");
            File.WriteAllBytes(temp, replay.ToBytes());
            File.Move(temp, path, overwrite: true);
            log.Write($"resume: kept {replay} to go on with");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write("resume: the match could not be kept: " + e.Message);
        }
    }

    private Replay? Read()
    {
        if (!File.Exists(path)) return null;
        try
        {
            if (Replay.TryRead(File.ReadAllBytes(path), out var replay, out string? error) && replay!.RulesVersion == KavdunGame.RulesVersion)
                return replay;
            log.Write("resume: the left match cannot be gone on with: " + (error ?? $"rules version {replay!.RulesVersion}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write("resume: the left match could not be read: " + e.Message);
        }
        Forget();
        return null;
    }
}
