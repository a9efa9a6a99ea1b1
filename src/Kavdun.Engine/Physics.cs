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
    internal bool inStep;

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
/// Moves bodies and reports trigger overlaps. Candidates come from a sweep along x over a list kept sorted by
/// insertion sort (nearly sorted from step to step), so the cost follows the number of neighbours, not the square
/// of the objects.
/// </summary>
public sealed class Physics2D
{
    public static readonly Vector2 Gravity = new(0f, -9.81f);

    private readonly bool[] layerCollides = CreateMatrix();
    private readonly List<Body2D> bodies = new();
    // every registered collider, kept in order of its left edge from the last step
    private Collider2D[] sweep = new Collider2D[64];
    private int sweepCount;
    private Dictionary<long, (Collider2D A, Collider2D B)> pairs = new(PairKey.Comparer);
    private Dictionary<long, (Collider2D A, Collider2D B)> previous = new(PairKey.Comparer);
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
        sweepCount = k;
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
        for (int i = 0; i < sweepCount; i++)
        {
            var c = sweep[i];
            c.inStep = c.IsLive;
            if (c.inStep) c.UpdateBounds();
        }
        // the list from the last step is nearly in order, so insertion sort is close to linear
        InsertionSortByMinX();

        (previous, pairs) = (pairs, previous);
        pairs.Clear();
        for (int i = 0; i < sweepCount; i++)
        {
            var a = sweep[i];
            if (!a.inStep) continue;
            for (int j = i + 1; j < sweepCount; j++)
            {
                var b = sweep[j];
                if (b.minX >= a.maxX) break;
                if (!b.inStep) continue;
                if (a.Object == b.Object) continue;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (!layerCollides[a.Object.Layer * 32 + b.Object.Layer]) continue;
                if (b.minY >= a.maxY || a.minY >= b.maxY) continue;
                if (!a.Overlaps(b)) continue;
                var key = a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;
                pairs[key] = a.id < b.id ? (a, b) : (b, a);
            }
        }

        foreach (var (a, b) in pairs.Values)
        {
            Report(a, b, ended: false);
            Report(b, a, ended: false);
        }
        foreach (var kv in previous)
        {
            if (pairs.ContainsKey(kv.Key)) continue;
            Report(kv.Value.A, kv.Value.B, ended: true);
            Report(kv.Value.B, kv.Value.A, ended: true);
        }
    }

    /// <summary>Pair keys put two collider numbers side by side; the default hash of a long folds its halves
    /// together, so neighbours with close numbers would all land in a few buckets. Mix the bits instead.</summary>
    private sealed class PairKey : IEqualityComparer<long>
    {
        public static readonly PairKey Comparer = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    private static void Report(Collider2D self, Collider2D other, bool ended)
    {
        var obj = self.Object;
        if (!obj.IsAlive() || !obj.ActiveInHierarchy) return;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour beh || !beh.Enabled || !beh.started) continue;
            if (ended) beh.CallOverlapEnded(other);
            else beh.CallOverlap(other);
            if (!obj.IsAlive()) return;
        }
    }

    private void InsertionSortByMinX()
    {
        var a = sweep;
        for (int i = 1; i < sweepCount; i++)
        {
            var item = a[i];
            int j = i - 1;
            while (j >= 0 && (a[j].minX > item.minX || (a[j].minX == item.minX && a[j].id > item.id)))
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = item;
        }
    }
}
