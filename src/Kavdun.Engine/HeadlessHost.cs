using System.Numerics;

namespace Kavdun.Engine;

/// <summary>
/// The engine's loop with no window: a manual clock, a scripted pointer and keyboard, silent audio and an in-memory
/// log and preference store. The same seed and the same inputs give the same run every time: the seed is the
/// world's, and the seeds the game asks of <see cref="Platform.Seeds"/> follow from it.
/// </summary>
public sealed class HeadlessHost
{
    private readonly ScriptedInput input = new();

    /// <param name="draws">false: frames build no draw list (see <see cref="World.Draws"/>), for runs that only
    /// want what the game does, as fast as it can be had.</param>
    public HeadlessHost(int seed = 1, IPreferenceStore? preferences = null, int screenWidth = Canvas.Width,
        int screenHeight = Canvas.Height, bool draws = true)
    {
        input.ScreenWidth = screenWidth;
        input.ScreenHeight = screenHeight;
        Preferences = preferences ?? new MemoryPreferenceStore();
        var platform = new Platform
        {
            Input = input,
            Log = Log,
            Preferences = Preferences,
            Capture = new BlankCapture(input),
            TemporaryCachePath = Path.Combine(Path.GetTempPath(), "kavdun-headless-" + Environment.ProcessId),
            // the same host seed gives every match of the run the same seed
            Seeds = new SeedSequence(seed),
        };
        World = new World(platform, seed) { Draws = draws };
        // as in the window: keys and a pad steer, and do nothing while nobody uses them
        World.Navigation.Enabled = true;
    }

    public World World { get; }
    public MemoryDevLog Log { get; } = new();
    public IPreferenceStore Preferences { get; }

    /// <summary>Replaces the scene at once, as a load at the end of a frame would.</summary>
    public void Load(string scene) => World.LoadSceneNow(scene);

    /// <summary>Runs frames that each last exactly one fixed step, so each runs one fixed step (none while the
    /// time scale is 0) and one frame step.</summary>
    public void Step(int count = 1)
    {
        for (int i = 0; i < count; i++) World.RunFrame(World.FixedDeltaTime);
    }

    /// <summary>Runs display frames of <paramref name="seconds"/> each (a 60 Hz frame by default); fixed steps run
    /// when they are due.</summary>
    public void Frame(int count = 1, double seconds = 1.0 / 60.0)
    {
        for (int i = 0; i < count; i++) World.RunFrame(seconds);
    }

    public SceneObject? Find(string name) => World.Find(name);

    /// <summary>The behaviour of a type on the named object; throws when either is missing, for terse tests.</summary>
    public T Get<T>(string objectName) where T : class =>
        World.Find(objectName)?.Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");

    // ---------- pointer ----------

    /// <summary>Puts the pointer over a world position, seen through the main camera.</summary>
    public void MoveTo(Vector2 world) => input.Position = WorldToScreen(world);

    public void MoveToCanvas(Vector2 canvas) => input.Position = Viewport.CanvasToScreen(canvas);

    /// <summary>Presses at a world position; the next frame sees the press.</summary>
    public void PressAt(Vector2 world)
    {
        MoveTo(world);
        input.QueuePress();
    }

    public void ReleaseAt(Vector2 world)
    {
        MoveTo(world);
        input.QueueRelease();
    }

    public void Release() => input.QueueRelease();

    public void PressCanvas(Vector2 canvas)
    {
        MoveToCanvas(canvas);
        input.QueuePress();
    }

    public void ReleaseCanvas(Vector2 canvas)
    {
        MoveToCanvas(canvas);
        input.QueueRelease();
    }

    /// <summary>A press and a release at a canvas point, each in a frame of its own.</summary>
    public void ClickCanvas(Vector2 canvas)
    {
        PressCanvas(canvas);
        Frame();
        ReleaseCanvas(canvas);
        Frame();
    }

    // ---------- keyboard ----------

    public void Type(string text) => input.QueueText(text);

    public void PressKey(Key key) => input.QueueKey(key);

    /// <summary>The scripted first gamepad: plug it in, hold and tap its buttons, lean its stick.</summary>
    public ScriptedGamepad Gamepad => input.Pad;

    /// <summary>The next frame sees the window lose the focus, as when the player switches to another one.</summary>
    public void LoseFocus() => input.QueueFocusLoss();

    /// <summary>Changes the size of the pretend screen (the canvas is letterboxed into it).</summary>
    public void Resize(int width, int height)
    {
        input.ScreenWidth = width;
        input.ScreenHeight = height;
    }

    // the screen as the next frame will see it
    private CanvasViewport Viewport => new(input.ScreenWidth, input.ScreenHeight);

    private Vector2 WorldToScreen(Vector2 world)
    {
        var cam = World.MainCamera ?? throw new InvalidOperationException("the scene has no camera");
        return Viewport.CanvasToScreen(cam.WorldToCanvas(world));
    }

    private sealed class ScriptedInput : IInputSource
    {
        private readonly List<Key> keys = new();
        private readonly System.Text.StringBuilder text = new();
        private bool press, release, focusLoss;

        public Vector2 Position;
        public bool Held;
        public readonly ScriptedGamepad Pad = new();
        public int ScreenWidth, ScreenHeight;

        public void QueuePress() => press = true;
        public void QueueRelease() => release = true;
        public void QueueText(string s) => text.Append(s);
        public void QueueKey(Key k) => keys.Add(k);
        public void QueueFocusLoss() => focusLoss = true;

        public void Poll(InputState state)
        {
            state.ScreenWidth = ScreenWidth;
            state.ScreenHeight = ScreenHeight;
            state.PointerPosition = Position;
            if (press) { state.PointerPressed = true; Held = true; }
            if (release) { state.PointerReleased = true; Held = false; }
            state.PointerHeld = Held;
            state.FocusLost = focusLoss;
            press = release = focusLoss = false;
            state.TypedText.Append(text);
            text.Clear();
            foreach (var k in keys) state.SetPressed(k);
            keys.Clear();
            Pad.Poll(state.Gamepad);
        }
    }

    /// <summary>A pretend gamepad. A tap holds a button down for one frame; the next frame sees it up again.</summary>
    public sealed class ScriptedGamepad
    {
        private readonly bool[] down = new bool[(int)GamepadButton.Count];
        private readonly List<GamepadButton> taps = new();

        public bool Connected { get; set; }
        public Vector2 Stick { get; set; }

        public void Hold(GamepadButton button) => down[(int)button] = true;
        public void LetGo(GamepadButton button) => down[(int)button] = false;
        public void Tap(GamepadButton button) => taps.Add(button);

        internal void Poll(GamepadState state)
        {
            if (!Connected)
            {
                state.Disconnect();
                taps.Clear();
                return;
            }
            state.Connected = true;
            state.LeftStick = Stick;
            for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
                state.SetDown(b, down[(int)b] || taps.Contains(b));
            taps.Clear();
        }
    }

    /// <summary>There is no picture without a window: a capture is a black frame of the screen's size.</summary>
    private sealed class BlankCapture(ScriptedInput input) : IScreenCapture
    {
        public RgbImage Capture() => new(input.ScreenWidth, input.ScreenHeight);
    }
}
