using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Pieces;
using Xunit.Abstractions;

namespace Kavdun.Game.Tests.Match;

/// <summary>
/// Whole matches played the way a person plays: a finger that picks up one piece at a time, carries it cell by cell
/// to where it comes to rest beside its colour, lets go, and looks again. Each match runs from its first drop to its
/// game-over panel, with the board's rules checked after every fixed step.
/// </summary>
public class BotMatchTests(ITestOutputHelper output)
{
    /// <summary>
    /// A fault may show for one step and must be gone the next (see <see cref="BoardInvariant.Watch"/>). The ones the
    /// rules make are written to the output: every new piece has its blocker where it was made until its first step;
    /// a held piece that lets go half way to the next column leaves itself, and the piece resting on it, half a cell
    /// off until the next column snap; and a piece held between two rows (one press picks up two pieces falling close
    /// together, and the lower one sets the upper one down where it stands) is let go of there, so it or its blocker
    /// stays between the rows until its next step sets it on one.
    /// </summary>
    [Fact]
    public void Bot_matches_run_from_the_first_drop_to_the_game_over_panel_with_a_sound_board()
    {
        int[] seeds = [1, 2, 3, 4, 5];
        var results = seeds.Select(seed =>
        {
            var match = new BotMatch(seed);
            match.Play();
            output.WriteLine(match.Summary());
            foreach (var fault in match.Passing.Where(f => !NewPiece(f)))
                output.WriteLine("  " + fault);
            return match;
        }).ToList();

        foreach (var m in results)
        {
            Assert.True(m.Over, $"seed {m.Seed}: no game over after {m.Steps} steps");
            // the match got going: the opening's stops were passed, pieces kept coming, chains went
            Assert.True(m.Dealt >= 20, $"seed {m.Seed}: only {m.Dealt} pieces dealt");
            Assert.True(m.Cleared >= 3, $"seed {m.Seed}: only {m.Cleared} pieces cleared");
            Assert.True(m.Drags >= 10, $"seed {m.Seed}: only {m.Drags} drags");
            // after the floor has gone every piece falls out of the board
            Assert.Empty(m.Host.Pieces());
        }
        Assert.True(results.Count(m => m.Level >= 2) >= 4,
            "levels reached: " + string.Join(", ", results.Select(m => $"{m.Seed}:{m.Level}")));
    }

    // "falling piece 12 at <1, 4.25, 0> has its blocker at <1, 4.25, 0>": made this step at the top of the board
    private static bool NewPiece(string fault) =>
        System.Text.RegularExpressions.Regex.IsMatch(fault, @"at (<-?\d, 4\.(25|5), 0>) has its blocker at \1$");

    /// <summary>One match and the finger that plays it.</summary>
    private sealed class BotMatch
    {
        // long enough for several level-ups; after it the finger rests and the board is left to fill up
        private const int PlayingSteps = 9000;
        private const int MaxSteps = 20000;

        private readonly Random finger;
        private readonly _scr_gameControl control;
        private readonly _scr_next dispenser;
        private readonly BoardInvariant.Watch watch = new();
        private long lastStep;
        private int piecesBefore;

        public BotMatch(int seed)
        {
            Seed = seed;
            finger = new Random(seed * 7919);
            Host = MatchHost.Start(seed);
            control = Host.Control();
            dispenser = Host.Dispenser();
        }

        public int Seed { get; }
        public HeadlessHost Host { get; }
        public int Drags { get; private set; }
        public int Cleared { get; private set; }
        public int Level { get; private set; }
        public bool Over { get; private set; }
        public long Steps => Host.World.FixedStepCount;
        public int Dealt => dispenser.pieceID;

        /// <summary>Faults that were there after one step and gone after the next, with the step they showed in.</summary>
        public List<string> Passing { get; } = new();

        public string Summary() =>
            $"seed {Seed}: {Steps} steps, {Dealt} dealt, {Drags} drags, {Cleared} cleared, level {Level}, score {control.addScore}, " +
            $"{Passing.Count} faults lasting one step";

        public void Play()
        {
            // the match goes on to the panel's result, and a little past it for the board to empty
            while (control.gameOver < 371 && Steps < MaxSteps)
            {
                if (control.gameOver == 0 && Steps < PlayingSteps && Choose() is { } move) Drag(move);
                else Wait(finger.Next(3, 8));
            }
            Level = control.level;
            Over = control.gameOver >= 121 && Host.Find("_obj_floor") == null;
            Wait(120);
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
            Wait(finger.Next(3, 8));
        }

        /// <summary>Runs 60 Hz frames, checking the board after each one that ran a fixed step.</summary>
        private void Wait(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Host.Frame();
                var world = Host.World;
                if (world.FixedStepCount == lastStep) continue;
                lastStep = world.FixedStepCount;

                var faults = BoardInvariant.Violations(world);
                foreach (var f in faults) Passing.Add($"step {lastStep}: {f.Fault}");
                watch.After(world, (int)lastStep);

                int pieces = world.FindAllWithTag("_tag_piece").Length;
                if (pieces < piecesBefore && control.gameOver < 121) Cleared += piecesBefore - pieces;
                piecesBefore = pieces;
            }
        }

        // ---------- the eye ----------

        private sealed record Move(SceneObject Piece, List<Vector2> Route, bool Clears);

        /// <summary>A piece to carry and the cells to carry it through: one that can be picked up, to a cell where it
        /// comes to rest beside its colour, best where that starts a chain. When the match waits at a tutorial stop
        /// and no such move is left, a piece that covers one of a colour is put somewhere out of the way.</summary>
        private Move? Choose()
        {
            var pieces = Host.Pieces();
            var height = new int[6];
            Array.Fill(height, -6);
            var resting = new Dictionary<(int, int), SceneObject>();
            foreach (var p in pieces)
            {
                if (!Resting(p)) continue;
                var (x, y) = ((int)p.Position.X, (int)p.Position.Y);
                resting[(x, y)] = p;
                height[x + 3] = Math.Max(height[x + 3], y);
            }

            var moves = new List<Move>();
            var digs = new List<Move>();
            foreach (var p in pieces)
            {
                var m = p.Get<_scr_pieceMovement>()!;
                var colour = Colour(p);
                if (m.drag || m.blockerU.IsAlive() || p.Get<_scr_pieceChain>()!.clear != 0f || Rock(colour)) continue;
                // a piece in the top row is given up on: from a count of 118 on it would leave the hand anyway
                if (p.Position.Y > 3.9f) continue;
                int px = (int)MathF.Round(p.Position.X), py = (int)MathF.Floor(p.Position.Y);
                bool Next(int x, int y) => resting.TryGetValue((x, y), out var n) && n != p && Colour(n) == colour;
                // a piece that already has a partner of its colour is left with it, or the finger would shuffle pairs
                bool paired = Resting(p) && (Next(px - 1, py) || Next(px + 1, py) || Next(px, py - 1));
                // uncovering is only worth it when there is a piece of a colour underneath
                bool covers = Resting(p) && resting.TryGetValue((px, py - 1), out var under) && Ordinary(Colour(under));
                for (int tx = -3; tx <= 2; tx++)
                {
                    if (tx == px) continue;
                    int landing = height[tx + 3] + 1;
                    // carried along a row above every column on the way, no higher than a hand lifts
                    int row = Math.Min(py, 3);
                    for (int x = Math.Min(px, tx); x <= Math.Max(px, tx); x++)
                        if (x != px) row = Math.Max(row, height[x + 3] + 1);
                    if (row > 3) continue;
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
                }
            }
            var best = moves.Where(mv => mv.Clears).ToList();
            if (best.Count == 0) best = moves;
            // a tutorial stop waits for a chain; if none is to be had, dig one out
            if (best.Count == 0 && dispenser.tutorial > 100) best = digs;
            return best.Count == 0 ? null : best[finger.Next(best.Count)];
        }

        private static bool Resting(SceneObject p)
        {
            var m = p.Get<_scr_pieceMovement>()!;
            return !m.drag && m.blockerD.IsAlive() && m.body.Velocity == Vector2.Zero && p.Position.Y == MathF.Floor(p.Position.Y);
        }

        private static Color Colour(SceneObject p) => p.Get<_scr_pieceSprite>()!.sprite.Get<SpriteRenderer>()!.Color;

        private static bool Ordinary(Color c) => c != _scr_startUp.Palette[5] && !Rock(c);

        private static bool Rock(Color c) => c == _scr_startUp.Palette[6] || c == _scr_startUp.Palette[7];

        private static Vector2 Cell(SceneObject o) => new(o.Position.X, o.Position.Y);
    }
}
