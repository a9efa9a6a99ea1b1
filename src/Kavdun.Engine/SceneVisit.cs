namespace Kavdun.Engine;

/// <summary>
/// A scene left standing while another one is visited: its root objects are kept across the load, put to sleep
/// (inactive: not updated, not drawn, not pressed), and woken again as they were when the visit ends. The objects
/// already kept across loads (the music) are not the scene's and stay as they are.
/// </summary>
internal sealed class SceneVisit
{
    private readonly List<(SceneObject Root, bool WasActive)> parked = new();

    public SceneVisit(string scene, IReadOnlyList<SceneObject> objects)
    {
        Scene = scene;
        foreach (var o in objects)
        {
            if (o.Parent != null || o.keepAcrossLoads || o.destroyed) continue;
            parked.Add((o, o.ActiveSelf));
            o.keepAcrossLoads = true;
            o.SetActive(false);
        }
    }

    /// <summary>The scene that was left, which the visit returns to.</summary>
    public string Scene { get; }

    /// <summary>Wakes the parked scene as it was left.</summary>
    public void Wake()
    {
        foreach (var (root, wasActive) in parked)
        {
            root.keepAcrossLoads = false;
            if (!root.destroyed) root.SetActive(wasActive);
        }
    }

    /// <summary>Lets the parked scene go with the next load, as though it had never been left.</summary>
    public void Release()
    {
        foreach (var (root, _) in parked) root.keepAcrossLoads = false;
    }
}
