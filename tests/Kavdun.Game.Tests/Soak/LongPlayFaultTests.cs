using System.Numerics;
using System.Runtime.CompilerServices;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Pieces;
using static Kavdun.Game.Tests.Pieces.Board;
// the pieces' fixture, not the game's geometry of the same name
using PieceBoard = Kavdun.Game.Tests.Pieces.Board;

namespace Kavdun.Game.Tests.Soak;

/// <summary>What long play turned up, each in a small fixture.</summary>
public class LongPlayFaultTests
{
    /// <summary>
    /// A slot keeps a blocker for as long as the two overlap, so the down slot can still hold a blocker that has
    /// moved up level with the piece or over it (a piece let go into the cell that another was falling through).
    /// Landing on it would lift the piece over it, and the other piece, holding this one's blocker the same way,
    /// over that, the two climbing out of the top of the board a row a step.
    /// </summary>
    [Fact]
    public void A_piece_lands_only_on_a_blocker_below_it()
    {
        var board = new PieceBoard();
        var lower = board.Put(0f, -5f);
        var upper = board.Put(0f, -4f);
        board.Settle();

        Move(lower).blockerD = board.BlockerOf(upper);
        board.Step(5);

        Assert.Equal((-5f, -4f), (lower.Position.Y, upper.Position.Y));
        Assert.True(board.AtRest(lower) && board.AtRest(upper));
    }

    /// <summary>
    /// A held piece dragged down into the gap between two of its colour starts a clear there, and the finger,
    /// already on its way, pulls it up on the next step. It clears with both, where it was found, and is not
    /// carried off to clear alone while they wait for a partner that has gone.
    /// </summary>
    [Fact]
    public void A_piece_found_by_a_chain_while_held_stays_and_clears_with_its_partners()
    {
        var board = new PieceBoard();
        var left = board.Put(-1f, -5f);
        var right = board.Put(1f, -5f);
        var held = board.Put(-1f, -4f);
        board.Settle();

        board.Grab(held);
        board.PointAt(new Vector2(0f, -4f));
        StepUntil(board, () => Cell(held) == new Vector2(0f, -4f));
        board.PointAt(new Vector2(0f, -5f));
        StepUntil(board, () => board.BlockerOf(held).Position.Y == -5f);
        // the step after it reaches the gap the finger is already pulling up
        board.Step();
        board.PointAt(new Vector2(0f, -3f));
        board.Step(2);
        Assert.Equal(new Vector2(0f, -5f), Cell(held));

        board.Step(120);
        Assert.False(left.IsAlive() || right.IsAlive() || held.IsAlive(), "all three clear");
    }

    /// <summary>
    /// A slot keeps a blocker as long as the two overlap, so one neighbour that has gone round a piece (a piece
    /// falling past another in its column) can sit in two of its slots at once. It is one partner, not two.
    /// </summary>
    [Fact]
    public void One_neighbour_in_two_slots_is_one_partner()
    {
        var board = new PieceBoard();
        var lower = board.Put(0f, -5f);
        var upper = board.Put(0f, -4f);
        board.Settle();

        Move(lower).blockerD = board.BlockerOf(upper);
        board.Step(80);
        Assert.True(lower.IsAlive() && upper.IsAlive(), "two alone never clear");
    }

    public static TheoryData<string, bool> UpSlots => new()
    {
        // what the up slot holds; whether the piece, on the floor, can be picked up
        { "the blocker of a piece resting on it", false },
        { "the blocker of the piece beside it", true },
        { "the floor's blocker under it", true },
    };

    /// <summary>A supported piece with nothing on it can be picked up, whatever its up slot still holds: the slot
    /// keeps a blocker for as long as the two overlap, also one that has come level with the piece or below it.</summary>
    [Theory]
    [MemberData(nameof(UpSlots))]
    public void A_piece_is_covered_only_by_a_blocker_above_it(string held, bool picked)
    {
        var board = new PieceBoard();
        var piece = board.Put(0f, -5f);
        var beside = board.Put(1f, -5f, slot: 1);
        if (held.Contains("resting")) board.Put(0f, -4f, slot: 2);
        board.Settle();
        if (held.Contains("beside")) Move(piece).blockerU = board.BlockerOf(beside);
        if (held.Contains("floor")) Move(piece).blockerU = Move(piece).blockerD;

        board.Grab(piece);
        Assert.Equal(picked, Move(piece).drag);
    }

    /// <summary>
    /// Once a piece whose up slot still holds the blocker under it can be picked up, the hand steers it by where
    /// its neighbours are: pulled up, it goes up, instead of being put one under that blocker, below the floor.
    /// </summary>
    [Fact]
    public void A_held_piece_is_steered_by_where_its_neighbours_are_not_by_the_slot_they_were_seen_in()
    {
        var board = new PieceBoard();
        var under = board.Put(0f, -5f, slot: 1);
        var piece = board.Put(0f, -4f);
        board.Settle();
        Move(piece).blockerU = board.BlockerOf(under);

        board.Grab(piece);
        board.PointAt(new Vector2(0f, -1f));
        board.Step(6);
        Assert.Equal(new Vector2(0f, -1f), Cell(piece));
        BoardInvariant.Holds(board.World);
    }

    /// <summary>
    /// A held piece between two rows (set down there by the piece it stood on, which was let go mid-fall) has its
    /// side slots empty, as they fill only on a row. Pulled sideways, it settles onto a row first, and then meets
    /// the piece beside it instead of passing through it.
    /// </summary>
    [Fact]
    public void A_held_piece_between_two_rows_does_not_pass_sideways_through_a_neighbour()
    {
        var board = new PieceBoard();
        var piece = board.Put(0f, -5f);
        board.Put(1f, -5f, slot: 1);
        board.Put(1f, -4f, slot: 2);
        board.Settle();

        board.Grab(piece);
        var between = new Vector3(0f, -4.5f, 0f);
        piece.Position = between;
        board.BlockerOf(piece).Position = between;
        board.PointAt(new Vector2(2.5f, -4.5f));
        for (int i = 0; i < 20; i++)
        {
            board.Step();
            Assert.True(piece.Position.X < 0.5f, $"step {i}: at {piece.Position}, inside the column beside it");
        }
        Assert.True(Move(piece).drag);
        Assert.Equal(new Vector2(0f, -5f), Cell(piece));
    }

    /// <summary>
    /// A held piece steered into the cell under a piece that clears lets go there, and used to set that piece on
    /// top of itself, wherever it was, half way to the next column included. A clearing piece is held on its
    /// blocker, not snapped to a column, so it stayed off the grid for the rest of its clear.
    /// </summary>
    [Fact]
    public void A_piece_that_clears_stays_where_it_is_when_a_held_piece_comes_under_it()
    {
        var board = new PieceBoard();
        board.Put(0f, -5f, slot: 2);
        var gone = board.Put(0f, -4f, slot: 3);
        var clearing = board.Put(0f, -3f, slot: 4);
        board.Put(1f, -5f, slot: 2);
        var held = board.Put(1f, -4f, slot: 1);
        board.Settle();
        board.World.Destroy(gone);
        Chain(clearing).clear = -40f;
        board.Step();

        board.Grab(held);
        board.PointAt(new Vector2(0f, -4f));
        StepUntil(board, () => Cell(held) == new Vector2(0f, -4f));
        // and straight back, before it has felt the piece above it
        board.PointAt(new Vector2(1f, -4f));
        for (int i = 0; i < 5; i++)
        {
            board.Step();
            Assert.Equal(new Vector2(0f, -3f), Cell(clearing));
            Assert.Equal(clearing.Position, board.BlockerOf(clearing).Position);
        }
    }

    /// <summary>
    /// A piece picked up while it falls is between two rows; when a piece is set down on it in the same moment (one
    /// pulled down fast from under a held piece lands on the blocker of the one it catches up with), it is let go at
    /// once. It used to be let go where it was, its blocker off the grid under the piece above, and the two held each
    /// other up for good, neither landing nor falling.
    /// </summary>
    [Fact]
    public void A_piece_let_go_between_two_rows_settles_on_a_row()
    {
        var board = new PieceBoard();
        var held = board.Put(0f, -3f);
        var upper = board.Put(0f, -2f, slot: 1);
        var fast = board.Put(0f, -4f, slot: 2);
        board.Step();
        board.Grab(held);
        // held mid-fall, the piece pulled down from under the one above it just gone by
        Place(held, -3.08f, blockerY: -4f);
        Place(upper, -2f, blockerY: -2f);
        Place(fast, -3.24f, blockerY: -4f);
        Move(fast).body.Velocity = new Vector2(0f, -12.7f);
        Move(fast).body.GravityScale = 1f;
        board.Step();
        board.Release();

        StepUntil(board, () => new[] { held, upper, fast }.All(board.AtRest), steps: 300);
        foreach (var piece in new[] { held, upper, fast })
        {
            Assert.Equal(MathF.Round(piece.Position.Y), piece.Position.Y);
            Assert.Equal(piece.Position, board.BlockerOf(piece).Position);
        }

        void Place(SceneObject piece, float y, float blockerY)
        {
            piece.Position = new Vector3(0f, y, 0f);
            board.BlockerOf(piece).Position = new Vector3(0f, blockerY, 0f);
        }
    }

    private static void StepUntil(PieceBoard board, Func<bool> done, int steps = 20)
    {
        for (int i = 0; i < steps && !done(); i++) board.Step();
        Assert.True(done());
    }

    /// <summary>The last overlaps of a scene left in the middle of play (the pause's quit, with pieces on the board)
    /// must not keep its pieces, their blockers and the floor reachable after the load.</summary>
    [Fact]
    public void A_scene_left_with_pieces_touching_leaves_none_of_them_reachable()
    {
        var board = new PieceBoard();
        var pieces = Weakly(board);
        board.Host.Load(KavdunGame.TitleScene);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.DoesNotContain(pieces, p => p.TryGetTarget(out _));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference<SceneObject>> Weakly(PieceBoard board)
    {
        var made = new[] { board.Put(0f, -5f), board.Put(1f, -5f), board.Put(0f, -4f) };
        board.Settle();
        Assert.NotEqual(0, board.World.Physics.OverlapCount);
        return made.Concat(made.Select(board.BlockerOf)).Append(board.Host.Find(ObjectNames.Floor)!)
            .Select(o => new WeakReference<SceneObject>(o)).ToList();
    }
}
