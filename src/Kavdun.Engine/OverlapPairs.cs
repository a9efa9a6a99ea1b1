namespace Kavdun.Engine;

/// <summary>
/// The overlapping pairs of one step, in the order they were found, over an array that only grows, so a step
/// allocates nothing once the board has been as crowded as it gets.
/// </summary>
internal sealed class OverlapPairs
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
