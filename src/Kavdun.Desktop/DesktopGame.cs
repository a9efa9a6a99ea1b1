using System.Diagnostics;
using System.Runtime.InteropServices;
using Kavdun.Engine;
using Kavdun.Engine.Raylib;
using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>One run of the game in a window: wiring of backend and services, and the main loop.</summary>
public sealed class DesktopGame(DesktopSettings settings, UserFolders folders)
{
    /// <summary>A frame longer than this (a debugger pause, a dragged window) counts as this long.</summary>
    private const double LongestFrame = 0.25;
    /// <summary>At 60 frames a second a frame with no fixed step due is at most 3.3 ms short of one.</summary>
    public const long PointerStepLeadMicros = 5_000;

    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitCaptureMissed = 3;

    private readonly Stopwatch clock = new();
    private World? world;
    private TraceLog trace = TraceLog.Off;
    private IDevLog log = NullLog.Instance;
    private int capturesLeft;
    private long captureAtRender = -1;
    private long renders;
    private long presented;
    private bool captured;
    private bool jumped;
    private MatchCutOff? cutOff;
    private string quitReason = "window";
    private volatile bool signalled;
    private DesktopTour? tour;
    private RaylibRenderer? raylibRenderer;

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
        // the font is tried in a process of its own, and its glyphs rasterised on a worker, while the window
        // opens; only their texture needs the window
        using var fontCheck = new FontCheck(log);
        var fontBeingMade = Task.Run(() =>
        {
            // the checking process is started from the worker too: starting a process holds up its caller
            if ((settings.FontPath ?? FontLocator.WellKnownPaths().FirstOrDefault(File.Exists)) is { } fontPath) fontCheck.Begin(fontPath);
            return GameFont.Prepare(settings.FontPath, vet: fontCheck.Problem);
        });
        RaylibLog.Attach(log);
        // the sound device opens and the icon is drawn on workers while the window opens: each takes its own
        // share of the start-up
        var audioOpening = Task.Run(() => new RaylibAudio(log));
        var icon = Task.Run(() => IconPicture.Render(KavdunGame.IconSprite, KavdunGame.IconColor, DesktopWindow.IconSize));

        // the size asked for on the command line wins over the one the window had last time
        var placementPath = WindowPlacementFile.PathBeside(settings.PrefsPath);
        var saved = settings.TourFolder == null ? WindowPlacementFile.Load(placementPath, log) : null;
        bool sizeAsked = settings.Width > 0 || settings.Height > 0;
        DesktopWindow window;
        try
        {
            window = new DesktopWindow(new WindowOptions
            {
                Width = sizeAsked ? settings.Width : saved?.Width ?? 0,
                Height = sizeAsked ? settings.Height : saved?.Height ?? 0,
                SizeFromLastRun = !sizeAsked && saved != null,
                Position = saved is { } at ? (at.X, at.Y) : null,
                Fullscreen = settings.Fullscreen,
                // a tour's pictures are for looking at, so their edges stay smooth wherever they are taken
                Multisample = settings.TourFolder != null ? true : null,
            }, log);
        }
        catch
        {
            // no window, no game: the sound device that opened meanwhile is closed again
            audioOpening.GetAwaiter().GetResult().Dispose();
            throw;
        }
        using var openWindow = window;
        window.SetIcon(icon.GetAwaiter().GetResult());
        trace.Write($"start seed={seed}");

        using var font = fontBeingMade.GetAwaiter().GetResult().Finish(log);
        var missing = font.MissingCodepoints(GameCodepoints.All);
        trace.Write($"font builtin={(font.IsBuiltIn ? "true" : "false")} glyphs={font.GlyphCount} missing={GameCodepoints.Describe(missing)}" +
                    (font.Path != null ? $" path={font.Path}" : ""));

        using var audio = audioOpening.GetAwaiter().GetResult();
        trace.Write($"audio ready={(audio.IsReady ? "true" : "false")} status={audio.Status}");
        // the one line a player starting the game from a terminal sees about sound, in place of the sound system's own
        if (!audio.IsReady) Console.Error.WriteLine("kavdun: " + audio.Status);

        // a tour reports, with each picture, any character drawn without a glyph
        raylibRenderer = new RaylibRenderer(font, log) { TrackMissingGlyphs = settings.TourFolder != null };
        var renderer = new CountingRenderer(raylibRenderer, OnRender, OnPresented);
        var platform = new Platform
        {
            Renderer = renderer,
            Audio = audio,
            Capture = new RaylibScreenCapture(log),
            Log = log,
            Preferences = new JsonPreferenceStore(settings.PrefsPath, log),
            TemporaryCachePath = folders.Cache,
            // each match its own seed: from the operating system in play, following the run's seed when one is given
            Seeds = settings.Seed is { } given ? new SeedSequence(given) : SystemSeeds.Instance,
        };
        using var leaderboard = DesktopLeaderboard.Create(settings.Leaderboard, settings.LeaderboardId, folders, platform, settings.ReplaysPath);
        platform.SetService<ILeaderboardService>(leaderboard);
        // the keys and a gamepad steer a cursor and a focus ring; the tour plays by itself and takes no input
        var w = new World(platform, seed) { Navigation = { Enabled = settings.TourFolder == null } };
        world = w;
        // a held piece follows the finger in the very next frame, also in the frames with no fixed step due; a
        // tour's frames are counted, not timed, and stay as they are
        if (settings.TourFolder == null) w.PointerStepLeadMicros = PointerStepLeadMicros;
        // a tour's frames are counted, and each must be drawn
        var still = new StillScreen { Enabled = settings.TourFolder == null && !settings.RedrawAlways };
        IInputSource input = new RaylibInput(window) { Still = still };
        var tourPointer = settings.TourFolder != null ? new DesktopTour.ScreenOnlyInput(input) : null;
        if (tourPointer != null) input = tourPointer;
        platform.Input = new TracingInput(input, trace, () => w.FrameCount);
        WireSharingAndAdverts(w);
        KavdunGame.Register(w, GameOptions());
        w.SceneLoaded += OnSceneLoaded;
        if (settings.EndMatchAfter > 0) cutOff = new MatchCutOff(w, settings.EndMatchAfter);
        // every match is recorded; a tour's into its own folder, for its pictures of the kept matches and the viewer
        // (it pauses by calling the game's operations, which no input replays, so its replays go their own way there)
        using var replays = new DesktopReplays(settings.ReplaysPath, log, trace.Write);
        var recorder = replays != null ? new MatchRecorder(w, settings.EndMatchAfter) : null;
        if (recorder != null) recorder.Recorded += replays!.Add;
        if (replays != null) platform.SetService<IReplayLibrary>(new DesktopReplayLibrary(replays, recorder, leaderboard, platform.MainLoop, log));
        // a match the window was closed on waits beside the kept replays; a tour has none
        var left = replays != null && settings.TourFolder == null ? new DesktopSuspendedMatch(replays.Folder, log) : null;
        if (left != null) platform.SetService<ISuspendedMatch>(left);
        w.LoadScene(KavdunGame.BootScene);
        capturesLeft = settings.CapturePath != null ? 1 : 0;
        if (settings.TourFolder != null) tour = new DesktopTour(w, settings.TourFolder, trace.Write) { Pointer = tourPointer };

        // Ctrl+C or a service manager's stop ends the run like closing the window, so audio and window close too
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        clock.Start();
        double last = 0;
        bool soundsMade = false;
        while (true)
        {
            if (signalled) { quitReason = "signal"; break; }
            if (window.ShouldClose || still.CloseAsked) { quitReason = "window"; break; }
            if (w.QuitRequested) { quitReason = "game"; break; }
            if (settings.MaxFrames > 0 && w.FrameCount >= settings.MaxFrames) { quitReason = "max-frames"; break; }
            if (captured && settings.ExitAfterCapture) { quitReason = "capture"; break; }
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
            if (tour != null && !tour.Advance()) { quitReason = "tour"; break; }
            if (w.FrameCount % 30 == 0) window.RememberPlacement();
            // the title asked to go on with the match left last time: it is brought back before this frame
            if (MatchResume.TakeRequest(w) is { } resumed)
            {
                MatchResume.Run(w, resumed);
                trace.Write(PieceTrace.Line(w).Replace("pieces ", "resumed ", StringComparison.Ordinal));
            }
            // a screen that holds still waits here for input instead of drawing the same picture again
            bool wasResting = still.Resting;
            still.WaitIfResting();
            double now = clock.Elapsed.TotalSeconds;
            // a tour counts frames, not seconds: each one is a display frame however long drawing it took
            w.RunFrame(tour != null ? tour.FrameSeconds : Math.Min(now - last, LongestFrame));
            // the sounds are made once the first frame is on screen, which need not wait for them; the tune goes
            // straight into the sound device's own form, and the music starts when it is there
            if (!soundsMade)
            {
                soundsMade = true;
                Task.Run(() => audio.PrepareLoop(KavdunGame.Sounds.music));
            }
            // a frame that ran a step early has used some of the next frame's time
            last = now + w.FrameLeadMicros / 1_000_000.0;
            still.FrameEnded(w.DrawList, StillScreens.MayRest(w));
            if (still.Resting != wasResting) trace.Write($"still frame={w.FrameCount} resting={(still.Resting ? "true" : "false")}");
            if (cursors.Apply(w.Input.Cursor)) trace.Write($"cursor frame={w.FrameCount} shape={cursors.Shown}");
            if (settings.TraceTexts) TraceTexts(w);
            TraceViewer(w);
            if (settings.TracePath != null) TraceSteering(w);
            if (settings.TracePiecesEvery > 0 && w.FrameCount % settings.TracePiecesEvery == 0) trace.Write(PieceTrace.Line(w));
        }

        // a match still going when the window closes waits for the next start to go on with it; any other is kept
        // as one that was left
        if (left != null && recorder is { IsRecording: true } && quitReason is "window" or "signal")
        {
            recorder.Recorded -= replays!.Add;
            recorder.Finish();
            if (recorder.Last is { Ending: ReplayEnding.Left } unfinished) left.Keep(unfinished);
            trace.Write($"left frame={w.FrameCount} {PieceTrace.Line(w)}");
        }
        recorder?.Finish();
        if (tour == null) WindowPlacementFile.Save(placementPath, window.Placement, log);
        trace.Write($"quit frame={w.FrameCount} fixedSteps={w.FixedStepCount} reason={quitReason}");
        log.Write($"kavdun: quit ({quitReason}) after {w.FrameCount} frames");
        if (settings.Stats) Console.Out.WriteLine($"stats quit frames={w.FrameCount} peak-kb={PeakMemoryKb()}");
        if (capturesLeft > 0)
        {
            Console.Error.WriteLine($"kavdun: the scene {settings.CaptureScene} was never shown, so nothing was captured");
            return ExitCaptureMissed;
        }
        return ExitOk;
    }

    private readonly PointerCursors cursors = new();

    private string lastViewerLine = "", lastViewerState = "";

    /// <summary>What the replay viewer shows: a line each time its state changes (speed, paused, ended, a notice),
    /// and while the match plays every thirtieth frame, with how far it has come and its score.</summary>
    private void TraceViewer(World w)
    {
        if (w.CurrentSceneName != ReplayWatch.Scene || w.Find(ReplayScene.ViewerName)?.Get<ReplayViewer>() is not { } viewer) return;
        var v = viewer.watcher;
        string state = v != null
            ? $"speed={v.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture)} paused={(v.Paused ? "true" : "false")} ended={(v.Ended ? "true" : "false")}"
            : $"notice={viewer.shown}";
        string line = v != null ? $"replay view frame={v.Frame} of={v.FrameCount} score={v.Control?.score ?? 0} {state}" : $"replay view {state}";
        if (line == lastViewerLine || (state == lastViewerState && w.FrameCount % 30 != 0)) return;
        lastViewerLine = line;
        lastViewerState = state;
        trace.Write(line);
    }

    private string lastSteering = "";

    /// <summary>Where the keys' ring or cursor is, whenever that changes.</summary>
    private void TraceSteering(World w)
    {
        var nav = w.Navigation;
        var cursor = w.Find(BoardCursor.ObjectName)?.Get<GridCursor>();
        string now = nav.RingShown ? $"ring={nav.Focused!.Object.Name}{(w.FocusedField != null ? " editing=true" : "")}"
            : cursor is { Shown: true } ? FormattableString.Invariant($"cursor={cursor.Center.X},{cursor.Center.Y} pressing={(cursor.Pressing ? "true" : "false")}")
            : "hidden=true";
        if (now == lastSteering) return;
        lastSteering = now;
        trace.Write($"steer frame={w.FrameCount} {now}");
    }

    private readonly List<string> shownTexts = new();
    private readonly List<string> lastTexts = new();

    /// <summary>The texts a player can see, one line each, written only when they differ from the frame before:
    /// enough for a test to read the screen back without reading pixels.</summary>
    private void TraceTexts(World w)
    {
        shownTexts.Clear();
        foreach (var o in w.Objects)
        {
            if (!o.ActiveInHierarchy || o.Get<UiText>() is not { Enabled: true, Text.Length: > 0 } text) continue;
            var p = o.Position;
            shownTexts.Add($"{TraceLog.Point(new System.Numerics.Vector2(p.X, p.Y))} value={text.Text.ReplaceLineEndings(" ")}");
        }
        if (shownTexts.SequenceEqual(lastTexts)) return;
        trace.Write($"texts frame={w.FrameCount} scene={w.CurrentSceneName} count={shownTexts.Count}");
        foreach (var line in shownTexts) trace.Write($"text frame={w.FrameCount} {line}");
        lastTexts.Clear();
        lastTexts.AddRange(shownTexts);
    }

    private void OnPresented()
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

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        signalled = true;
    }

    private void OnSceneLoaded(string name)
    {
        var w = world!;
        trace.Write($"scene name={name} frame={w.FrameCount} fixedSteps={w.FixedStepCount}");
        if (capturesLeft > 0 && captureAtRender < 0 && name == settings.CaptureScene)
            captureAtRender = renders + settings.CaptureDelayFrames + 1;
    }

    /// <summary>Counts frames drawn, and on the one to be captured asks the engine to capture it once it is finished.</summary>
    private void OnRender(DrawList list)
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

    /// <summary>The share sheet and the advert stand-in.</summary>
    private void WireSharingAndAdverts(World w)
    {
        var platform = w.Platform;
        var pictures = DesktopShareSheet.DefaultPicturesFolder(Environment.GetEnvironmentVariable);
        platform.SetService<IShareSheet>(new DesktopShareSheet(w, new RaylibClipboard(), pictures, log, trace.Write));
        platform.SetService<IAdvertising>(new DesktopAdvertising(w, log, trace.Write) { Failure = settings.AdsFail });
    }

    /// <summary>What the settings hand the game's world: its ranking, the link shared with a result, the advert ids.</summary>
    private GameOptions GameOptions() => new()
    {
        Reset = settings.Reset,
        LeaderboardId = settings.LeaderboardId,
        LocalRanking = settings.Leaderboard == null,
        StudioPage = settings.ShareLink,
        AdsGameIdAndroid = settings.AdsGameIdAndroid,
        AdsGameIdIOS = settings.AdsGameIdIOS,
        AdsBannerAndroid = settings.AdsBannerAndroid,
        AdsBannerIOS = settings.AdsBannerIOS,
        AdsInterstitialAndroid = settings.AdsInterstitialAndroid,
        AdsInterstitialIOS = settings.AdsInterstitialIOS,
        AdsRewardedAndroid = settings.AdsRewardedAndroid,
        AdsRewardedIOS = settings.AdsRewardedIOS,
    };

    private sealed class CountingRenderer(IRenderer inner, Action<DrawList> rendered, Action presented) : IRenderer
    {
        public void Render(DrawList list)
        {
            inner.Render(list);
            rendered(list);
        }

        public void Present()
        {
            inner.Present();
            presented();
        }
    }
}
