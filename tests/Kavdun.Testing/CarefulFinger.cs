using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using static Kavdun.Testing.BoardReading;

namespace Kavdun.Testing;

/// <summary>
/// A careful player's finger: it picks up one piece at a time, carries it cell by cell to where it comes to rest
/// beside its colour (best where that starts a chain), lets go, and looks again. It only decides and gestures; the
/// one who owns it runs the frames between its gestures and carries its touches to the game through
/// <see cref="IFingertip"/>. Every choice, and every pause a hand takes, is drawn from its one random source, so a
/// seed gives the same match wherever the finger plays.
/// </summary>
public sealed class CarefulFinger(Random random, IFingertip tip)
{
    private readonly List<SceneObject> pieces = new();
    private SceneObject? dropped;
    private long stuckSince;

    /// <summary>A piece to carry and the cells to carry it through, in order; whether it starts a chain where it lands.</summary>
    public sealed record Move(SceneObject Piece, List<Vector2> Route, bool Clears);

    /// <summary>Pieces picked up and carried, not counting presses that missed.</summary>
    public int Drags { get; private set; }

    /// <summary>The frames a hand rests after a look at the board that found nothing to do.</summary>
    public int Rest() => random.Next(3, 8);

    /// <summary>A piece to carry and the cells to carry it through: one that can be picked up, to a cell where it
    /// comes to rest beside its colour, best where that starts a chain. When the match waits at a tutorial stop
    /// and no such move is left, a piece that stands over one of a colour is put somewhere out of the way, or one of
    /// a pair beside another of its colour. <paramref name="step"/> counts the fixed steps since the match began.</summary>
    public Move? Choose(World world, long step)
    {
        world.FindAllWithTag(Tags.Piece, pieces);
        var palette = world.Globals().Palette;
        int tutorial = world.Find(ObjectNames.Next)?.Get<_scr_next>()?.tutorial ?? 0;
        var height = new int[Board.Columns];
        Array.Fill(height, Board.FloorRow);
        var resting = new Dictionary<(int, int), SceneObject>();
        foreach (var p in pieces)
        {
            if (!Resting(p)) continue;
            var (x, y) = ((int)p.Position.X, (int)p.Position.Y);
            resting[(x, y)] = p;
            height[x - Board.FirstColumn] = Math.Max(height[x - Board.FirstColumn], y);
        }

        var moves = new List<Move>();
        var digs = new List<Move>();
        var splits = new List<Move>();
        foreach (var p in pieces)
        {
            var m = p.Get<_scr_pieceMovement>()!;
            var colour = Colour(p);
            if (m.drag || Covered(p) || p.Get<_scr_pieceChain>()!.clear != 0f || PieceKinds.Of(palette, colour) == PieceKind.Rock) continue;
            // the piece just let go of is left to land: picked up again and again on its way down it never would
            if (p == dropped && !Resting(p)) continue;
            // a piece in the top row is given up on: from a count of 118 on it would leave the hand anyway
            if (p.Position.Y > Board.TopRow - 0.1f) continue;
            int px = (int)MathF.Round(p.Position.X), py = (int)MathF.Floor(p.Position.Y);
            bool Same(int x, int y) => resting.TryGetValue((x, y), out var n) && n != p && Colour(n) == colour;
            // a piece that already has a partner of its colour is left with it, or the finger would shuffle pairs
            bool paired = Resting(p) && (Same(px - 1, py) || Same(px + 1, py) || Same(px, py - 1));
            // uncovering is only worth it when there is a piece of a colour underneath
            bool covers = Resting(p) && resting.Any(r => r.Key.Item1 == px && r.Key.Item2 < py && Ordinary(palette, Colour(r.Value)));
            for (int tx = Board.FirstColumn; tx <= Board.LastColumn; tx++)
            {
                if (tx == px) continue;
                int landing = height[tx - Board.FirstColumn] + 1;
                // carried along a row above every column on the way, no higher than a hand lifts
                int row = Math.Min(py, Board.HighestHeldRow);
                for (int x = Math.Min(px, tx); x <= Math.Max(px, tx); x++)
                    if (x != px) row = Math.Max(row, height[x - Board.FirstColumn] + 1);
                if (row > Board.HighestHeldRow) continue;
                var route = new List<Vector2>();
                for (int y = py + 1; y <= row; y++) route.Add(new Vector2(px, y));
                for (int x = px; x != tx;) route.Add(new Vector2(x += Math.Sign(tx - px), row));

                (int, int)[] around = [(tx - 1, landing), (tx + 1, landing), (tx, landing - 1)];
                var beside = Ordinary(palette, colour) ? around.Where(c => Same(c.Item1, c.Item2)).ToList() : [];
                // a chain starts when the piece or one of the pieces of its colour beside it then has two
                bool clears = beside.Count >= 2 || beside.Any(c =>
                    new[] { (c.Item1 - 1, c.Item2), (c.Item1 + 1, c.Item2), (c.Item1, c.Item2 - 1), (c.Item1, c.Item2 + 1) }
                        .Any(n => n != (tx, landing) && Same(n.Item1, n.Item2)));
                var move = new Move(p, route, clears);
                if (clears || (beside.Count > 0 && !paired)) moves.Add(move);
                else if (covers && beside.Count == 0) digs.Add(move);
                else if (beside.Count > 0) splits.Add(move);
            }
        }
        var best = moves.Where(mv => mv.Clears).ToList();
        if (best.Count == 0) best = moves;
        // a tutorial stop waits for a chain; if none is to be had, dig one out, and when even that has long been in
        // vain take a pair apart to make three
        if (best.Count == 0 && tutorial > 100) best = digs;
        if (best.Count == 0 && tutorial > 100 && step - stuckSince > 600) best = splits;
        if (best.Count > 0 || tutorial == 0) stuckSince = step;
        return best.Count == 0 ? null : best[random.Next(best.Count)];
    }

    /// <summary>Picks the piece up and carries it along its route, as the frames to wait after each touch: a cell at
    /// a time, a few frames each, as a hand moves.</summary>
    public IEnumerable<int> Carry(Move move)
    {
        tip.PressAt(Cell(move.Piece));
        yield return random.Next(2, 4);
        var m = move.Piece.Get<_scr_pieceMovement>();
        if (!move.Piece.IsAlive() || m == null || !m.drag)
        {
            // missed it (it fell away, or something landed on it first): lift the finger and think again
            tip.Release();
            yield return 2;
            yield break;
        }
        Drags++;

        foreach (var cell in move.Route)
        {
            tip.MoveTo(cell);
            // more frames if the piece lags behind
            int frames = random.Next(3, 6);
            for (int i = 0; i < 14 && m.drag; i++)
            {
                yield return 1;
                if (i >= frames && Cell(move.Piece) == cell) break;
            }
            if (!m.drag || !move.Piece.IsAlive()) break;
        }
        tip.Release();
        dropped = move.Piece;
        yield return random.Next(3, 8);
    }
}
