/*
 * Drives the title scene's ranking page through RankingVisit, with a ScriptedLeaderboard that
 * records each request and answers as the test dictates. Each test builds its own visit and, where
 * it needs other members, a board filled by Seeded or by an earlier visit. Answers are posted to
 * the main loop, so a frame has to run after a request or a Release before the page or the log
 * shows the outcome. Fail flags are read when a request arrives and must be set before it, while
 * Hold keeps the answer back until Release.
 */
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Online;

/// <summary>The online ranking of the title scene: the session and the best score handed in on every visit, the
/// list of the top hundred with its trophies and the player's own mark, and what the page shows when an answer
/// fails, comes late or never comes.</summary>
public class LeaderboardTests
{
    /// <summary>
    /// Fills the default leaderboard id, the one a visit asks for when its options name no other.
    /// Put overwrites the score of a member already there, so the member ids have to differ for
    /// each entry to get its own row.
    /// </summary>
    private static ScriptedLeaderboard.Board Seeded(params (string Member, int Score)[] entries)
    {
        var board = new ScriptedLeaderboard.Board();
        foreach (var (member, score) in entries) board.Put(GameOptions.DefaultLeaderboardId, member, score);
        return board;
    }

    private static string[] Names(RankingVisit v) => v.Rows.Select(r => r.name.Text).ToArray();
    private static bool[] Marks(RankingVisit v) => v.Rows.Select(r => r.mark.Enabled).ToArray();

    // ---------- start-up ----------

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(250)]
    public void Every_visit_opens_a_session_and_hands_in_the_best_score_only_when_there_is_one(int best)
    {
        {
            // Id 42 is set through the options, so the submit below proves that the configured id
            // is used and not the default.
            var visit = RankingVisit.Start(RankingVisit.Player(12345, "Ana", best), options: new GameOptions { LeaderboardId = 42 });
            var online = visit.Online;
            Assert.Equal(["Player"], online.Sessions);
            (int, string, int)[] submitted = best >= 1 ? [(42, "12345Ana", best)] : [];
            // The member id is the number followed by the nickname, so 12345 and Ana give
            // 12345Ana. Best 0 expects no submit, and 1 is the smallest score that goes in.
            Assert.Equal(submitted, online.Submits);

            visit.Host.Frame();
            // Session and submit log one line each once answered: one line for best 0, two for
            // best 250.
            Assert.Equal(1 + submitted.Length, visit.Host.Log.Lines.Count(l => l == "Success!"));
            Assert.False(visit.Error.ActiveSelf);

            // a fresh title is a fresh client: a new session, and the best score goes in again
            visit.Host.World.LoadScene(KavdunGame.TitleScene);
            visit.Host.Step(2);
            // The service sits on the platform and outlives the scene, so its lists go on counting
            // across the reload.
            Assert.Equal(2, online.Sessions.Count);
            Assert.Equal(2 * submitted.Length, online.Submits.Count);
        }
    }

    // ---------- the rows ----------

    [Fact]
    public void Two_installs_with_one_nickname_are_two_entries_with_equal_names_and_only_this_ones_is_marked()
    {
        var board = new ScriptedLeaderboard.Board();
        // This visit only puts 11111Ana with 300 on the shared board. The second visit then adds
        // 22222Ana with 200 to the same board and ranks below it.
        RankingVisit.Start(RankingVisit.Player(11111, "Ana", 300), board).Host.Frame();
        var second = RankingVisit.Start(RankingVisit.Player(22222, "Ana", 200), board);

        second.OpenRanking();
        Assert.Equal(["Ana", "Ana"], Names(second));
        Assert.Equal(["300", "200"], second.Rows.Select(r => r.score.Text));
        Assert.Equal(["1.", "2."], second.Rows.Select(r => r.pos.Text));
        Assert.Equal([false, true], Marks(second));
    }

    [Fact]
    public void An_empty_nickname_goes_in_as_the_bare_number_and_shows_as_an_empty_name()
    {
        var visit = RankingVisit.Start(RankingVisit.Player(12345, "", 40));
        Assert.Equal("12345", Assert.Single(visit.Online.Submits).Member);

        visit.OpenRanking();
        // Taking five characters off 12345 leaves nothing, yet the row is still made and still
        // recognised as the player's own.
        var row = Assert.Single(visit.Rows);
        Assert.Equal(("", "40", "1."), (row.name.Text, row.score.Text, row.pos.Text));
        Assert.True(row.mark.Enabled);
    }

    /// <summary>Ids this game never makes, from another client of the same ranking: no number to take off.</summary>
    [Theory]
    [InlineData("54321Bo", "Bo")]
    [InlineData("1234", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_member_id_shows_without_its_five_digit_number_and_a_shorter_one_as_an_empty_name(string? member, string shown)
    {
        // The best score defaults to 0, so nothing is handed in and the two seeded entries are the
        // whole list. The ! only quiets the compiler; in the null case a null member really is
        // stored.
        var visit = RankingVisit.Start(RankingVisit.Player(12345, "Ana"), Seeded((member!, 90), ("99999Zed", 10)));
        visit.OpenRanking();
        Assert.Equal([shown, "Zed"], Names(visit));
        // the places below it keep their numbers
        Assert.Equal(["1.", "2."], visit.Rows.Select(r => r.pos.Text));
    }

    [Fact]
    public void Only_the_first_three_places_get_a_trophy_in_the_first_three_palette_colours()
    {
        // The fifth entry has score 0 to show that a zero is listed like other scores, without a
        // trophy.
        var visit = RankingVisit.Start(RankingVisit.Player(12345, "Ana"),
            Seeded(("10001A", 50), ("10002B", 40), ("10003C", 30), ("10004D", 20), ("10005E", 0)));
        visit.OpenRanking();
        var rows = visit.Rows;
        Assert.Equal([true, true, true, false, false], rows.Select(r => r.trophy.Enabled));
        Assert.Equal(PaletteData.Create()[..3], rows[..3].Select(r => r.trophy.Color));
        Assert.Equal(["50", "40", "30", "20", "0"], rows.Select(r => r.score.Text));
        // The field ends at the number of rows, 5, and not at the three trophies shown.
        Assert.Equal(5, visit.Leaderboard.trophy);
    }

    [Fact]
    public void Only_an_entry_with_this_number_and_this_exact_nickname_is_marked()
    {
        // Each seeded id misses 12345Ana by one thing: another number, a lower-case letter, a
        // trailing space. The player's own 200 is the lowest score, so the mark belongs in the
        // last row.
        var visit = RankingVisit.Start(RankingVisit.Player(12345, "Ana", 200),
            Seeded(("54321Ana", 500), ("12345ana", 400), ("12345Ana ", 300)));
        visit.OpenRanking();
        Assert.Equal([false, false, false, true], Marks(visit));
    }

    [Fact]
    public void After_a_nickname_change_the_entry_handed_in_under_the_old_one_is_not_marked()
    {
        var visit = RankingVisit.Start(RankingVisit.Player(12345, "Ana", 200));
        var menu = visit.Title.Menu;
        visit.Title.Click(menu.mainMenu, "settingsButton");
        visit.Title.TypeInto(menu.playerNickname, "Bea", clearFirst: true);
        visit.Title.Click(menu.settings, "back");
        // The new name must have reached the globals before the page opens, or the missing mark
        // below would prove nothing.
        Assert.Equal("Bea", visit.Host.Globals().playerName);

        visit.OpenRanking();
        // A single row also shows that the change handed nothing in again: a submit as 12345Bea
        // would have made a second entry.
        var row = Assert.Single(visit.Rows);
        Assert.Equal("Ana", row.name.Text);
        Assert.False(row.mark.Enabled);
    }

    [Fact]
    public void A_change_of_theme_recolours_every_row_in_the_next_frame_but_the_words_of_the_own_row()
    {
        var visit = RankingVisit.Start(RankingVisit.Player(12345, "Ana", 200), Seeded(("54321Bo", 900)));
        visit.OpenRanking();
        var palette = PaletteData.Create();
        // The same two row objects are read before and after the switch, so the colours have to
        // change in place, without the list being built again.
        var (other, own) = (visit.Rows[0], visit.Rows[1]);
        Color[] Words(_scr_rank r) => [r.name.Color, r.score.Color, r.pos.Color];

        Assert.Equal([palette[7], palette[7], palette[7]], Words(other));
        Assert.Equal([palette[7], palette[7], palette[7]], Words(own));

        visit.Host.Globals().darkMode = 1;
        visit.Host.Frame();
        Assert.Equal([palette[6], palette[6], palette[6]], Words(other));
        // The own row keeps palette slot 7 in both themes, while the other row moves from slot 7
        // to slot 6.
        Assert.Equal([palette[7], palette[7], palette[7]], Words(own));
        Assert.Equal(palette[3], own.mark.Color);
    }

    // ---------- answers that fail, come late or never come ----------

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void A_failed_answer_shows_the_notice_and_hides_the_loader_and_a_later_success_hides_the_notice(
        bool sessionOk, bool submitOk, bool submitAnswersFirst)
    {
        // The script runs before the title sends its requests, so the flags already apply to the
        // first session and submit, and both answers are held.
        var visit = RankingVisit.Start(RankingVisit.Player(12345, "Ana", 300), script: s =>
        {
            s.FailSessions = !sessionOk;
            s.FailSubmits = !submitOk;
            s.Hold = true;
        });
        // The session is held at index 0 and the submit at 1. The frame between the two releases
        // makes one answer take full effect before the other arrives.
        visit.Online.Release(submitAnswersFirst ? 1 : 0);
        visit.Host.Frame();
        visit.Online.Release();
        visit.Host.Frame();

        // The notice follows the last answer: with a failed session and a good submit it ends
        // hidden if the submit answers last, and shown if the session does.
        bool lastOk = submitAnswersFirst ? sessionOk : submitOk;
        Assert.Equal(!lastOk, visit.Error.ActiveSelf);
        // One failure hides the loader and a later success does not bring it back. It stays on
        // when both succeed, because the list has not been asked for yet.
        Assert.Equal(sessionOk && submitOk, visit.Loading.ActiveSelf);
    }

    [Fact]
    public void A_failed_list_shows_the_notice_makes_no_rows_and_is_not_asked_for_again()
    {
        var visit = RankingVisit.Start(RankingVisit.Player(12345, "Ana", 300), script: s => s.FailLists = true);
        visit.OpenRanking();
        Assert.True(visit.Error.ActiveInHierarchy);
        Assert.False(visit.Loading.ActiveSelf);
        Assert.Empty(visit.Rows);
        Assert.Equal(0, visit.Leaderboard.done);

        visit.Title.Click(visit.Title.Menu.rank, "back");
        visit.OpenRanking();
        // The failed request counts as the only one: opening the page again sends no second, and
        // the notice still stands.
        Assert.Single(visit.Online.ListRequests);
        Assert.True(visit.Error.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_empty_list_hides_the_notice_and_makes_no_rows_so_the_loader_stays_as_it_was(bool sessionFails, bool loaderShown)
    {
        // With no best score and no seeded board, the session answer and the empty list are the
        // only answers that can touch the notice and the loader.
        var visit = RankingVisit.Start(RankingVisit.Player(12345, "Ana"), script: s => s.FailSessions = sessionFails);
        visit.OpenRanking();
        visit.Host.Frame(5);
        Assert.False(visit.Error.ActiveSelf);
        // After a failed session the loader is already off and stays off; after a good one it is
        // still on, and the empty list leaves it so.
        Assert.Equal(loaderShown, visit.Loading.ActiveSelf);
        Assert.Empty(visit.Rows);
        Assert.Equal(0, visit.Leaderboard.done);
    }

    [Fact]
    public void Without_a_leaderboard_service_the_page_shows_the_notice_and_the_log_says_so_once()
    {
        var visit = RankingVisit.Start(RankingVisit.Player(12345, "Ana", 300), withService: false);
        visit.OpenRanking();
        Assert.True(visit.Error.ActiveInHierarchy);
        Assert.False(visit.Loading.ActiveSelf);
        Assert.Single(visit.Host.Log.Lines, l => l.Contains("no leaderboard service"));
    }

    [Fact]
    public void The_list_settles_over_three_frames_at_the_top_of_its_scroll_bar_and_then_lets_it_go()
    {
        var entries = Enumerable.Range(0, 20).Select(i => ($"{10000 + i}P{i}", 1000 - i)).ToArray();
        var visit = RankingVisit.Start(RankingVisit.Player(12345, "Ana"), Seeded(entries));
        // Set only after the start, so the list is the one answer held back.
        visit.Online.Hold = true;
        visit.OpenRanking();
        var scroll = visit.Title.Menu.scroll;
        Assert.True(visit.Loading.ActiveSelf);
        Assert.Equal(0, visit.Leaderboard.done);

        visit.Online.Release();
        var seen = new List<(int, float)>();
        for (int frame = 0; frame < 4; frame++)
        {
            visit.Host.Frame();
            // The value is read before the pull to 0.4, so each entry shows what the frame made of
            // the pull before it.
            seen.Add((visit.Leaderboard.done, scroll.Value));
            // the player pulls at the bar while the rows settle
            scroll.Value = 0.4f;
        }
        // In the second and third frames the bar is forced back to 1, the top. Once done has
        // reached 4 the fourth frame leaves the 0.4 alone.
        Assert.Equal([(2, 1f), (3, 1f), (4, 1f), (4, 0.4f)], seen);
        Assert.False(visit.Loading.ActiveSelf);
        Assert.Equal(20, visit.Rows.Length);
    }

    [Fact]
    public void Answers_that_come_after_the_title_is_left_find_nothing_to_show_on_and_are_dropped()
    {
        var visit = RankingVisit.Start(RankingVisit.Player(12345, "Ana", 300), Seeded(("54321Bo", 900)),
            s => s.Hold = true);
        visit.OpenRanking();
        // Session, submit and list are all still waiting when the title is left.
        Assert.Equal(3, visit.Online.Held);

        visit.Title.Menu.StartGame();
        visit.Host.Step();
        Assert.Equal(KavdunGame.GameplayScene, visit.Host.World.CurrentSceneName);
        visit.Online.Release();
        visit.Host.Step(3);
        Assert.Null(visit.Host.Find(ObjectNames.Players));
        Assert.DoesNotContain(visit.Host.World.Objects, o => o.Get<_scr_rank>() != null);
        // Every answer was held until the title was gone, so a single success line would mean that
        // a late one was still handled.
        Assert.DoesNotContain("Success!", visit.Host.Log.Lines);
    }

    [Fact]
    public void A_list_that_comes_after_the_page_is_put_away_waits_in_it_for_the_next_opening()
    {
        var visit = RankingVisit.Start(RankingVisit.Player(12345, "Ana"),
            Seeded(("10001A", 50), ("10002B", 40), ("10003C", 30)), s => s.Hold = true);
        var menu = visit.Title.Menu;
        visit.OpenRanking();
        visit.Title.Click(menu.rank, "back");
        visit.Online.Release();
        visit.Host.Frame(4);

        // The rows are made although the page is closed; the next check shows that they stay
        // inactive with it.
        Assert.Equal(3, visit.Rows.Length);
        // nothing of the list shows over the main page
        Assert.DoesNotContain(visit.Host.World.Objects, o => o.Get<_scr_rank>() != null && o.ActiveInHierarchy);

        visit.OpenRanking();
        Assert.All(visit.Rows, r => Assert.True(r.Object.ActiveInHierarchy));
        Assert.Single(visit.Online.ListRequests);
    }

    [Fact]
    public void A_full_list_of_a_hundred_lays_out_in_the_window_and_scrolls_down_to_its_last_place()
    {
        // 120 entries against a request for 100, so the last twenty must be cut off. The ids run
        // from 10000 to 10119 and keep their five digits.
        var entries = Enumerable.Range(0, 120).Select(i => ($"{10000 + i}P{i}", 5000 - i)).ToArray();
        var visit = RankingVisit.Start(RankingVisit.Player(12345, "Ana"), Seeded(entries));
        visit.OpenRanking();
        visit.Host.Frame(3);

        Assert.Equal((GameOptions.DefaultLeaderboardId, 100), Assert.Single(visit.Online.ListRequests));
        var rows = visit.Rows;
        Assert.Equal(100, rows.Length);
        Assert.Equal(("1.", "100."), (rows[0].pos.Text, rows[99].pos.Text));
        Assert.Equal(["1.", "2.", "3.", "4.", "5.", "6.", "7.", "8.", "9."], Shown());

        // a press at the foot of the scroll bar's track takes the list to its end
        var track = visit.Title.Menu.scroll.Object.Get<UiRect>()!;
        // Aims 2 units above the lower edge of the track: on a track 400 high that is 198 below
        // its centre.
        visit.Host.ClickCanvas(track.Center - new System.Numerics.Vector2(0f, track.CanvasSize.Y / 2f - 2f));
        visit.Host.Frame();
        Assert.Equal(0f, visit.Title.Menu.scroll.Value);
        // The bar's value runs from 1 at the top to 0 at the end, where places 92 to 100 fill the
        // window.
        Assert.Equal(Enumerable.Range(92, 9).Select(n => n + "."), Shown());

        string[] Shown()
        {
            // what is shown lies wholly inside the list's window, one row height apart, best first
            var window = visit.Players.Get<UiRect>()!;
            var shown = rows.Where(r => r.Object.ActiveInHierarchy).ToArray();
            foreach (var r in shown)
            {
                var rect = r.Object.Get<UiRect>()!;
                // Only the upper bound matters here: the row's top edge may pass the window's by
                // at most 1 unit. The next check does the same for the bottom edge.
                Assert.InRange(rect.Center.Y + rect.CanvasSize.Y / 2f, float.MinValue, window.Center.Y + window.CanvasSize.Y / 2f + 1f);
                Assert.InRange(rect.Center.Y - rect.CanvasSize.Y / 2f, window.Center.Y - window.CanvasSize.Y / 2f - 1f, float.MaxValue);
            }
            return shown.Select(r => r.pos.Text).ToArray();
        }
    }
}
