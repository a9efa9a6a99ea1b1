using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kavdun.Engine.Raylib;

/// <summary>
/// Mouse, touch and keyboard into the engine's input state, as edges of this frame. Raylib compares button states
/// once per poll, so a press and a release that both land between two polls cancel out inside it and no one can
/// see them; frames are kept short (vsync, or the frame cap where vsync does nothing) so a real click or tap always
/// spans polls. Keys come from raylib's queue of presses, which does keep a tap shorter than a frame.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private readonly DesktopWindow? window;
    private readonly IGamepadDevice gamepad;
    private bool held;
    private bool wasFocused = true;
    private bool wasMinimized;
    private bool focusLossPending;

    /// <summary>The window's rest between frames, whose waiting took keys and characters off raylib's queues.</summary>
    public StillScreen? Still { get; set; }

    public RaylibInput(DesktopWindow? window = null, IGamepadDevice? gamepad = null)
    {
        this.window = window;
        this.gamepad = gamepad ?? new RaylibGamepad();
    }

    public void Poll(InputState state)
    {
        int renderW = RL.GetRenderWidth(), renderH = RL.GetRenderHeight();
        int screenW = RL.GetScreenWidth(), screenH = RL.GetScreenHeight();
        state.ScreenWidth = Math.Max(1, renderW);
        state.ScreenHeight = Math.Max(1, renderH);

        PollPointer(state, renderW, renderH, screenW, screenH);
        PollKeys(state);
        PollText(state.TypedText);
        PollFocus(state);
        PollGamepad(state.Gamepad);
    }

    /// <summary>The first pad into the state. A pad plugged in or pulled out between two polls is only that: its
    /// buttons held then count from the poll that sees them, and a pad gone holds nothing.</summary>
    public void PollGamepad(GamepadState state)
    {
        if (!gamepad.Available)
        {
            state.Disconnect();
            return;
        }
        state.Connected = true;
        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++) state.SetDown(b, gamepad.IsDown(b));
        var stick = gamepad.LeftStick;
        state.LeftStick = float.IsFinite(stick.X) && float.IsFinite(stick.Y)
            ? Vector2.Clamp(stick, -Vector2.One, Vector2.One) : Vector2.Zero;
    }

    private void PollPointer(InputState state, int renderW, int renderH, int screenW, int screenH)
    {
        bool touching = RL.GetTouchPointCount() > 0;
        bool down = RL.IsMouseButtonDown(MouseButton.Left) || touching;
        // An edge is a change against what the engine was last told, so one press is never reported twice; raylib's
        // own pressed/released answers agree with that, and count too should its state and ours ever disagree.
        bool pressed = !held && (down || RL.IsMouseButtonPressed(MouseButton.Left));
        bool released = held && (!down || RL.IsMouseButtonReleased(MouseButton.Left));
        if (pressed) state.PointerPressed = true;
        if (released) state.PointerReleased = true;
        held = down;
        state.PointerHeld = down;

        var p = touching ? RL.GetTouchPosition(0) : RL.GetMousePosition();
        // on a display that scales the desktop, raylib reports the pointer in screen points, not render pixels
        if (screenW > 0 && screenH > 0 && (screenW != renderW || screenH != renderH))
            p = new Vector2(p.X * renderW / screenW, p.Y * renderH / screenH);
        state.PointerPosition = p;
    }

    private void PollKeys(InputState state)
    {
        // a quick Alt+Enter can press Alt in one poll and Enter and both releases in the next: Alt let go in this
        // poll was still held when its Enter came
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt) ||
                   RL.IsKeyReleased(KeyboardKey.LeftAlt) || RL.IsKeyReleased(KeyboardKey.RightAlt);
        bool fullscreenAsked = false;
        int key;
        while ((key = Still?.NextKey() ?? RL.GetKeyPressed()) != 0)
        {
            var k = (KeyboardKey)key;
            // a quick Alt+Enter can be pressed and let go within one poll; the queue still has Alt before Enter
            if (k is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true;
            if (alt && k is KeyboardKey.Enter or KeyboardKey.KpEnter)
            {
                fullscreenAsked = true;
                continue;
            }
            if (k == KeyboardKey.F11) fullscreenAsked = true;
            if (k == KeyboardKey.Tab && (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift)))
                state.SetPressed(Key.BackTab);
            if (Map(k) is { } mapped) state.SetPressed(mapped);
        }
        // held Backspace repeats, as it does in every text field, and so do the arrows that steer
        if (RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) state.SetPressed(Key.Backspace);
        foreach (var k in Steering)
            if (RL.IsKeyPressedRepeat(k)) state.SetPressed(Map(k)!.Value);
        if (fullscreenAsked) window?.ToggleFullscreen();
    }

    public static Key? Map(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.P => Key.P,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.W => Key.W,
        KeyboardKey.A => Key.A,
        KeyboardKey.S => Key.S,
        KeyboardKey.D => Key.D,
        _ => null,
    };

    private static readonly KeyboardKey[] Steering =
    [
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.W, KeyboardKey.A, KeyboardKey.S, KeyboardKey.D,
    ];

    private void PollText(StringBuilder typed)
    {
        Span<char> units = stackalloc char[2];
        int c;
        while ((c = Still?.NextChar() ?? RL.GetCharPressed()) != 0)
        {
            if (!Rune.IsValid(c)) continue;
            var rune = new Rune(c);
            if (Rune.IsControl(rune)) continue;
            int n = rune.EncodeToUtf16(units);
            typed.Append(units[..n]);
        }
    }

    private void PollFocus(InputState state)
    {
        bool focused = RL.IsWindowFocused();
        bool minimized = RL.IsWindowMinimized();
        bool lost = (wasFocused && !focused) || (!wasMinimized && minimized);
        wasFocused = focused;
        wasMinimized = minimized;
        if (focusLossPending)
        {
            focusLossPending = false;
            state.FocusLost = true;
        }
        if (!lost) return;
        // The window system lets go of a held button when the focus goes, in the same poll. The release is told
        // in this frame and the loss in the next, so what the pointer held (a dragged piece) is let go while the
        // game still runs, not kept by a game that the loss has paused.
        if (state.PointerReleased) focusLossPending = true;
        else state.FocusLost = true;
    }
}

/// <summary>The first gamepad as the backend reads it; a seam, so that a pad plugged in and pulled out can be
/// played without one.</summary>
public interface IGamepadDevice
{
    bool Available { get; }
    bool IsDown(GamepadButton button);
    /// <summary>The left stick, each axis −1 to 1, y up.</summary>
    Vector2 LeftStick { get; }
}

/// <summary>Raylib's first gamepad, its buttons named by where they sit.</summary>
public sealed class RaylibGamepad : IGamepadDevice
{
    private const int Pad = 0;

    public bool Available => RL.IsGamepadAvailable(Pad);

    public bool IsDown(GamepadButton button) => RL.IsGamepadButtonDown(Pad, button switch
    {
        GamepadButton.South => Raylib_cs.GamepadButton.RightFaceDown,
        GamepadButton.East => Raylib_cs.GamepadButton.RightFaceRight,
        GamepadButton.West => Raylib_cs.GamepadButton.RightFaceLeft,
        GamepadButton.North => Raylib_cs.GamepadButton.RightFaceUp,
        GamepadButton.Start => Raylib_cs.GamepadButton.MiddleRight,
        GamepadButton.Select => Raylib_cs.GamepadButton.MiddleLeft,
        GamepadButton.DpadUp => Raylib_cs.GamepadButton.LeftFaceUp,
        GamepadButton.DpadDown => Raylib_cs.GamepadButton.LeftFaceDown,
        GamepadButton.DpadLeft => Raylib_cs.GamepadButton.LeftFaceLeft,
        _ => Raylib_cs.GamepadButton.LeftFaceRight,
    });

    // raylib's y grows downwards, the engine's upwards
    public Vector2 LeftStick => new(RL.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX),
        -RL.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
}
