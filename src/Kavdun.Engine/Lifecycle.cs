namespace Kavdun.Engine;

/// <summary>
/// The behaviours of one world and where each one stands: waking, waiting for its start, then called every fixed
/// step and every frame in the order they came to life. While a scene is being built, waking waits until the whole
/// scene is there; an object that is off wakes (or starts) when it is first switched on.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World world;
    private readonly ComponentList<Behaviour> behaviours = new();
    private readonly List<Behaviour> pendingAwakes = new();
    private readonly List<Behaviour> pendingStarts = new();
    // the tree walks' callbacks made once: a method group passed as a delegate is a new object every call
    private readonly Action<SceneObject> wakeTree, activateTree, callDestroyed;

    public Lifecycle(World world)
    {
        this.world = world;
        wakeTree = WakeObject;
        activateTree = ActivateObject;
        callDestroyed = CallDestroyed;
    }

    /// <summary>A scene is being built: waking waits for <see cref="WakeBuilt"/>.</summary>
    public bool Building { get; set; }

    /// <summary>Calls each destroyed object's behaviours that woke, as it is removed.</summary>
    public Action<SceneObject> DestroyedCallbacks => callDestroyed;

    public void Track(Behaviour b) => behaviours.Add(b);

    public void Untrack(World from) => behaviours.Removed(from);

    /// <summary>Wakes the active behaviours of a tree that has just come to life.</summary>
    public void WakeTree(SceneObject root) => root.ForEachInTree(wakeTree);

    /// <summary>A behaviour was added to a living object.</summary>
    public void Added(Behaviour b)
    {
        if (b.Object.ActiveInHierarchy) QueueWake(b);
    }

    /// <summary>An object was switched on: its tree's behaviours wake, or start if they woke before.</summary>
    public void Activated(SceneObject o) => o.ForEachInTree(activateTree);

    /// <summary>The scene is complete: wake what it made, so a waking behaviour can find its neighbours. One switched
    /// off later in the build wakes when it is first switched on.</summary>
    public void WakeBuilt()
    {
        for (int i = 0; i < pendingAwakes.Count; i++)
            if (pendingAwakes[i].Object.ActiveInHierarchy) Wake(pendingAwakes[i]);
        pendingAwakes.Clear();
    }

    private void WakeObject(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.behaviours is not { } list) return;
        for (int i = 0; i < list.Count; i++) QueueWake(list[i]);
    }

    private void ActivateObject(SceneObject x)
    {
        if (!x.ActiveInHierarchy || x.behaviours is not { } list) return;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.awoken) QueueWake(b);
            else if (!b.started) QueueStart(b);
        }
    }

    private void QueueWake(Behaviour b)
    {
        if (b.awoken) return;
        if (Building) pendingAwakes.Add(b);
        else Wake(b);
    }

    private void Wake(Behaviour b)
    {
        if (b.awoken || b.Object.destroyed) return;
        b.awoken = true;
        b.CallAwake();
        QueueStart(b);
    }

    private void QueueStart(Behaviour b)
    {
        if (b.started || b.startQueued) return;
        b.startQueued = true;
        pendingStarts.Add(b);
    }

    /// <summary>Starts what waits for its start, then plays the bursts that play as their object starts.</summary>
    public void RunPendingStarts()
    {
        // a start may create objects whose starts join the queue; they run in this same pass
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            b.startQueued = false;
            if (b.started || b.Object.destroyed) continue;
            if (!b.Object.ActiveInHierarchy) continue; // started when it becomes active
            b.started = true;
            b.CallStart();
        }
        pendingStarts.Clear();
        world.Particles.PlayStartingBursts();
    }

    /// <summary>Every started, live behaviour's fixed step; those that come to life meanwhile wait for the next.</summary>
    public void RunFixedSteps()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b.hasFixedStep && b.started && b.IsLive) b.CallFixedStep();
        }
    }

    /// <summary>Every started, live behaviour's frame step; those that come to life meanwhile wait for the next.</summary>
    public void RunFrames()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b.hasFrame && b.started && b.IsLive) b.CallFrame();
        }
    }

    private static void CallDestroyed(SceneObject o)
    {
        if (o.behaviours is not { } list) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i].awoken) list[i].CallDestroyed();
    }
}
