/*
 * Checks the record of daily games: the streak, the thirty-day list, the stored preference and the
 * page that shows them. Local days and ranking results are merged by date, and the tests feed both
 * sides with fixed dates, so nothing depends on the real clock. The last test goes the whole way,
 * from recorded days in the preferences to the texts and colours of an offline page.
 */
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Daily;

public class DailyDaysTests
{
    private static readonly DateOnly Today = new(2027, 1, 30);

    /// <summary>
    /// Turns offsets into days, 0 being today and 1 yesterday; the scores differ from day to day
    /// and none is marked as ranked.
    /// </summary>
    private static List<DailyDay> Played(params int[] daysBack) => daysBack.Select(b => new DailyDay(Today.AddDays(-b), 100 + b, false)).ToList();

    [Theory]
    // today played and the days before it
    [InlineData(new[] { 0, 1, 2 }, new int[0], 3)]
    // today not played yet: the streak up to yesterday still stands
    [InlineData(new[] { 1, 2, 3, 4 }, new int[0], 4)]
    // a missed day ends it
    [InlineData(new[] { 0, 2, 3 }, new int[0], 1)]
    [InlineData(new int[0], new int[0], 0)]
    [InlineData(new[] { 2, 3 }, new int[0], 0)]
    // the ranking's days count where this computer forgot them (another install's preferences, a reset)
    [InlineData(new[] { 0 }, new[] { 1, 2 }, 3)]
    // a streak past the page's thirty days
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 28, 29, 30, 31, 32 }, new int[0], 33)]
    public void The_streak_counts_the_days_in_a_row_up_to_today(int[] local, int[] ranked, int streak)
    {
        // Ranked days fill gaps in the local ones. The count may begin at today or yesterday but
        // no earlier, so offsets 2 and 3 alone give 0.
        var results = ranked.Select(b => new DailyResult(Today.AddDays(-b), "12345Ana", 7, 3)).ToList();
        Assert.Equal(streak, DailyDays.Streak(Today, Played(local), results));
    }

    [Fact]
    public void The_last_thirty_days_come_today_first_with_the_ranking_s_score_and_rank_over_the_local_best()
    {
        var local = new List<DailyDay> { new(Today, 50, false), new(Today.AddDays(-3), 80, true), new(Today.AddDays(-30), 9, false) };
        var ranked = new List<DailyResult> { new(Today.AddDays(-3), "12345Ana", 70, 12) };
        var days = DailyDays.LastDays(Today, local, ranked);
        Assert.Equal(30, days.Count);
        Assert.Equal(Enumerable.Range(0, 30).Select(b => Today.AddDays(-b)), days.Select(d => d.Day));
        Assert.Equal(new DayShown(Today, true, 50, null, false), days[0]);
        // The ranking's 70 is shown although the local best is 80, along with its rank of 12.
        Assert.Equal(new DayShown(Today.AddDays(-3), true, 70, 12, true), days[3]);
        // the 31st day back is off the page
        Assert.Equal(2, days.Count(d => d.Played));
        Assert.Equal(new DayShown(Today.AddDays(-1), false, 0, null, false), days[1]);
    }

    [Fact]
    public void The_record_keeps_each_day_s_best_and_whether_it_was_ranked_and_drops_what_it_cannot_read()
    {
        var prefs = new MemoryPreferenceStore();
        // None of the three entries can be read: the first has no fields, the second names 30
        // February, and the third has no number for a score. They must vanish without spoiling the
        // records that follow.
        prefs.SetString(DailyDays.Preference, "garbage;2027-02-30 5 r;2027-01-01 x p;");
        DailyDays.Record(prefs, Today, 40, ranked: true);
        DailyDays.Record(prefs, Today, 90, ranked: false);
        // Score and ranked mark are kept apart: 40 ranked, then 90 unranked, gives 90 still marked
        // as ranked, and the later 60 changes nothing.
        DailyDays.Record(prefs, Today, 60, ranked: false);
        DailyDays.Record(prefs, Today.AddDays(-1), 5, ranked: false);
        Assert.Equal([new DailyDay(Today, 90, true), new DailyDay(Today.AddDays(-1), 5, false)], DailyDays.Read(prefs));
        // sixty days at most
        for (int b = 0; b < 70; b++) DailyDays.Record(prefs, Today.AddDays(-b), 1, false);
        // The loop records 70 different days, today and yesterday among them, and the store cuts
        // them down to 60.
        Assert.Equal(60, DailyDays.Read(prefs).Count);
    }

    [Fact]
    public void Offline_the_page_shows_the_days_this_computer_remembers_and_the_streak()
    {
        var prefs = Online.RankingVisit.Player(12345, "Ana");
        DailyDays.Record(prefs, new DateOnly(2027, 1, 3), 321, ranked: true);
        DailyDays.Record(prefs, new DateOnly(2027, 1, 2), 12, ranked: false);
        var visit = TodayVisit.Start(new DateTimeOffset(2027, 1, 4, 8, 0, 0, TimeSpan.Zero), online: false, prefs: prefs);
        var page = visit.Open();
        visit.Host.Frame();
        Assert.Equal(DailyTry.PracticeOffline, page.nextTry);
        // The 4th has not been played yet, so the streak counts the 3rd and the 2nd and still
        // stands at 2.
        Assert.Equal("In a row: 2", page.streakLine.Text);
        Assert.Equal(("01-04", "–", false), (page.cells[0].Date.Text, page.cells[0].Result.Text, page.cells[0].Stripe.Enabled));
        Assert.Equal(("01-03", "321", true), (page.cells[1].Date.Text, page.cells[1].Result.Text, page.cells[1].Stripe.Enabled));
        // The stripe's colour tells the two kinds of played day apart: Leaf for the ranked 3rd,
        // Sky for the unranked 2nd.
        Assert.Equal(PaletteData.Leaf, page.cells[1].Stripe.Color);
        Assert.Equal(PaletteData.Sky, page.cells[2].Stripe.Color);
    }
}
