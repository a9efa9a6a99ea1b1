using System.Diagnostics;
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Testing;

namespace Kavdun.Bench;

/// <summary>
/// The real match scene with its board full: 60 real pieces in the six columns and ten rows. The dispenser is held so
/// that the harness decides what comes in; the controller, the pieces, their blockers, chains, popups and effects all
/// run as in play. The game-over count is held at 0, or the full top row would end the match after 120 steps.
/// </summary>
public sealed class FullBoard
{
    public const int Pieces = 60;

    private readonly HeadlessHost host;
    private readonly _scr_gameControl control;
    private readonly Random random;
    private readonly bool churn;
    private readonly List<SceneObject> found = new();
    private readonly int[] inColumn = new int[6];
    private readonly bool[] entranceTaken = new bool[6];
    private int nextId = 1000;
    private int lastCount = Pieces;

    /// <param name="churn">true: three colours at random, so chains clear and the harness drops new pieces into the
    /// gaps; false: two colours in a checkerboard, which never clears, so nothing is made or destroyed.</param>
    /// <param name="draws">false: the frames build no draw list, as a match played again only to check it.</param>
    public FullBoard(bool churn, int seed = 1, bool draws = true)
    {
        this.churn = churn;
        random = new Random(seed);
        host = new HeadlessHost(seed, draws: draws);
        KavdunGame.Register(host.World);
        host.Load(KavdunGame.BootScene);
        host.Step();
        host.Load(KavdunGame.GameplayScene);
        host.Get<_scr_next>("_obj_next").Enabled = false;
        control = host.Get<_scr_gameControl>("_obj_gameControl");
        host.Step();

        for (int x = -3; x <= 2; x++)
            for (int y = -5; y <= 4; y++)
                Put(x, y, churn ? random.Next(3) : (x + y) & 1);
        Step(churn ? 300 : 20);
    }

    public World World => host.World;
    public int Cleared { get; private set; }
    public int Dropped { get; private set; }

    public int CountPieces() => World.FindAllWithTag("_tag_piece", found);

    public void Step(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            control.gameOver = 0;
            host.Step();
            if (churn) Refill();
        }
    }

    /// <summary>Fixed steps per second over <paramref name="steps"/> steps, and the bytes allocated per step.</summary>
    public (double StepsPerSecond, double BytesPerStep) Measure(int steps)
    {
        int clearedBefore = Cleared;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Step(steps);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (churn && Cleared == clearedBefore) throw new InvalidOperationException("nothing cleared: the board measured was not churning");
        return (steps / sw.Elapsed.TotalSeconds, (after - before) / (double)steps);
    }

    /// <summary>Bytes allocated per drawn frame over <paramref name="frames"/> display frames at 60 Hz (the fixed steps
    /// they bring included), the HUD's level, score and best score drawn in every one.</summary>
    public double BytesPerFrame(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            control.gameOver = 0;
            host.Frame();
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>What making one piece costs: the bytes of the piece itself (its objects, their components and lists)
    /// and how many objects and components it is made of; then the bytes of its first step (its wake-up and start,
    /// high above the board) and the objects that step made. The piece is taken away again afterwards.</summary>
    public (long PieceBytes, int Objects, int Components, long FirstStepBytes, string MadeInFirstStep) MeasurePieceCreation()
    {
        control.gameOver = 0;
        int objectsBefore = World.Objects.Count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var piece = World.Instantiate(PieceTemplates.Piece, new Vector3(-3f, 9f, 0f));
        long made = GC.GetAllocatedBytesForCurrentThread();
        int objectsMade = World.Objects.Count;
        host.Step();
        long stepped = GC.GetAllocatedBytesForCurrentThread();
        var madeInStep = string.Join(", ", World.Objects.Skip(objectsMade).Select(o => o.Name));
        World.Destroy(piece);
        host.Step();
        return (made - before, objectsMade - objectsBefore, CountComponents(piece), stepped - made, madeInStep);
    }

    private static int CountComponents(SceneObject o)
    {
        int n = o.Components.Count;
        foreach (var c in o.Children) n += CountComponents(c);
        return n;
    }

    /// <summary>Drops a new piece into each column that is short of ten, from just above the board, one column at a
    /// time per step, until the board holds 60 again.</summary>
    private void Refill()
    {
        int count = CountPieces();
        if (count < lastCount) Cleared += lastCount - count;
        Array.Clear(inColumn);
        Array.Clear(entranceTaken);
        foreach (var p in found)
        {
            int c = (int)MathF.Round(p.Position.X) + 3;
            if (c is < 0 or > 5) continue;
            inColumn[c]++;
            if (p.Position.Y > 3.4f) entranceTaken[c] = true;
        }
        for (int c = 0; c < 6 && count < Pieces; c++)
        {
            if (inColumn[c] >= 10 || entranceTaken[c]) continue;
            Put(c - 3, 4.25f, random.Next(3));
            count++;
            Dropped++;
        }
        lastCount = count;
    }

    private void Put(float x, float y, int slot)
    {
        PieceFactory.Put(World, new Vector3(x, y, 0f), World.Globals().Palette[slot], World.Globals().Shapes[random.Next(3)], () => nextId++);
    }
}
