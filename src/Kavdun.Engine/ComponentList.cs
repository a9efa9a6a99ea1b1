namespace Kavdun.Engine;

/// <summary>Something that keeps components of a world and lets go of the removed ones all at once, when a frame's
/// removals are done: a scene load removes a whole scene, and one pass over a list beats a search for each.</summary>
internal interface IRemovalSweep
{
    void SweepRemoved();
}

/// <summary>The components of one kind in a world, in the order they came to life, for a loop that runs over them
/// all. A component adds itself when it registers and asks for the sweep when it is removed.</summary>
internal sealed class ComponentList<T> : IRemovalSweep where T : Component
{
    private readonly List<T> items = new();
    private bool sweepDue;

    public int Count => items.Count;

    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    public void Add(T component) => items.Add(component);

    /// <summary>One of the list's components is being removed from <paramref name="world"/>.</summary>
    public void Removed(World world)
    {
        if (sweepDue) return;
        sweepDue = true;
        world.SweepAfterRemoval(this);
    }

    public void SweepRemoved()
    {
        sweepDue = false;
        items.RemoveAll(static c => c.Object.IsDestroyed);
    }
}
