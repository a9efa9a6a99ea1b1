using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Testing;
using RL = Raylib_cs.Raylib;

namespace Kavdun.Bench.Window;

/// <summary>
/// The tests' <see cref="CarefulFinger"/> on the window: it makes the same choices and gestures, and reaches the
/// game as the pointer does, through the input the world polls at the start of each frame.
/// </summary>
public sealed class Finger : IInputSource, IFingertip
{
    private readonly CarefulFinger careful;
    private IEnumerator<int>? hand;
    private int waiting;
    private Vector2 position;
    private bool press, release, held;
    private World? world;

    public Finger(int seed) => careful = new CarefulFinger(new Random(seed), this);

    public int Drags => careful.Drags;

    public void Poll(InputState state)
    {
        state.ScreenWidth = Math.Max(1, RL.GetRenderWidth());
        state.ScreenHeight = Math.Max(1, RL.GetRenderHeight());
        state.PointerPosition = position;
        if (press) { state.PointerPressed = true; held = true; }
        if (release) { state.PointerReleased = true; held = false; }
        state.PointerHeld = held;
        press = release = false;
    }

    /// <summary>Plays on in the match scene for one more frame; the match must be running.</summary>
    public void Frame(World w)
    {
        if (world != w || hand == null)
        {
            world = w;
            hand = Play().GetEnumerator();
        }
        if (waiting > 0 && --waiting > 0) return;
        if (hand.MoveNext()) waiting = hand.Current;
    }

    /// <summary>What the hand does, as the frames to wait after each step.</summary>
    private IEnumerable<int> Play()
    {
        long firstStep = world!.FixedStepCount;
        while (true)
        {
            var control = world.Find(ObjectNames.GameControl)?.Get<_scr_gameControl>();
            // while the game is paused the finger keeps its hands off
            if (control == null || control.gameOver != MatchTiming.NotOver || world.TimeScale != 1f ||
                careful.Choose(world, world.FixedStepCount - firstStep) is not { } move)
            {
                yield return careful.Rest();
                continue;
            }
            foreach (int frames in careful.Carry(move)) yield return frames;
        }
    }

    public void PressAt(Vector2 cell)
    {
        MoveTo(cell);
        press = true;
    }

    public void MoveTo(Vector2 cell)
    {
        var camera = world!.MainCamera;
        if (camera == null) return;
        var view = new CanvasViewport(Math.Max(1, RL.GetRenderWidth()), Math.Max(1, RL.GetRenderHeight()));
        position = view.CanvasToScreen(camera.WorldToCanvas(cell));
    }

    public void Release() => release = true;
}
