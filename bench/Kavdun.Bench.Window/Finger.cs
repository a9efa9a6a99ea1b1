using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using RL = Raylib_cs.Raylib;

namespace Kavdun.Bench.Window;

/// <summary>
/// A player's finger on the window: it picks up one piece at a time, carries it cell by cell to a column where it
/// comes to rest beside its colour (best where that starts a chain), lets go, and looks again. It reaches the game
/// as the pointer does, through the input the world polls at the start of each frame.
/// </summary>
public sealed class Finger : IInputSource
{
    private readonly Random random;
    private readonly List<SceneObject> pieces = new();
    private readonly Dictionary<(int, int), SceneObject> resting = new();
    private readonly int[] height = new int[Board.Columns];
    private IEnumerator<int>? hand;
    private int waiting;
    private Vector2 position;
    private bool press, release, held;
    private World? world;

    public Finger(int seed) => random = new Random(seed);

    public int Drags { get; private set; }

    public void Poll(InputState state)
    {
        state.ScreenWidth = Math.Max(1, RL.GetRenderWidth());
        state.ScreenHeight = Math.Max(1, RL.GetRenderHeight());
        state.PointerPosition = position;
        if (press) { state.PointerPressed = true; held = true; }
        if (release) { state.PointerReleased = true; held = false; }
        state.PointerHeld = held;
        press = release = false;
    }

    /// <summary>Plays on in the match scene for one more frame; the match must be running.</summary>
    public void Frame(World w)
    {
        if (world != w || hand == null)
        {
            world = w;
            hand = Play().GetEnumerator();
        }
        if (waiting > 0 && --waiting > 0) return;
        if (hand.MoveNext()) waiting = hand.Current;
    }

    /// <summary>What the hand does, as the frames to wait after each step.</summary>
    private IEnumerable<int> Play()
    {
        while (true)
        {
            var control = world!.Find(ObjectNames.GameControl)?.Get<_scr_gameControl>();
            if (control == null || control.gameOver != MatchTiming.NotOver || world.TimeScale != 1f || Choose() is not { } move)
            {
                yield return random.Next(3, 8);
                continue;
            }
            var (piece, route) = move;
            PressAt(Cell(piece));
            yield return random.Next(2, 4);
            var m = piece.Get<_scr_pieceMovement>();
            if (!piece.IsAlive() || m == null || !m.drag)
            {
                // missed it (it fell away, or something landed on it first): lift the finger and look again
                release = true;
                yield return 2;
                continue;
            }
            Drags++;
            foreach (var cell in route)
            {
                MoveTo(cell);
                // a cell at a time, a few frames each, as a hand moves; more if the piece lags behind
                int frames = random.Next(3, 6);
                for (int i = 0; i < 14 && m.drag; i++)
                {
                    yield return 1;
                    if (i >= frames && Cell(piece) == cell) break;
                }
                if (!m.drag || !piece.IsAlive()) break;
            }
            release = true;
            yield return random.Next(3, 8);
        }
    }

    private void PressAt(Vector2 cell)
    {
        MoveTo(cell);
        press = true;
    }

    private void MoveTo(Vector2 cell)
    {
        var camera = world!.MainCamera;
        if (camera == null) return;
        var view = new CanvasViewport(Math.Max(1, RL.GetRenderWidth()), Math.Max(1, RL.GetRenderHeight()));
        position = view.CanvasToScreen(camera.WorldToCanvas(cell));
    }

    /// <summary>A piece that can be picked up and the cells to carry it through, to where it comes to rest beside
    /// its colour; when none is left and the dispenser waits at a tutorial stop for a chain, a piece that covers one
    /// of a colour is put out of the way.</summary>
    private (SceneObject, List<Vector2>)? Choose()
    {
        var w = world!;
        w.FindAllWithTag(Tags.Piece, pieces);
        Array.Fill(height, Board.FloorRow);
        resting.Clear();
        foreach (var p in pieces)
        {
            if (!Resting(p)) continue;
            var (x, y) = ((int)p.Position.X, (int)p.Position.Y);
            resting[(x, y)] = p;
            height[x - Board.FirstColumn] = Math.Max(height[x - Board.FirstColumn], y);
        }

        var chains = new List<(SceneObject, List<Vector2>)>();
        var pairs = new List<(SceneObject, List<Vector2>)>();
        var digs = new List<(SceneObject, List<Vector2>)>();
        foreach (var p in pieces)
        {
            var m = p.Get<_scr_pieceMovement>()!;
            var colour = Colour(p);
            if (m.drag || m.blockerU.IsAlive() || p.Get<_scr_pieceChain>()!.clear != 0f || PieceKinds.Of(colour) == PieceKind.Rock) continue;
            // a piece in the top row is given up on: the game takes it out of the hand near the end anyway
            if (p.Position.Y > Board.TopRow - 0.1f) continue;
            int px = (int)MathF.Round(p.Position.X), py = (int)MathF.Floor(p.Position.Y);
            bool Same(int x, int y) => resting.TryGetValue((x, y), out var n) && n != p && Colour(n) == colour;
            // a piece that already has a partner of its colour stays with it, or the finger would shuffle pairs
            bool paired = Resting(p) && (Same(px - 1, py) || Same(px + 1, py) || Same(px, py - 1));
            bool covers = Resting(p) && resting.TryGetValue((px, py - 1), out var under) && Ordinary(Colour(under));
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

                bool Other(int x, int y) => (x, y) != (tx, landing) && Same(x, y);
                int beside = 0;
                bool chain = false;
                if (Ordinary(colour))
                    foreach (var (bx, by) in new[] { (tx - 1, landing), (tx + 1, landing), (tx, landing - 1) })
                    {
                        if (!Same(bx, by)) continue;
                        beside++;
                        // a chain starts when the piece, or one of its colour beside it, then has two of its colour
                        chain |= Other(bx - 1, by) || Other(bx + 1, by) || Other(bx, by - 1) || Other(bx, by + 1);
                    }
                chain |= beside >= 2;
                if (chain) chains.Add((p, route));
                else if (beside > 0 && !paired) pairs.Add((p, route));
                else if (covers && beside == 0) digs.Add((p, route));
            }
        }
        var best = chains.Count > 0 ? chains : pairs;
        if (best.Count == 0 && w.Find(ObjectNames.Next)?.Get<_scr_next>() is { tutorial: > 100 }) best = digs;
        return best.Count == 0 ? null : best[random.Next(best.Count)];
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
