using System.Numerics;
using Kavdun.Engine;
using Kavdun.Engine.Raylib;

namespace Kavdun.Engine.Raylib.Tests;

/// <summary>The backend's pad reading through its device seam: a pad plugged in, held, leaned and pulled out,
/// with no window and no pad.</summary>
public class GamepadSeamTests
{
    private sealed class FakePad : IGamepadDevice
    {
        public bool Available { get; set; }
        public readonly HashSet<GamepadButton> Down = new();
        public Vector2 LeftStick { get; set; }
        public bool IsDown(GamepadButton button) => Down.Contains(button);
    }

    [Fact]
    public void A_pad_plugged_in_or_pulled_out_between_polls_is_only_a_change_of_input()
    {
        var pad = new FakePad();
        var input = new RaylibInput(gamepad: pad);
        var state = new InputState();
        void Poll()
        {
            state.BeginFrame();
            input.PollGamepad(state.Gamepad);
        }

        Poll();
        Assert.False(state.Gamepad.Connected);

        // plugged in with south already held: held, and pressed in the first poll that sees it, only that one
        pad.Available = true;
        pad.Down.Add(GamepadButton.South);
        pad.LeftStick = new Vector2(0.7f, -0.2f);
        Poll();
        Assert.True(state.Gamepad.Connected);
        Assert.True(state.Gamepad.IsDown(GamepadButton.South) && state.Gamepad.WasPressed(GamepadButton.South));
        Assert.Equal(new Vector2(0.7f, -0.2f), state.Gamepad.LeftStick);
        Poll();
        Assert.True(state.Gamepad.IsDown(GamepadButton.South));
        Assert.False(state.Gamepad.WasPressed(GamepadButton.South));

        // pulled out mid-press: nothing stays held and the stick is at rest
        pad.Available = false;
        Poll();
        Assert.False(state.Gamepad.Connected);
        Assert.False(state.Gamepad.IsDown(GamepadButton.South));
        Assert.Equal(Vector2.Zero, state.Gamepad.LeftStick);

        // back in, still held: a new press; a driver's stray axis value reads as rest or is bounded
        pad.Available = true;
        pad.LeftStick = new Vector2(float.NaN, 0f);
        Poll();
        Assert.True(state.Gamepad.WasPressed(GamepadButton.South));
        Assert.Equal(Vector2.Zero, state.Gamepad.LeftStick);
        pad.LeftStick = new Vector2(3f, -2f);
        Poll();
        Assert.Equal(new Vector2(1f, -1f), state.Gamepad.LeftStick);
    }
}
