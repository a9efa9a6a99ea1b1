/*
 * Checks the words that stand in for or beside icons, on the title, in a match and in the viewer.
 * MainPage brings the title to the page with its icon buttons, and Bubble finds the one hint
 * object of a scene, whose Showing names the button it speaks for, or null. The hint tests rest
 * the pointer or the key focus on a button and count frames; the others read words, labels and
 * sprites directly.
 */
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Title;

namespace Kavdun.Game.Tests.Screens;

/// <summary>Words for the icons: the hint that comes up over an icon-only button, the settings rows' names, the
/// sound icon's off state and the house that leads back to the title.</summary>
public class HintTests
{
    private static TitleHost MainPage(int language)
    {
        var title = TitleHost.Start(TitleHost.Returning(language: language));
        // Runs frames until the page's buttons are active; the limit of 600 keeps a title that
        // never gets there from hanging the test.
        for (int i = 0; i < 600 && !title.Menu.creditsButton.ActiveInHierarchy; i++) title.Host.Frame();
        return title;
    }

    private static HintBubble Bubble(HeadlessHost host) => host.Find(HintBubble.ObjectName)!.Get<HintBubble>()!;

    [Theory]
    [InlineData(Texts.English, "settingsButton", "Settings")]
    [InlineData(Texts.German, "settingsButton", "Einstellungen")]
    [InlineData(Texts.Spanish, "quitButton", "Salir del juego")]
    [InlineData(Texts.French, "creditsButton", "Crédits")]
    public void A_hint_comes_up_over_an_icon_button_after_half_a_second_of_rest_in_the_player_s_language_and_goes_with_the_pointer(
        int language, string buttonName, string words)
    {
        var host = MainPage(language).Host;
        var button = host.Find(buttonName)!;
        var bubble = Bubble(host);
        var rect = button.Get<UiRect>()!;
        host.MoveToCanvas(rect.Center);
        // After 24 frames it is too early and after 34 the hint must be up, so the wait is held
        // between the two without fixing its exact frame.
        host.Frame(24);
        Assert.Null(bubble.Showing);
        host.Frame(10);
        Assert.Equal(button, bubble.Showing);
        Assert.Equal(words, bubble.text.Text);
        // beside the button, not over it, and whole on the canvas
        var plate = bubble.plateRect;
        // Centres at least half the summed heights apart cannot overlap: for heights of 60 and 160
        // that is 110.
        Assert.True(MathF.Abs(plate.Center.Y - rect.Center.Y) >= (plate.CanvasSize.Y + rect.CanvasSize.Y) / 2f, $"{plate.Center} over {rect.Center}");
        Assert.InRange(plate.Center.X + plate.CanvasSize.X / 2f, -Canvas.Width / 2f, Canvas.Width / 2f);
        Assert.InRange(plate.Center.X - plate.CanvasSize.X / 2f, -Canvas.Width / 2f, Canvas.Width / 2f);

        // a press puts it away at once, and so does the pointer leaving
        host.PressCanvas(rect.Center);
        host.Frame(2);
        Assert.Null(bubble.Showing);
        host.Release();
        host.MoveToCanvas(new Vector2(0f, 450f));
        // Longer than the wait for a hint, so one that was merely put off by the press would have
        // come up again.
        host.Frame(60);
        Assert.Null(bubble.Showing);
    }

    [Fact]
    public void The_keys_ring_resting_on_an_icon_button_brings_up_its_hint_too()
    {
        var host = MainPage(Texts.Italian).Host;
        // Three presses of Tab take the ring to the settings button, which the name asserted below
        // confirms.
        Steering.MenuKeysTests.Keys(host, Key.Tab, Key.Tab, Key.Tab);
        host.Frame(40);
        Assert.Equal("settingsButton", Bubble(host).Showing?.Name);
        Assert.Equal("Impostazioni", Bubble(host).text.Text);
    }

    /// <summary>Every icon-only button in a scene, shown or waiting on a hidden page.</summary>
    private static IEnumerable<SceneObject> IconButtons(World world) => world.Objects.Where(o =>
        !o.IsDestroyed && o.Get<_scr_button>() is { } b && b.text.Text.Length == 0 && b.icon.Sprite != null);

    [Fact]
    public void Every_icon_only_button_of_the_title_the_match_and_the_viewer_has_words_in_all_six_languages()
    {
        var title = MainPage(Texts.English).Host;
        var match = ScreensHost.Match(TitleHost.Returning());
        var viewer = GameHost.Boot(TitleHost.Returning());
        viewer.Step();
        // Loaded directly, without a replay to show, as only the scene's buttons are wanted.
        viewer.Load(ReplayWatch.Scene);
        viewer.Frame(2);
        var seen = new List<string>();
        foreach (var host in new[] { title, match, viewer })
        foreach (var o in IconButtons(host.World))
        {
            var hint = o.Get<ButtonHint>();
            Assert.True(hint != null, $"{o.Name} has no hint");
            // A button's own wording goes first, and the words for its icon are the fallback. The
            // Home button in a match and the title's quit button can differ in this way.
            var words = hint!.wording ?? ButtonHint.ForIcon(hint.icon.Sprite);
            Assert.True(words != null, $"{o.Name} ({hint.icon.Sprite}) has no words");
            for (int language = 0; language < Texts.LanguageCount; language++)
                Assert.False(string.IsNullOrWhiteSpace(words!.In(language)));
            seen.Add($"{host.World.CurrentSceneName}/{o.Name}: {words}");
        }
        Assert.Contains($"{KavdunGame.TitleScene}/quitButton: Quit the game", seen);
        // leaving a match for the title is not leaving the game: its own icon and its own words
        Assert.Contains($"{KavdunGame.GameplayScene}/quit: Back to the title", seen);
        // Counted as well as searched for, because seen would hold the same entry even if only one
        // of the two quit buttons had the right icon.
        Assert.Equal(2, IconButtons(match.World).Count(o => o.Name == "quit" && o.Get<_scr_button>()!.icon.Sprite == Icons.Home));
        Assert.Contains($"{ReplayWatch.Scene}/step: One frame on", seen);
        Assert.Contains($"{KavdunGame.GameplayScene}/soundON: Turn off", seen);
    }

    [Theory]
    [InlineData(Texts.French, "Musique", "Sons", "Mode sombre", "Symboles")]
    [InlineData(Texts.Portuguese, "Música", "Sons", "Modo escuro", "Símbolos")]
    public void Every_settings_row_is_named_in_the_player_s_language(int language, string music, string sound, string dark, string symbols)
    {
        var title = MainPage(language);
        title.Menu.Settings();
        title.Host.Frame(2);
        var page = title.Menu.settings;
        string[] labels = [.. new[] { "music", "sound", "darkMode", "symbols" }.Select(r => page.Child(r, "label").Get<UiText>()!.Text)];
        Assert.Equal([music, sound, dark, symbols], labels);
    }

    [Fact]
    public void The_sound_row_shows_the_speaker_crossed_out_while_the_effects_are_off()
    {
        var prefs = TitleHost.Returning();
        // Switched off before the match starts, so the first check covers the icon as the page
        // opens and the two after it cover the change by SFX.
        prefs.SetInt("sfx", 0);
        var host = ScreensHost.Match(prefs);
        host.OpenSettings();
        var settings = host.Settings();
        Assert.Equal(Icons.SoundOff, settings.sfxIcon!.Sprite);
        settings.SFX(1);
        Assert.Equal(Icons.Sound, settings.sfxIcon.Sprite);
        settings.SFX(0);
        Assert.Equal(Icons.SoundOff, settings.sfxIcon.Sprite);
    }
}
