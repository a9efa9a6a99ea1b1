using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>Where watching a match leads back to: the title, with one of its pages open, or the finished match's
/// own game-over panel, left standing under the viewer.</summary>
public enum WatchReturn
{
    Title,
    Matches,
    Ranking,
    GameOver,
    Today,
}

/// <summary>
/// The way into the replay viewer and back out of it. Any screen opens the viewer with what to watch and where
/// its back button goes; the title asks, as it opens, which of its pages the viewer sent the player back to.
/// </summary>
public static class ReplayWatch
{
    public const string Scene = "_scn_replay";

    public sealed record Order(ReplayRequest Request, WatchReturn Back);

    // what the viewer was opened for, and the page it sent the player back to: each kept by its world
    private sealed class Pending
    {
        public Order? Order;
        public WatchReturn? Back;
    }

    /// <summary>The library the desktop supplies; null where nothing offers to watch a match.</summary>
    public static IReplayLibrary? Library(World world) => world.Platform.GetService<IReplayLibrary>();

    /// <summary>Leaves the current scene for the viewer at the end of this frame. Watching from the game-over panel
    /// leaves the finished match standing, asleep, so that back finds it as it was.</summary>
    public static void Open(World world, ReplayRequest request, WatchReturn back)
    {
        world.State<Pending>().Order = new Order(request, back);
        if (back == WatchReturn.GameOver) world.VisitScene(Scene);
        else world.LoadScene(Scene);
    }

    /// <summary>What the viewer was opened for; none when it was loaded on its own.</summary>
    public static Order? OrderOf(World world) => world.FindState<Pending>()?.Order;

    /// <summary>Leaves the viewer at the end of this frame, for the finished match it was opened from or the title.</summary>
    public static void Leave(World world, WatchReturn back)
    {
        var pending = world.State<Pending>();
        pending.Order = null;
        if (back == WatchReturn.GameOver && world.InVisit)
        {
            world.ReturnFromVisit();
            return;
        }
        pending.Back = back == WatchReturn.GameOver ? WatchReturn.Title : back;
        world.LoadScene(KavdunGame.TitleScene);
    }

    /// <summary>Whether the viewer sent the player back to <paramref name="page"/>, which is then taken; a return to
    /// another page is left for that page.</summary>
    public static bool TakeReturn(World world, WatchReturn page)
    {
        if (world.FindState<Pending>() is not { Back: { } back } pending || back != page) return false;
        pending.Back = null;
        return true;
    }
}
