using System.Numerics;

namespace Kavdun.Engine;

/// <summary>A 2D body that moves its object by its velocity and falls with gravity times its scale.</summary>
public sealed class Body2D : Component
{
    public Vector2 Velocity { get; set; }
    public float GravityScale { get; set; } = 1f;
    /// <summary>A kinematic body moves by its velocity but ignores gravity.</summary>
    public bool Kinematic { get; set; }

    internal override void OnRegistered(World world) => world.Physics.Add(this);
    internal override void OnRemoved(World world) => world.Physics.Removed(world);
}

public abstract class Collider2D : Component
{
    /// <summary>Only overlaps with at least one trigger are reported; the game needs no solid contacts.</summary>
    public bool IsTrigger { get; set; } = true;
    public Vector2 Offset { get; set; }

    internal int id;
    internal float minX, minY, maxX, maxY;
    // the pairs it was found in, as the lower-numbered collider, in the step numbered partnerStep: the place of the
    // last one in that step's pair list, which links on to the one before; whether a pair of the last step still
    // holds is then a walk through a handful of pairs, not a lookup in a table of them all
    internal int partnerStep, lastPartner;

    internal abstract void UpdateBounds();

    internal override void OnRegistered(World world) => world.Physics.Add(this);
    internal override void OnRemoved(World world) => world.Physics.Removed(world);

    protected Vector2 WorldCenter(out Vector2 scale)
    {
        var p = Object.Position;
        var s = Object.WorldScale;
        scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        return new Vector2(p.X, p.Y) + Offset * scale;
    }
}

/// <summary>An axis-aligned box; the object's rotation is not applied.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override void UpdateBounds()
    {
        var c = WorldCenter(out var s);
        var half = Size * s * 0.5f;
        minX = c.X - half.X; maxX = c.X + half.X;
        minY = c.Y - half.Y; maxY = c.Y + half.Y;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal float cx, cy, r;

    internal override void UpdateBounds()
    {
        var c = WorldCenter(out var s);
        cx = c.X; cy = c.Y; r = Radius * MathF.Max(s.X, s.Y);
        minX = cx - r; maxX = cx + r; minY = cy - r; maxY = cy + r;
    }
}

/// <summary>
/// Moves bodies and reports trigger overlaps. Candidates come from a sweep along whichever axis the colliders are
/// spread wider on (a board taller than wide sweeps along y, so a column of pieces is not one long run of
/// candidates), over a list kept sorted by insertion sort (nearly sorted from step to step), so the cost follows
/// the number of neighbours, not the square of the objects.
/// </summary>
public sealed class Physics2D : IRemovalSweep
{
    public static readonly Vector2 Gravity = new(0f, -9.81f);

    private readonly bool[] layerCollides = CreateMatrix();
    private readonly List<Body2D> bodies = new();
    // every registered collider, kept in order of its low edge along the sweep's axis from the last step
    private Entry[] sweep = new Entry[64];
    private bool sweepAlongY;
    private int sweepCount;
    private PairList pairs = new();
    private PairList previous = new();
    private int nextId;
    private int stepNumber;
    private bool sweepDue;

    /// <summary>
    /// A collider as the sweep reads it, copied in once a step: the pair loop then runs over one array of plain
    /// values, not from object to object, and tests the shapes without a virtual call.
    /// </summary>
    private struct Entry
    {
        // the bounds along the axis the sweep runs on this step
        public float Lo, Hi;
        public float MinX, MinY, MaxX, MaxY;
        // a circle's centre and radius
        public float Cx, Cy, R;
        public int Id;
        public int LayerRow;
        public bool InStep, Trigger, Circle;
        public Collider2D Collider;
        public SceneObject Object;
    }

    private static bool[] CreateMatrix()
    {
        var m = new bool[32 * 32];
        Array.Fill(m, true);
        return m;
    }

    /// <summary>Turns overlaps between two layers (or within one) on or off, for the whole world.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        layerCollides[layerA * 32 + layerB] = collide;
        layerCollides[layerB * 32 + layerA] = collide;
    }

    public bool LayersCollide(int layerA, int layerB) => layerCollides[layerA * 32 + layerB];

    public int OverlapCount => pairs.Count;

    internal void Add(Component c)
    {
        if (c is Body2D b) bodies.Add(b);
        else if (c is Collider2D col)
        {
            col.id = ++nextId;
            if (sweepCount == sweep.Length) Array.Resize(ref sweep, sweep.Length * 2);
            sweep[sweepCount++] = new Entry { Id = col.id, Collider = col, Object = col.Object };
        }
    }

    /// <summary>A body or a collider is being removed: the dead go in one pass once the frame's removals are done.</summary>
    internal void Removed(World world)
    {
        if (sweepDue) return;
        sweepDue = true;
        world.SweepAfterRemoval(this);
    }

    void IRemovalSweep.SweepRemoved()
    {
        sweepDue = false;
        RemoveDead();
    }

    private void RemoveDead()
    {
        bodies.RemoveAll(static b => b.Object.IsDestroyed);
        int k = 0;
        for (int i = 0; i < sweepCount; i++)
        {
            if (sweep[i].Object.IsDestroyed) continue;
            // an entry is a handful of fields: one already in its place is not copied onto itself
            if (k != i) sweep[k] = sweep[i];
            k++;
        }
        Array.Clear(sweep, k, sweepCount - k);
        bool removed = k < sweepCount;
        sweepCount = k;
        // an empty world forgets which way it swept, so a scene that starts from nothing sorts, and so reports its
        // overlaps, in the same order whatever scenes came before it: a replay in a fresh world depends on it
        if (sweepCount == 0) sweepAlongY = false;
        // a pair with one side still alive waits for its ended report; one between two removed objects would only
        // keep them (and a whole unloaded scene with them) reachable until the next step
        if (removed) pairs.DropBetweenDestroyed();
    }

    internal void Step(float dt)
    {
        var g = Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.IsLive) continue;
            var v = b.Velocity;
            if (!b.Kinematic) v += g * (b.GravityScale * dt);
            b.Velocity = v;
            if (v != Vector2.Zero)
            {
                var p = b.Object.Position;
                b.Object.Position = new Vector3(p.X + v.X * dt, p.Y + v.Y * dt, p.Z);
            }
        }
        FindOverlaps();
    }

    private void FindOverlaps()
    {
        double sumX = 0, sumY = 0, sumXX = 0, sumYY = 0;
        int live = 0;
        for (int i = 0; i < sweepCount; i++)
        {
            ref var e = ref sweep[i];
            var c = e.Collider;
            e.InStep = c.IsLive;
            if (e.InStep)
            {
                c.UpdateBounds();
                double x = c.minX + c.maxX, y = c.minY + c.maxY;
                sumX += x; sumY += y; sumXX += x * x; sumYY += y * y;
                live++;
            }
            // one left out keeps the bounds it last had: they still place it in the sweep's order
            e.MinX = c.minX; e.MinY = c.minY; e.MaxX = c.maxX; e.MaxY = c.maxY;
            if (c is CircleCollider2D circle)
            {
                e.Circle = true;
                e.Cx = circle.cx; e.Cy = circle.cy; e.R = circle.r;
            }
            // read once here, so the pair loop tests plain fields of the two colliders
            e.Trigger = c.IsTrigger;
            e.LayerRow = e.Object.Layer * 32;
        }
        if (live > 1)
        {
            double spreadX = sumXX - sumX * sumX / live, spreadY = sumYY - sumY * sumY / live;
            // a margin either way, so colliders spread about evenly do not flip the axis (and re-sort) every step
            if (sweepAlongY ? spreadX > 1.5 * spreadY : spreadY > 1.5 * spreadX) sweepAlongY = !sweepAlongY;
        }
        for (int i = 0; i < sweepCount; i++)
        {
            ref var e = ref sweep[i];
            if (sweepAlongY) { e.Lo = e.MinY; e.Hi = e.MaxY; }
            else { e.Lo = e.MinX; e.Hi = e.MaxX; }
        }
        // the list from the last step is nearly in order, so insertion sort is close to linear
        InsertionSortByLow();

        (previous, pairs) = (pairs, previous);
        pairs.Clear();
        int step = ++stepNumber;
        var entries = sweep.AsSpan(0, sweepCount);
        for (int i = 0; i < entries.Length; i++)
        {
            ref var a = ref entries[i];
            if (!a.InStep) continue;
            for (int j = i + 1; j < entries.Length; j++)
            {
                ref var b = ref entries[j];
                if (b.Lo >= a.Hi) break;
                // the cheap refusals first: most candidates on a crowded board are two solids or two of a layer
                // that ignores itself
                if (!b.InStep || !(a.Trigger | b.Trigger)) continue;
                if (!layerCollides[a.LayerRow + (b.LayerRow >> 5)]) continue;
                if (b.MinY >= a.MaxY || a.MinY >= b.MaxY || b.MinX >= a.MaxX || a.MinX >= b.MaxX) continue;
                if (a.Object == b.Object) continue;
                if (!Overlap(ref a, ref b)) continue;
                if (a.Id < b.Id) Found(a.Collider, b.Collider, step);
                else Found(b.Collider, a.Collider, step);
            }
        }

        for (int i = 0; i < pairs.Count; i++)
        {
            var (a, b) = pairs.At(i);
            Report(a, b, ended: false);
            Report(b, a, ended: false);
        }
        for (int i = 0; i < previous.Count; i++)
        {
            var (a, b) = previous.At(i);
            if (FoundIn(a, b, step)) continue;
            Report(a, b, ended: true);
            Report(b, a, ended: true);
        }
        previous.Clear();
    }

    /// <summary>Whether the two shapes overlap: two circles by the distance of their centres, a circle and a box by
    /// the box's point nearest the circle's centre, two boxes by their bounds.</summary>
    private static bool Overlap(ref Entry a, ref Entry b)
    {
        if (a.Circle)
        {
            if (b.Circle)
            {
                float dx = a.Cx - b.Cx, dy = a.Cy - b.Cy, rr = a.R + b.R;
                return dx * dx + dy * dy < rr * rr;
            }
            return CircleOverBox(ref a, ref b);
        }
        if (b.Circle) return CircleOverBox(ref b, ref a);
        return a.MinX < b.MaxX && b.MinX < a.MaxX && a.MinY < b.MaxY && b.MinY < a.MaxY;
    }

    private static bool CircleOverBox(ref Entry circle, ref Entry box)
    {
        float nx = Math.Clamp(circle.Cx, box.MinX, box.MaxX), ny = Math.Clamp(circle.Cy, box.MinY, box.MaxY);
        float dx = circle.Cx - nx, dy = circle.Cy - ny;
        return dx * dx + dy * dy < circle.R * circle.R;
    }

    /// <summary>A pair the sweep found this step, the lower-numbered collider first; the sweep meets each pair once
    /// a step.</summary>
    private void Found(Collider2D a, Collider2D b, int step)
    {
        int place = pairs.Add(a, b, a.partnerStep == step ? a.lastPartner : -1);
        a.partnerStep = step;
        a.lastPartner = place;
    }

    /// <summary>Whether this step found the pair, <paramref name="a"/> the lower-numbered collider.</summary>
    private bool FoundIn(Collider2D a, Collider2D b, int step)
    {
        if (a.partnerStep != step) return false;
        for (int place = a.lastPartner; place >= 0; place = pairs.EarlierOfFirst(place))
            if (pairs.At(place).B == b) return true;
        return false;
    }

    /// <summary>
    /// The overlapping pairs of one step, in the order they were found, over an array that only grows, so a step
    /// allocates nothing once the board has been as crowded as it gets.
    /// </summary>
    private sealed class PairList
    {
        private (Collider2D A, Collider2D B)[] found = new (Collider2D, Collider2D)[128];
        // for each pair, the place of the one before it with the same first collider, or -1
        private int[] earlier = new int[128];

        public int Count { get; private set; }

        public void Clear()
        {
            // let go of the colliders too: a list that still held them would keep removed objects, and a whole
            // unloaded scene with them, reachable
            Array.Clear(found, 0, Count);
            Count = 0;
        }

        public (Collider2D A, Collider2D B) At(int i) => found[i];

        public int EarlierOfFirst(int i) => earlier[i];

        /// <summary>Adds a pair and gives its place; <paramref name="earlierOfFirst"/> is the place of the last pair
        /// added with the same first collider.</summary>
        public int Add(Collider2D a, Collider2D b, int earlierOfFirst)
        {
            if (Count == found.Length)
            {
                Array.Resize(ref found, Count * 2);
                Array.Resize(ref earlier, Count * 2);
            }
            earlier[Count] = earlierOfFirst;
            found[Count] = (a, b);
            return Count++;
        }

        public void DropBetweenDestroyed()
        {
            int k = 0;
            for (int n = 0; n < Count; n++)
            {
                var (a, b) = found[n];
                if (a.Object.IsDestroyed && b.Object.IsDestroyed) continue;
                if (k != n) found[k] = found[n];
                k++;
            }
            if (k == Count) return;
            Array.Clear(found, k, Count - k);
            Count = k;
            // the places have moved: link each first collider's pairs again, as the step that found them did
            for (int n = 0; n < Count; n++) found[n].A.lastPartner = -1;
            for (int n = 0; n < Count; n++)
            {
                var a = found[n].A;
                earlier[n] = a.lastPartner;
                a.lastPartner = n;
            }
        }
    }

    private static void Report(Collider2D self, Collider2D other, bool ended)
    {
        var obj = self.Object;
        if (!obj.hearsOverlaps || !obj.IsAlive() || !obj.ActiveInHierarchy) return;
        var behaviours = obj.behaviours;
        if (behaviours == null) return;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var beh = behaviours[i];
            if (!(ended ? beh.hasOverlapEnded : beh.hasOverlap) || !beh.Enabled || !beh.started) continue;
            if (ended) beh.CallOverlapEnded(other);
            else beh.CallOverlap(other);
            if (!obj.IsAlive()) return;
        }
    }

    private void InsertionSortByLow()
    {
        var a = sweep;
        for (int i = 1; i < sweepCount; i++)
        {
            // most are in place already: only one that is out of order is taken out and moved
            if (!Before(ref a[i], ref a[i - 1])) continue;
            var item = a[i];
            int j = i - 1;
            while (j >= 0 && Before(ref item, ref a[j]))
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = item;
        }
    }

    private static bool Before(ref Entry x, ref Entry y) => y.Lo > x.Lo || (y.Lo == x.Lo && y.Id > x.Id);
}
