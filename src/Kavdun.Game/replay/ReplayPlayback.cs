using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Plays a replay in a world: the world is set up as the recorded one stood when the match began (its seeds, the
/// preferences the rules read, the boot's global state, its clock), the match scene is loaded, and then each
/// recorded frame is run with its recorded length and input. In a headless world that is a check
/// (<see cref="ReplayVerifier"/>); in a window it is watching the match again.
///
/// <code>
/// var playback = new ReplayPlayback(Replay.Load(path));
/// var world = new World(new Platform { Input = playback, Renderer = renderer, Audio = audio });
/// KavdunGame.Register(world);
/// playback.Begin(world);
/// while (playback.RunFrame()) { }      // or one a display frame, to watch it at its own pace
/// </code>
///
/// The game's global state is the world's own (<see cref="GameGlobals"/>): the playback's boot sets it as the
/// recorded match found it, as playing would, and no other world is touched.
/// </summary>
public sealed class ReplayPlayback : IInputSource
{
    private readonly ReplayFrameReader frames;
    private ReplayFrame current;
    private bool hasFrame;
    private World? world;
    private MatchCutOff? cutOff;

    public ReplayPlayback(Replay replay)
    {
        Replay = replay;
        frames = replay.ReadFrames();
    }

    public Replay Replay { get; }

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => frames.Index;

    public int FramesLeft => frames.Left;

    /// <summary>The frame last played.</summary>
    public ReplayFrame Current => current;

    /// <summary>Sets up <paramref name="world"/> (new, with the game registered and this playback as its input) and
    /// loads the match. Its preferences become the replay's, in memory: the player's own are neither read nor
    /// written.</summary>
    public void Begin(World world) => Begin(world, null);

    /// <summary>As <see cref="Begin(World)"/>, with the watcher's own language and sound: preferences no rule
    /// reads, so the match plays out the same in any of them.</summary>
    public void Begin(World world, ReplayLooks? looks)
    {
        if (this.world != null) throw new InvalidOperationException("a playback plays once");
        if (world.Platform.Input != this) throw new ArgumentException("the world's input must be this playback", nameof(world));
        this.world = world;
        var platform = world.Platform;
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("darkMode", Replay.DarkMode ? 1 : 0);
        // a player of long standing, so the boot and the match take no first-run turns
        prefs.SetInt("firstPlay", 0);
        if (looks is { } l)
        {
            prefs.SetInt("LAnguage", l.Language);
            prefs.SetInt("sfx", l.Sound ? 1 : 0);
            prefs.SetInt("bgm", l.Music ? 1 : 0);
            prefs.SetInt(_scr_startUp.SymbolsKey, l.Symbols ? 1 : 0);
        }
        platform.Preferences = prefs;

        // the boot's first frame fills the global state the match reads: the palette, the shapes, the theme
        world.LoadSceneNow(KavdunGame.BootScene);
        world.RunFrameMicros(World.FixedStepMicros);

        platform.Seeds = new FixedSeed(Replay.Seed);
        world.TimeScale = 1f;
        if (Replay.CutOffSteps > 0) cutOff = new MatchCutOff(world, Replay.CutOffSteps);
        world.LoadSceneNow(KavdunGame.GameplayScene);
        world.PendingStepMicros = Replay.StepPhaseMicros;
        // watched, the match's own pause button would only mislead: the viewer's controls pause it. It stays in
        // the scene and takes the recorded presses as it did, only undrawn
        if (looks != null && world.Find(ObjectNames.PauseButton) is { } pause)
            foreach (var part in pause.Children)
                foreach (var c in part.Components)
                    if (c is UiGraphic graphic) graphic.Enabled = false;
    }

    /// <summary>Runs the next recorded frame; false once every frame has run.</summary>
    public bool RunFrame()
    {
        var w = world ?? throw new InvalidOperationException("Begin first");
        if (!frames.Next(out current))
        {
            hasFrame = false;
            return false;
        }
        hasFrame = true;
        cutOff?.BeforeFrame();
        w.RunFrameMicros(current.Micros);
        return true;
    }

    void IInputSource.Poll(InputState state)
    {
        // the world as the recorder saw it: the canvas itself, at its own size
        state.ScreenWidth = Canvas.Width;
        state.ScreenHeight = Canvas.Height;
        if (!hasFrame)
        {
            state.SetPointerOnCanvas(default);
            return;
        }
        Fill(state, current);
    }

    /// <summary>A recorded frame's input into the frame's input state, as the recorder saw it.</summary>
    public static void Fill(InputState state, ReplayFrame f)
    {
        state.SetPointerOnCanvas(f.Pointer);
        state.PointerPosition = state.Viewport.CanvasToScreen(f.Pointer);
        state.PointerPressed = f.Pressed;
        state.PointerReleased = f.Released;
        state.PointerHeld = f.Held;
        state.FocusLost = f.FocusLost;
        for (var k = (Key)0; k < Key.Count; k++)
            if (f.WasPressed(k)) state.SetPressed(k);
    }
}

/// <summary>How a watched match looks and sounds: the watcher's language, and whether its effects and its music play.</summary>
public readonly record struct ReplayLooks(int Language, bool Sound, bool Music, bool Symbols = false);
