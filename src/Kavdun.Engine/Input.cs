using System.Numerics;
using System.Text;

namespace Kavdun.Engine;

public enum Key
{
    Escape, P, Enter, Backspace, Delete, Left, Right, Home, End, Tab, F11, Space,
    /// <summary>The keys above are what a replay keeps, one bit each in this order.</summary>
    Count,
    // The keys below only steer the board cursor and the focus ring (<see cref="Navigation"/>), whose every effect
    // reaches the game as the pointer or as a key above, so a replay needs none of them.
    Up = 16, Down, W, A, S, D,
    /// <summary>Tab with Shift held.</summary>
    BackTab,
}

/// <summary>A gamepad's buttons by where they sit, whatever the pad prints on them.</summary>
public enum GamepadButton
{
    South, East, West, North, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

/// <summary>The first gamepad as the last poll found it: whether one is there, its buttons held and pressed in
/// this frame, and its left stick (each axis −1 to 1, y up).</summary>
public sealed class GamepadState
{
    private readonly bool[] down = new bool[(int)GamepadButton.Count];
    private readonly bool[] pressed = new bool[(int)GamepadButton.Count];

    public bool Connected { get; set; }
    public Vector2 LeftStick { get; set; }

    public bool IsDown(GamepadButton button) => down[(int)button];
    public bool WasPressed(GamepadButton button) => pressed[(int)button];

    /// <summary>Sets the held state; a button that goes down is also pressed in this frame.</summary>
    public void SetDown(GamepadButton button, bool isDown)
    {
        if (isDown && !down[(int)button]) pressed[(int)button] = true;
        down[(int)button] = isDown;
    }

    /// <summary>No pad: nothing held, the stick at rest.</summary>
    public void Disconnect()
    {
        Connected = false;
        LeftStick = Vector2.Zero;
        Array.Clear(down);
    }

    internal void BeginFrame() => Array.Clear(pressed);
}

/// <summary>
/// The input of one frame. Edges (pressed, released) are kept apart from the held state so that a press and a
/// release that arrive in the same frame are both seen.
/// </summary>
/// <summary>How the system's pointer looks over the window: its own arrow, a pointing hand over something that a
/// press would reach, a closed hand while something is held.</summary>
public enum PointerCursor { Default, Hand, Grab }

public sealed class InputState
{
    /// <summary>How the pointer should look after this frame; back to the default at every frame's start, so
    /// whatever wants a hand asks for it every frame it wants it.</summary>
    public PointerCursor Cursor { get; set; }

    private readonly bool[] keysPressed = new bool[(int)Key.BackTab + 1];

    /// <summary>Pointer position in screen pixels, origin at the top-left corner, y down.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The pointer on the canvas, the one position everything in the world reads: worked out from
    /// <see cref="PointerPosition"/> once the frame's input is read, unless the source gave it on the canvas itself
    /// (<see cref="SetPointerOnCanvas"/>), as a replay does, exactly as it was recorded.</summary>
    public Vector2 PointerCanvas { get; private set; }
    private bool canvasGiven;
    public bool PointerHeld { get; set; }
    /// <summary>The primary pointer went down in this frame.</summary>
    public bool PointerPressed { get; set; }
    /// <summary>The primary pointer went up in this frame.</summary>
    public bool PointerReleased { get; set; }

    /// <summary>Text typed in this frame (printable characters only).</summary>
    public StringBuilder TypedText { get; } = new();

    /// <summary>Size of the drawable screen in pixels.</summary>
    public int ScreenWidth { get; set; } = Canvas.Width;
    public int ScreenHeight { get; set; } = Canvas.Height;

    /// <summary>The first gamepad, as the source last saw it.</summary>
    public GamepadState Gamepad { get; } = new();

    /// <summary>Set by the backend when the window lost the focus or was minimised in this frame.</summary>
    public bool FocusLost { get; set; }

    public bool WasPressed(Key key) => keysPressed[(int)key];
    public void SetPressed(Key key, bool pressed = true) => keysPressed[(int)key] = pressed;

    public CanvasViewport Viewport => new(ScreenWidth, ScreenHeight);

    /// <summary>Puts the pointer at a canvas position for this frame, leaving the screen out of it.</summary>
    public void SetPointerOnCanvas(Vector2 canvas)
    {
        PointerCanvas = canvas;
        canvasGiven = true;
    }

    /// <summary>Called by the world once the source has filled this frame's input.</summary>
    internal void ResolvePointer()
    {
        if (!canvasGiven) PointerCanvas = Viewport.ScreenToCanvas(PointerPosition);
    }

    /// <summary>The keys pressed in this frame that a replay keeps, one bit per <see cref="Key"/> below
    /// <see cref="Key.Count"/>.</summary>
    public int PressedKeys
    {
        get
        {
            int mask = 0;
            for (int k = 0; k < (int)Key.Count; k++)
                if (keysPressed[k]) mask |= 1 << k;
            return mask;
        }
    }

    /// <summary>Forgets this frame's edges and text before the next poll; the held state and position stay.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        FocusLost = false;
        Cursor = PointerCursor.Default;
        canvasGiven = false;
        TypedText.Clear();
        Array.Clear(keysPressed);
        Gamepad.BeginFrame();
    }
}

/// <summary>The 1080 x 1920 reference canvas, origin at its centre, y up.</summary>
public static class Canvas
{
    public const int Width = 1080;
    public const int Height = 1920;
    /// <summary>Canvas units per world unit at the match camera's zoom (16 units of height).</summary>
    public const float UnitsPerWorldUnit = 120f;
}

/// <summary>Where the 9:16 canvas sits in a screen of any size: scaled to fit whole, centred, the rest letterboxed.</summary>
public readonly struct CanvasViewport
{
    public readonly int ScreenWidth;
    public readonly int ScreenHeight;
    /// <summary>Screen pixels per canvas unit.</summary>
    public readonly float Scale;
    /// <summary>Top-left corner of the canvas on the screen, in pixels.</summary>
    public readonly Vector2 Origin;

    public CanvasViewport(int screenWidth, int screenHeight)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        Scale = MathF.Min((float)ScreenWidth / Canvas.Width, (float)ScreenHeight / Canvas.Height);
        Origin = new Vector2((ScreenWidth - Canvas.Width * Scale) / 2f, (ScreenHeight - Canvas.Height * Scale) / 2f);
    }

    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X - Origin.X) / Scale - Canvas.Width / 2f, Canvas.Height / 2f - (screen.Y - Origin.Y) / Scale);

    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new(Origin.X + (canvas.X + Canvas.Width / 2f) * Scale, Origin.Y + (Canvas.Height / 2f - canvas.Y) * Scale);
}
