using System.Collections;

namespace Kavdun.Engine;

/// <summary>A part of a scene object. Disabled components are skipped by whatever system runs them.</summary>
public abstract class Component
{
    public SceneObject Object { get; internal set; } = null!;

    public bool Enabled { get; set; } = true;

    /// <summary>The object's world. Only valid once the object has been brought to life.</summary>
    public World World => Object.World ?? throw new InvalidOperationException($"{Object.Name} is not in a world");

    /// <summary>Enabled, and its object is alive and active.</summary>
    public bool IsLive => Enabled && Object.IsAlive() && Object.ActiveInHierarchy;

    /// <summary>The object has come to life in <paramref name="world"/> with this component, or the component was
    /// added to a living object: a kind that some part of the world runs hands itself to that part here.</summary>
    internal virtual void OnRegistered(World world) { }

    /// <summary>The object is being removed from <paramref name="world"/> (it no longer names its world): whatever
    /// <see cref="OnRegistered"/> handed the component to lets go of it.</summary>
    internal virtual void OnRemoved(World world) { }
}

/// <summary>
/// The callbacks a behaviour may override, with their empty forms. They sit one level under <see cref="Behaviour"/>
/// so that Behaviour can name the empty forms (<c>base.OnFrame</c>) and tell which ones a type replaces without
/// asking reflection, which a trimmed, ahead-of-time compiled build does not keep. Derive from Behaviour, not from this.
/// </summary>
public abstract class BehaviourCallbacks : Component
{
    private protected BehaviourCallbacks() { }

    protected virtual void OnAwake() { }
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnFixedStep() { }
    /// <summary>Once per physics step for every collider overlapping one of this object's colliders.</summary>
    protected virtual void OnOverlap(Collider2D other) { }
    /// <summary>Once, in the physics step after the overlap stopped (also when the other collider went away).</summary>
    protected virtual void OnOverlapEnded(Collider2D other) { }
    /// <summary>When the object is removed at the end of the frame in which it was destroyed.</summary>
    protected virtual void OnDestroyed() { }
}

/// <summary>
/// Game logic attached to an object. Every callback is optional. Wake runs at once when the object comes to life
/// (or when it first becomes active); start runs once, after the creating code has finished and before the first
/// frame or fixed step; inactive objects get no callbacks.
/// </summary>
public abstract class Behaviour : BehaviourCallbacks
{
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    // whether the type has a frame or fixed-step callback at all: the loops that run every behaviour each frame and
    // each step skip the ones that would only make an empty call
    // (and the physics step skips the ones that hear no overlaps)
    internal readonly bool hasFrame, hasFixedStep, hasOverlap, hasOverlapEnded;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool, bool, bool, bool)> Overridden = new();

    protected Behaviour() => (hasFrame, hasFixedStep, hasOverlap, hasOverlapEnded) =
        Overridden.TryGetValue(GetType(), out var known) ? known : Overridden.GetOrAdd(GetType(), _ => Replaced());

    // A delegate made from the virtual callback lands on this type's own method; one made from base.X lands on
    // the empty form. They are equal exactly when the type left the callback alone. Asked once per type.
    private (bool, bool, bool, bool) Replaced() =>
        (!((Action)OnFrame).Equals((Action)base.OnFrame),
         !((Action)OnFixedStep).Equals((Action)base.OnFixedStep),
         !((Action<Collider2D>)OnOverlap).Equals((Action<Collider2D>)base.OnOverlap),
         !((Action<Collider2D>)OnOverlapEnded).Equals((Action<Collider2D>)base.OnOverlapEnded));

    internal void CallAwake() => OnAwake();
    internal void CallStart() => OnStart();
    internal void CallFrame() => OnFrame();
    internal void CallFixedStep() => OnFixedStep();
    internal void CallOverlap(Collider2D other) => OnOverlap(other);
    internal void CallOverlapEnded(Collider2D other) => OnOverlapEnded(other);
    internal void CallDestroyed() => OnDestroyed();

    internal override void OnRegistered(World world) => world.Lifecycle.Track(this);
    internal override void OnRemoved(World world) => world.Lifecycle.Untrack(world);

    /// <summary>Runs an iterator routine: yield null for the next frame, <see cref="Wait.EndOfFrame"/> or
    /// <see cref="Wait.Seconds"/>. It ends with its object.</summary>
    public void StartRoutine(IEnumerator routine) => World.StartRoutine(this, routine);
}

/// <summary>What a routine can wait for.</summary>
public abstract class Wait
{
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Remaining = seconds;
    }
}

/// <summary>A recipe for a fresh object. Creating from it builds the object, places it and wakes it.</summary>
public sealed class Template
{
    private readonly Func<World?, SceneObject> build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = _ => build();
    }

    /// <summary>A template whose objects take something from the world they are made in (its theme, say).</summary>
    public Template(string name, Func<World, SceneObject> build)
    {
        Name = name;
        this.build = w => build(w ?? throw new InvalidOperationException($"{name} is made in a world"));
    }

    public string Name { get; }

    public SceneObject Build() => build(null);

    public SceneObject Build(World world) => build(world);

    public override string ToString() => Name;
}
