using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Pieces;

namespace Kavdun.Game.Tests.Match;

/// <summary>
/// One match and the finger that plays it: a finger that picks up one piece at a time, carries it cell by cell to
/// where it comes to rest beside its colour, lets go, and looks again, with the board's rules checked after every
/// fixed step. After its playing steps, once the opening's tutorial stops are behind it (they would wait for ever),
/// the finger rests and the board is left to fill up.
/// </summary>
internal sealed class BotMatch
{
    // long enough for several level-ups
    public const int DefaultPlayingSteps = 9000;
    private const int MaxSteps = 20000;

    private readonly Random finger;
    private readonly _scr_gameControl control;
    private readonly _scr_next dispenser;
    private readonly BoardInvariant.Watch watch = new();
    private readonly int playingSteps;
    private readonly long firstStep;
    private SceneObject? dropped;
    private long stuckSince;
    private long noChainSince;
    private long lastStep;
    private int piecesBefore;

    /// <summary>A match of its own, in a fresh host.</summary>
    public BotMatch(int seed) : this(MatchHost.Start(seed), seed) { }

    /// <summary>The match that the host's gameplay scene, loaded a moment ago, is about to play.</summary>
    public BotMatch(HeadlessHost host, int seed, int playingSteps = DefaultPlayingSteps)
    {
        Seed = seed;
        finger = new Random(seed * 7919);
        Host = host;
        control = Host.Control();
        dispenser = Host.Dispenser();
        this.playingSteps = playingSteps;
        firstStep = lastStep = host.World.FixedStepCount;
    }

    public int Seed { get; }
    public HeadlessHost Host { get; }
    public int Drags { get; private set; }
    public int Cleared { get; private set; }
    public int Level { get; private set; }
    public int Score => control.addScore;
    public bool Over { get; private set; }
    /// <summary>Fixed steps since the match began.</summary>
    public long Steps => Host.World.FixedStepCount - firstStep;
    public int Dealt => dispenser.pieceID;

    /// <summary>Faults that were there after one step and gone after the next, with the step they showed in.</summary>
    public List<string> Passing { get; } = new();

    /// <summary>Runs after every fixed step the board was checked in.</summary>
    public Action<World>? Stepped { get; init; }

    /// <summary>How long each of the finger's frames lasts: a 60 Hz display by default.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60.0;

    public string Summary() =>
        $"seed {Seed}: {Steps} steps, {Dealt} dealt, {Drags} drags, {Cleared} cleared, level {Level}, score {control.addScore}, " +
        $"{Passing.Count} faults lasting one step";

    /// <summary>
    /// The match waits at a tutorial stop with no colour left that has three pieces on the board: past such a stop
    /// no chain can be made. The stop lets go of such a board, so this never lasts; a match that sees it fails.
    /// </summary>
    public bool DeadEnd { get; private set; }

    /// <summary>Where the match stands, for a failure's message.</summary>
    public string State() =>
        $"step {Steps}, level {control.level}, score {control.score}/{control.addScore}, {control.totalPieces} dealt, " +
        $"tutorial {dispenser.tutorial}, game over {control.gameOver}; pieces: " +
        string.Join(" ", Host.Pieces().Select(p => $"{MatchHost.Slot(Colour(p))}@{p.Position.X},{p.Position.Y}" +
                                                    (p.Get<_scr_pieceMovement>()!.drag ? " held" : "")));

    // "falling piece 12 at <1, 4.25, 0> has its blocker at <1, 4.25, 0>": made this step at the top of the board
    public static bool NewPiece(string fault) =>
        System.Text.RegularExpressions.Regex.IsMatch(fault, @"at (<-?\d, 4\.(25|5), 0>) has its blocker at \1$");

    public void Play()
    {
        // the match goes on to the panel's result, and a little past it for the board to empty
        while (control.gameOver < MatchTiming.Finished && Steps < MaxSteps)
        {
            // the stop lets go once the last clear's points are in; a board still without a chain well after
            // that is the stop waiting for ever
            if (dispenser.tutorial < MatchTiming.StopWaitFull || !NoChainLeft()) noChainSince = Steps;
            if (Steps - noChainSince > 300)
            {
                Level = control.level;
                DeadEnd = true;
                return;
            }
            bool playing = Steps < playingSteps || control.level <= 3;
            if (control.gameOver == MatchTiming.NotOver && playing && Choose() is { } move) Drag(move);
            else Wait(finger.Next(3, 8));
        }
        Level = control.level;
        Over = control.gameOver >= MatchTiming.PanelRises && Host.Find(ObjectNames.Floor) == null;
        Wait(120);
    }

    private bool NoChainLeft()
    {
        var pieces = Host.Pieces();
        if (pieces.Any(p => p.Get<_scr_pieceChain>()!.clear != 0f)) return false;
        return pieces.Select(Colour).Where(Ordinary).GroupBy(c => c).All(g => g.Count() < 3);
    }

    // ---------- the finger ----------

    private void Drag(Move move)
    {
        Host.PressAt(Cell(move.Piece));
        Wait(finger.Next(2, 4));
        var m = move.Piece.Get<_scr_pieceMovement>();
        if (!move.Piece.IsAlive() || m == null || !m.drag)
        {
            // missed it (it fell away, or something landed on it first): lift the finger and think again
            Host.Release();
            Wait(2);
            return;
        }
        Drags++;

        foreach (var cell in move.Route)
        {
            Host.MoveTo(cell);
            // a cell at a time, a few frames each, as a hand moves; more if the piece lags behind
            int frames = finger.Next(3, 6);
            for (int i = 0; i < 14 && m.drag; i++)
            {
                Wait(1);
                if (i >= frames && Cell(move.Piece) == cell) break;
            }
            if (!m.drag || !move.Piece.IsAlive()) break;
        }
        Host.Release();
        dropped = move.Piece;
        Wait(finger.Next(3, 8));
    }

    /// <summary>Runs 60 Hz frames, checking the board after each one that ran a fixed step.</summary>
    private void Wait(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Frame(1, FrameSeconds);
            var world = Host.World;
            if (world.FixedStepCount == lastStep) continue;
            lastStep = world.FixedStepCount;

            var faults = BoardInvariant.Violations(world);
            foreach (var f in faults) Passing.Add($"step {Steps}: {f.Fault}");
            watch.After(world, (int)Steps);

            int pieces = world.FindAllWithTag(Tags.Piece).Length;
            if (pieces < piecesBefore && control.gameOver < MatchTiming.PanelRises) Cleared += piecesBefore - pieces;
            piecesBefore = pieces;
            Stepped?.Invoke(world);
        }
    }

    // ---------- the eye ----------

    private sealed record Move(SceneObject Piece, List<Vector2> Route, bool Clears);

    /// <summary>A piece to carry and the cells to carry it through: one that can be picked up, to a cell where it
    /// comes to rest beside its colour, best where that starts a chain. When the match waits at a tutorial stop
    /// and no such move is left, a piece that stands over one of a colour is put somewhere out of the way, or one of
    /// a pair beside another of its colour.</summary>
    private Move? Choose()
    {
        var pieces = Host.Pieces();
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
            // covered: something rests on it (its up slot may still hold a blocker that is no longer above it)
            bool covered = m.blockerU.IsAlive() && m.blockerU.Position.Y > p.Position.Y;
            if (m.drag || covered || p.Get<_scr_pieceChain>()!.clear != 0f || PieceKinds.Of(colour) == PieceKind.Rock) continue;
            // the piece just let go of is left to land: picked up again and again on its way down it never would
            if (p == dropped && !Resting(p)) continue;
            // a piece in the top row is given up on: from a count of 118 on it would leave the hand anyway
            if (p.Position.Y > Board.TopRow - 0.1f) continue;
            int px = (int)MathF.Round(p.Position.X), py = (int)MathF.Floor(p.Position.Y);
            bool Next(int x, int y) => resting.TryGetValue((x, y), out var n) && n != p && Colour(n) == colour;
            // a piece that already has a partner of its colour is left with it, or the finger would shuffle pairs
            bool paired = Resting(p) && (Next(px - 1, py) || Next(px + 1, py) || Next(px, py - 1));
            // uncovering is only worth it when there is a piece of a colour underneath
            bool covers = Resting(p) && resting.Any(r => r.Key.Item1 == px && r.Key.Item2 < py && Ordinary(Colour(r.Value)));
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

                bool Same(int x, int y) => Next(x, y);
                (int, int)[] around = [(tx - 1, landing), (tx + 1, landing), (tx, landing - 1)];
                var beside = Ordinary(colour) ? around.Where(c => Same(c.Item1, c.Item2)).ToList() : [];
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
        if (best.Count == 0 && dispenser.tutorial > 100) best = digs;
        if (best.Count == 0 && dispenser.tutorial > 100 && Steps - stuckSince > 600) best = splits;
        if (best.Count > 0 || dispenser.tutorial == 0) stuckSince = Steps;
        return best.Count == 0 ? null : best[finger.Next(best.Count)];
    }

    private static bool Resting(SceneObject p)
    {
        var m = p.Get<_scr_pieceMovement>()!;
        return !m.drag && m.blockerD.IsAlive() && m.body.Velocity == Vector2.Zero && p.Position.Y == MathF.Floor(p.Position.Y);
    }

    private static Color Colour(SceneObject p) => p.Get<_scr_pieceSprite>()!.sprite.Get<SpriteRenderer>()!.Color;

    private static bool Ordinary(Color c) => PieceKinds.Of(c) == PieceKind.Ordinary;

    private static Vector2 Cell(SceneObject o) => new(o.Position.X, o.Position.Y);
}
