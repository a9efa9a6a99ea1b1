/*
 * Loads a recorded match, prints it, has ReplayVerifier play it again and turns the outcome into
 * an exit code, so a script can tell a match that came out differently from a file that could not
 * be read.
 */
using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>--verify: a recorded match re-played without a window, and whether it comes out as it was recorded.</summary>
public static class DesktopVerify
{
    /// <summary>
    /// Program.cs returns these as the process's exit code, so they stay clear of the 1 and 2 it
    /// returns itself.
    /// </summary>
    public const int ExitReproduced = 0;
    public const int ExitNotReproduced = 4;
    public const int ExitUnreadable = 5;

    public static int Run(string path, TextWriter output, TextWriter error)
    {
        Replay replay;
        try
        {
            replay = Replay.Load(path);
        }
        catch (Exception e) when (e is InvalidReplayException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"kavdun: {path}: not a replay this game can read: {e.Message}");
            return ExitUnreadable;
        }
        output.WriteLine($"recorded: {replay}");
        var outcome = ReplayVerifier.Verify(replay);
        output.WriteLine(outcome.ToString());
        return outcome.Reproduced ? ExitReproduced : ExitNotReproduced;
    }
}
