/*
 * Follows the game-over panel from its rise to the working of its buttons, on matches that
 * ScreensHost.Ending puts at their end with a given score and best. Fixed steps move the panel and
 * bring the buttons, while frames are enough to refresh its texts. The tests therefore step to a
 * known point, change globals or the control where needed, and read the lines or tap a button.
 */
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;

namespace Kavdun.Game.Tests.Screens;

public class GameOverPanelTests
{
    // the line as the scene made it: shown, so that leaving it alone is told apart from hiding it
    [Theory]
    [InlineData(12345, 50, false, true, "Your best score is: 12345")]
    [InlineData(50, 50, true, false, "Your best score is: 50")]
    [InlineData(0, 30, true, true, "Your best score is: 30")]
    [InlineData(30, 0, false, true, "Your best score is: 30")]
    public void The_panel_rises_8_a_step_from_below_and_names_a_beaten_best_once_its_buttons_come(
        int score, int best, bool lineBefore, bool lineAfter, string bestLine)
    {
        var host = ScreensHost.Ending(score, best);
        var panel = host.GameOverPanel();
        var rect = panel.Object.Get<UiRect>()!;
        panel.newHighScore.Enabled = lineBefore;

        var heights = new List<float>();
        var linesSeen = new HashSet<string>();
        // Height is noted on each step, but text only while the panel is active, since that is
        // when a wrong line could be seen. The set shows whether the line ever changed.
        for (int i = 0; i < 170; i++)
        {
            host.Step();
            heights.Add(rect.AnchoredPosition.Y);
            if (panel.Object.ActiveInHierarchy) linesSeen.Add(panel.highScore.Text);
        }
        // from the first frame the panel is drawn in, never an empty line or a best about to be beaten
        Assert.Equal([bestLine], linesSeen);
        // Step 1 stands at -1312 and step 165 at exactly 0, as 165 × 8 = 1320; the last five steps
        // show that it stays there.
        Assert.Equal(Enumerable.Range(1, 170).Select(i => MathF.Min(0f, -1320f + 8f * i)), heights);
        // while it rises it shows the match's score and the best one as this match leaves it
        Assert.Equal(Texts.Number(score), panel.actualScore.Text);
        Assert.Equal(bestLine, panel.highScore.Text);
        // The new-best line is not decided during the rise, so it still has the state set above.
        Assert.Equal(lineBefore, panel.newHighScore.Enabled);

        host.Step(80);
        Assert.True(host.Control().gameOverOptions.ActiveSelf);
        // Decided once the buttons are there: 12345 against 50 shows the line, 50 against 50 hides
        // it, and a score of 0 leaves it as it was.
        Assert.Equal(lineAfter, panel.newHighScore.Enabled);
        Assert.Equal("New high score!", panel.newHighScore.Text);
        host.Frame();
        Assert.Equal(bestLine, panel.highScore.Text);
        Assert.True(panel.highScore.Enabled);
    }

    [Theory]
    [InlineData(0, "Nouveau record!", "Votre meilleur score est : 77")]
    [InlineData(1, "Neuer Highscore!", "Ihre beste Punktzahl ist: 77")]
    [InlineData(2, "Novo recorde!", "Sua melhor pontuação é: 77")]
    [InlineData(3, "Nuovo record!", "Il tuo miglior punteggio è: 77")]
    [InlineData(5, "¡Nuevo record!", "Tu mejor puntuación es: 77")]
    public void The_panels_lines_speak_the_players_language(int language, string newBest, string bestLine)
    {
        // A score of 5 does not beat 77, so the number in the sentence stays the same in each
        // language.
        var host = ScreensHost.Ending(5, 77);
        host.Globals().LAnguage = language;
        host.Step(3);
        var panel = host.GameOverPanel();
        Assert.Equal((newBest, bestLine), (panel.newHighScore.Text, panel.highScore.Text));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_language_index_outside_0_to_5_leaves_both_lines_but_the_score_still_follows(int language)
    {
        var host = ScreensHost.Ending(5, 77);
        host.Step(3);
        var panel = host.GameOverPanel();
        // Set only after the lines have been written in English. The best is raised to 90 as well,
        // so a line still saying 77 proves it was not rewritten.
        host.Globals().LAnguage = language;
        host.Globals().highScore = 90;
        host.Control().score = 6;
        host.Frame();
        Assert.Equal(("New high score!", "Your best score is: 77"), (panel.newHighScore.Text, panel.highScore.Text));
        Assert.Equal("6", panel.actualScore.Text);
    }

    [Fact]
    public void Its_buttons_share_without_harm_play_again_with_a_fresh_match_and_go_back_to_the_title()
    {
        var host = ScreensHost.Ending(40, 10);
        // Ten steps more than the 250 after which the test above finds the buttons active.
        host.Step(260);
        var control = host.Control();
        var options = control.gameOverOptions;

        host.Tap(options.Child("share"));
        // the headless host has no share sheet: the press still ends in its result line, on the next frame
        host.Frame();
        Assert.Contains("Share result: Unknown, selected app: ", host.Log.Lines);
        Assert.Equal("I just scored 40 points playing Kavdun! Can you do better?", host.GameOverPanel().shareText);
        // Sharing must leave the finished match in place; only play again replaces the control.
        Assert.Same(control, host.Control());

        host.Tap(options.Child("playAgain"));
        Assert.Equal(KavdunGame.GameplayScene, host.World.CurrentSceneName);
        Assert.NotSame(control, host.Control());
        host.Step();
        Assert.Equal((0, 1, 0), (host.Control().score, host.Control().level, host.Control().gameOver));
        Assert.False(host.Control().gameOverOBJ.ActiveSelf);

        host.Control().gameOver = 120;
        host.Step(260);
        // Looked up anew, because the options held above belong to the match that play again
        // replaced.
        host.Tap(host.Control().gameOverOptions.Child("quit"));
        Assert.Equal(KavdunGame.TitleScene, host.World.CurrentSceneName);
    }
}
