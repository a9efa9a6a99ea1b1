namespace Kavdun.Engine;

/// <summary>
/// A behaviour's way to one object of the scene that it knows by name, and to a component on it. The object is
/// looked up by name the first time and kept for as long as it is alive and active, which is exactly when a
/// lookup by name would find it again; once it is gone or hidden the link looks again, so an object that comes
/// and goes (a floor removed at the end of a match, a hint shown and hidden) reads through the link as it would
/// through a lookup.
/// </summary>
public sealed class SceneLink<T> where T : Component
{
    private readonly Behaviour owner;
    private SceneObject? found;
    private T? component;

    public SceneLink(Behaviour owner, string name)
    {
        this.owner = owner;
        Name = name;
    }

    public string Name { get; }

    /// <summary>The object, or null while none of that name is alive and active.</summary>
    public SceneObject? Object
    {
        get
        {
            if (found != null && found.IsAlive() && found.ActiveInHierarchy) return found;
            found = owner.World.Find(Name);
            component = found?.Get<T>();
            return found;
        }
    }

    /// <summary>The component on the object, or null while there is no object or it has no such component.</summary>
    public T? Get() => Object == null ? null : component;
}
