/*
 * Boots the game without a window for each test and plays the title scene through TitleHost: it
 * clicks buttons, types into fields, then reads the menu's objects, the globals and the preference
 * store. The store handed to TitleHost.Start decides the opening page, since Returning marks the
 * first play as done while an empty store leads to the language page. The menu writes its texts
 * during a frame, so a test that changes a language or a nickname runs a frame before it reads a
 * text. Loading the scene again calls for a fresh title.Menu, because a local menu variable still
 * holds the one found before.
 */
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Online;

namespace Kavdun.Game.Tests.Title;

/// <summary>The title screen's pages, its nickname fields and its greeting, pressed and typed into as a player would.</summary>
public class TitleMenuTests
{
    /// <summary>
    /// Starts twice on one store. Only what the first start wrote there can tell the second that a
    /// language has been chosen.
    /// </summary>
    [Fact]
    public void A_first_start_asks_for_the_language_first_and_the_next_start_goes_straight_to_the_main_page()
    {
        var prefs = new MemoryPreferenceStore();
        var title = TitleHost.Start(prefs);
        var menu = title.Menu;
        Assert.True(menu.language.ActiveInHierarchy);
        Assert.False(menu.backButtonLanguage.ActiveSelf);
        Assert.False(menu.logo.ActiveSelf);
        Assert.False(menu.mainMenu.ActiveSelf);
        Assert.False(menu.rankButton.ActiveInHierarchy);
        // The fallback of -1 tells a missing key from a stored number, so this shows that secretID
        // reached the store before the player pressed anything.
        Assert.Equal(title.Host.Globals().secretID, prefs.GetInt("secretID", -1));

        // The language buttons are children named "language" plus the language's number. Click
        // throws when there is no such child and fails the test when it is not on screen.
        title.Click(menu.language, "language" + Texts.German);
        Assert.Equal(Texts.German, title.Host.Globals().LAnguage);
        Assert.True(menu.mainMenu.ActiveSelf);
        Assert.True(menu.logo.ActiveSelf);
        Assert.False(menu.language.ActiveSelf);
        Assert.False(menu.settings.ActiveSelf);
        // The choice is written at once, without quitting or starting a match. A firstPlay of 0 is
        // the stored mark, where -1 would mean the key was never set.
        Assert.Equal((Texts.German, 0), (prefs.GetInt("LAnguage", -1), prefs.GetInt("firstPlay", -1)));
        // the entry asks for a nickname in the language just chosen
        title.Host.Frame();
        Assert.Equal("Trage deinen Spitznamen ein:", menu.HUDElementsTextBlack[_scr_tittleScreenMenu.EnterNickname].Text);

        // A second boot shares nothing with the first but prefs, as when the program is closed and
        // started again.
        var again = TitleHost.Start(prefs);
        Assert.False(again.Menu.language.ActiveSelf);
        Assert.True(again.Menu.mainMenu.ActiveSelf);
        Assert.True(again.Menu.logo.ActiveSelf);
    }

    /// <summary>
    /// Spaces and tabs alone count as no nickname, while a space in front of real letters does no
    /// harm.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("\t ", false)]
    [InlineData(" Ana", true)]
    public void Only_a_nickname_with_something_in_it_opens_the_way_to_the_match(string name, bool canStart)
    {
        // The start button and the nickname entry take each other's place, so exactly one of them
        // is active in each row.
        var title = TitleHost.Start(TitleHost.Returning(name));
        Assert.Equal(canStart, title.Menu.startButton.ActiveSelf);
        Assert.Equal(!canStart, title.Menu.inputName.ActiveSelf);
    }

    [Fact]
    public void Typing_a_first_nickname_changes_nothing_until_the_field_is_left()
    {
        var title = TitleHost.Start(TitleHost.Returning(""));
        var menu = title.Menu;
        string before = title.Greeting;

        // With finish false the field keeps the focus and Enter is not pressed, so the text exists
        // in the field alone.
        title.TypeInto(menu.playerNicknameInTittleScreen, "Ana", finish: false);
        Assert.True(menu.inputName.ActiveSelf);
        Assert.False(menu.startButton.ActiveSelf);
        Assert.Equal(before, title.Greeting);
        Assert.Equal("", title.Host.Globals().playerName);

        title.Host.PressKey(Key.Enter);
        title.Host.Frame();
        Assert.Equal("Ana", title.Host.Globals().playerName);
        // playerNickname is the field on the settings page. It has to follow a name entered on the
        // title page, or the two would show different names.
        Assert.Equal("Ana", menu.playerNickname.Text);
        Assert.False(menu.inputName.ActiveSelf);
        Assert.True(menu.startButton.ActiveSelf);
        Assert.Equal("Hi Ana!", title.Greeting);
    }

    /// <summary>
    /// A best score of 0 gives the short greeting, and 35 the long one with the number in it. The
    /// number is written without separators, so 12345 stays 12345 in German too.
    /// </summary>
    [Theory]
    [InlineData(Texts.English, 0, "Hi Ana!")]
    [InlineData(Texts.French, 0, "Bonjour Ana!")]
    [InlineData(Texts.English, 35, "Ana, your best score is: 35")]
    [InlineData(Texts.German, 12345, "Ana, ihre beste Punktzahl ist: 12345")]
    public void The_greeting_has_its_short_form_until_there_is_a_best_score(int language, int best, string expected)
    {
        var title = TitleHost.Start(TitleHost.Returning("Ana", best, language));
        Assert.Equal(expected, title.Greeting);
    }

    /// <summary>
    /// The long greeting is checked apart from the short one, because it too must read the accepted
    /// nickname and not the text being typed.
    /// </summary>
    [Fact]
    public void The_greeting_with_a_best_score_keeps_the_old_nickname_while_a_new_one_is_typed()
    {
        var title = TitleHost.Start(TitleHost.Returning("Ana", 35));
        var menu = title.Menu;
        title.Click(menu.mainMenu, "settingsButton");
        // clearFirst presses Backspace once for each char the field held at the start, three for
        // "Ana", with a frame after each press. The field then holds just "Bo", still unconfirmed.
        title.TypeInto(menu.playerNickname, "Bo", clearFirst: true, finish: false);
        Assert.Equal("Ana, your best score is: 35", title.Greeting);
        title.Host.PressKey(Key.Enter);
        title.Host.Frame();
        Assert.Equal("Bo, your best score is: 35", title.Greeting);
        Assert.Equal("Bo", menu.playerNicknameInTittleScreen.Text);
    }

    /// <summary>
    /// The first row leaves the field empty and the second leaves four spaces in it. Both are
    /// refused when Enter ends the edit, and the last accepted name is put back in both fields.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("    ")]
    public void A_nickname_emptied_in_the_settings_comes_back_when_the_field_is_left(string typed)
    {
        var title = TitleHost.Start(TitleHost.Returning("Ana"));
        var menu = title.Menu;
        title.Click(menu.mainMenu, "settingsButton");
        Assert.True(menu.inputNameInSettings.ActiveInHierarchy);

        title.TypeInto(menu.playerNickname, typed, clearFirst: true);
        title.Host.Frame();
        Assert.Equal("Ana", title.Host.Globals().playerName);
        Assert.Equal("Ana", menu.playerNickname.Text);
        Assert.Equal("Ana", menu.playerNicknameInTittleScreen.Text);
        Assert.True(menu.startButton.ActiveSelf);
    }

    [Theory]
    [InlineData("Bartholomew the Third", "Bartholomew")]   // cut at twelve, and the space left at its end goes
    [InlineData(" \u202eAna\u200b!", "Ana!")]              // what would hide or turn text round is never typed
    [InlineData("\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7" +
                "\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7",
        "\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7" +
        "\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7\U0001F1EB\U0001F1F7")]  // a flag is one character
    [InlineData("Zoe\u0301 \u2764\uFE0F", "Zoe\u0301 \u2764\uFE0F")]
    public void A_nickname_is_typed_as_the_ranking_takes_it_and_cut_at_the_length_that_fits_the_greeting(string typed, string taken)
    {
        // The empty nickname is what brings the entry field onto the title page. With a name in
        // the store the field would be hidden and the click in TypeInto would fail.
        var title = TitleHost.Start(TitleHost.Returning(""));
        title.TypeInto(title.Menu.playerNicknameInTittleScreen, typed);
        Assert.Equal(taken, title.Host.Globals().playerName);
        // Length is the ranking's own count and not string.Length: the twelve flags that are kept
        // are 48 chars long, yet they fit the limit.
        Assert.True(Kavdun.Leaderboard.Nicknames.Length(taken) <= TitleScene.NicknameLimit);
        // The member id here is five digits with the nickname behind them, and null means that the
        // rules find nothing wrong with it. A name the game accepts must not be turned down later
        // by the ranking.
        Assert.Null(Kavdun.Leaderboard.Rules.MemberIdProblem("12345" + taken));
    }

    [Fact]
    public void The_ranking_is_asked_for_once_a_visit_and_opens_at_the_top_each_time()
    {
        // a ranking that keeps the player waiting: the loader stays until the list comes
        ScriptedLeaderboard? service = null;
        // The service has to be in place before the title scene loads, so it is set in the
        // callback that Start runs between the boot and the scene. The callback has run by the
        // time Start returns, which is why service is not null below.
        var title = TitleHost.Start(TitleHost.Returning(), host =>
        {
            service = new ScriptedLeaderboard(host.World.Platform.MainLoop) { Hold = true };
            host.World.Platform.SetService<ILeaderboardService>(service);
        });
        var menu = title.Menu;

        title.Click(menu.rankButton);
        Assert.True(menu.rank.ActiveSelf);
        Assert.False(menu.logo.ActiveSelf);
        Assert.Single(service!.ListRequests);
        // until an answer comes, the page shows its loader
        Assert.True(menu.rank.FindChild("card")!.FindChild("loading")!.ActiveInHierarchy);
        // Moves the list away from the top, where the value is 1. Without this the check after the
        // second opening would pass even if nothing reset it.
        menu.scroll.Value = 0.25f;

        title.Click(menu.rank, "back");
        Assert.True(menu.mainMenu.ActiveSelf);
        Assert.True(menu.rankButton.ActiveInHierarchy);
        title.Click(menu.rankButton);
        // Still one request, although the first has had no answer: opening the page again within a
        // visit does not ask twice.
        Assert.Single(service.ListRequests);
        Assert.Equal(1f, menu.scroll.Value);

        // a new visit of the title asks again
        title.Host.World.LoadScene(KavdunGame.TitleScene);
        // Two steps, so that the scene is loaded and its first frame has run before the menu is
        // read.
        title.Host.Step(2);
        Assert.False(title.Menu.alreadyShowScores);
        title.Menu.Rank();
        // The service outlives the scene and keeps its list, so 2 is the request of the first
        // visit plus the one just made.
        Assert.Equal(2, service.ListRequests.Count);
    }

    /// <summary>
    /// Both numbers are values of the logo's counter anima: the settings are opened at the first
    /// and left at the second. Coming back at 120 is too early for the credits button, while coming
    /// back at 160 shows it.
    /// </summary>
    [Theory]
    [InlineData(100, 120, false)]
    [InlineData(140, 160, true)]
    public void The_credits_button_comes_back_with_the_main_page_only_once_the_logo_is_done(int openAt, int backAt, bool shown)
    {
        var title = TitleHost.Start(TitleHost.Returning());
        var menu = title.Menu;
        // The difference is the number of steps still missing, taking one count a step. If anima
        // stood at 20, 80 steps would bring it to 100. It must not have passed openAt already, or
        // the number would be negative.
        title.Host.Step(openAt - title.Logo.anima);
        // Settings and MainMenu are called directly, so the pages change at the counts the row
        // names and no button has to be on screen.
        menu.Settings();
        title.Host.Step(backAt - title.Logo.anima);
        menu.MainMenu();
        Assert.Equal(shown, menu.creditsButton.ActiveSelf);

        if (shown)
        {
            title.Click(menu.creditsButton);
            Assert.True(menu.credits.ActiveSelf);
            Assert.False(menu.HUDElementsTextBlack[_scr_tittleScreenMenu.Greeting].Enabled);
            Assert.Equal("Game design", menu.HUDElementsTextBlack[_scr_tittleScreenMenu.GameDesign].Text);
            Assert.Equal(PaletteData.Create()[3], menu.HUDElementsTextBlack[_scr_tittleScreenMenu.GameDesign].Color);
        }
    }

    [Fact]
    public void After_the_first_match_of_a_run_the_title_shows_the_other_play_button()
    {
        var title = TitleHost.Start(TitleHost.Returning());
        var menu = title.Menu;
        Assert.True(menu.playButton.ActiveSelf);
        Assert.False(menu.playButtonADS.ActiveSelf);

        title.Click(menu.playButton);
        title.Host.Step();
        Assert.Equal(KavdunGame.GameplayScene, title.Host.World.CurrentSceneName);
        Assert.Equal("Ana", title.Prefs.GetString("playerName", ""));
        title.Host.Step(5);

        // The match is left after five steps by loading the title directly. Having entered the
        // match is enough to change the button; no result is needed.
        title.Host.World.LoadScene(KavdunGame.TitleScene);
        title.Host.Step(2);
        Assert.True(title.Menu.playButtonADS.ActiveSelf);
        Assert.False(title.Menu.playButton.ActiveSelf);
    }

    /// <summary>
    /// The edit ends in both rows and the name reaches the globals. Only the cancel row writes it
    /// to the store; after confirm the store still holds the empty name it began with.
    /// </summary>
    [Theory]
    [InlineData("confirm", false)]
    [InlineData("cancel", true)]
    public void A_nickname_typed_just_before_quitting_is_saved_only_by_going_back_to_the_menu(string answer, bool saved)
    {
        var title = TitleHost.Start(TitleHost.Returning(""));
        var menu = title.Menu;
        title.TypeInto(menu.playerNicknameInTittleScreen, "Ana", finish: false);
        // the press on the quit button is what ends the edit
        title.Click(menu.mainMenu, "quitButton");
        Assert.True(menu.guitGame.ActiveSelf);
        Assert.Equal("Ana", title.Host.Globals().playerName);

        title.Click(menu.guitGame, answer);
        Assert.Equal(!saved, title.Host.World.QuitRequested);
        Assert.Equal(saved ? "Ana" : "", title.Prefs.GetString("playerName", ""));
    }

    [Fact]
    public void Dark_mode_switched_on_the_title_recolours_the_title_at_once()
    {
        var title = TitleHost.Start(TitleHost.Returning());
        var menu = title.Menu;
        title.Click(menu.mainMenu, "settingsButton");
        // The child named darkModeOFF is the one on screen while dark mode is off, so pressing it
        // switches the mode on.
        title.Click(menu.settings.FindChild("darkMode")!, "darkModeOFF");
        var palette = PaletteData.Create();
        Assert.Equal(1, title.Prefs.GetInt("darkMode", -1));
        // Background and texts take different palette entries, 7 and 6. The test runs no frame of
        // its own after the click, so the press itself has to bring the new colours.
        Assert.Equal(palette[7], menu.gameCamera.Get<Camera>()!.Background);
        Assert.Equal(palette[6], menu.HUDElementsTextBlack[_scr_tittleScreenMenu.Greeting].Color);
        Assert.Equal(palette[6], menu.HUDElementsSpriteBlack[0].Color);
    }

    /// <summary>
    /// The language page serves two callers. On a first start it has no back button and leads to
    /// the main page; opened from the settings it has one, and a choice returns there.
    /// </summary>
    [Fact]
    public void The_language_page_of_the_settings_leads_back_to_the_settings()
    {
        var title = TitleHost.Start(TitleHost.Returning());
        var menu = title.Menu;
        title.Click(menu.mainMenu, "settingsButton");
        title.Click(menu.settings, "languageButton");
        Assert.True(menu.language.ActiveSelf);
        Assert.True(menu.backButtonLanguage.ActiveSelf);
        Assert.False(menu.orvane.ActiveSelf);

        title.Click(menu.language, "language" + Texts.Spanish);
        Assert.True(menu.settings.ActiveSelf);
        Assert.True(menu.orvane.ActiveSelf);
        Assert.False(menu.mainMenu.ActiveSelf);
        // The page changes with the click, but the button's text is written in the new language by
        // the next frame.
        title.Host.Frame();
        Assert.Equal("Idioma", menu.languageButtonText.Text);
    }
}
