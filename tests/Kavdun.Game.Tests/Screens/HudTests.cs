/*
 * Checks what the HUD shows during a match: the blink after a level-up, the score and level
 * digits, and the captions in six languages. Tests write straight into the match controller, the
 * shared globals or the blink counter, run frames, and then read the texts back, because the HUD
 * picks the values up as frames pass. The blink is counted in frames, not seconds, so the number
 * of frames run before a check decides whether the level is visible.
 */
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;

namespace Kavdun.Game.Tests.Screens;

public class HudTests
{
    /// <summary>The level and its caption blink together; either one out of step is a fault.</summary>
    private static bool LevelShown(_scr_HUD hud)
    {
        var caption = hud.HUDElementsTextBlack[_scr_HUD.LevelCaption];
        Assert.Equal(hud.level.Enabled, caption.Enabled);
        return hud.level.Enabled;
    }

    /// <summary>Frames of a 60-frame blink in which the level and its caption are shown.</summary>
    private static readonly int[] ShownFrames =
        [.. Enumerable.Range(1, 5), .. Enumerable.Range(11, 6), .. Enumerable.Range(22, 6), .. Enumerable.Range(33, 6),
         .. Enumerable.Range(44, 6), .. Enumerable.Range(55, 16)];

    [Fact]
    public void A_level_up_blinks_the_level_shown_1_to_5_hidden_6_to_10_and_shown_for_good_from_55()
    {
        var host = ScreensHost.Match();
        var c = host.Control();
        var hud = host.Hud();
        c.score = c.addScore = 6;

        // the level-up comes in the fixed step of the first frame; the HUD counts that frame as the first
        host.Step();
        Assert.Equal(2, c.level);
        var shown = new List<int>();
        // The step above was already frame 1, so its state is recorded here and the loop starts at
        // 2.
        if (LevelShown(hud)) shown.Add(1);
        for (int frame = 2; frame <= 70; frame++)
        {
            // frames of a fast display: the blink counts frames, however few fixed steps run between them
            host.Frame(seconds: 1.0 / 144.0);
            if (LevelShown(hud)) shown.Add(frame);
        }
        // Up to frame 60 the level shows where frame % 11 is below 6: 5 gives 5 and shows, 6 to 10
        // hide, 11 gives 0 and shows again. From 61 the count has run out and it stays shown,
        // which joins the last run into 55 to 70.
        Assert.Equal(ShownFrames, shown);
        Assert.Equal(0, hud.levelUPBlink);
        Assert.Equal("2", hud.level.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pause_or_the_end_of_the_match_holds_the_blink_and_shows_the_level(bool byPause)
    {
        var host = ScreensHost.Match();
        var hud = host.Hud();
        hud.levelUPBlink = 60;
        // Seven frames take the counter from 60 to 53 and land in the hidden part of the cycle, so
        // the level has to reappear for the hold to be noticed.
        host.Frame(7);
        Assert.False(LevelShown(hud));

        if (byPause) host.Pause().PauseGame();
        else host.World.Destroy(host.Find(ObjectNames.Floor));
        host.Frame(30);
        Assert.True(LevelShown(hud));
        Assert.Equal(53, hud.levelUPBlink);
        if (!byPause) return;

        // the rest of the blink runs on from the start of its cycle
        host.Pause().PauseGame();
        var shown = new List<bool>();
        for (int i = 0; i < 60; i++)
        {
            host.Frame();
            shown.Add(LevelShown(hud));
        }
        // With 53 frames left the cycle restarts at 1: frames 1 to 5 show and 6 to 10 hide. Frame
        // 54 would be hidden by its remainder of 10, but the count is used up by then, so it
        // shows.
        var expected = Enumerable.Range(1, 60).Select(f => f > 53 || f % 11 < 6).ToList();
        Assert.Equal(expected, shown);
    }

    [Theory]
    [InlineData(0, 1, "0", "1")]
    [InlineData(12345, 12, "12345", "12")]
    [InlineData(1234567, 1000, "1234567", "1000")]
    public void Score_and_level_show_the_controllers_values_in_plain_digits(int score, int level, string shownScore, string shownLevel)
    {
        var host = ScreensHost.Match();
        var c = host.Control();
        // a culture that groups thousands must not reach the screen
        var culture = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            c.score = c.addScore = score;
            c.level = level;
            // Puts the next level out of reach, since a score such as 1234567 could otherwise
            // raise the level under test.
            c.toNextLevel = 1e9f;
            host.Frame(seconds: 0.001);
            Assert.Equal((shownScore, shownLevel), (host.Hud().score.Text, host.Hud().level.Text));
        }
        finally
        {
            // The culture belongs to the thread, which the runner may reuse, so it is put back
            // even when the assertion throws.
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    // Next, Level, Score, Game paused, the quit warning, Game over
    [Theory]
    [InlineData(0, "Suivant", "Niveau", "Points", "Jeu en pause", "Votre progression actuelle sera perdue!", "Fin du jeu")]
    [InlineData(1, "Nächste", "Eben", "Punkte", "Spiel pausiert", "Ihr aktueller Fortschritt geht verloren!", "Ende des Spiels")]
    [InlineData(2, "Próxima", "Nível", "Pontos", "Jogo pausado", "Seu progresso atual será perdido!", "Fim de jogo")]
    [InlineData(3, "Prossimo", "Livello", "Punti", "Gioco in pausa", "I tuoi progressi attuali andranno persi!", "Fine del gioco")]
    [InlineData(4, "Next", "Level", "Score", "Game paused", "Your current progress will be lost!", "Game over")]
    [InlineData(5, "Próximo", "Nivel", "Puntos", "Juego pausado", "¡Tu progreso actual se perderá!", "Fin del juego")]
    public void The_captions_speak_the_players_language(int language, params string[] captions)
    {
        var host = ScreensHost.Match();
        host.Globals().LAnguage = language;
        host.Frame();
        // Compared by position, so the translations in the data rows must keep the order in which
        // Captions lists its slots.
        Assert.Equal(captions, Captions(host.Hud()));
    }

    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_language_index_outside_0_to_5_leaves_the_captions_as_they_were_but_still_counts(int language)
    {
        var host = ScreensHost.Match();
        // Italian rather than the English a match starts with, so that falling back to English
        // would be caught as well as blank captions.
        host.Globals().LAnguage = Texts.Italian;
        host.Frame();
        var italian = Captions(host.Hud());

        host.Globals().LAnguage = language;
        var c = host.Control();
        c.score = c.addScore = 4;
        host.Hud().levelUPBlink = 60;
        host.Frame(7);
        Assert.Equal(italian, Captions(host.Hud()));
        Assert.Equal("4", host.Hud().score.Text);
        // Seven frames into the blink the level is hidden, which proves that the blink still runs
        // under the bad index.
        Assert.False(host.Hud().level.Enabled);
    }

    private static string[] Captions(_scr_HUD hud) =>
        new[] { _scr_HUD.NextCaption, _scr_HUD.LevelCaption, _scr_HUD.ScoreCaption, _scr_HUD.PausedTitle, _scr_HUD.QuitWarning, _scr_HUD.GameOverTitle }
            .Select(i => hud.HUDElementsTextBlack[i].Text).ToArray();
}
