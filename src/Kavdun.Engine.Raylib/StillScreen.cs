using System.Diagnostics;
using System.Runtime.CompilerServices;
using Kavdun.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kavdun.Engine.Raylib;

/// <summary>
/// A screen that holds still costs next to nothing: once the picture has stayed the same for
/// <see cref="FramesBeforeRest"/> frames (a breathing button's size aside, which is no motion to wait for), and the
/// game says nothing on it is about to move by itself, the loop waits before each frame for input or for
/// <see cref="RestInterval"/>, whichever comes first. It looks for input every <see cref="PollMs"/> ms, and the frame
/// that follows one runs at once, on the very state raylib read it in, so no press or key is lost or late.
/// </summary>
public sealed class StillScreen
{
    /// <summary>Half a second at the usual refresh: an entrance or a fade has come to rest by then.</summary>
    public const int FramesBeforeRest = 30;
    /// <summary>Four frames a second while at rest: a slow breath still breathes, and the window keeps its picture.</summary>
    public static readonly TimeSpan RestInterval = TimeSpan.FromMilliseconds(250);
    /// <summary>Well under a refresh, so a resting window answers input as soon as a running one does.</summary>
    public const int PollMs = 4;

    private int lastSignature;
    private int stillFrames;
    private bool wasFocused = true, wasMinimized;

    /// <summary>Off: every frame is drawn, as when measuring what drawing costs.</summary>
    public bool Enabled { get; set; } = true;

    public bool Resting => Enabled && stillFrames >= FramesBeforeRest;

    /// <summary>Frames rested so far, for the trace.</summary>
    public long RestedFrames { get; private set; }

    /// <summary>The window was asked to close while it rested: raylib says so only to the poll that saw it, and the
    /// frame's own poll would not hear it again.</summary>
    public bool CloseAsked { get; private set; }

    /// <summary>After a frame: whether its picture is the last one's. <paramref name="mayRest"/> false (something is
    /// about to move by itself) keeps the window running.</summary>
    public void FrameEnded(DrawList list, bool mayRest)
    {
        int signature = Signature(list);
        stillFrames = mayRest && signature == lastSignature ? stillFrames + 1 : 0;
        lastSignature = signature;
    }

    /// <summary>Before the next frame: while resting, waits for input or the rest interval.</summary>
    public void WaitIfResting()
    {
        if (!Resting) return;
        // what the last frame's own poll read has not been seen by a frame yet: it comes first, before any poll of
        // ours would write over it
        if (InputArrived())
        {
            stillFrames = 0;
            return;
        }
        RestedFrames++;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < RestInterval)
        {
            Thread.Sleep(PollMs);
            RL.PollInputEvents();
            if (InputArrived())
            {
                stillFrames = 0;
                return;
            }
        }
    }

    // keys and characters that came while resting: raylib queues them only until its next poll, so they are taken
    // off its queues here and handed to the frame's input in their order
    private readonly Queue<int> keys = new(), chars = new();

    /// <summary>The next key pressed, those that came while resting first; 0 when there is none.</summary>
    public int NextKey() => keys.Count > 0 ? keys.Dequeue() : RL.GetKeyPressed();

    /// <summary>The next character typed, those that came while resting first; 0 when there is none.</summary>
    public int NextChar() => chars.Count > 0 ? chars.Dequeue() : RL.GetCharPressed();

    private bool InputArrived()
    {
        int key, character;
        while ((key = RL.GetKeyPressed()) != 0) keys.Enqueue(key);
        while ((character = RL.GetCharPressed()) != 0) chars.Enqueue(character);
        if (keys.Count > 0 || chars.Count > 0) return true;
        bool focused = RL.IsWindowFocused(), minimized = RL.IsWindowMinimized();
        bool changed = focused != wasFocused || minimized != wasMinimized;
        wasFocused = focused;
        wasMinimized = minimized;
        if (RL.WindowShouldClose()) CloseAsked = true;
        if (changed || CloseAsked || RL.IsWindowResized()) return true;
        var delta = RL.GetMouseDelta();
        if (delta.X != 0f || delta.Y != 0f || RL.GetMouseWheelMove() != 0f || RL.GetTouchPointCount() > 0) return true;
        foreach (var b in Buttons)
            if (RL.IsMouseButtonPressed(b) || RL.IsMouseButtonReleased(b)) return true;
        foreach (var k in Keys)
            if (RL.IsKeyPressed(k) || RL.IsKeyReleased(k)) return true;
        // a pad is read by its state, not by events: while one is there, the window does not rest
        return RL.IsGamepadAvailable(0);
    }

    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly KeyboardKey[] Keys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null).ToArray();

    /// <summary>Everything that decides the picture but the items' sizes: what is drawn, where, in what colour.</summary>
    private static int Signature(DrawList list)
    {
        var h = new HashCode();
        h.Add(list.Count);
        h.Add(list.Background);
        h.Add(list.Letterbox);
        h.Add(list.CameraPosition);
        h.Add(list.CameraHalfHeight);
        h.Add(list.Viewport.ScreenWidth);
        h.Add(list.Viewport.ScreenHeight);
        foreach (ref readonly var item in list.Items)
        {
            h.Add(item.Kind);
            h.Add(item.Space);
            h.Add(item.Sprite is { } s ? RuntimeHelpers.GetHashCode(s) : 0);
            h.Add(item.Text);
            h.Add(item.Center);
            h.Add(item.Rotation);
            h.Add(item.Color);
            h.Add(item.Z);
        }
        return h.ToHashCode();
    }
}
