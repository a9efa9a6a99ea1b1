using Kavdun.Engine;
using Kavdun.Engine.Raylib;
using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>One run of the game in a window: its folders and logs, then its services (<see cref="DesktopServices"/>),
/// its main loop (<see cref="WindowLoop"/>) and the development settings' part in both (<see cref="DevelopmentHooks"/>).</summary>
public sealed class DesktopGame(DesktopSettings settings, UserFolders folders)
{
    /// <summary>At 60 frames a second a frame with no fixed step due is at most 3.3 ms short of one.</summary>
    public const long PointerStepLeadMicros = 5_000;

    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitCaptureMissed = 3;

    private TraceLog trace = TraceLog.Off;
    private IDevLog log = NullLog.Instance;

    public int Run()
    {
        string? tourHome = null;
        if (settings.TourFolder != null) (settings, folders, tourHome) = ForTour(settings);
        try { return RunLogged(); }
        finally
        {
            if (tourHome != null) try { Directory.Delete(tourHome, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A tour plays in folders of its own, so the player's preferences, ranking and window are never
    /// read or changed by it; the window is the canvas at half size, as the pictures in the README are.</summary>
    private static (DesktopSettings, UserFolders, string) ForTour(DesktopSettings s)
    {
        var home = Directory.CreateTempSubdirectory("kavdun-tour-").FullName;
        var f = new UserFolders(Path.Combine(home, "config"), Path.Combine(home, "cache"), Path.Combine(home, "data"), Path.Combine(home, "state"));
        bool sized = s.Width > 0 || s.Height > 0;
        return (s with
        {
            PrefsPath = Path.Combine(f.Config, "prefs.json"),
            ReplaysPath = Path.Combine(f.Data, "replays"),
            Leaderboard = null,
            Seed = s.Seed ?? 1,
            Width = sized ? s.Width : WindowLayout.PreferredWidth,
            Height = sized ? s.Height : WindowLayout.PreferredHeight,
        }, f, home);
    }

    private int RunLogged()
    {
        var fileLog = new FileDevLog(Path.Combine(folders.State, "kavdun.log"));
        log = settings.Verbose ? new TeeLog(fileLog, StderrLog.Instance) : fileLog;
        using var traceLog = TraceLog.Open(settings.TracePath);
        trace = traceLog;
        try
        {
            return RunWindow();
        }
        catch (Exception e)
        {
            log.Write("kavdun: stopped by an error: " + e);
            trace.Write($"error {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
            Console.Error.WriteLine("kavdun: " + e.Message);
            return ExitFailed;
        }
    }

    private int RunWindow()
    {
        int seed = settings.Seed ?? Random.Shared.Next();
        log.Write($"kavdun: starting, seed {seed}, preferences {settings.PrefsPath}" +
                  (settings.Leaderboard != null ? $", leaderboard {settings.Leaderboard}" : ""));
        var hooks = new DevelopmentHooks(settings, trace, log);
        using var services = DesktopServices.Open(settings, folders, seed, log, trace, hooks);
        hooks.Start(services.TourPointer, services.Window);
        using var loop = new WindowLoop(services, hooks, trace);
        string quitReason = loop.Run();
        var w = services.World;

        // a match still going when the window closes waits for the next start to go on with it; any other is kept
        // as one that was left
        var recorder = services.Recorder;
        if (services.Left is { } left && recorder.IsRecording && quitReason is "window" or "signal")
        {
            recorder.Recorded -= services.Replays.Add;
            recorder.Finish();
            if (recorder.Last is { Ending: ReplayEnding.Left } unfinished) left.Keep(unfinished);
            trace.Write($"left frame={w.FrameCount} {PieceTrace.Line(w)}");
        }
        recorder.Finish();
        if (!hooks.Touring) WindowPlacementFile.Save(services.PlacementPath, services.Window.Placement, log);
        trace.Write($"quit frame={w.FrameCount} fixedSteps={w.FixedStepCount} reason={quitReason}");
        log.Write($"kavdun: quit ({quitReason}) after {w.FrameCount} frames");
        return hooks.Quit(w);
    }
}
