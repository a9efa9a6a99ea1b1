using Kavdun.Engine;
using Kavdun.Game;
using Xunit;

namespace Kavdun.Testing;

/// <summary>
/// What must hold on the board whatever the player does: no two resting pieces share a cell, every resting piece
/// stands on a whole cell of the six columns, no higher than one over the top row, every blocker is on its piece's
/// cell or on the cell the piece is moving to (for a falling piece, the row it is passing), and every blocker lives
/// exactly as long as its piece.
/// </summary>
public static class BoardInvariant
{
    public static List<(int Piece, string Fault)> Violations(World world)
    {
        var faults = new List<(int, string)>();
        var pieces = world.FindAllWithTag(Tags.Piece);
        var blockers = world.FindAllWithTag(Tags.Blocker)
            .Where(b => b.Get<_scr_blocker>()!.owner?.Name != ObjectNames.Floor).ToList();

        foreach (var b in blockers)
        {
            var owner = b.Get<_scr_blocker>()!.owner;
            if (!owner.IsAlive()) faults.Add((-1, $"blocker at {b.Position} outlived its piece"));
        }

        var resting = new Dictionary<(float, float), SceneObject>();
        foreach (var piece in pieces)
        {
            var m = piece.Get<_scr_pieceMovement>()!;
            var own = blockers.Where(b => b.Get<_scr_blocker>()!.owner == piece).ToList();
            if (own.Count != 1)
            {
                faults.Add((m.ID, $"piece {m.ID} has {own.Count} blockers"));
                continue;
            }
            var p = piece.Position;
            var b = own[0].Position;
            bool wholeBlocker = b.X == MathF.Floor(b.X) && b.Y == MathF.Floor(b.Y);

            if (m.drag)
            {
                // held: the blocker marks the next cell along one axis, at most a cell away. A held piece may be
                // between rows (picked up in the frame it came in, or let go of by a piece it was standing on)
                // until it is dropped; its blocker then goes back onto a row.
                float d = MathF.Abs(b.X - p.X) + MathF.Abs(b.Y - p.Y);
                if ((b.X != p.X && b.Y != p.Y) || d > 1f)
                    faults.Add((m.ID, $"dragged piece {m.ID} at {p} has its blocker at {b}"));
                continue;
            }

            bool atRest = m.body.Velocity.Y == 0f && m.body.GravityScale == 0f && m.blockerD.IsAlive();
            if (!atRest)
            {
                // falling: the blocker rides in the piece's column on the row it is passing
                if (p.Y >= Board.FallOutDepth && (!wholeBlocker || b.X != p.X || MathF.Abs(b.Y - p.Y) >= 1.5f))
                    faults.Add((m.ID, $"falling piece {m.ID} at {p} has its blocker at {b}"));
                continue;
            }

            if (b != p) faults.Add((m.ID, $"resting piece {m.ID} at {p} has its blocker at {b}"));
            // a full column can stack one above the top row while the game-over count runs, never below the floor
            bool onBoard = p.X == MathF.Floor(p.X) && p.Y == MathF.Floor(p.Y) &&
                           p.X >= Board.FirstColumn && p.X <= Board.LastColumn &&
                           p.Y >= Board.BottomRow && p.Y <= Board.TopRow + 1 && p.Z == 0f;
            if (!onBoard) faults.Add((m.ID, $"resting piece {m.ID} is off the grid at {p}"));
            if (resting.TryGetValue((p.X, p.Y), out var other))
                faults.Add((m.ID, $"pieces {other.Get<_scr_pieceMovement>()!.ID} and {m.ID} both rest on {p}"));
            else resting[(p.X, p.Y)] = piece;
        }
        return faults;
    }

    public static void Holds(World world)
    {
        var faults = Violations(world);
        Assert.True(faults.Count == 0, string.Join("\n", faults.Select(f => f.Fault)));
    }

    /// <summary>
    /// For a board in play. One piece may move another within a step (a held piece that lets go puts the piece
    /// resting on it above itself, where it stands, perhaps half way between two columns), and a piece made in a
    /// step has its blocker where it was made; the next step's column snap and blocker move set both right. So a
    /// fault may show for one step, never for two in a row.
    /// </summary>
    public sealed class Watch
    {
        private HashSet<int> last = new();

        public void After(World world, int step)
        {
            var faults = Violations(world);
            var lasting = faults.Where(f => last.Contains(f.Piece)).Select(f => f.Fault).ToList();
            Assert.True(lasting.Count == 0, $"step {step}, for a second step:\n" + string.Join("\n", lasting));
            last = faults.Select(f => f.Piece).ToHashSet();
        }
    }
}
