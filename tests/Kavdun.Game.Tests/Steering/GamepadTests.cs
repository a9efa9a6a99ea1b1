using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using Kavdun.Game.Tests.Title;
using TestBoard = Kavdun.Game.Tests.Pieces.Board;
using static Kavdun.Game.Tests.Pieces.Board;

namespace Kavdun.Game.Tests.Steering;

/// <summary>The board and the menus steered with a scripted gamepad: the d-pad and the stick with its dead zone
/// and repeat, the south, east and Start buttons, and a pad pulled out in the middle of a match.</summary>
public class GamepadTests
{
    private static TestBoard WithPad()
    {
        var board = new TestBoard();
        board.Host.Gamepad.Connected = true;
        return board;
    }

    /// <summary>
    /// Runs frames after the tap, so that it has been handled on return and two taps in a row count
    /// as two presses.
    /// </summary>
    private static void Tap(HeadlessHost host, GamepadButton button, int frames = 3)
    {
        host.Gamepad.Tap(button);
        host.Frame(frames);
    }

    [Fact]
    public void The_d_pad_moves_the_cursor_a_cell_a_press_and_held_it_repeats()
    {
        var board = WithPad();
        Tap(board.Host, GamepadButton.DpadRight);
        Assert.True(board.Cursor.Shown);
        Assert.Equal((2, 0), (board.Cursor.Column, board.Cursor.Row));
        Tap(board.Host, GamepadButton.DpadRight);
        Assert.Equal(3, board.Cursor.Column);

        // at once, after the delay (0.4 s), then at every interval (0.12 s): six times in a second
        board.Host.Gamepad.Hold(GamepadButton.DpadUp);
        board.Host.Frame(60);
        board.Host.Gamepad.LetGo(GamepadButton.DpadUp);
        board.Host.Frame(30);
        Assert.Equal(6, board.Cursor.Row);
    }

    /// <summary>
    /// Stick x and y, then the expected change of column and row. The axes are compared without
    /// their signs: in the last case 0.6 beats 0.55, so the cursor goes left and not down.
    /// </summary>
    public static TheoryData<float, float, int, int> Leans => new()
    {
        { 0.3f, 0.4f, 0, 0 },     // inside the dead zone
        { 0.8f, 0.3f, 1, 0 },     // the stronger axis wins
        { -0.2f, 0.9f, 0, 1 },
        { -0.6f, -0.55f, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Leans))]
    public void The_stick_moves_the_cursor_past_its_dead_zone_along_its_stronger_axis(float x, float y, int dx, int dy)
    {
        var board = WithPad();
        Tap(board.Host, GamepadButton.DpadUp);
        Tap(board.Host, GamepadButton.DpadUp);
        var grid = board.Cursor;
        var (c, r) = (grid.Column, grid.Row);
        board.Host.Gamepad.Stick = new Vector2(x, y);
        board.Host.Frame();
        board.Host.Gamepad.Stick = Vector2.Zero;
        board.Host.Frame(3);
        Assert.Equal((c + dx, r + dy), (grid.Column, grid.Row));
    }

    [Fact]
    public void South_picks_up_and_lets_go_and_Start_pauses_and_resumes()
    {
        var board = WithPad();
        var piece = board.Put(-1f, -5f);
        board.Settle();
        // Only shows the cursor, which starts on the piece's own cell, so nothing is picked up
        // until the second press.
        Tap(board.Host, GamepadButton.South);
        Assert.False(Move(piece).drag);
        Tap(board.Host, GamepadButton.South);
        Assert.True(Move(piece).drag);
        Tap(board.Host, GamepadButton.DpadRight);
        board.Step(4);
        Assert.Equal(new Vector2(0f, -5f), Cell(piece));
        Tap(board.Host, GamepadButton.South);
        Assert.False(Move(piece).drag);

        Tap(board.Host, GamepadButton.Start);
        Assert.Equal(0f, board.World.TimeScale);
        Tap(board.Host, GamepadButton.Start);
        Assert.Equal(1f, board.World.TimeScale);
    }

    [Fact]
    public void On_the_title_the_d_pad_moves_the_ring_south_presses_and_east_goes_back()
    {
        var title = TitleHost.Start(TitleHost.Returning());
        var host = title.Host;
        host.Gamepad.Connected = true;
        Tap(host, GamepadButton.DpadDown);
        Tap(host, GamepadButton.DpadDown);
        Tap(host, GamepadButton.DpadDown);
        Tap(host, GamepadButton.DpadLeft);
        Assert.Equal("settingsButton", host.World.Navigation.Focused?.Object.Name);
        Tap(host, GamepadButton.South);
        Assert.True(title.Menu.settings.ActiveSelf);
        Tap(host, GamepadButton.East);
        Assert.False(title.Menu.settings.ActiveSelf);
        Assert.True(title.Menu.mainMenu.ActiveSelf);
    }

    [Fact]
    public void A_pad_pulled_out_mid_match_stops_its_input_and_changes_nothing_else()
    {
        var host = MatchHost.Start(prefs: TitleHost.Returning());
        host.Step(10);
        host.Gamepad.Connected = true;
        var grid = host.Find("boardCursor")!.Get<GridCursor>()!;
        Tap(host, GamepadButton.DpadLeft);
        host.Gamepad.Stick = new Vector2(0f, 1f);
        host.Frame(40);
        // Forty frames, about 0.67 s, cover the first move and some repeats; the row reached is
        // kept as the mark for what follows.
        int row = grid.Row;
        Assert.True(row >= 2);

        // pulled out with the stick still leaning: the cursor stops there, the match runs on unpaused
        host.Gamepad.Connected = false;
        host.Frame(60);
        Assert.Equal(row, grid.Row);
        Assert.Equal(1f, host.World.TimeScale);
        Assert.True(grid.Shown);

        // the keys carry on, and a pad plugged in again starts from rest
        host.PressKey(Key.Down);
        host.Frame();
        Assert.Equal(row - 1, grid.Row);
        // Centred before the pad returns, so a move in the next half second could only come from
        // input left over from before.
        host.Gamepad.Stick = Vector2.Zero;
        host.Gamepad.Connected = true;
        host.Frame(30);
        Assert.Equal(row - 1, grid.Row);
    }
}
