using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kavdun.Engine;

/// <summary>
/// A thing in a scene: a name, a tag, an active flag, a place in the hierarchy, a transform and its components.
/// An object built outside a world is detached until <see cref="World.Spawn"/> brings it to life.
/// For objects with a <see cref="UiRect"/>, positions are canvas units relative to the anchor in the parent's rectangle.
/// </summary>
public sealed class SceneObject
{
    // counts the objects made in every world of the process: only ever compared between objects of one world, where
    // it is their order of creation; long, so a service that checks replays for years never wraps round
    private static long nextSequence;

    private readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new(4);
    // the same components sorted by what the loops that run every step want of them, so those loops do no type tests
    // (made when the first one comes: most objects have none of one kind or the other)
    internal List<Behaviour>? behaviours;
    internal List<Component>? drawables;
    // whether any behaviour here has an overlap callback: the physics step reports nothing to an object without one
    internal bool hearsOverlaps;
    private string name;
    private string tag = "";
    private bool activeSelf = true;
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private float rotation;

    internal World? world;
    internal bool destroyed;
    internal bool keepAcrossLoads;
    internal UiRect? rect;

    public SceneObject(string name = "object")
    {
        this.name = name;
        Sequence = Interlocked.Increment(ref nextSequence);
    }

    /// <summary>Creation order; ties in drawing and finding go to the older object.</summary>
    public long Sequence { get; }

    public string Name
    {
        get => name;
        set
        {
            if (value == name) return;
            world?.Reindex(this, name, tag, value, tag);
            name = value;
        }
    }

    public string Tag
    {
        get => tag;
        set
        {
            if (value == tag) return;
            world?.Reindex(this, name, tag, name, value);
            tag = value;
        }
    }

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer { get; set; }

    /// <summary>The world it lives in; null while detached.</summary>
    public World? World => world;

    /// <summary>True from the moment it is destroyed (removal itself waits for the end of the frame).</summary>
    public bool IsDestroyed => destroyed;

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o.activeSelf || o.destroyed) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        if (active && world != null && ActiveInHierarchy) world.OnActivated(this);
    }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>Attaches to a parent (or detaches with null), keeping the local transform.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (parent?.world != null && world == null) parent.world.SpawnChild(this);
    }

    internal void RemoveChildOnRemoval(SceneObject child) => children.Remove(child);

    public SceneObject? FindChild(string childName)
    {
        foreach (var c in children)
            if (!c.destroyed && c.name == childName) return c;
        return null;
    }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Local rotation in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => rotation;
        set => rotation = value;
    }

    /// <summary>Position in world units (or canvas units for canvas objects), through the parents.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent == null && rect == null) return localPosition;
            return ParentToWorld(LocalWithAnchor());
        }
        set
        {
            if (Parent == null && rect == null) { localPosition = value; return; }
            localPosition = WorldToParent(value) - AnchorOffset3();
        }
    }

    public Vector3 WorldScale
    {
        get
        {
            var s = localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p.localScale;
            return s;
        }
    }

    public float WorldRotation
    {
        get
        {
            float r = rotation;
            for (var p = Parent; p != null; p = p.Parent) r += p.rotation;
            return r;
        }
    }

    private Vector3 AnchorOffset3()
    {
        if (rect == null) return Vector3.Zero;
        var o = rect.AnchorOffset();
        return new Vector3(o.X, o.Y, 0f);
    }

    private Vector3 LocalWithAnchor() => localPosition + AnchorOffset3();

    private Vector3 ParentToWorld(Vector3 local)
    {
        if (Parent == null) return local;
        var p = Parent;
        var scaled = local * p.WorldScale;
        var rot = p.WorldRotation;
        if (rot != 0f)
        {
            var (s, c) = MathF.SinCos(rot * (MathF.PI / 180f));
            scaled = new Vector3(scaled.X * c - scaled.Y * s, scaled.X * s + scaled.Y * c, scaled.Z);
        }
        return p.Position + scaled;
    }

    private Vector3 WorldToParent(Vector3 world)
    {
        if (Parent == null) return world;
        var p = Parent;
        var d = world - p.Position;
        var rot = p.WorldRotation;
        if (rot != 0f)
        {
            var (s, c) = MathF.SinCos(-rot * (MathF.PI / 180f));
            d = new Vector3(d.X * c - d.Y * s, d.X * s + d.Y * c, d.Z);
        }
        var sc = p.WorldScale;
        return new Vector3(sc.X == 0 ? 0 : d.X / sc.X, sc.Y == 0 ? 0 : d.Y / sc.Y, sc.Z == 0 ? 0 : d.Z / sc.Z);
    }

    // ---- components ----

    public T Add<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    /// <summary>Adds a component and lets <paramref name="setup"/> fill its fields before it wakes.</summary>
    public T Add<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T { Object = this };
        setup(c);
        AddComponent(c);
        return c;
    }

    private void AddComponent(Component c)
    {
        c.Object = this;
        components.Add(c);
        if (c is UiRect r) rect = r;
        else if (c is Behaviour b)
        {
            (behaviours ??= new(2)).Add(b);
            if (b.hasOverlap || b.hasOverlapEnded) hearsOverlaps = true;
        }
        else if (c is SpriteRenderer or UiImage or UiText) (drawables ??= new(1)).Add(c);
        world?.OnComponentAdded(c);
    }

    // inlined where it is asked, so the test is against the one type the caller names (for a sealed behaviour a
    // plain comparison) rather than a general cast in code shared by every type; the rules ask for a neighbour's
    // components many times a step
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Get<T>() where T : class
    {
        var list = CollectionsMarshal.AsSpan(components);
        for (int i = 0; i < list.Length; i++)
            if (list[i] is T t) return t;
        return null;
    }

    public bool TryGet<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = Get<T>();
        return component != null;
    }

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            var found = ch.GetInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => components;

    internal void ForEachInTree(Action<SceneObject> action)
    {
        action(this);
        for (int i = 0; i < children.Count; i++) children[i].ForEachInTree(action);
    }

    public override string ToString() => destroyed ? $"{name} (destroyed)" : name;
}

/// <summary>The one way to ask whether a reference still stands for a living object.</summary>
public static class Alive
{
    /// <summary>False for null, for a destroyed object, and for an object not yet brought to life.</summary>
    public static bool IsAlive([NotNullWhen(true)] this SceneObject? obj) => obj is { destroyed: false, world: not null };

    /// <summary>False for null and for a component whose object is gone.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Component? component) =>
        component is not null && component.Object.IsAlive();
}
