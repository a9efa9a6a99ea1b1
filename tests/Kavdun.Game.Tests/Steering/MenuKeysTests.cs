using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using Kavdun.Game.Tests.Title;

namespace Kavdun.Game.Tests.Steering;

/// <summary>The title's pages and the pause popup steered with the keys: the focus ring's order, Enter and Space
/// pressing, Escape going back, and the nickname field.</summary>
public class MenuKeysTests
{
    internal static void Keys(HeadlessHost host, params Key[] keys)
    {
        foreach (var k in keys)
        {
            host.PressKey(k);
            // a press is a click: its release comes in the next frame, and the ring finds the page it opened in the one after
            host.Frame(3);
        }
    }

    internal static string? Focused(HeadlessHost host) => host.World.Navigation.RingShown ? host.World.Navigation.Focused?.Object.Name : null;

    /// <summary>The title's main page once the logo has brought up its info button.</summary>
    private static TitleHost MainPage(string name = "Ana")
    {
        var title = TitleHost.Start(TitleHost.Returning(name));
        for (int i = 0; i < 600 && !title.Menu.creditsButton.ActiveInHierarchy; i++) title.Host.Frame();
        Assert.True(title.Menu.creditsButton.ActiveInHierarchy);
        return title;
    }

    private static readonly string[] MainOrder = ["howToPlayButton", "playButton", "todayButton", "settingsButton", "rankButton", "creditsButton", "quitButton"];

    [Fact]
    public void Tab_goes_through_the_main_page_in_reading_order_and_Shift_Tab_goes_back()
    {
        var host = MainPage().Host;
        Assert.Null(Focused(host));
        // the first key brings the ring onto the button the page puts forward, play, and does no more
        Keys(host, Key.Tab);
        var seen = new List<string?>();
        for (int i = 0; i < MainOrder.Length + 1; i++)
        {
            seen.Add(Focused(host));
            Keys(host, Key.Tab);
        }
        Assert.Equal([.. MainOrder[1..], MainOrder[0], MainOrder[1]], seen);

        Keys(host, Key.BackTab, Key.BackTab, Key.BackTab);
        Assert.Equal(MainOrder[^1], Focused(host));
    }

    [Theory]
    // the day's match right under play, then the row of small buttons
    [InlineData(new[] { Key.Down }, "todayButton")]
    [InlineData(new[] { Key.Down, Key.Up }, "playButton")]
    [InlineData(new[] { Key.Down, Key.Down }, "rankButton")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Right }, "creditsButton")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Right, Key.Right, Key.Right }, "quitButton")]
    [InlineData(new[] { Key.S, Key.S, Key.A, Key.A }, "settingsButton")]
    [InlineData(new[] { Key.Down, Key.Down, Key.Right, Key.Up }, "todayButton")]
    // up from play is the how-to-play corner, alone on its row
    [InlineData(new[] { Key.Up, Key.Left, Key.Right }, "howToPlayButton")]
    public void The_arrows_go_to_the_nearest_button_that_way(Key[] keys, string expected)
    {
        var host = MainPage().Host;
        Keys(host, Key.Tab);
        Keys(host, keys);
        Assert.Equal(expected, Focused(host));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_Space_presses_the_button_and_Escape_goes_back(Key press)
    {
        var title = MainPage();
        var host = title.Host;
        Keys(host, Key.Tab, Key.Tab, Key.Tab);
        Assert.Equal("settingsButton", Focused(host));
        Keys(host, press);
        Assert.True(title.Menu.settings.ActiveSelf);
        Assert.False(title.Menu.mainMenu.ActiveSelf);
        // the ring moves onto the page that opened
        Assert.NotNull(Focused(host));
        Assert.True(host.World.Navigation.Focused!.Object.ActiveInHierarchy);

        Keys(host, Key.Escape);
        Assert.False(title.Menu.settings.ActiveSelf);
        Assert.True(title.Menu.mainMenu.ActiveSelf);
        // back on the button that opened the page
        Assert.Equal("settingsButton", Focused(host));
    }

    [Fact]
    public void The_nickname_field_takes_the_focus_and_the_typing_as_with_a_click()
    {
        var title = TitleHost.Start(TitleHost.Returning(""));
        var host = title.Host;
        var field = title.Menu.playerNicknameInTittleScreen;
        Keys(host, Key.Tab);
        while (host.World.Navigation.Focused != field)
        {
            Keys(host, Key.Tab);
            Assert.NotEqual("playButton", Focused(host));
        }
        Keys(host, Key.Enter);
        Assert.True(field.IsFocused);

        // while it is edited, its letters, Space and Left and Right are the field's, not the ring's
        host.Type("An");
        host.Frame();
        host.PressKey(Key.A);
        host.PressKey(Key.Space);
        host.Type("a ");
        host.Frame();
        Assert.True(field.IsFocused);
        Assert.Equal("Ana ", field.Text);
        host.PressKey(Key.D);
        host.Type("d");
        host.Frame();
        Assert.Equal(field, host.World.Navigation.Focused);

        Keys(host, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal("Ana d", host.Globals().playerName);
        Assert.True(title.Menu.startButton.ActiveSelf);
        // with a nickname given, what comes next is a match
        Assert.Equal("playButton", Focused(host));
    }

    [Theory]
    [InlineData(-1, "language4")]
    [InlineData(Texts.Italian, "language3")]
    [InlineData(Texts.Spanish, "language5")]
    public void On_the_language_page_the_first_key_lands_on_the_language_the_game_speaks_now(int language, string expected)
    {
        var prefs = new MemoryPreferenceStore();
        if (language >= 0) prefs.SetInt("LAnguage", language);
        var title = TitleHost.Start(prefs);
        var host = title.Host;
        Assert.True(title.Menu.language.ActiveInHierarchy);
        Keys(host, Key.Tab);
        Assert.Equal(expected, Focused(host));
        // and from there on Tab goes on in reading order
        Keys(host, Key.Tab);
        Assert.NotEqual(expected, Focused(host));

        // chosen with Enter, and opened again from the settings with the ring up: the ring is on it again
        Keys(host, Key.BackTab, Key.Enter);
        Assert.True(title.Menu.mainMenu.ActiveInHierarchy);
        title.Menu.Settings();
        title.Menu.Language();
        host.Frame(3);
        Assert.Equal(expected, Focused(host));
    }

    [Fact]
    public void Escape_on_the_game_over_panel_goes_back_to_the_title_once_its_buttons_are_there()
    {
        var host = Kavdun.Game.Tests.Screens.ScreensHost.Ending(40, 10);
        host.Step(20);
        Keys(host, Key.Escape);
        Assert.Equal(KavdunGame.GameplayScene, host.World.CurrentSceneName);
        for (int i = 0; i < 400 && !host.Control().gameOverOptions.ActiveInHierarchy; i++) host.Step();
        Assert.True(host.Control().gameOverOptions.ActiveInHierarchy);
        host.PressKey(Key.Escape);
        host.Frame(2);
        Assert.Equal(KavdunGame.TitleScene, host.World.CurrentSceneName);
    }

    [Fact]
    public void In_a_match_Escape_pauses_as_before_the_ring_comes_onto_resume_and_Enter_resumes()
    {
        var host = MatchHost.Start(prefs: TitleHost.Returning());
        host.Step(10);
        Keys(host, Key.Escape);
        Assert.Equal(0f, host.World.TimeScale);
        // the pause button comes first, high on the screen, showing the way back into play
        Assert.Equal(ObjectNames.PauseButton, Focused(host));
        Keys(host, Key.Tab);
        Assert.Equal("resume", Focused(host));
        Keys(host, Key.Tab);
        Assert.Equal("settings", Focused(host));
        Keys(host, Key.BackTab, Key.Enter);
        Assert.Equal(1f, host.World.TimeScale);
        // back on the board, where the keys have the cursor
        Assert.Null(Focused(host));
        Assert.True(host.Find("boardCursor")!.Get<GridCursor>()!.Shown);
    }
}
