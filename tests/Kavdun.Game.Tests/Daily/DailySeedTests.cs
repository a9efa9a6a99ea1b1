/*
 * Pins down how a date becomes the daily game's seed, its key and its board name. The seed must
 * depend on nothing but the day and the rules number, the day is taken in UTC, and text is
 * accepted as a day in one strict form.
 */
using Kavdun.Game;

namespace Kavdun.Game.Tests.Daily;

public class DailySeedTests
{
    [Fact]
    public void The_day_s_seed_follows_the_published_rule_and_changes_with_the_day_and_the_rules()
    {
        // the example docs/daily.md gives, worked out there from the rule alone
        Assert.Equal(-1422418222, DailySeed.For(new DateOnly(2027, 1, 4), 2));
        // 2027 has 365 days, so the 366 dates run on to 1 January 2028 and include two that differ
        // in the year alone.
        var days = Enumerable.Range(0, 366).Select(d => DailySeed.For(new DateOnly(2027, 1, 1).AddDays(d), 2)).ToList();
        Assert.Equal(days.Count, days.Distinct().Count());
        Assert.NotEqual(DailySeed.For(new DateOnly(2027, 1, 4), 2), DailySeed.For(new DateOnly(2027, 1, 4), 3));
    }

    [Theory]
    [InlineData("2027-01-04T23:59:59.999+00:00", "2027-01-04")]
    [InlineData("2027-01-05T00:00:00+00:00", "2027-01-05")]
    // a player east of Greenwich already has the 5th on the wall; the day is UTC's
    [InlineData("2027-01-05T00:30:00+01:00", "2027-01-04")]
    public void A_moment_belongs_to_its_UTC_day(string instant, string day)
    {
        Assert.Equal(day, DailySeed.Key(DailySeed.DayOf(DateTimeOffset.Parse(instant, System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Equal("daily-" + day, DailySeed.Board(DailySeed.DayOf(DateTimeOffset.Parse(instant, System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Theory]
    [InlineData("2027-01-04", true)]
    [InlineData("2027-1-4", false)]
    [InlineData("2027-01-04T00:00", false)]
    [InlineData("2027-02-30", false)]
    [InlineData(" 2027-01-04", false)]
    [InlineData(null, false)]
    public void Only_a_plain_year_month_day_is_read_as_a_day(string? text, bool read)
    {
        // Unpadded parts, a time, a leading space, an impossible date and null must all give false
        // rather than throw.
        Assert.Equal(read, DailySeed.TryParse(text, out _));
    }
}
