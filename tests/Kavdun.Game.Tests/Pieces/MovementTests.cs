using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using static Kavdun.Game.Tests.Pieces.Board;

namespace Kavdun.Game.Tests.Pieces;

public class MovementTests
{
    private static SoundBank Sounds => KavdunGame.Sounds;

    [Fact]
    public void A_drag_carries_a_piece_across_the_bottom_row_one_cell_every_two_steps()
    {
        var board = new Board();
        var piece = board.Put(-3, -5);
        board.Settle();
        board.Ears.Forget();

        board.Grab(piece);
        Assert.True(Move(piece).drag);
        board.PointAt(new Vector2(4f, -5f));
        var xs = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            board.Step();
            xs.Add(piece.Position.X);
            BoardInvariant.Holds(board.World);
        }

        // the blocker claims the next cell and the piece goes half way; the next step it arrives
        Assert.Equal([-2.5f, -2f, -1.5f, -1f, -0.5f, 0f, 0.5f, 1f, 1.5f, 2f, 2f, 2f], xs);
        Assert.Equal(5, board.Ears.Count(Sounds.move));
        board.Release();
        board.Step();
        Assert.Equal(new Vector2(2f, -5f), Cell(piece));
        Assert.True(board.AtRest(piece));
    }

    /// <summary>Against the walls and the ceiling of the drag the blocker does not move along the pull, and a
    /// blocker that does not move makes no sound.</summary>
    [Theory]
    [InlineData(2f, 5f, -5f, 2f, -5f, 0)]      // right from column 2
    [InlineData(-3f, -6f, -5f, -3f, -5f, 0)]   // left from column -3
    [InlineData(0f, 0f, 9f, 0f, 3f, 8)]        // up from the bottom: row 3 is the highest a hand lifts a piece
    [InlineData(0f, 2.6f, 9f, 2f, 3f, 10)]     // up and off to the right: the assist slides it over once stuck
    public void A_drag_stops_at_the_walls_and_at_row_three(float fromX, float toX, float toY, float heldX, float heldY,
        int moves)
    {
        var board = new Board();
        var piece = board.Put(fromX, -5);
        board.Settle();
        board.Ears.Forget();

        board.Grab(piece);
        board.PointAt(new Vector2(toX, toY));
        board.Step(40);
        Assert.True(Move(piece).drag);
        Assert.Equal(new Vector2(heldX, heldY), Cell(piece));
        Assert.Equal(piece.Position, board.BlockerOf(piece).Position);
        Assert.Equal(moves, board.Ears.Count(Sounds.move));

        // let go in mid-air: it falls back and lands on the floor
        board.Release();
        board.Step(80);
        Assert.Equal(new Vector2(heldX, -5f), Cell(piece));
        Assert.True(board.AtRest(piece));
    }

    [Fact]
    public void A_piece_grabbed_in_the_top_row_is_pushed_back_to_row_three_at_once()
    {
        var board = new Board();
        var piece = board.Put(0f, 4.25f);
        board.Step();
        board.Press(new Vector2(0f, 4.25f));
        Assert.True(Move(piece).drag);

        // pulled onto its blocker's row (4), which a held piece may not stay in
        board.Step();
        Assert.Equal(new Vector2(0f, 3.5f), Cell(piece));
        Assert.Equal(new Vector3(0f, 3f, 0f), board.BlockerOf(piece).Position);
        board.Step();
        Assert.Equal(new Vector2(0f, 3f), Cell(piece));
        Assert.Equal(0, board.Control.gameOver);
    }

    [Fact]
    public void A_piece_grabbed_while_falling_is_pulled_onto_the_row_it_is_passing()
    {
        var board = new Board();
        var piece = board.Put(1f, 0.9f);
        board.Step(4);
        board.Press(Cell(piece));
        float y = piece.Position.Y;
        Assert.InRange(y, 0.5f, 0.9f);
        // more than half a cell above its blocker: it is drawn down at the drag speed, then set on the row
        board.Step();
        Assert.Equal(y - 0.5f, piece.Position.Y);
        board.Step();
        Assert.Equal(new Vector2(1f, 0f), Cell(piece));
        Assert.Equal(Vector2.Zero, Move(piece).body.Velocity);
    }

    [Fact]
    public void A_piece_resting_in_the_top_row_starts_the_game_over_count_only_from_zero()
    {
        var board = new Board();
        // ten alternating colours: a full column that never clears
        for (int y = -5; y <= 4; y++) board.Put(-3, y, slot: (y + 5) % 2);
        board.Settle();
        Assert.InRange(board.Control.gameOver, 1, 3);

        board.Control.gameOver = 50;
        board.Step();
        Assert.Equal(51, board.Control.gameOver);
    }

    [Fact]
    public void A_piece_does_not_land_on_a_support_that_falls_faster_and_lands_once_it_has_stopped()
    {
        var board = new Board();
        // the upper one is made first, so it looks at its support before the support has moved on in a step
        var above = board.Put(0f, 1f);
        var below = board.Put(0f, 0.02f);
        Move(below).body.Velocity = new Vector2(0f, -8f);
        Move(above).body.Velocity = new Vector2(0f, -1f);

        for (int i = 0; i < 200 && !(board.AtRest(below) && board.AtRest(above)); i++)
        {
            board.Step();
            // while the support still drops away, the piece on it keeps falling with the match's gravity
            if (!board.AtRest(below)) Assert.True(Move(above).body.GravityScale > 0f, $"landed in mid-air at step {i}");
        }

        Assert.Equal(new Vector2(0f, -5f), Cell(below));
        Assert.Equal(new Vector2(0f, -4f), Cell(above));
        Assert.True(board.AtRest(above));
        Assert.Equal(2, board.Ears.Count(Sounds.hit));
    }

    public static TheoryData<string, float[], float, float> PressesOnTwo => new()
    {
        // two pieces as x, y pairs, and where the press lands
        { "on the line between two cells", [0f, -5f, 1f, -5f], 0.5f, -5f },
        { "on the line between a piece and the one on it", [0f, -5f, 0f, -4f], 0f, -4.5f },
        { "between two falling close together", [0f, 0.5f, 0f, 1.4f], 0f, 0.9f },
    };

    /// <summary>A press reaches every piece within half a cell of it, ends included, so it can reach two; it picks up
    /// one, the nearer (the first to see it when both are as near).</summary>
    [Theory]
    [MemberData(nameof(PressesOnTwo))]
    public void One_press_picks_up_one_piece(string where, float[] cells, float x, float y)
    {
        var board = new Board();
        var a = board.Put(cells[0], cells[1]);
        var b = board.Put(cells[2], cells[3]);
        if (cells[1] > -5f) Move(b).body.Velocity = new Vector2(0f, -5f);
        board.Step();
        board.Press(new Vector2(x, y));
        Assert.True(Move(a).drag ^ Move(b).drag, where);
        for (int i = 0; i < 8; i++)
        {
            board.Step();
            BoardInvariant.Holds(board.World);
        }
    }

    /// <summary>Two pieces on one cell: the newer (larger number) makes way one cell up; equal numbers leave both.</summary>
    [Theory]
    [InlineData(5, 7, -5f, -4f)]
    [InlineData(7, 5, -4f, -5f)]
    [InlineData(6, 6, -5f, -5f)]
    public void The_newer_of_two_pieces_on_one_cell_goes_up(int firstId, int secondId, float firstY, float secondY)
    {
        var board = new Board();
        var first = board.Put(0f, -5f, slot: 0, id: firstId);
        var second = board.Put(0f, -5f, slot: 1, id: secondId);
        board.Settle();
        Assert.Equal(new Vector2(0f, firstY), Cell(first));
        Assert.Equal(new Vector2(0f, secondY), Cell(second));
        if (firstId == secondId) return;

        // the older one's blocker was first met on the same cell and still overlaps from below: it stays in the
        // slot it came into as well as in the new one
        var (newer, older) = firstId > secondId ? (first, second) : (second, first);
        Assert.Same(board.BlockerOf(older), Move(newer).blockerL);
        Assert.Same(board.BlockerOf(older), Move(newer).blockerD);
    }

    [Fact]
    public void Only_blockers_straight_beside_above_or_below_fill_a_slot_and_one_that_steps_round_the_corner_leaves_it()
    {
        var board = new Board();
        var left = board.Put(-1f, -5f, slot: 1);
        var piece = board.Put(0f, -5f, slot: 0);
        var right = board.Put(1f, -5f, slot: 1);
        board.Put(-1f, -4f, slot: 2);   // diagonal to the piece
        board.Settle();
        var m = Move(piece);
        Assert.Same(board.BlockerOf(left), m.blockerL);
        Assert.Same(board.BlockerOf(right), m.blockerR);
        Assert.Null(m.blockerU);
        Assert.Equal(-6f, m.blockerD!.Position.Y);

        board.Grab(right);
        board.PointAt(new Vector2(1f, 2f));
        board.Step();
        // its blocker is already on the cell above, diagonal to the piece
        Assert.Equal(new Vector3(1f, -4f, 0f), board.BlockerOf(right).Position);
        Assert.Null(m.blockerR);
        Assert.Null(m.blockerU);
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(0.49f, 0f)]
    [InlineData(-1.51f, -2f)]
    public void A_piece_off_the_grid_snaps_to_the_nearest_column_halves_to_even(float x, float column)
    {
        var board = new Board();
        var piece = board.Put(x, 0f);
        board.Step();
        Assert.Equal(column, piece.Position.X);
        board.Step(80);
        Assert.Equal(new Vector2(column, -5f), Cell(piece));
    }

    public static TheoryData<string, int, float, float, bool, bool> Presses => new()
    {
        // what is on the cell, its palette slot, where the press lands from its centre, picked up, idle count reset
        { "ordinary", 0, 0f, 0f, true, true },
        { "stone", 5, 0f, 0f, true, true },
        { "rock", 7, 0f, 0f, false, false },
        { "rock of the dark theme", 6, 0f, 0f, false, false },
        { "ordinary", 0, 0.5f, 0f, true, true },
        { "ordinary", 0, -0.5f, 0.5f, true, true },
        { "ordinary", 0, 0f, -0.5f, true, true },
        { "ordinary", 0, 0.5f + 1f / 120f, 0f, false, true },
        { "ordinary", 0, 0f, 0.75f, false, true },
        // the piece on top of it can still be picked up, so the press counts as the player's
        { "held between", 0, 0f, 0f, false, true },
        { "clearing", 0, 0f, 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void What_a_press_picks_up(string what, int slot, float dx, float dy, bool picked, bool activityReset)
    {
        var board = new Board();
        var piece = board.Put(-1f, -4f, slot);
        board.Put(-1f, -5f, slot: slot == 1 ? 2 : 1);
        if (what == "held between") board.Put(-1f, -3f, slot: 3);
        board.Settle();
        if (what == "clearing") Chain(piece).clear = -30f;
        board.Dispenser.playerActivity = 500;

        board.Press(new Vector2(-1f + dx, -4f + dy));
        Assert.Equal(picked, Move(piece).drag);
        Assert.Equal(activityReset ? 0 : 500, board.Dispenser.playerActivity);
    }

    [Fact]
    public void A_tap_whose_press_and_release_come_in_one_frame_leaves_nothing_held()
    {
        var board = new Board();
        var piece = board.Put(0f, -5f);
        board.Settle();
        board.Dispenser.playerActivity = 500;
        board.Host.PressAt(new Vector2(0f, -5f));
        board.Host.Release();
        board.Step();
        Assert.False(Move(piece).drag);
        Assert.Equal(0, board.Dispenser.playerActivity);
        board.PointAt(new Vector2(2f, -5f));
        board.Step(10);
        Assert.Equal(new Vector2(0f, -5f), Cell(piece));
    }

    [Fact]
    public void A_piece_that_falls_from_rest_for_a_single_step_lands_without_a_sound()
    {
        var board = new Board();
        var support = board.Put(0f, -5f, slot: 1);
        var piece = board.Put(0f, -4f, slot: 0);
        board.Settle();
        board.Ears.Forget();

        // the support vanishes and a new one takes its cell one step later: a fall of a single step
        board.World.Destroy(support);
        board.Step();
        board.Put(0f, -5f, slot: 2);
        board.Settle();
        Assert.Equal(new Vector2(0f, -4f), Cell(piece));
        Assert.True(board.AtRest(piece));
        Assert.Equal(1, board.Ears.Count(Sounds.hit));   // the new support's own first landing

        // a real fall sounds again
        board.World.Destroy(board.World.FindAllWithTag("_tag_piece").Single(p => p != piece));
        board.Step(60);
        Assert.Equal(new Vector2(0f, -5f), Cell(piece));
        Assert.Equal(2, board.Ears.Count(Sounds.hit));
    }

    [Theory]
    [InlineData(0, 0, "hit", 0f)]
    [InlineData(5, 3, "gray", 1f)]
    [InlineData(7, 4, "black", 1f)]
    public void A_new_piece_sounds_its_first_landing_once_and_stones_and_rocks_shake_the_camera(int slot, int shape,
        string clip, float shake)
    {
        var board = new Board();
        board.Put(1f, 4.25f, slot, shape);
        float shakeSeen = 0f;
        for (int i = 0; i < 120; i++)
        {
            board.Step();
            shakeSeen = MathF.Max(shakeSeen, board.Control.cameraShake);
        }
        var heard = Assert.Single(board.Ears.Heard);
        Assert.Equal(clip, heard.Clip.Name);
        Assert.InRange(heard.Pitch, 0.75f, 1.25f);
        Assert.Equal(shake, shakeSeen);
    }

    [Fact]
    public void A_held_piece_pulls_down_the_piece_under_it_once_that_one_has_lost_its_support()
    {
        var board = new Board();
        var bottom = board.Put(0f, -5f, slot: 0);
        var middle = board.Put(0f, -4f, slot: 1);
        var top = board.Put(0f, -3f, slot: 2);
        board.Settle();
        board.Grab(top);
        Assert.True(Move(top).drag);

        board.World.Destroy(bottom);
        board.Step(2);
        // half the drag speed, straight down, instead of the slow start of a fall
        Assert.True(Move(middle).body.Velocity.Y < -12f, $"{Move(middle).body.Velocity}");
    }

    [Fact]
    public void Without_the_floor_every_piece_falls_out_and_goes_silently_with_its_blocker()
    {
        var board = new Board();
        for (int y = -5; y <= 0; y++) board.Put(1f, y, slot: (y + 5) % 2);
        board.Put(-2f, -5f, slot: 5, shape: 3);
        board.Settle();
        board.Ears.Forget();

        board.World.Destroy(board.World.Find(ObjectNames.Floor));
        board.Step(300);
        Assert.Empty(board.World.FindAllWithTag("_tag_piece"));
        Assert.Empty(board.World.FindAllWithTag("_tag_blocker"));
        Assert.Empty(board.Ears.Heard);
    }

    [Fact]
    public void A_drag_is_frozen_by_the_pause_and_a_release_during_it_is_not_seen()
    {
        var board = new Board();
        var piece = board.Put(-3f, -5f);
        board.Settle();
        board.Grab(piece);
        board.PointAt(new Vector2(3f, -5f));

        board.World.TimeScale = 0f;
        board.Release();
        board.Host.Frame(30);
        Assert.True(Move(piece).drag);
        Assert.Equal(new Vector2(-3f, -5f), Cell(piece));

        board.World.TimeScale = 1f;
        board.Step(6);
        Assert.True(Move(piece).drag);
        Assert.Equal(new Vector2(0f, -5f), Cell(piece));
        board.Release();
        Assert.False(Move(piece).drag);
    }
}
