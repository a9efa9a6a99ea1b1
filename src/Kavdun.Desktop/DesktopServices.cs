using Kavdun.Engine;
using Kavdun.Engine.Raylib;
using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>The backend and the services of one run, wired to a world ready to boot: the window, its font and sound,
/// the preferences, the ranking, the replays, the share sheet and the advert stand-in. Closing it closes them all,
/// the last opened first.</summary>
public sealed class DesktopServices : IDisposable
{
    private readonly List<IDisposable> owned = [];

    public required DesktopWindow Window { get; init; }
    public required World World { get; init; }
    public required StillScreen Still { get; init; }
    public required RaylibAudio Audio { get; init; }
    /// <summary>Where the window's size and place are kept between runs.</summary>
    public required string PlacementPath { get; init; }
    public required DesktopReplays Replays { get; init; }
    public required MatchRecorder Recorder { get; init; }
    /// <summary>Where a match the window was closed on waits; null in a tour, which has none.</summary>
    public DesktopSuspendedMatch? Left { get; init; }
    /// <summary>The tour's own pointer, which only it moves; null when the game is played.</summary>
    public DesktopTour.ScreenOnlyInput? TourPointer { get; init; }

    /// <summary>Opens everything the game needs; on a failure, whatever had opened is closed again.</summary>
    /// <param name="hooks">sees every frame drawn and every scene loaded</param>
    public static DesktopServices Open(DesktopSettings settings, UserFolders folders, int seed, IDevLog log, TraceLog trace,
        DevelopmentHooks hooks)
    {
        var owned = new List<IDisposable>();
        try { return Open(settings, folders, seed, log, trace, hooks, owned); }
        catch
        {
            Close(owned);
            throw;
        }
    }

    private static DesktopServices Open(DesktopSettings settings, UserFolders folders, int seed, IDevLog log, TraceLog trace,
        DevelopmentHooks hooks, List<IDisposable> owned)
    {
        bool touring = settings.TourFolder != null;
        // the font is tried in a process of its own, and its glyphs rasterised on a worker, while the window
        // opens; only their texture needs the window
        var fontCheck = Own(owned, new FontCheck(log));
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
        var saved = !touring ? WindowPlacementFile.Load(placementPath, log) : null;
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
                Multisample = touring ? true : null,
            }, log);
        }
        catch
        {
            // no window, no game: the sound device that opened meanwhile is closed again
            audioOpening.GetAwaiter().GetResult().Dispose();
            throw;
        }
        Own(owned, window);
        window.SetIcon(icon.GetAwaiter().GetResult());
        trace.Write($"start seed={seed}");

        var font = Own(owned, fontBeingMade.GetAwaiter().GetResult().Finish(log));
        var missing = font.MissingCodepoints(GameCodepoints.All);
        trace.Write($"font builtin={(font.IsBuiltIn ? "true" : "false")} glyphs={font.GlyphCount} missing={GameCodepoints.Describe(missing)}" +
                    (font.Path != null ? $" path={font.Path}" : ""));

        var audio = Own(owned, audioOpening.GetAwaiter().GetResult());
        trace.Write($"audio ready={(audio.IsReady ? "true" : "false")} status={audio.Status}");
        // the one line a player starting the game from a terminal sees about sound, in place of the sound system's own
        if (!audio.IsReady) Console.Error.WriteLine("kavdun: " + audio.Status);

        // a tour reports, with each picture, any character drawn without a glyph
        var raylibRenderer = new RaylibRenderer(font, log) { TrackMissingGlyphs = touring };
        var platform = new Platform
        {
            Renderer = new CountingRenderer(raylibRenderer, hooks.OnRender, hooks.OnPresented),
            Audio = audio,
            Capture = new RaylibScreenCapture(log),
            Log = log,
            Preferences = new JsonPreferenceStore(settings.PrefsPath, log),
            TemporaryCachePath = folders.Cache,
            // each match its own seed: from the operating system in play, following the run's seed when one is given
            Seeds = settings.Seed is { } given ? new SeedSequence(given) : SystemSeeds.Instance,
            Clock = touring ? new DesktopTour.TourClock(DevelopmentDay.Clock(Environment.GetEnvironmentVariable))
                : DevelopmentDay.Clock(Environment.GetEnvironmentVariable),
        };
        var leaderboard = Own(owned, DesktopLeaderboard.Create(settings.Leaderboard, settings.LeaderboardId, folders, platform, settings.ReplaysPath, touring));
        platform.SetService<ILeaderboardService>(leaderboard);
        // the keys and a gamepad steer a cursor and a focus ring; the tour plays by itself and takes no input
        var w = new World(platform, seed) { Navigation = { Enabled = !touring } };
        // a held piece follows the finger in the very next frame, also in the frames with no fixed step due; a
        // tour's frames are counted, not timed, and stay as they are
        if (!touring) w.PointerStepLeadMicros = DesktopGame.PointerStepLeadMicros;
        // a tour's frames are counted, and each must be drawn
        var still = new StillScreen { Enabled = !touring && !settings.RedrawAlways };
        IInputSource input = new RaylibInput(window) { Still = still };
        var tourPointer = touring ? new DesktopTour.ScreenOnlyInput(input) : null;
        if (tourPointer != null) input = tourPointer;
        platform.Input = new TracingInput(input, trace, () => w.FrameCount);
        WireSharingAndAdverts(w, settings, log, trace);
        KavdunGame.Register(w, GameOptions(settings));
        hooks.Watch(w, raylibRenderer);
        // every match is recorded; a tour's into its own folder, for its pictures of the kept matches and the viewer
        // (it pauses by calling the game's operations, which no input replays, so its replays go their own way there)
        // the day's matches are not the best match: its replay goes to the ordinary ranking, where anyone could watch
        // the day's pieces played before their own try
        var replays = Own(owned, new DesktopReplays(settings.ReplaysPath, log, trace.Write, () => DailyMatch.Of(w) == null));
        var recorder = new MatchRecorder(w, settings.EndMatchAfter);
        recorder.Recorded += replays.Add;
        platform.SetService<IReplayLibrary>(new DesktopReplayLibrary(replays, recorder, leaderboard, platform.MainLoop, log));
        // a match the window was closed on waits beside the kept replays; a tour has none
        var left = !touring ? new DesktopSuspendedMatch(replays.Folder, log) : null;
        if (left != null) platform.SetService<ISuspendedMatch>(left);
        w.LoadScene(KavdunGame.BootScene);

        var services = new DesktopServices
        {
            Window = window, World = w, Still = still, Audio = audio, PlacementPath = placementPath, Replays = replays, Recorder = recorder,
            Left = left, TourPointer = tourPointer,
        };
        services.owned.AddRange(owned);
        owned.Clear();
        return services;
    }

    public void Dispose() => Close(owned);

    private static void Close(List<IDisposable> owned)
    {
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        owned.Clear();
    }

    private static T Own<T>(List<IDisposable> owned, T service) where T : IDisposable
    {
        owned.Add(service);
        return service;
    }

    /// <summary>The share sheet and the advert stand-in.</summary>
    private static void WireSharingAndAdverts(World w, DesktopSettings settings, IDevLog log, TraceLog trace)
    {
        var platform = w.Platform;
        var pictures = DesktopShareSheet.DefaultPicturesFolder(Environment.GetEnvironmentVariable);
        platform.SetService<IShareSheet>(new DesktopShareSheet(w, new RaylibClipboard(), pictures, log, trace.Write));
        platform.SetService<IAdvertising>(new DesktopAdvertising(w, log, trace.Write) { Failure = settings.AdsFail });
    }

    /// <summary>What the settings hand the game's world: its ranking, the link shared with a result, the advert ids.</summary>
    private static GameOptions GameOptions(DesktopSettings settings) => new()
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
