using System.Runtime.CompilerServices;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Pieces;
using static Kavdun.Game.Tests.Pieces.Board;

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
        var board = new Board();
        var lower = board.Put(0f, -5f);
        var upper = board.Put(0f, -4f);
        board.Settle();

        Move(lower).blockerD = board.BlockerOf(upper);
        board.Step(5);

        Assert.Equal((-5f, -4f), (lower.Position.Y, upper.Position.Y));
        Assert.True(board.AtRest(lower) && board.AtRest(upper));
    }

    /// <summary>The last overlaps of a scene left in the middle of play (the pause's quit, with pieces on the board)
    /// must not keep its pieces, their blockers and the floor reachable after the load.</summary>
    [Fact]
    public void A_scene_left_with_pieces_touching_leaves_none_of_them_reachable()
    {
        var board = new Board();
        var pieces = Weakly(board);
        board.Host.Load(KavdunGame.TitleScene);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.DoesNotContain(pieces, p => p.TryGetTarget(out _));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference<SceneObject>> Weakly(Board board)
    {
        var made = new[] { board.Put(0f, -5f), board.Put(1f, -5f), board.Put(0f, -4f) };
        board.Settle();
        Assert.NotEqual(0, board.World.Physics.OverlapCount);
        return made.Concat(made.Select(board.BlockerOf)).Append(board.Host.Find("_obj_floor")!)
            .Select(o => new WeakReference<SceneObject>(o)).ToList();
    }
}
