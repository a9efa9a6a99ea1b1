namespace Kavdun.Engine;

/// <summary>
/// The living objects of one world, oldest first, with the index that finds them by name and by tag, and the
/// objects marked for removal at the end of the frame. Bringing an object to life registers each of its components
/// with the world; removing it takes each one back.
/// </summary>
internal sealed class SceneRegistry
{
    private readonly World world;
    private readonly List<SceneObject> objects = new();
    private readonly Dictionary<string, List<SceneObject>> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> byTag = new(StringComparer.Ordinal);
    private readonly List<SceneObject> toRemove = new();
    private readonly Dictionary<Type, object> kinds = new();
    private readonly List<IRemovalSweep> sweepsDue = new();
    // the tree walks' callbacks made once: a method group passed as a delegate is a new object every call
    private readonly Action<SceneObject> register, markDestroyed;

    public SceneRegistry(World world)
    {
        this.world = world;
        register = Register;
        markDestroyed = MarkDestroyed;
    }

    /// <summary>Living objects, oldest first (children included).</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Something was destroyed since the last removal.</summary>
    public bool AnyDestroyed { get; private set; }

    public int LiveCount
    {
        get
        {
            int n = 0;
            foreach (var o in objects) if (!o.destroyed) n++;
            return n;
        }
    }

    /// <summary>Indexes <paramref name="root"/> and its children and registers their components.</summary>
    public void RegisterTree(SceneObject root) => root.ForEachInTree(register);

    private void Register(SceneObject o)
    {
        o.world = world;
        objects.Add(o);
        AddToIndex(byName, o.Name, o);
        AddToIndex(byTag, o.Tag, o);
        foreach (var c in o.components) c.OnRegistered(world);
    }

    /// <summary>The world's components of one kind, for a kind that no part of the world keeps a list of its own
    /// for; made on first ask.</summary>
    public ComponentList<T> Kind<T>() where T : Component
    {
        if (!kinds.TryGetValue(typeof(T), out var list)) kinds[typeof(T)] = list = new ComponentList<T>();
        return (ComponentList<T>)list;
    }

    /// <summary>Runs <paramref name="sweep"/> once this frame's objects are removed; each one asks at most once
    /// per removal.</summary>
    public void SweepAfterRemoval(IRemovalSweep sweep) => sweepsDue.Add(sweep);

    /// <summary>Marks the object and its children as gone now; they are removed with <see cref="RemoveDestroyed"/>.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.destroyed || obj.world != world) return;
        obj.ForEachInTree(markDestroyed);
        toRemove.Add(obj);
        AnyDestroyed = true;
    }

    /// <summary>Destroys every root object that is not kept across loads, as a scene load does.</summary>
    public void DestroyUnkept()
    {
        foreach (var o in objects)
            if (o.Parent == null && !o.keepAcrossLoads) Destroy(o);
    }

    private static void MarkDestroyed(SceneObject o) => o.destroyed = true;

    /// <summary>Tells every destroyed tree that it goes (<paramref name="callDestroyed"/> on each of its objects),
    /// then removes the destroyed objects and takes their components back.</summary>
    public void RemoveDestroyed(Action<SceneObject> callDestroyed)
    {
        AnyDestroyed = false;
        // a destroyed callback may destroy more (a piece takes its blocker along), so go until nothing is left
        for (int i = 0; i < toRemove.Count; i++)
            toRemove[i].ForEachInTree(callDestroyed);
        toRemove.Clear();
        AnyDestroyed = false;

        int k = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            // the ones that go are mostly the newest: the older ones ahead of them stay where they are
            if (!o.destroyed) { if (k != i) objects[k] = o; k++; continue; }
            RemoveFromIndex(byName, o.Name, o);
            RemoveFromIndex(byTag, o.Tag, o);
            o.Parent?.RemoveChildOnRemoval(o);
            o.world = null;
            foreach (var c in o.components) c.OnRemoved(world);
        }
        objects.RemoveRange(k, objects.Count - k);
        // each list that lost a component drops all of its removed ones in one pass
        for (int i = 0; i < sweepsDue.Count; i++) sweepsDue[i].SweepRemoved();
        sweepsDue.Clear();
    }

    /// <summary>The oldest active, living object of that name, or null.</summary>
    public SceneObject? Find(string name) => FirstActive(byName, name);

    /// <summary>The oldest active, living object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag) => FirstActive(byTag, tag);

    private static SceneObject? FirstActive(Dictionary<string, List<SceneObject>> index, string key)
    {
        if (!index.TryGetValue(key, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].destroyed && list[i].ActiveInHierarchy) return list[i];
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with the active, living objects with the tag, oldest first.</summary>
    public int FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        if (!byTag.TryGetValue(tag, out var list)) return 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].destroyed && list[i].ActiveInHierarchy) results.Add(list[i]);
        return results.Count;
    }

    public void Reindex(SceneObject o, string oldName, string oldTag, string newName, string newTag)
    {
        if (o.destroyed) return;
        if (oldName != newName)
        {
            RemoveFromIndex(byName, oldName, o);
            AddToIndex(byName, newName, o);
        }
        if (oldTag != newTag)
        {
            RemoveFromIndex(byTag, oldTag, o);
            AddToIndex(byTag, newTag, o);
        }
    }

    private static void AddToIndex(Dictionary<string, List<SceneObject>> index, string key, SceneObject o)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<SceneObject>();
        // keep the oldest first whatever order renames come in
        int i = list.Count;
        while (i > 0 && list[i - 1].Sequence > o.Sequence) i--;
        list.Insert(i, o);
    }

    private static void RemoveFromIndex(Dictionary<string, List<SceneObject>> index, string key, SceneObject o)
    {
        if (!index.TryGetValue(key, out var list)) return;
        // the list is in creation order, so the object is found by halving, not by a walk through every object
        // of that name or tag (the untagged ones are most of a scene)
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long sequence = list[mid].Sequence;
            if (sequence == o.Sequence)
            {
                if (list[mid] == o) list.RemoveAt(mid);
                return;
            }
            if (sequence < o.Sequence) lo = mid + 1;
            else hi = mid - 1;
        }
    }
}
