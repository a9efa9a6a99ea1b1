/*
 * Opens the how-to-play page by its two routes, the title menu and the pause popup, and checks its
 * words, its moving pictures and the way back. Two further tests cover what leads a new player to
 * the rules: the offer on the first start, whose state is carried to a second start through the
 * same preferences, and the arrows beside the tutorial's ghosts. Most checks follow a frame or a
 * step, since pages and pictures are read as the running host leaves them.
 */
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using Kavdun.Game.Tests.Title;

namespace Kavdun.Game.Tests.Screens;

/// <summary>The rules said: the how-to-play page from the title and from the pause, in the player's language and
/// playing its pictures; the first start's offer of it; the tutorial hint's arrows.</summary>
public class HowToPlayTests
{
    /// <summary>
    /// Looks up rule1 to rule4 in that order, so index 0 is the first rule; a page lacking one of
    /// them fails here on the null lookup.
    /// </summary>
    private static string[] Words(SceneObject page) =>
        [.. Enumerable.Range(1, 4).Select(i => page.FindChild("rule" + i)!.FindChild("words")!.Get<UiText>()!.Text)];

    [Theory]
    [InlineData(Texts.English, "How to play", "Pick up a piece with\nnothing on it and drag it\none cell at a time.")]
    [InlineData(Texts.Italian, "Come si gioca", "Prendi un pezzo senza\nniente sopra e trascinalo\nuna casella alla volta.")]
    public void The_title_opens_the_page_in_the_player_s_language_its_pictures_play_and_back_closes_it(int language, string title, string first)
    {
        var t = TitleHost.Start(TitleHost.Returning(language: language));
        var host = t.Host;
        for (int i = 0; i < 600 && !t.Menu.creditsButton.ActiveInHierarchy; i++) host.Frame();
        t.Click(t.Menu.mainMenu, "howToPlayButton");
        host.Frame(2);
        var page = t.Menu.howToPlay;
        Assert.True(page.ActiveInHierarchy);
        Assert.Equal(title, page.FindChild("title")!.Get<UiText>()!.Text);
        var words = Words(page);
        Assert.Equal(first, words[0]);
        Assert.All(words, w => Assert.False(string.IsNullOrEmpty(w)));

        // each picture moves: the held piece goes a cell at a time, the others clear
        var held = page.FindChild("rule1")!.FindChild("picture")!.FindChild("held")!.Get<UiRect>()!;
        // A set keeps one entry per distinct position, however many frames the piece rests there,
        // so 200 frames shrink to the places it visited.
        var positions = new HashSet<float>();
        for (int i = 0; i < 200; i++)
        {
            host.Frame();
            positions.Add(held.AnchoredPosition.X);
        }
        // Sorted because a set promises no order. A smooth slide would add values between the
        // cells and fail, as would a cell never reached within the 200 frames.
        Assert.Equal([-HowToPlayKit.Cell, 0f, HowToPlayKit.Cell], positions.Order());

        // Escape is its way back, as its back button is
        MenuKeys(host, Key.Escape);
        Assert.False(page.ActiveInHierarchy);
        Assert.True(t.Menu.mainMenu.ActiveInHierarchy);
    }

    private static void MenuKeys(HeadlessHost host, Key key) => Steering.MenuKeysTests.Keys(host, key);

    [Fact]
    public void The_pause_opens_the_page_over_the_board_it_plays_while_the_match_stands_still_and_back_returns_to_the_pause()
    {
        var host = ScreensHost.Match(TitleHost.Returning());
        host.Step(10);
        var pause = host.Pause();
        pause.PauseGame();
        host.Frame();
        host.Tap(pause.mainMenu.FindChild("howToPlayButton")!);
        host.Frame();
        Assert.True(pause.howToPlay!.ActiveInHierarchy);
        Assert.False(pause.mainMenu.ActiveInHierarchy);
        Assert.Equal(0f, host.World.TimeScale);
        // Taken once the pause already holds, so the later comparison shows that 40 frames ran
        // without one fixed step while the picture moved.
        long steps = host.World.FixedStepCount;
        var clear = pause.howToPlay.FindChild("rule2")!.FindChild("picture")!.FindChild("set")!.Get<UiRect>()!;
        var at = clear.AnchoredPosition;
        host.Frame(40);
        // Compares just the two ends of the 40 frames, so a picture whose loop brought it back to
        // the same spot after exactly 40 would look still.
        Assert.NotEqual(at, clear.AnchoredPosition);
        Assert.Equal(steps, host.World.FixedStepCount);

        host.Tap(pause.howToPlay.FindChild("back")!);
        host.Frame();
        Assert.False(pause.howToPlay.ActiveInHierarchy);
        Assert.True(pause.mainMenu.ActiveInHierarchy);
    }

    [Fact]
    public void The_first_start_offers_the_page_once_after_the_language_and_a_returning_player_is_never_offered_it()
    {
        var first = TitleHost.Start();
        Assert.True(first.Menu.language.ActiveInHierarchy);
        // Choosing a language is what leads on to the main page with the offer; the Spanish
        // wording below shows that the offer follows this choice.
        first.Menu.SetLanguage(Texts.Spanish);
        first.Host.Frame(2);
        var offer = first.Menu.howToPlayOffer;
        Assert.True(offer.Enabled && offer.Object.ActiveInHierarchy);
        Assert.Equal("¿Nuevo? Mira cómo jugar", offer.Text);
        // taken, it is gone for good; the page itself stays a press away
        first.Menu.OpenHowToPlay();
        first.Menu.CloseHowToPlay();
        first.Host.Frame(2);
        Assert.False(offer.Enabled);

        // Starting again from the first run's preferences makes this the same player returning, so
        // the offer must be remembered there as taken.
        var again = TitleHost.Start(first.Prefs);
        again.Host.Frame(2);
        Assert.False(again.Menu.howToPlayOffer.Enabled);
    }

    [Fact]
    public void Each_ghost_of_the_tutorial_hint_has_an_arrow_the_way_it_slides_shown_while_it_is_shown()
    {
        // switched on by hand, with the dispenser held so that it does not switch it off
        var host = MatchHost.Start();
        host.Step();
        host.Dispenser().Enabled = false;
        var hint = host.Dispenser().tutorialOBJ;
        hint.SetActive(true);
        var arrows = hint.Get<TutorialArrows>()!;
        bool seen = false;
        for (int i = 0; i < 130; i++)
        {
            host.Step();
            for (int g = 0; g < 3; g++)
            {
                // Compared at each step, also while both are hidden, so an arrow may neither
                // outlast its ghost nor lag behind it.
                Assert.Equal(arrows.ghosts[g].Enabled, arrows.arrows[g].Enabled);
                if (!arrows.arrows[g].Enabled) continue;
                seen = true;
                // The depth difference is left out of the comparison, and the small tolerance
                // absorbs float rounding from subtracting two moving positions.
                var offset = arrows.arrows[g].Object.Position - arrows.ghosts[g].Object.Position;
                Assert.True(Vector2.Distance(TutorialArrows.Ways[g].Offset, new Vector2(offset.X, offset.Y)) < 1e-4f, $"arrow {g} at {offset}");
            }
        }
        // Without this the loop would pass with no offset checked if the arrows stayed hidden
        // throughout.
        Assert.True(seen, "the hint never showed");
    }
}
