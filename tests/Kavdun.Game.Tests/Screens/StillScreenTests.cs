/*
 * Takes matches through play, pause, game over and quitting, and checks whether
 * StillScreens.MayRest lets the screen rest and which colour the letterbox bars take. PauseGame is
 * a toggle: the first call freezes the match and the next one resumes it. A frame is run after a
 * toggle before the result is read.
 */
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using Kavdun.Game.Tests.Title;

namespace Kavdun.Game.Tests.Screens;

/// <summary>Which screens may rest while their picture holds still, and the pause's dim over the whole window.</summary>
public class StillScreenTests
{
    [Fact]
    public void A_match_in_play_never_rests_but_a_paused_one_and_its_game_over_panel_may()
    {
        var host = ScreensHost.Match(TitleHost.Returning());
        host.Step(10);
        Assert.False(StillScreens.MayRest(host.World));
        host.Pause().PauseGame();
        host.Frame();
        Assert.True(StillScreens.MayRest(host.World));
        host.Pause().PauseGame();
        host.Frame();
        Assert.False(StillScreens.MayRest(host.World));

        var ending = ScreensHost.Ending(5, 10);
        // The cap of 400 steps keeps a panel that never opens from looping forever; the check
        // after the loop then fails instead.
        for (int i = 0; i < 400 && !ending.Control().gameOverOptions.ActiveInHierarchy; i++)
        {
            Assert.False(StillScreens.MayRest(ending.World));
            ending.Step();
        }
        Assert.True(StillScreens.MayRest(ending.World));
        Assert.True(StillScreens.MayRest(TitleHost.Start(TitleHost.Returning()).Host.World));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_pause_dims_the_bars_beside_the_canvas_as_it_dims_the_board_and_leaves_them_to_the_next_scene(int darkMode)
    {
        var prefs = TitleHost.Returning();
        prefs.SetInt("darkMode", darkMode);
        var host = ScreensHost.Match(prefs);
        host.Step(10);
        var background = host.World.MainCamera!.Background;
        Assert.Null(host.World.Letterbox);

        host.Pause().PauseGame();
        host.Frame();
        // Each channel keeps 55 percent, so 0.8 becomes 0.44; the three differences added together
        // must stay below 0.01.
        var dimmed = new Color(background.R * 0.55f, background.G * 0.55f, background.B * 0.55f);
        var bars = host.World.DrawList.Letterbox;
        Assert.True(MathF.Abs(bars.R - dimmed.R) + MathF.Abs(bars.G - dimmed.G) + MathF.Abs(bars.B - dimmed.B) < 0.01f, $"{bars} is not {dimmed}");

        host.Pause().PauseGame();
        host.Frame();
        Assert.Equal(background, host.World.DrawList.Letterbox);

        host.Pause().PauseGame();
        host.Frame();
        // Quitting while still paused is the case in which a dimmed letterbox could be carried
        // over to the title scene.
        host.Pause().Quit();
        host.Frame(2);
        Assert.Equal(KavdunGame.TitleScene, host.World.CurrentSceneName);
        Assert.Null(host.World.Letterbox);
    }
}
