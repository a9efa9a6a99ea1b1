namespace Kavdun.Engine;

/// <summary>What a game keeps in its world: one value of each type, so that two worlds in one process never share
/// a thing. Asked only from the world's own thread, like the rest of it.</summary>
internal sealed class WorldState
{
    private readonly Dictionary<Type, object> values = new();

    public T Get<T>() where T : class, new()
    {
        if (!values.TryGetValue(typeof(T), out var value)) values[typeof(T)] = value = new T();
        return (T)value;
    }

    public void Set<T>(T value) where T : class => values[typeof(T)] = value;

    public T? Find<T>() where T : class => values.TryGetValue(typeof(T), out var value) ? (T)value : null;

    public void Clear<T>() where T : class => values.Remove(typeof(T));
}
