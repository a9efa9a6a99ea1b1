using Kavdun.Engine;
using Kavdun.Engine.Raylib;
using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>What the development settings add to a run: the trace's lines about the screen, the screenshot of one
/// scene, the tour's pictures, the jump to a scene or a replay after the boot, a run raced beside every match, the match cut-off, the frame limit
/// and the statistics on standard output. A player's run has none of them switched on.</summary>
public sealed class DevelopmentHooks(DesktopSettings settings, TraceLog trace, IDevLog log)
{
    private World? world;
    private RaylibRenderer? raylibRenderer;
    private DesktopTour? tour;
    private MatchCutOff? cutOff;
    private int capturesLeft = settings.CapturePath != null ? 1 : 0;
    private long captureAtRender = -1;
    private long renders;
    private long presented;
    private bool captured;
    private bool jumped;
    private readonly ScreenTrace screen = new(trace);

    /// <summary>The length a tour gives each frame, counted rather than timed; null when the game is played.</summary>
    public double? FrameSeconds => tour?.FrameSeconds;

    /// <summary>Whether the tour plays, whose window is not the player's to keep.</summary>
    public bool Touring => tour != null;

    /// <summary>Follows the world from its first scene on; the renderer reports the glyphs a tour's pictures missed.</summary>
    public void Watch(World w, RaylibRenderer renderer)
    {
        world = w;
        raylibRenderer = renderer;
        w.SceneLoaded += OnSceneLoaded;
        if (settings.EndMatchAfter > 0) cutOff = new MatchCutOff(w, settings.EndMatchAfter);
    }

    /// <summary>Starts the tour, once the world has its boot scene coming.</summary>
    public void Start(DesktopTour.ScreenOnlyInput? tourPointer, DesktopWindow window)
    {
        if (settings.TourFolder != null)
            tour = new DesktopTour(world!, settings.TourFolder, trace.Write) { Pointer = tourPointer, Resize = window.Resize };
    }

    /// <summary>Why the run ends before this frame, or null to go on: the frame limit, or the screenshot taken.</summary>
    public string? QuitReason(World w)
    {
        if (settings.MaxFrames > 0 && w.FrameCount >= settings.MaxFrames) return "max-frames";
        if (captured && settings.ExitAfterCapture) return "capture";
        return null;
    }

    /// <summary>Before a frame: leaves the boot for the scene or the replay asked for, ends a match due to end, and
    /// moves the tour on. False once the tour has been everywhere.</summary>
    public bool BeforeFrame(World w)
    {
        // the boot's first frame has filled the global state; from there any scene can stand on its own
        if (settings.StartScene != null && w.CurrentSceneName == KavdunGame.BootScene && w.FrameCount > 0 && !jumped)
        {
            jumped = true;
            w.LoadScene(settings.StartScene);
        }
        if (settings.WatchPath != null && w.CurrentSceneName == KavdunGame.BootScene && w.FrameCount > 0 && !jumped)
        {
            jumped = true;
            ReplayWatch.Open(w, new ReplayRequest.File(settings.WatchPath), WatchReturn.Title);
        }
        if (cutOff?.BeforeFrame() == true) trace.Write($"match ended frame={w.FrameCount} fixedSteps={w.FixedStepCount}");
        return tour == null || tour.Advance();
    }

    /// <summary>After a frame: the trace's lines about what is on screen.</summary>
    public void AfterFrame(World w)
    {
        if (settings.TraceTexts) screen.TraceTexts(w);
        screen.TraceViewer(w);
        if (settings.TracePath != null) screen.TraceSteering(w);
        if (settings.TracePiecesEvery > 0 && w.FrameCount % settings.TracePiecesEvery == 0) trace.Write(PieceTrace.Line(w));
    }

    /// <summary>At quit: the statistics, and the exit code a screenshot never taken calls for.</summary>
    public int Quit(World w)
    {
        if (settings.Stats) Console.Out.WriteLine($"stats quit frames={w.FrameCount} peak-kb={PeakMemoryKb()}");
        if (capturesLeft > 0)
        {
            Console.Error.WriteLine($"kavdun: the scene {settings.CaptureScene} was never shown, so nothing was captured");
            return DesktopGame.ExitCaptureMissed;
        }
        return DesktopGame.ExitOk;
    }

    public void OnPresented()
    {
        if (presented++ == 0 && settings.Stats) Console.Out.WriteLine("stats first-frame");
    }

    /// <summary>The most memory the process has held at once, in KiB; -1 where the system does not say.</summary>
    private static long PeakMemoryKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return -1;
    }

    private void OnSceneLoaded(string name)
    {
        var w = world!;
        trace.Write($"scene name={name} frame={w.FrameCount} fixedSteps={w.FixedStepCount}");
        if (settings.RacePath != null && name == KavdunGame.GameplayScene) Race(w, settings.RacePath);
        if (capturesLeft > 0 && captureAtRender < 0 && name == settings.CaptureScene)
            captureAtRender = renders + settings.CaptureDelayFrames + 1;
    }

    /// <summary>The recorded run beside the match that has just begun, named as its file is.</summary>
    private void Race(World w, string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"race: {path} cannot be read: {e.Message}");
            return;
        }
        if (RaceBoard.Attach(w, bytes, Path.GetFileNameWithoutExtension(path)) != null) trace.Write($"race attached path={path}");
    }

    /// <summary>Counts frames drawn, and on the one to be captured asks the engine to capture it once it is finished.</summary>
    public void OnRender(DrawList list)
    {
        renders++;
        if (tour?.TakePictureWanted() is { } picture) CaptureAtEndOfFrame(list, picture);
        if (capturesLeft == 0 || renders != captureAtRender) return;
        capturesLeft--;
        var w = world!;
        var background = list.Background;
        var letterbox = list.Letterbox;
        w.RunAtEndOfFrame(() =>
        {
            var image = w.Platform.Capture!.Capture();
            Png.WriteRgb24(image, settings.CapturePath!);
            trace.Write($"capture frame={w.FrameCount} scene={w.CurrentSceneName} width={image.Width} height={image.Height} " +
                        $"background={TraceLog.Hex(background)} letterbox={TraceLog.Hex(letterbox)} path={settings.CapturePath}");
            log.Write($"kavdun: captured {image.Width}x{image.Height} to {settings.CapturePath}");
            captured = true;
        });
    }

    private void CaptureAtEndOfFrame(DrawList list, string path)
    {
        var w = world!;
        var background = list.Background;
        var letterbox = list.Letterbox;
        w.RunAtEndOfFrame(() =>
        {
            var image = w.Platform.Capture!.Capture();
            Png.WriteRgb24(image, path);
            // the characters drawn since the last picture that the font could not draw: this picture's, and the
            // frames' leading up to it
            var missing = raylibRenderer!.MissingGlyphsDrawn;
            string missed = missing.Count == 0 ? "none" : GameCodepoints.Describe(missing.ToList());
            raylibRenderer.ForgetMissingGlyphs();
            trace.Write($"tour picture frame={w.FrameCount} scene={w.CurrentSceneName} width={image.Width} height={image.Height} " +
                        $"background={TraceLog.Hex(background)} letterbox={TraceLog.Hex(letterbox)} missing={missed} path={path}");
        });
    }
}
