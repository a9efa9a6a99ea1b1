using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using TestBoard = Kavdun.Game.Tests.Pieces.Board;
using static Kavdun.Game.Tests.Pieces.Board;

namespace Kavdun.Game.Tests.Steering;

/// <summary>The board steered with the keys: the cursor, picking up and letting go, and a held piece moved a cell
/// at a time under the rules a drag obeys.</summary>
public class BoardKeysTests
{
    private static Vector2 CursorCell(TestBoard board) => Round(board.Cursor.Center);

    // the pointer goes through the canvas and back, a rounding's breadth from the cell's centre
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4));

    private static Vector2 Pointer(TestBoard board) => Round(board.World.MainCamera!.PointerToWorld());

    /// <summary>Each key in a frame of its own.</summary>
    private static void Keys(TestBoard board, params Key[] keys)
    {
        foreach (var k in keys)
        {
            board.Host.PressKey(k);
            board.Step();
        }
    }

    private static Key[] Times(Key key, int n) => Enumerable.Repeat(key, n).ToArray();

    public static TheoryData<string, Key[], float, float> Walks => new()
    {
        // the cursor starts by the middle of the bottom row, at (-1, -5)
        { "the first key only shows it", [Key.Right], -1f, -5f },
        { "arrows", [Key.Right, Key.Right, Key.Up, Key.Up, Key.Left], -1f, -3f },
        { "WASD", [Key.D, Key.D, Key.W, Key.W, Key.A], -1f, -3f },
        { "clamped on the right and at the top", [Key.Up, ..Times(Key.Right, 9), ..Times(Key.Up, 14)], 2f, 4f },
        { "clamped on the left and at the bottom", [Key.Up, ..Times(Key.Left, 9), ..Times(Key.Down, 4)], -3f, -5f },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_cursor_moves_a_cell_a_key_and_stops_at_the_board_edges(string walk, Key[] keys, float x, float y)
    {
        _ = walk;
        var board = new TestBoard();
        Assert.False(board.Cursor.Shown);
        Keys(board, keys);
        Assert.True(board.Cursor.Shown);
        Assert.Equal(new Vector2(x, y), CursorCell(board));
        // the cursor is a pointer over its cell's centre
        Assert.Equal(new Vector2(x, y), Pointer(board));
    }

    [Fact]
    public void The_cursor_hides_when_the_pointer_moves_and_shows_where_it_was_at_the_next_key()
    {
        var board = new TestBoard();
        Keys(board, Key.Up, Key.Up, Key.Left);
        var frame = board.World.Find("cursorFrame")!.Get<SpriteRenderer>()!;
        Assert.True(frame.Enabled);
        Assert.Equal(new Vector3(-2f, -4f, -1f), frame.Object.Position);

        board.PointAt(new Vector2(1f, 2f));
        board.Step();
        Assert.False(board.Cursor.Shown);
        Assert.False(frame.Enabled);
        Assert.Equal(new Vector2(1f, 2f), Pointer(board));

        Keys(board, Key.Down);
        Assert.True(frame.Enabled);
        Assert.Equal(new Vector2(-2f, -4f), CursorCell(board));
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Space_or_Enter_picks_up_the_piece_under_the_cursor_and_lets_it_go(Key key)
    {
        var board = new TestBoard();
        var piece = board.Put(-1f, -5f);
        board.Settle();
        Keys(board, Key.Up, Key.Down, key);
        Assert.True(Move(piece).drag);
        Assert.True(board.World.Input.PointerHeld);
        Keys(board, key);
        Assert.False(Move(piece).drag);
        Assert.False(board.World.Input.PointerHeld);
        board.Step(3);
        Assert.True(board.AtRest(piece));
    }

    [Fact]
    public void A_press_on_an_empty_cell_holds_nothing_and_is_let_go_at_once()
    {
        var board = new TestBoard();
        var piece = board.Put(-3f, -5f);
        board.Settle();
        Keys(board, Key.Up, Key.Space);
        Keys(board, Key.Down);
        Assert.False(board.World.Input.PointerHeld);
        // the next press is a press again, not the end of the last one
        Keys(board, Key.Left, Key.Left, Key.Space);
        Assert.True(Move(piece).drag);
    }

    [Fact]
    public void A_held_piece_goes_a_cell_a_key_but_not_through_a_neighbour_nor_into_the_top_row()
    {
        var board = new TestBoard();
        var piece = board.Put(-1f, -5f);
        var neighbour = board.Put(0f, -5f, slot: 1);
        board.Settle();
        Keys(board, Key.Space, Key.Space);
        Assert.True(Move(piece).drag);

        // into the neighbour: it stays, and the cursor stays on it
        Keys(board, Key.Right);
        board.Step(4);
        Assert.Equal(new Vector2(-1f, -5f), Cell(piece));
        Assert.Equal(new Vector2(0f, -5f), Cell(neighbour));

        // over it instead: up, across, and down onto it
        Keys(board, Key.Up);
        board.Step(4);
        Assert.Equal(new Vector2(-1f, -4f), Cell(piece));
        Keys(board, Key.Right);
        board.Step(4);
        Assert.Equal(new Vector2(0f, -4f), Cell(piece));
        Keys(board, Key.Down);
        board.Step(4);
        Assert.Equal(new Vector2(0f, -4f), Cell(piece));

        // the top row is no place to hold a piece, from the keys as from a finger
        Keys(board, Times(Key.Up, 12));
        board.Step(4);
        Assert.Equal(new Vector2(0f, Kavdun.Game.Board.HighestHeldRow), Cell(piece));
        // the frame goes with the piece it holds
        var frame = board.World.Find("cursorFrame")!;
        Assert.Equal(new Vector2(0f, Kavdun.Game.Board.HighestHeldRow), new Vector2(frame.Position.X, frame.Position.Y));
        Assert.True(Move(piece).drag);

        Keys(board, Key.Space);
        board.Step(300);
        Assert.Equal(new Vector2(0f, -4f), Cell(piece));
        Assert.True(board.AtRest(piece));
    }

    [Fact]
    public void Three_of_a_colour_put_together_with_the_keys_clear()
    {
        var board = new TestBoard();
        var moved = board.Put(-3f, -5f);
        var b = board.Put(-1f, -5f);
        var c = board.Put(0f, -5f);
        board.Settle();
        Keys(board, Key.Left, Key.Left, Key.Left, Key.Space, Key.Right);
        board.Step(2);
        Keys(board, Key.Space);
        for (int i = 0; i < 200 && (moved.IsAlive() || b.IsAlive() || c.IsAlive()); i++) board.Step();
        Assert.False(moved.IsAlive() || b.IsAlive() || c.IsAlive());
        Assert.True(board.Control.score > 0);
    }
}
