/*
 * Drives the Today page and the day's match through TodayVisit, a headless title screen whose
 * clock is set by hand and whose ranking answers from a script. A test starts a visit, opens the
 * page, may play, and then reads what reached the scripted ranking, the preferences and the match
 * world. The order matters: Open lets the ticket answer arrive before the page is read, Play
 * presses a button on that page, and PlayToTheEnd needs the match scene that Play brings up. The
 * race tests also hand in DayReplays, which records each request for a run and can hold its answer
 * back.
 */
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Online;
using Kavdun.Testing;

namespace Kavdun.Game.Tests.Daily;

public class TodayTests
{
    private static readonly DateTimeOffset Noon = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The UTC date of Noon. Visits that start at another hour of the 4th compare with it too.
    /// </summary>
    private static readonly DateOnly Day = new(2027, 1, 4);

    /// <summary>
    /// 00:30 on the 5th at +01:00 is 23:30 UTC on the 4th. SetClock hands the time out with its
    /// offset still on it, so taking the date without converting to UTC would give the 5th in both
    /// the heading and the ticket request.
    /// </summary>
    [Fact]
    public void The_Today_button_opens_the_page_on_the_UTC_date_and_back_returns_to_the_title()
    {
        // a player east of Greenwich, past midnight on the wall: the day is still UTC's 4th
        var visit = TodayVisit.Start(new DateTimeOffset(2027, 1, 5, 0, 30, 0, TimeSpan.FromHours(1)));
        Assert.Equal("Today", visit.Page.todayCaption.Text);
        var page = visit.Open();
        Assert.True(page.page.ActiveInHierarchy);
        Assert.False(visit.Title.Menu.mainMenu.ActiveSelf);
        Assert.Equal("Today  2027-01-04", page.heading.Text);
        // One request in all, made for the UTC day; a second one on opening would fail here.
        Assert.Equal([Day], visit.Online.TicketRequests);

        visit.Title.Click(page.page, "back");
        Assert.False(page.page.ActiveSelf);
        Assert.True(visit.Title.Menu.mainMenu.ActiveSelf);
    }

    /// <summary>
    /// How the ranking meets the request for a ticket. None differs from the rest: no leaderboard
    /// service is registered at all, while Unreachable and OtherDay come from a service that is
    /// there.
    /// </summary>
    public enum Ranking { Gives, Used, Unreachable, OtherDay, None }

    /// <summary>
    /// Only a ticket for the right day makes the try ranked. A ranking that can't be reached, one
    /// that answers for another day and one that is absent all end as the same offline practice.
    /// </summary>
    [Theory]
    [InlineData(Ranking.Gives, DailyTry.Ranked, "Ranked: your one try of the day")]
    [InlineData(Ranking.Used, DailyTry.PracticeUsed, "Practice: today's ranked try is used")]
    [InlineData(Ranking.Unreachable, DailyTry.PracticeOffline, "Practice: offline")]
    [InlineData(Ranking.OtherDay, DailyTry.PracticeOffline, "Practice: offline")]
    [InlineData(Ranking.None, DailyTry.PracticeOffline, "Practice: offline")]
    public void The_page_says_what_the_try_is_before_it_starts_and_the_match_deals_from_the_day_s_seed(Ranking ranking, DailyTry expected, string line)
    {
        // With Ranking.None the script is never run, because Start returns before it creates a
        // service; the default arm therefore takes effect for Gives alone.
        var visit = TodayVisit.Start(Noon, online: ranking != Ranking.None, script: s => s.Tickets = ranking switch
        {
            Ranking.Used => ScriptedLeaderboard.TicketAnswer.Used,
            Ranking.Unreachable => ScriptedLeaderboard.TicketAnswer.Unreachable,
            Ranking.OtherDay => ScriptedLeaderboard.TicketAnswer.OtherDay,
            _ => ScriptedLeaderboard.TicketAnswer.Given,
        });
        var page = visit.Open();
        Assert.Equal(expected, page.nextTry);
        Assert.Equal(line, page.tryLine.Text);

        visit.Play();
        var match = DailyMatch.Of(visit.Host.World)!;
        // The seed comes from the day and not from the kind of try, so practice and ranked players
        // get the same pieces. Only the ranked try carries a ticket.
        Assert.Equal((Day, expected, DailySeed.For(Day)), (match.Day, match.Try, match.Seed));
        Assert.Equal(expected == DailyTry.Ranked, match.Ticket != null);
        // The match's record could name the right seed while the dice used another, so the
        // generator is checked as well.
        Assert.Equal(DailySeed.For(Day), MatchDice.Of(visit.Host.World).Seed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_ranked_try_goes_to_the_day_s_board_with_its_ticket_and_a_practice_try_is_never_sent(bool ranked)
    {
        var visit = TodayVisit.Start(Noon, script: s => s.Tickets = ranked ? ScriptedLeaderboard.TicketAnswer.Given : ScriptedLeaderboard.TicketAnswer.Used);
        visit.Open();
        // Read before Play, since the page is looked up on the title's main menu and Play moves on
        // to the match scene.
        var ticket = visit.Page.ticket;
        visit.Play();
        visit.PlayToTheEnd();
        // PlayToTheEnd has already run the two frames in which the recorder hands the match over
        // and the answers come, so the score is final and any submit has been logged.
        int score = visit.Host.Control().score;

        if (!ranked) Assert.Empty(visit.Online.DailySubmits);
        else
        {
            var sent = Assert.Single(visit.Online.DailySubmits);
            // The member is the player's number and nickname run together: 12345 and Ana give
            // 12345Ana.
            Assert.Equal((Day, ticket!.Ticket, "12345Ana", score), (sent.Day, sent.Ticket, sent.Member, sent.Score));
            Assert.True(Replay.TryRead(sent.Replay, out var replay, out _));
            // The replay must tell the same story as the submit around it: the day's seed, the
            // very score that was sent, and an ending by game over.
            Assert.Equal((DailySeed.For(Day), score, ReplayEnding.GameOver), (replay!.Seed, replay.Score, replay.Ending));
        }
        // the ordinary board hears nothing of it, and this computer remembers the day either way
        Assert.Empty(visit.Online.Submits);
        // The last field keeps a ranked day apart from a practice one, so it follows the theory's
        // argument.
        Assert.Equal([new DailyDay(Day, score, ranked)], DailyDays.Read(visit.Title.Prefs));
        // nor is it the ordinary best, which goes to the ordinary board with its replay for anyone to watch
        Assert.True(score > 0);
        // Both the best held in memory and the stored one must stay at 0. The check above that the
        // score is over 0 gives this its force: a match without points would leave them at 0
        // anyway.
        Assert.Equal((0, 0), (visit.Host.Globals().highScore, visit.Title.Prefs.GetInt("highScore", 0)));
        Assert.False(visit.Host.Control().gameOverOBJ.Get<_scr_gameOver>()!.newHighScore.Enabled);
    }

    [Fact]
    public void A_ranked_try_left_half_way_is_handed_in_as_it_stood_so_leaving_buys_no_second_ranked_try()
    {
        var visit = TodayVisit.Start(Noon);
        visit.Open();
        var ticket = visit.Page.ticket!;
        visit.Play();
        // Far enough for a match to be under way but not over, so the replay must end as Left and
        // not as GameOver.
        visit.Host.Step(400);
        // the pause popup's way out
        visit.Host.World.LoadScene(KavdunGame.TitleScene);
        visit.Host.Frame(3);
        var sent = Assert.Single(visit.Online.DailySubmits);
        Assert.Equal(ticket.Ticket, sent.Ticket);
        Assert.True(Replay.TryRead(sent.Replay, out var replay, out _));
        Assert.Equal((ReplayEnding.Left, DailySeed.For(Day)), (replay!.Ending, replay.Seed));
        // The unfinished try is still written down on this computer as the day's ranked one.
        Assert.True(Assert.Single(DailyDays.Read(visit.Title.Prefs)).Ranked);
        Assert.Equal(DailyTry.PracticeUsed, visit.Open().nextTry);
    }

    [Fact]
    public void Again_after_the_day_s_match_is_an_ordinary_match()
    {
        // Offline makes this a practice try, so no ticket or submit plays a part; what is tested
        // is only whether the day clings to the next match.
        var visit = TodayVisit.Start(Noon, online: false);
        visit.Open();
        visit.Play();
        visit.PlayToTheEnd();
        visit.Host.Control().gameOverOBJ.Get<_scr_gameOver>()!.PlayAgain();
        visit.Host.Frame();
        // Three traces of the day have to go: the match's tie to the day, its seed and the daily
        // object in the scene.
        Assert.Null(DailyMatch.Of(visit.Host.World));
        Assert.NotEqual(DailySeed.For(Day), MatchDice.Of(visit.Host.World).Seed);
        Assert.Null(visit.Host.Find("_obj_daily"));
    }

    [Fact]
    public void A_match_begun_before_midnight_stays_that_day_s_when_it_ends_after()
    {
        // Ten seconds short of midnight. The callback below moves the clock 0.02 s a step, so it
        // reads midnight at step 500 and the 5th from step 501 on.
        var late = new DateTimeOffset(2027, 1, 4, 23, 59, 50, TimeSpan.Zero);
        var visit = TodayVisit.Start(late);
        visit.Open();
        visit.Play();
        // the wall clock runs on past midnight while the match is played
        visit.PlayToTheEnd(step => visit.Clock.Now = late.AddSeconds(step * 0.02));
        // Guards the test itself: had the match ended within 500 steps, the checks below would
        // pass without midnight ever being crossed.
        Assert.True(visit.Clock.Now > new DateTimeOffset(2027, 1, 5, 0, 0, 0, TimeSpan.Zero));
        var sent = Assert.Single(visit.Online.DailySubmits);
        Assert.Equal(Day, sent.Day);
        Assert.True(Replay.TryRead(sent.Replay, out var replay, out _));
        Assert.Equal(DailySeed.For(Day), replay!.Seed);
        Assert.Equal(Day, Assert.Single(DailyDays.Read(visit.Title.Prefs)).Day);
    }

    [Fact]
    public void A_page_left_open_past_midnight_opens_on_the_new_day_instead_of_starting_the_old_one()
    {
        var visit = TodayVisit.Start(new DateTimeOffset(2027, 1, 4, 23, 59, 0, TimeSpan.Zero));
        var page = visit.Open();
        visit.Clock.Now = new DateTimeOffset(2027, 1, 5, 0, 1, 0, TimeSpan.Zero);
        // Pressed directly and not through visit.Play, which asserts that a match scene came up;
        // here none may.
        visit.Title.Click(page.page.FindChild("card")!, "play");
        visit.Host.Frame();
        Assert.Null(visit.Host.Find(ObjectNames.GameControl));
        Assert.Equal(new DateOnly(2027, 1, 5), page.day);
        // The press itself made the page ask for the new day's ticket, as the test never opened it
        // again.
        Assert.Equal([Day, new DateOnly(2027, 1, 5)], visit.Online.TicketRequests);
    }

    [Fact]
    public void The_day_s_board_shows_its_rows_the_own_place_below_them_and_opens_the_replays_once_the_try_is_used()
    {
        var visit = TodayVisit.Start(Noon, replays: true, script: s =>
        {
            // 120 others score from 5000 down to 4881 and Ana has 10, which puts her 121st. The
            // page lists 100 rows, so her place can only appear on the line below them.
            s.Days[Day] = Enumerable.Range(0, 120).Select(i => ("00001p" + i, 5000 - i)).Append(("12345Ana", 10)).ToList();
            s.Tickets = ScriptedLeaderboard.TicketAnswer.Given;
        });
        var page = visit.Open();
        var rows = page.rows.Children.Where(r => r.IsAlive()).ToList();
        Assert.Equal(100, rows.Count);
        // The row shows the nickname without the five digits in front: 00001p0 is listed as p0.
        Assert.Equal(("p0", "5000", "1."), (rows[0].Get<_scr_rank>()!.name.Text, rows[0].Get<_scr_rank>()!.score.Text, rows[0].Get<_scr_rank>()!.pos.Text));
        visit.Host.Frame();
        Assert.Equal("Your place: 121  ·  10", page.ownPlace.Text);
        // before the ranked try is played, no row gives its match away
        Assert.All(rows, r => Assert.Null(r.Get<UiButton>()));

        // The script is changed while the page is up, so the page has to be left and opened again
        // to ask for a ticket and hear the new answer.
        visit.Online.Tickets = ScriptedLeaderboard.TicketAnswer.Used;
        visit.Title.Click(page.page, "back");
        visit.Open();
        rows = page.rows.Children.Where(r => r.IsAlive()).ToList();
        Assert.All(rows, r => Assert.NotNull(r.FindChild("watch")));
        visit.Host.ClickCanvas(rows[0].Get<UiRect>()!.Center);
        visit.Host.Frame();
        var order = ReplayWatch.OrderOf(visit.Host.World);
        // The order carries the full member, 00001p0, and not the shorter name on the row, along
        // with the screen to return to.
        Assert.Equal(new ReplayWatch.Order(new ReplayRequest.Daily(Day, "00001p0"), WatchReturn.Today), order);

        // the viewer's back leads to the Today page again
        visit.Host.Frame();
        Assert.Equal(ReplayWatch.Scene, visit.Host.World.CurrentSceneName);
        ReplayWatch.Leave(visit.Host.World, WatchReturn.Today);
        visit.Host.Frame(2);
        Assert.Equal(KavdunGame.TitleScene, visit.Host.World.CurrentSceneName);
        Assert.True(visit.Page.page.ActiveInHierarchy);
        Assert.False(visit.Title.Menu.mainMenu.ActiveSelf);
    }

    /// <summary>The day's replays as the ranking would serve them: one run, whoever it is asked for, or each member's
    /// own; answered at once, or held until the test answers them in an order of its choosing.</summary>
    private sealed class DayReplays(byte[] run, Func<string, byte[]>? runOf = null) : IReplayLibrary
    {
        /// <summary>
        /// Filled at the moment of asking, whether or not the answer is held, so tests can compare
        /// the whole sequence of requests.
        /// </summary>
        public List<ReplayRequest> Asked { get; } = new();
        public bool Hold { get; set; }
        private readonly List<(string Member, Action Answer)> held = new();
        public void ListKept(Action<IReadOnlyList<KeptMatch>> answered) => answered([]);

        /// <summary>
        /// Unless Hold is set, the answer comes before Load returns. The bytes are the member's own
        /// when runOf gives some, and the shared run otherwise; a request that is not for a day's
        /// run counts as member "".
        /// </summary>
        public void Load(ReplayRequest request, Action<LoadedReplay> answered)
        {
            Asked.Add(request);
            string member = request is ReplayRequest.Daily d ? d.MemberId : "";
            void Answer() => answered(new LoadedReplay(runOf?.Invoke(member) ?? run, null));
            if (Hold) held.Add((member, Answer));
            else Answer();
        }

        /// <summary>
        /// Answers the member's oldest held request and drops that member's others. They are
        /// removed before the answer runs, so a new request made from within the callback stays
        /// held. Throws when nothing is held for the member, which fails a test whose page never
        /// asked.
        /// </summary>
        public void AnswerFor(string member)
        {
            var (_, answer) = held.First(h => h.Member == member);
            held.RemoveAll(h => h.Member == member);
            answer();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_practice_try_races_the_day_s_best_run_beside_it_and_the_ranked_try_never_sees_it(bool rankedTryLeft)
    {
        var ticket = rankedTryLeft ? ScriptedLeaderboard.TicketAnswer.Given : ScriptedLeaderboard.TicketAnswer.Used;
        // Recorded on the day's own seed, so it is a run through the same pieces the practice try
        // will get.
        var best = RecordedMatches.Careful(DailySeed.For(Day), playingSteps: 400).Replay.ToBytes();
        var library = new DayReplays(best);
        var visit = TodayVisit.Start(Noon, library: library, script: s =>
        {
            s.Days[Day] = [("00001Zoe", 4000), ("12345Ana", 10)];
            s.Tickets = ticket;
        });
        visit.Open();
        visit.Host.Frame();
        visit.Play();
        var race = RaceBoard.Of(visit.Host.World);
        if (ticket == ScriptedLeaderboard.TicketAnswer.Given)
        {
            // the ranked try: the best run is neither fetched nor shown, or it would show the way through the pieces
            Assert.Empty(library.Asked);
            Assert.Null(race);
            return;
        }
        // One fetch, for the leader alone; Ana's own row below is not asked for.
        Assert.Equal([new ReplayRequest.Daily(Day, "00001Zoe")], library.Asked);
        Assert.NotNull(race);
        Assert.Equal("Zoe", race.nickname);
        Assert.False(DailyMatch.Of(visit.Host.World)!.Ranked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_row_s_flag_picks_the_run_to_race_and_the_pick_outlives_a_watched_match(bool pressedTwice)
    {
        // No runOf is given, so each member's request gets the same bytes; the requests and the
        // nickname tell the runs apart.
        var library = new DayReplays(RecordedMatches.Careful(DailySeed.For(Day), playingSteps: 400).Replay.ToBytes());
        var visit = TodayVisit.Start(Noon, library: library, script: s =>
        {
            s.Days[Day] = [("00001Zoe", 4000), ("00002Max", 3000), ("00003Bartholomew", 20), ("12345Ana", 10)];
            s.Tickets = ScriptedLeaderboard.TicketAnswer.Used;
        });
        var page = visit.Open();
        visit.Host.Frame();
        // until the player picks, the day's best
        Assert.Equal("Race: 1. Zoe", page.raceLine.Text);
        var rows = page.rows.Children.Where(r => r.IsAlive()).ToList();
        // a long nickname stops short of the row's two signs
        Assert.Equal("Bartholom…", rows[2].Get<_scr_rank>()!.name.Text);
        // The flag's opacity is the sign of the pick: 1 on the row being raced, FlagOffAlpha on
        // the others.
        float Alpha(SceneObject row) => row.FindChild("race")!.Get<UiImage>()!.Color.A;
        Assert.Equal((1f, TodayPageKit.FlagOffAlpha), (Alpha(rows[0]), Alpha(rows[1])));
        var maxFlag = rows[1].FindChild("race")!;
        // the flag is a button of its own inside the row's: a press on it picks, and opens no match
        visit.Host.ClickCanvas(maxFlag.Get<UiRect>()!.Center);
        visit.Host.Frame();
        if (pressedTwice)
        {
            visit.Host.ClickCanvas(maxFlag.Get<UiRect>()!.Center);
            visit.Host.Frame();
        }
        Assert.Null(ReplayWatch.OrderOf(visit.Host.World));
        // A second press on the picked flag takes the pick back. Null then means no race at all:
        // the page does not fall back to the leader, as it does before any pick.
        Assert.Equal(pressedTwice ? null : "00002Max", page.RaceMember);
        Assert.Equal(pressedTwice ? "" : "Race: 2. Max", page.raceLine.Text);
        Assert.Equal(pressedTwice ? RaceTexts.HintRaceThis : RaceTexts.HintRaceNone, maxFlag.Get<ButtonHint>()!.wording);
        Assert.Equal((TodayPageKit.FlagOffAlpha, pressedTwice ? TodayPageKit.FlagOffAlpha : 1f), (Alpha(rows[0]), Alpha(rows[1])));
        // Zoe was fetched as the default and Max on the pick; taking the pick back fetches
        // nothing.
        Assert.Equal([new ReplayRequest.Daily(Day, "00001Zoe"), new ReplayRequest.Daily(Day, "00002Max")], library.Asked);

        // the title is built again round a watched match: the pick, and the run fetched for it, are still there
        visit.Host.ClickCanvas(rows[0].Get<UiRect>()!.Center);
        visit.Host.Frame(2);
        Assert.Equal(ReplayWatch.Scene, visit.Host.World.CurrentSceneName);
        ReplayWatch.Leave(visit.Host.World, WatchReturn.Today);
        // the page asks the ranking again as it opens; the answers come a frame later
        visit.Host.Frame(3);
        // Read through visit.Page, which looks the page up afresh; the local variable still refers
        // to the one from before the title was rebuilt.
        Assert.Equal(pressedTwice ? null : "00002Max", visit.Page.RaceMember);
        // the viewer fetched the match it showed; the run to race was not fetched again
        Assert.Equal(new ReplayRequest.Daily(Day, "00001Zoe"), Assert.Single(library.Asked.Skip(2)));

        visit.Play();
        var race = RaceBoard.Of(visit.Host.World);
        if (pressedTwice) Assert.Null(race);
        else Assert.Equal("Max", race!.nickname);
    }

    [Fact]
    public void A_run_that_comes_after_another_was_picked_is_not_raced_and_a_new_day_forgets_the_pick()
    {
        // Two lengths, 400 and 300 steps, give two separate arrays, so the test can tell whose run
        // the page kept.
        var zoe = RecordedMatches.Careful(DailySeed.For(Day), playingSteps: 400).Replay.ToBytes();
        var max = RecordedMatches.Careful(DailySeed.For(Day), playingSteps: 300).Replay.ToBytes();
        var library = new DayReplays(zoe, m => m == "00002Max" ? max : zoe) { Hold = true };
        var visit = TodayVisit.Start(Noon, library: library, script: s =>
        {
            s.Days[Day] = [("00001Zoe", 4000), ("00002Max", 3000)];
            s.Days[Day.AddDays(1)] = [("00001Zoe", 900), ("00002Max", 800)];
            s.Tickets = ScriptedLeaderboard.TicketAnswer.Used;
        });
        var page = visit.Open();
        visit.Host.Frame();
        // the leader's run is on its way when the player picks Max's; Max's comes first, the leader's after it
        page.PickRace("00002Max");
        library.AnswerFor("00002Max");
        library.AnswerFor("00001Zoe");
        // Compares by reference: the page must hold the very array answered for Max, and the
        // leader's later answer must not replace it.
        Assert.Same(max, page.RaceReplay);

        // the next day, the pick and its run are the old day's: the new day's best is raced
        visit.Clock.Now = Noon.AddDays(1);
        visit.Title.Click(page.page, "back");
        visit.Open();
        visit.Host.Frame();
        Assert.Equal("00001Zoe", page.RaceMember);
        // The library still holds its answers, so the new day's run has not come. Null therefore
        // shows that yesterday's run was let go.
        Assert.Null(page.RaceReplay);
        Assert.Equal(new ReplayRequest.Daily(Day.AddDays(1), "00001Zoe"), library.Asked[^1]);
    }
}
