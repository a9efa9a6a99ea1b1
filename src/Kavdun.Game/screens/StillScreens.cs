using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Which screens may rest when their picture holds still: those on which nothing is about to move by itself. A match
/// in play may stand still for a moment between two pieces and then move on its own, and so may a replay being
/// watched; paused, at its end, or anywhere else in the game, only the player brings the next change.
/// </summary>
public static class StillScreens
{
    public static bool MayRest(World world)
    {
        if (world.CurrentSceneName == KavdunGame.GameplayScene)
        {
            if (world.TimeScale == 0f) return true;
            var control = world.Find(ObjectNames.GameControl)?.Get<_scr_gameControl>();
            return control == null || control.gameOverOptions.IsAlive() && control.gameOverOptions.ActiveInHierarchy;
        }
        if (world.CurrentSceneName == ReplayWatch.Scene)
            return world.Find(ReplayScene.ViewerName)?.Get<ReplayViewer>()?.watcher is not { Paused: false, Ended: false };
        return true;
    }
}
