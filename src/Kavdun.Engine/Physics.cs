using System.Numerics;

namespace Kavdun.Engine;

/// <summary>A 2D body that moves its object by its velocity and falls with gravity times its scale.</summary>
public sealed class Body2D : Component
{
    public Vector2 Velocity { get; set; }
    public float GravityScale { get; set; } = 1f;
    /// <summary>A kinematic body moves by its velocity but ignores gravity.</summary>
    public bool Kinematic { get; set; }
}

public abstract class Collider2D : Component
{
    /// <summary>Only overlaps with at least one trigger are reported; the game needs no solid contacts.</summary>
    public bool IsTrigger { get; set; } = true;
    public Vector2 Offset { get; set; }

    internal int id;
    internal float minX, minY, maxX, maxY;
    // the bounds along the axis the sweep runs on this step
    internal float lo, hi;
    internal bool inStep, trigger;
    internal int layerRow;

    internal abstract void UpdateBounds();
    internal abstract bool Overlaps(Collider2D other);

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

    internal override bool Overlaps(Collider2D other) => other switch
    {
        BoxCollider2D => minX < other.maxX && other.minX < maxX && minY < other.maxY && other.minY < maxY,
        CircleCollider2D circle => circle.Overlaps(this),
        _ => false,
    };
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

    internal override bool Overlaps(Collider2D other)
    {
        switch (other)
        {
            case CircleCollider2D o:
            {
                float dx = cx - o.cx, dy = cy - o.cy, rr = r + o.r;
                return dx * dx + dy * dy < rr * rr;
            }
            case BoxCollider2D b:
            {
                float nx = Math.Clamp(cx, b.minX, b.maxX), ny = Math.Clamp(cy, b.minY, b.maxY);
                float dx = cx - nx, dy = cy - ny;
                return dx * dx + dy * dy < r * r;
            }
            default:
                return false;
        }
    }
}

/// <summary>
/// Moves bodies and reports trigger overlaps. Candidates come from a sweep along whichever axis the colliders are
/// spread wider on (a board taller than wide sweeps along y, so a column of pieces is not one long run of
/// candidates), over a list kept sorted by insertion sort (nearly sorted from step to step), so the cost follows
/// the number of neighbours, not the square of the objects.
/// </summary>
public sealed class Physics2D
{
    public static readonly Vector2 Gravity = new(0f, -9.81f);

    private readonly bool[] layerCollides = CreateMatrix();
    private readonly List<Body2D> bodies = new();
    // every registered collider, kept in order of its low edge along the sweep's axis from the last step
    private Collider2D[] sweep = new Collider2D[64];
    private bool sweepAlongY;
    private int sweepCount;
    private PairTable pairs = new();
    private PairTable previous = new();
    private int nextId;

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
            sweep[sweepCount++] = col;
        }
    }

    internal void RemoveDead()
    {
        bodies.RemoveAll(static b => b.Object.IsDestroyed);
        int k = 0;
        for (int i = 0; i < sweepCount; i++)
            if (!sweep[i].Object.IsDestroyed) sweep[k++] = sweep[i];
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
            var c = sweep[i];
            c.inStep = c.IsLive;
            if (!c.inStep) continue;
            c.UpdateBounds();
            double x = c.minX + c.maxX, y = c.minY + c.maxY;
            sumX += x; sumY += y; sumXX += x * x; sumYY += y * y;
            live++;
        }
        if (live > 1)
        {
            double spreadX = sumXX - sumX * sumX / live, spreadY = sumYY - sumY * sumY / live;
            // a margin either way, so colliders spread about evenly do not flip the axis (and re-sort) every step
            if (sweepAlongY ? spreadX > 1.5 * spreadY : spreadY > 1.5 * spreadX) sweepAlongY = !sweepAlongY;
        }
        for (int i = 0; i < sweepCount; i++)
        {
            var c = sweep[i];
            if (sweepAlongY) { c.lo = c.minY; c.hi = c.maxY; }
            else { c.lo = c.minX; c.hi = c.maxX; }
            // read once here, so the pair loop tests plain fields of the two colliders
            c.trigger = c.IsTrigger;
            c.layerRow = c.Object.Layer * 32;
        }
        // the list from the last step is nearly in order, so insertion sort is close to linear
        InsertionSortByLow();

        (previous, pairs) = (pairs, previous);
        pairs.Clear();
        for (int i = 0; i < sweepCount; i++)
        {
            var a = sweep[i];
            if (!a.inStep) continue;
            for (int j = i + 1; j < sweepCount; j++)
            {
                var b = sweep[j];
                if (b.lo >= a.hi) break;
                // the cheap refusals first: most candidates on a crowded board are two solids or two of a layer
                // that ignores itself
                if (!b.inStep || !(a.trigger | b.trigger)) continue;
                if (!layerCollides[a.layerRow + (b.layerRow >> 5)]) continue;
                if (b.minY >= a.maxY || a.minY >= b.maxY || b.minX >= a.maxX || a.minX >= b.maxX) continue;
                if (a.Object == b.Object) continue;
                if (!a.Overlaps(b)) continue;
                var key = a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;
                if (a.id < b.id) pairs.Add(key, a, b);
                else pairs.Add(key, b, a);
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
            if (pairs.Contains(previous.KeyAt(i))) continue;
            var (a, b) = previous.At(i);
            Report(a, b, ended: true);
            Report(b, a, ended: true);
        }
        previous.Clear();
    }

    /// <summary>
    /// The overlapping pairs of one step, in the order they were found, with a lookup by key. Open addressing over
    /// arrays that only grow, and a generation number in place of clearing them, so a step costs nothing per slot
    /// and allocates nothing once the board has been as crowded as it gets.
    /// </summary>
    private sealed class PairTable
    {
        private long[] keys = new long[256];
        private int[] stamps = new int[256];
        private long[] order = new long[128];
        private (Collider2D A, Collider2D B)[] found = new (Collider2D, Collider2D)[128];
        private int generation = 1;

        public int Count { get; private set; }

        public void Clear()
        {
            // let go of the colliders too: a table that still held them would keep removed objects, and a whole
            // unloaded scene with them, reachable
            Array.Clear(found, 0, Count);
            Count = 0;
            if (++generation == int.MaxValue)
            {
                Array.Clear(stamps);
                generation = 1;
            }
        }

        public long KeyAt(int i) => order[i];
        public (Collider2D A, Collider2D B) At(int i) => found[i];

        // pair keys put two collider numbers side by side; multiplying spreads close numbers over the whole table
        private static int Slot(long key, int mask) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32) & mask;

        public bool Contains(long key)
        {
            int mask = keys.Length - 1;
            for (int i = Slot(key, mask); stamps[i] == generation; i = (i + 1) & mask)
                if (keys[i] == key) return true;
            return false;
        }

        /// <summary>Adds a pair the sweep found; the sweep meets each pair once a step.</summary>
        public void Add(long key, Collider2D a, Collider2D b)
        {
            if (Count * 2 >= keys.Length) Grow();
            int mask = keys.Length - 1;
            int i = Slot(key, mask);
            while (stamps[i] == generation) i = (i + 1) & mask;
            keys[i] = key;
            stamps[i] = generation;
            if (Count == order.Length)
            {
                Array.Resize(ref order, Count * 2);
                Array.Resize(ref found, Count * 2);
            }
            order[Count] = key;
            found[Count++] = (a, b);
        }

        public void DropBetweenDestroyed()
        {
            int k = 0;
            for (int n = 0; n < Count; n++)
            {
                var (a, b) = found[n];
                if (a.Object.IsDestroyed && b.Object.IsDestroyed) continue;
                order[k] = order[n];
                found[k++] = found[n];
            }
            if (k == Count) return;
            Array.Clear(found, k, Count - k);
            Count = k;
            Rehash(keys.Length);
        }

        private void Grow() => Rehash(keys.Length * 2);

        private void Rehash(int size)
        {
            generation = 1;
            if (size == keys.Length) Array.Clear(stamps);
            else
            {
                keys = new long[size];
                stamps = new int[size];
            }
            int mask = size - 1;
            for (int n = 0; n < Count; n++)
            {
                int i = Slot(order[n], mask);
                while (stamps[i] == generation) i = (i + 1) & mask;
                keys[i] = order[n];
                stamps[i] = generation;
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
            var item = a[i];
            int j = i - 1;
            while (j >= 0 && (a[j].lo > item.lo || (a[j].lo == item.lo && a[j].id > item.id)))
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = item;
        }
    }
}
