using Kavdun.Desktop;
using Kavdun.Engine;
using Kavdun.Engine.Raylib;
using Kavdun.Game;

namespace Kavdun.Bench.Window;

/// <summary>
/// The game in a real window, wired as the desktop program wires it (window, font, audio, renderer, preferences, the
/// ranking on this computer, the advert stand-in), in folders of its own that are removed afterwards. The caller
/// drives the frames, so it can measure each one.
/// </summary>
public sealed class WindowGame : IDisposable
{
    private readonly string home;
    private readonly DesktopLeaderboard leaderboard;

    public WindowGame(int width, int height, bool paced, Func<DesktopWindow, IInputSource> input, int seed = 1)
    {
        home = Directory.CreateTempSubdirectory("kavdun-bench-").FullName;
        var folders = new UserFolders(Path.Combine(home, "config"), Path.Combine(home, "cache"), Path.Combine(home, "data"), Path.Combine(home, "state"));
        Directory.CreateDirectory(folders.State);
        Log = new FileDevLog(Path.Combine(folders.State, "kavdun.log"));
        var fontBeingMade = Task.Run(() => GameFont.Prepare(null));
        KavdunGame.WarmUp();
        RaylibLog.Attach(Log);
        Window = new DesktopWindow(new WindowOptions { Width = width, Height = height }, Log);
        Window.SetIcon(KavdunGame.IconSprite, KavdunGame.IconColor);
        Font = fontBeingMade.GetAwaiter().GetResult().Finish(Log);
        Audio = new RaylibAudio(Log);
        Backend = new RaylibRenderer(Font, Log, paced);
        Timed = new TimedRenderer(Backend);
        var platform = new Platform
        {
            Renderer = Timed,
            Audio = Audio,
            Capture = new RaylibScreenCapture(Log),
            Log = Log,
            Preferences = new JsonPreferenceStore(Path.Combine(folders.Config, "prefs.json"), Log),
            TemporaryCachePath = folders.Cache,
            Input = input(Window),
        };
        leaderboard = DesktopLeaderboard.Create(null, DesktopSettings.DefaultLeaderboardId, folders, platform);
        platform.SetService<ILeaderboardService>(leaderboard);
        World = new World(platform, seed);
        platform.SetService<IAdvertising>(new DesktopAdvertising(World, Log, _ => { }));
        KavdunGame.Register(World);
    }

    public IDevLog Log { get; }
    public DesktopWindow Window { get; }
    public GameFont Font { get; }
    public RaylibAudio Audio { get; }
    public RaylibRenderer Backend { get; }
    public TimedRenderer Timed { get; }
    public World World { get; }

    public void Dispose()
    {
        leaderboard.Dispose();
        Audio.Dispose();
        Font.Dispose();
        Window.Dispose();
        try { Directory.Delete(home, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Times each frame of the game: its work runs from the end of the last frame's present to the start of this one's
/// (input, fixed steps, behaviours, the draw list, every call to raylib, the flush of the last batch to the driver);
/// the present itself, where the swap and the frame pacing wait, is left out. The interval runs from present to
/// present: what the player sees.
/// </summary>
public sealed class TimedRenderer(RaylibRenderer inner) : IRenderer
{
    private long lastEnd, lastCpuEnd;

    public Samples? WorkMs { get; set; }
    public Samples? CpuMs { get; set; }
    public Samples? IntervalMs { get; set; }
    public int Presented { get; private set; }
    /// <summary>The interval of the frame presented last.</summary>
    public double LastIntervalMs { get; private set; }
    public DrawCounts MinCounts { get; private set; } = new(int.MaxValue, int.MaxValue, int.MaxValue);
    public DrawCounts MaxCounts { get; private set; }

    public void Render(DrawList list) => inner.Render(list);

    public void Present()
    {
        long start = Clocks.Now, cpuStart = Clocks.ThreadCpuNs();
        if (Presented > 0 && WorkMs != null)
        {
            WorkMs.Add(Clocks.Ms(start - lastEnd));
            CpuMs?.Add((cpuStart - lastCpuEnd) / 1e6);
            var c = inner.LastFrame;
            MinCounts = new(Math.Min(MinCounts.Triangles, c.Triangles), Math.Min(MinCounts.Texts, c.Texts), Math.Min(MinCounts.Glyphs, c.Glyphs));
            MaxCounts = new(Math.Max(MaxCounts.Triangles, c.Triangles), Math.Max(MaxCounts.Texts, c.Texts), Math.Max(MaxCounts.Glyphs, c.Glyphs));
        }
        inner.Present();
        long end = Clocks.Now;
        if (Presented > 0)
        {
            LastIntervalMs = Clocks.Ms(end - lastEnd);
            IntervalMs?.Add(LastIntervalMs);
        }
        lastEnd = end;
        lastCpuEnd = Clocks.ThreadCpuNs();
        Presented++;
    }
}
