using System.Runtime.CompilerServices;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>Where watching a match leads back to: the title, with one of its pages open.</summary>
public enum WatchReturn
{
    Title,
    Matches,
    Ranking,
}

/// <summary>
/// The way into the replay viewer and back out of it. Any screen opens the viewer with what to watch and where
/// its back button goes; the title asks, as it opens, which of its pages the viewer sent the player back to.
/// </summary>
public static class ReplayWatch
{
    public const string Scene = "_scn_replay";

    public sealed record Order(ReplayRequest Request, WatchReturn Back);

    private static readonly ConditionalWeakTable<World, Order> orders = new();
    private static readonly ConditionalWeakTable<World, StrongBox<WatchReturn>> returns = new();

    /// <summary>The library the desktop supplies; null where nothing offers to watch a match.</summary>
    public static IReplayLibrary? Library(World world) => world.Platform.GetService<IReplayLibrary>();

    /// <summary>Leaves the current scene for the viewer at the end of this frame.</summary>
    public static void Open(World world, ReplayRequest request, WatchReturn back)
    {
        orders.AddOrUpdate(world, new Order(request, back));
        world.LoadScene(Scene);
    }

    /// <summary>What the viewer was opened for; none when it was loaded on its own.</summary>
    public static Order? OrderOf(World world) => orders.TryGetValue(world, out var o) ? o : null;

    /// <summary>Leaves the viewer for the title at the end of this frame.</summary>
    public static void Leave(World world, WatchReturn back)
    {
        orders.Remove(world);
        returns.AddOrUpdate(world, new StrongBox<WatchReturn>(back));
        world.LoadScene(KavdunGame.TitleScene);
    }

    /// <summary>The page the title should open on after the viewer, once; the main page otherwise.</summary>
    public static WatchReturn TakeReturn(World world)
    {
        if (!returns.TryGetValue(world, out var box)) return WatchReturn.Title;
        returns.Remove(world);
        return box.Value;
    }
}
