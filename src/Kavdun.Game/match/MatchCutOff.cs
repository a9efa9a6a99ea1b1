using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Development: ends every match after a number of its fixed steps, through the controller's own <c>Quit()</c>,
/// which is what a top row that stayed full leads to, so the panel rises and everything after it runs as in play.
/// The desktop's --end-match-after is this; a replay of such a match ends it at the same step.
/// </summary>
public sealed class MatchCutOff
{
    private readonly World world;
    private long startedAt = -1;

    public MatchCutOff(World world, int steps)
    {
        this.world = world;
        Steps = steps;
        world.SceneLoaded += scene => startedAt = scene == KavdunGame.GameplayScene ? world.FixedStepCount : -1;
    }

    public int Steps { get; }

    /// <summary>Call before each frame; true on the one before which it ended the match.</summary>
    public bool BeforeFrame()
    {
        if (startedAt < 0 || world.FixedStepCount - startedAt < Steps) return false;
        startedAt = -1;
        var control = world.Find(ObjectNames.GameControl)?.Get<_scr_gameControl>();
        if (control == null || control.gameOver != 0) return false;
        control.Quit();
        return true;
    }
}
