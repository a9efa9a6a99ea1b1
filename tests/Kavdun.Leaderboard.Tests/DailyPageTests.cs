/*
 * Checks the day's match web page over real HTTP and in a headless browser, against a running
 * service. DailySite starts the server once, submits three recorded matches through the client and
 * keeps the expected rows in board order. The tests then fetch pages and compare them with those
 * rows. They share the fixture's clock, which decides whether the day is open or over, so a test
 * that moves it has to put it back.
 */
using System.Net;
using System.Text.RegularExpressions;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Leaderboard.Server;
using Kavdun.Testing;
using Xunit.Abstractions;

namespace Kavdun.Leaderboard.Tests;

/// <summary>The service on loopback with the day's three recorded matches on its board, its clock in the
/// middle of <see cref="DailyMatches.Day"/>.</summary>
public sealed class DailySite : IAsyncLifetime
{
    /// <summary>
    /// One nickname would break out of an attribute and add an image if written unescaped, one has
    /// non-ASCII letters, one is plain. The count also decides how many recorded matches are
    /// submitted, so it can't exceed DailyMatches.Count.
    /// </summary>
    public static readonly string[] Nicknames = ["\"><img src=x>", "Zoë Ñandú", "Ana"];
    public static DateTimeOffset Midday => new(DailyMatches.Day.ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);

    public TestClock Clock { get; } = new(Midday);
    public RunningServer Server { get; private set; } = null!;
    /// <summary>Member id and replay of each row, best first.</summary>
    public List<(string MemberId, int Score, byte[] Replay)> Rows { get; } = [];

    public async Task InitializeAsync()
    {
        Server = await RunningServer.StartAsync(s => s with { Clock = Clock });
        using var client = Server.Client();
        var tickets = new List<(string, DailyTicket)>();
        for (int n = 0; n < Nicknames.Length; n++)
        {
            var session = (await client.StartSessionAsync("Player", Secrets.NewKey())).Token;
            tickets.Add((session, await client.GetDailyTicketAsync(session, DailyMatches.Day)));
        }
        // The tickets are all drawn before this step, so a single move past the longest match
        // gives each of them enough age for its played time.
        Clock.Advance(DailyMatches.Longest + TimeSpan.FromSeconds(1));
        for (int n = 0; n < Nicknames.Length; n++)
        {
            var (score, _, replay) = DailyMatches.Match(n);
            // The number is five digits, 10001 to 10003; the browser test cuts exactly five
            // characters off to get the nickname back.
            string member = Texts.Number(10001 + n) + Nicknames[n];
            await client.SubmitDailyAsync(tickets[n].Item1, DailyMatches.Day, tickets[n].Item2.Ticket, member, score, replay);
            Rows.Add((member, score, replay));
        }
        // the board's order: best first, equal scores in the order they came
        var ordered = Rows.Select((r, i) => (r, i)).OrderByDescending(x => x.r.Score).ThenBy(x => x.i).Select(x => x.r).ToList();
        // ToList has already copied the sorted rows, so emptying the list they came from loses
        // nothing.
        Rows.Clear();
        Rows.AddRange(ordered);
        Clock.Now = Midday;
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// xUnit builds one DailySite for the class and runs the class's tests one after another, so a
/// moved clock is not seen by another test meanwhile.
/// </summary>
[Trait("Category", "Browser")]
public sealed class DailyPageTests(DailySite site, ITestOutputHelper output) : IClassFixture<DailySite>
{
    private async Task<HttpResponseMessage> Get(string path, string? language = null, string? ifNoneMatch = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        // Added without validation, so the header goes out as the test wrote it.
        if (language != null) request.Headers.TryAddWithoutValidation("Accept-Language", language);
        if (ifNoneMatch != null) request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        return await site.Server.Http.SendAsync(request);
    }

    /// <summary>
    /// HttpClient keeps content headers apart from the response's own, so both sets are searched. A
    /// missing header gives an empty string, which fails a comparison instead of throwing.
    /// </summary>
    private static string Header(HttpResponseMessage answer, string name) =>
        answer.Headers.TryGetValues(name, out var values) || answer.Content.Headers.TryGetValues(name, out values)
            ? string.Join(", ", values) : "";

    [Fact]
    public async Task Todays_page_is_the_ranking_pages_kind_and_links_no_replay_until_the_day_is_over()
    {
        // fr-CH carries no weight and so counts as 1, ahead of German at 0.8; the regional tag
        // must still yield the French page.
        var french = await Get(DailyPage.Path, "fr-CH, de;q=0.8");
        Assert.Equal(HttpStatusCode.OK, french.StatusCode);
        Assert.Equal(RankingPage.Policy, Header(french, "Content-Security-Policy"));
        Assert.Equal(RankingPage.CacheControl, Header(french, "Cache-Control"));
        Assert.Equal("Accept-Language", Header(french, "Vary"));
        Assert.Equal("nosniff", Header(french, "X-Content-Type-Options"));
        string body = await french.Content.ReadAsStringAsync();
        Assert.Contains("<html lang=\"fr\">", body);
        Assert.Contains($"<h1>{PageTexts.DaysMatch.In(Texts.French)}</h1>", body);
        Assert.Contains("2027-01-04", body);
        Assert.Contains(PageTexts.ReplaysOpenLater.In(Texts.French)!, WebUtility.HtmlDecode(body));
        Assert.DoesNotContain("<a href", body);
        Assert.DoesNotContain("<img", body);
        Assert.Equal(site.Rows.Count, Regex.Count(body, "<td class=\"score\">"));

        string tag = Header(french, "ETag");
        // The tag came from a request with a different language header, so it must follow the
        // language chosen, not the header's wording.
        Assert.Equal(HttpStatusCode.NotModified, (await Get(DailyPage.Path, "fr", tag)).StatusCode);
        Assert.Equal(tag, Header(await Get(DailyPage.PathOf(DailyMatches.Day), "fr"), "ETag"));

        // The day after, a date without zero padding and a word that is no date must all answer
        // alike.
        foreach (var path in new[] { DailyPage.PathOf(DailyMatches.Day.AddDays(1)), "/daily/2027-1-4", "/daily/x" })
        {
            var missing = await Get(path, "de");
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            Assert.Equal(RankingPage.Policy, Header(missing, "Content-Security-Policy"));
            Assert.Contains(PageTexts.NoSuchRanking.In(Texts.German)!, await missing.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task A_closed_days_page_links_each_rows_replay()
    {
        // The first moment past the grace, when the day takes no more submits and its replays
        // open.
        site.Clock.Now = DailyService.EndOf(DailyMatches.Day) + DailyService.Grace;
        try
        {
            string body = await (await Get(DailyPage.PathOf(DailyMatches.Day))).Content.ReadAsStringAsync();
            Assert.DoesNotContain(PageTexts.ReplaysOpenLater.English, body);
            // Member ids hold quotes and angle brackets, so the address is decoded from its HTML
            // form before it is requested.
            var links = Regex.Matches(body, "<a href=\"([^\"]+)\"").Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)).ToList();
            Assert.Equal(site.Rows.Count, links.Count);
            for (int i = 0; i < links.Count; i++)
                Assert.Equal(site.Rows[i].Replay, await site.Server.Http.GetByteArrayAsync(links[i]));
            // today's page is the new day's, empty
            Assert.Contains(PageTexts.NoScoresYet.English, await (await Get(DailyPage.Path)).Content.ReadAsStringAsync());
        }
        finally
        {
            // Restored even when an assertion fails, as the other tests need the day to be today.
            site.Clock.Now = DailySite.Midday;
        }
    }

    private static readonly string Shots = Directory.CreateTempSubdirectory("kavdun-daily-page-").FullName;

    /// <summary>
    /// The dark flag also picks the expected language, so a dark case must ask for French and a
    /// light one for English.
    /// </summary>
    [Theory]
    [InlineData("phone-dark-fr", 390, 844, "fr-FR,fr", true)]
    [InlineData("desktop-light-en", 1280, 800, "en-US,en", false)]
    public async Task A_browser_shows_the_days_rows_in_the_ranking_pages_look(string look, int width, int height, string acceptLanguage, bool dark)
    {
        var browser = new HeadlessChromium(width, height, acceptLanguage, dark);
        var page = new Uri(site.Server.Address, DailyPage.Path);
        string dom = await browser.DomAsync(page);
        string text = WebUtility.HtmlDecode(dom);
        Assert.Contains("<h1>" + PageTexts.DaysMatch.In(dark ? Texts.French : Texts.English) + "</h1>", text);
        // the nicknames as text, the one made of markup too: no element came of it
        foreach (var row in site.Rows) Assert.Contains(row.MemberId[5..], text);
        // Searched in the raw DOM, because the decoded text rightly contains the nickname's
        // "<img".
        Assert.DoesNotContain("<img", dom);

        string file = Path.Combine(Shots, look + ".png");
        await browser.ScreenshotAsync(page, file);
        output.WriteLine(file);
        var shot = PngDecoder.Decode(File.ReadAllBytes(file));
        var (background, _) = PageLook.Theme(dark);
        int near = 0;
        int r = (int)MathF.Round(background.R * 255f), g = (int)MathF.Round(background.G * 255f), b = (int)MathF.Round(background.B * 255f);
        // Three bytes a pixel, each channel allowed to be 6 off. The phone case has 390 × 844 =
        // 329160 pixels, so more than 164580 must match.
        for (int i = 0; i < shot.Pixels.Length; i += 3)
            if (Math.Abs(shot.Pixels[i] - r) <= 6 && Math.Abs(shot.Pixels[i + 1] - g) <= 6 && Math.Abs(shot.Pixels[i + 2] - b) <= 6) near++;
        Assert.True(near > width * height / 2, $"{look}: {near} of {width * height} in the theme's page colour");
    }
}
