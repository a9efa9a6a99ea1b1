using System.Numerics;

namespace Kavdun.Engine;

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
    // the same by rows: bit b of a layer's row is set when it collides with layer b
    private readonly uint[] layerRows = CreateRows();
    private readonly List<Body2D> bodies = new();
    // every registered collider, kept in order of its low edge along the sweep's axis from the last step
    private Entry[] sweep = new Entry[64];
    private bool sweepAlongY;
    private int sweepCount;
    private OverlapPairs pairs = new();
    private OverlapPairs previous = new();
    private int nextId;
    private int stepNumber;
    private bool sweepDue;
    // whether the next step must look at every candidate pair: colliders have come or gone since the last search,
    // or its order was not one to go on from
    private bool searchAll = true;
    // the pairs this step found beside a collider that changed, by the two colliders' ranks in the sweep, the earlier
    // in the high half
    private long[] fresh = new long[32];
    private int freshCount;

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
        // what the pair loop asks of two colliders in one test: a collider's kind is one bit for its layer, in the
        // low half for a trigger and in the high half for a solid one; what it reaches has the bits of every kind it
        // can overlap with (the layers its own collides with, solid ones only when it is a trigger itself). Both
        // are 0 for one left out of this step.
        public ulong Kind, Reaches;
        public bool Circle;
        // whether anything the pair test reads of it differs from the step before
        public bool Changed;
        public Collider2D Collider;
        public SceneObject Object;
    }

    private static bool[] CreateMatrix()
    {
        var m = new bool[32 * 32];
        Array.Fill(m, true);
        return m;
    }

    private static uint[] CreateRows()
    {
        var rows = new uint[32];
        Array.Fill(rows, uint.MaxValue);
        return rows;
    }

    /// <summary>Turns overlaps between two layers (or within one) on or off, for the whole world.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        layerCollides[layerA * 32 + layerB] = collide;
        layerCollides[layerB * 32 + layerA] = collide;
        SetRowBit(layerA, layerB, collide);
        SetRowBit(layerB, layerA, collide);
    }

    private void SetRowBit(int row, int layer, bool on)
    {
        if (on) layerRows[row] |= 1u << layer;
        else layerRows[row] &= ~(1u << layer);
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
            searchAll = true;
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
        if (removed)
        {
            pairs.DropBetweenDestroyed();
            searchAll = true;
        }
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
        int live = 0, changed = 0;
        for (int i = 0; i < sweepCount; i++)
        {
            ref var e = ref sweep[i];
            var c = e.Collider;
            bool inStep = c.IsLive;
            ulong kind = 0, reaches = 0;
            if (inStep)
            {
                c.UpdateBounds();
                double x = c.minX + c.maxX, y = c.minY + c.maxY;
                sumX += x; sumY += y; sumXX += x * x; sumYY += y * y;
                live++;
                // read once here, so the pair loop tests plain fields of the two colliders
                int layer = e.Object.Layer;
                ulong row = layerRows[layer];
                if (c.IsTrigger)
                {
                    kind = 1ul << layer;
                    reaches = row | row << 32;
                }
                else
                {
                    kind = 1ul << (layer + 32);
                    reaches = row;
                }
            }
            // one left out keeps the bounds it last had: they still place it in the sweep's order
            bool moved = e.MinX != c.minX || e.MinY != c.minY || e.MaxX != c.maxX || e.MaxY != c.maxY ||
                         e.Kind != kind || e.Reaches != reaches;
            e.MinX = c.minX; e.MinY = c.minY; e.MaxX = c.maxX; e.MaxY = c.maxY;
            e.Kind = kind; e.Reaches = reaches;
            if (c is CircleCollider2D circle)
            {
                moved |= e.Cx != circle.cx || e.Cy != circle.cy || e.R != circle.r;
                e.Circle = true;
                e.Cx = circle.cx; e.Cy = circle.cy; e.R = circle.r;
            }
            e.Changed = moved;
            if (moved) changed++;
        }
        bool whole = searchAll;
        if (live > 1)
        {
            double spreadX = sumXX - sumX * sumX / live, spreadY = sumYY - sumY * sumY / live;
            // a margin either way, so colliders spread about evenly do not flip the axis (and re-sort) every step
            if (sweepAlongY ? spreadX > 1.5 * spreadY : spreadY > 1.5 * spreadX)
            {
                sweepAlongY = !sweepAlongY;
                whole = true;
            }
        }
        bool ordered = true;
        for (int i = 0; i < sweepCount; i++)
        {
            ref var e = ref sweep[i];
            if (sweepAlongY) { e.Lo = e.MinY; e.Hi = e.MaxY; }
            else { e.Lo = e.MinX; e.Hi = e.MaxX; }
            if (float.IsNaN(e.Lo) || float.IsNaN(e.Hi)) ordered = false;
        }
        // the list from the last step is nearly in order, so insertion sort is close to linear
        InsertionSortByLow();

        // bounds that are not a number put the sweep out of order, this step and as the start of the next
        searchAll = !ordered;
        // nothing a pair test reads has changed (a board at rest): the last step's pairs hold as they are, and none
        // of them has ended
        if (!whole && ordered && changed == 0)
        {
            ReportAll();
            return;
        }
        (previous, pairs) = (pairs, previous);
        pairs.Clear();
        int step = ++stepNumber;
        var entries = sweep.AsSpan(0, sweepCount);
        // beside each changed collider the search looks at every earlier one, so only a few are worth it
        if (whole || !ordered || changed > 8 || changed * 4 > entries.Length) SearchAll(entries, step);
        else SearchBesideChanged(entries, step);

        ReportAll();
        for (int i = 0; i < previous.Count; i++)
        {
            var (a, b) = previous.At(i);
            if (FoundIn(a, b, step)) continue;
            Report(a, b, ended: true);
            Report(b, a, ended: true);
        }
        previous.Clear();
    }

    private void ReportAll()
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var (a, b) = pairs.At(i);
            Report(a, b, ended: false);
            Report(b, a, ended: false);
        }
    }

    /// <summary>Every pair whose bounds meet along the sweep's axis, in the sweep's order: by the rank of the
    /// earlier of the two, then of the later.</summary>
    private void SearchAll(Span<Entry> entries, int step)
    {
        for (int i = 0; i < entries.Length; i++)
        {
            ref var a = ref entries[i];
            if (a.Reaches == 0) continue;
            for (int j = i + 1; j < entries.Length; j++)
            {
                ref var b = ref entries[j];
                if (b.Lo >= a.Hi) break;
                if (Pair(ref a, ref b)) Found(ref a, ref b, step);
            }
        }
    }

    /// <summary>
    /// The same pairs in the same order as <see cref="SearchAll"/>, when only a few colliders changed since the
    /// last step and none came or went (most steps: one piece falls and the board rests). Two colliders that are
    /// as they were pair as they did, and keep their order in the sweep, so the last step's pairs between them hold
    /// as they are; only the changed ones are searched, and what they find is merged in by ranks in the sweep.
    /// </summary>
    private void SearchBesideChanged(Span<Entry> entries, int step)
    {
        for (int i = 0; i < entries.Length; i++) entries[i].Collider.sweepRank = i;
        freshCount = 0;
        for (int i = 0; i < entries.Length; i++)
        {
            ref var c = ref entries[i];
            if (!c.Changed) continue;
            // as the earlier of the two, as the whole search meets it
            if (c.Reaches != 0)
                for (int j = i + 1; j < entries.Length; j++)
                {
                    ref var b = ref entries[j];
                    if (b.Lo >= c.Hi) break;
                    if (Pair(ref c, ref b)) AddFresh(i, j);
                }
            // as the later one, beside each earlier one that is as it was: a changed one found the pair itself
            for (int k = 0; k < i; k++)
            {
                ref var a = ref entries[k];
                if (a.Changed || a.Reaches == 0 || c.Lo >= a.Hi) continue;
                if (Pair(ref a, ref c)) AddFresh(k, i);
            }
        }
        var found = fresh.AsSpan(0, freshCount);
        found.Sort();

        int f = 0;
        for (int n = 0; n < previous.Count; n++)
        {
            var (a, b) = previous.At(n);
            int ra = a.sweepRank, rb = b.sweepRank;
            if (entries[ra].Changed || entries[rb].Changed) continue;
            long ranks = Ranks(Math.Min(ra, rb), Math.Max(ra, rb));
            for (; f < found.Length && found[f] < ranks; f++) FoundAt(entries, found[f], step);
            Found(a, b, step);
        }
        for (; f < found.Length; f++) FoundAt(entries, found[f], step);
    }

    private static long Ranks(int earlier, int later) => (long)earlier << 32 | (uint)later;

    private void AddFresh(int earlier, int later)
    {
        if (freshCount == fresh.Length) Array.Resize(ref fresh, freshCount * 2);
        fresh[freshCount++] = Ranks(earlier, later);
    }

    private void FoundAt(Span<Entry> entries, long ranks, int step) =>
        Found(ref entries[(int)(ranks >> 32)], ref entries[(int)(uint)ranks], step);

    /// <summary>Whether two colliders whose bounds meet along the sweep's axis overlap and are reported,
    /// <paramref name="a"/> the earlier in the sweep.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool Pair(ref Entry a, ref Entry b)
    {
        // the cheap refusal first, in one test: most candidates on a crowded board are two solids or two of a layer
        // that ignores itself
        if ((a.Reaches & b.Kind) == 0) return false;
        if ((b.MinY >= a.MaxY) | (a.MinY >= b.MaxY) | (b.MinX >= a.MaxX) | (a.MinX >= b.MaxX)) return false;
        return a.Object != b.Object && Overlap(ref a, ref b);
    }

    private void Found(ref Entry a, ref Entry b, int step)
    {
        if (a.Id < b.Id) Found(a.Collider, b.Collider, step);
        else Found(b.Collider, a.Collider, step);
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
