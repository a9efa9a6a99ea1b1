/*
 * Starts one service process, fills leaderboard 1 with recorded matches, and checks the HTML
 * ranking page it serves over plain HTTP and in a headless browser. xUnit builds the fixture once
 * for the test class and runs its set-up before the tests, which then only read from the site. The
 * fixture's list of expected rows is the shared reference: links, table cells and trophies are
 * compared with it by position, so its order must be the page's order. Leaderboard 2 must stay
 * without scores, because one test needs an empty ranking.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Leaderboard.Server;
using Xunit.Abstractions;

namespace Kavdun.Leaderboard.Tests;

/// <summary>The service as a process of its own with a few recorded matches in its ranking, for the page tests to
/// open in a browser. Nicknames that are markup come first, so that they are on the page however few matches the
/// bots recorded.</summary>
public sealed class RankedSite : IAsyncLifetime
{
    /// <summary>
    /// The index ties a nickname to a match: Nicknames[n] is submitted with PlayedMatches.Score(n).
    /// When fewer matches were recorded than there are names, the last names drop out.
    /// </summary>
    public static readonly string[] Nicknames = ["\"><img src=x>", "&amp;<b>x</b>", "a/b?c#d%20", "Zoë Ñandú", "Ana", "Bo", "Lin", "Max"];

    public ServerProcess Server { get; } = new("sqlite:" + RunningServer.TempDb());
    public HttpClient Http { get; private set; } = null!;

    /// <summary>The ranking as the page should show it: place, nickname, score, best first.</summary>
    public List<(int Place, string Nickname, int Score, string MemberId)> Rows { get; } = [];

    public async Task InitializeAsync()
    {
        await Server.StartAsync();
        Http = new HttpClient { BaseAddress = Server.Address, Timeout = TimeSpan.FromSeconds(10) };
        using var client = new LeaderboardClient(Server.Address, TimeSpan.FromSeconds(10));
        int count = Math.Min(PlayedMatches.Count, Nicknames.Length);
        for (int n = 0; n < count; n++)
        {
            // a player of its own each, with a player number and a match of its own
            var session = await client.StartSessionAsync("Player", Secrets.NewKey());
            // A member id is a five-digit player number with the nickname straight after it, so n
            // = 4 gives "10005Ana". The page is expected to show the nickname alone, which is why
            // Rows keeps both.
            string member = (10001 + n).ToString(System.Globalization.CultureInfo.InvariantCulture) + Nicknames[n];
            await client.SubmitScoreAsync(session.Token, 1, member, PlayedMatches.Score(n), PlayedMatches.ReplayOf(PlayedMatches.Score(n)));
            // The place is 0 only until all rows are in, since it depends on how many there are.
            Rows.Add((0, Nicknames[n], PlayedMatches.Score(n), member));
        }
        // Scores rise with n, so the last one submitted is the best. With eight matches "Max"
        // comes to place 1 and the first markup nickname to place 8.
        Rows.Reverse();
        // The rows are value tuples: `with` changes a copy, which has to be written back to its
        // index.
        for (int i = 0; i < Rows.Count; i++) Rows[i] = Rows[i] with { Place = i + 1 };
    }

    public Task DisposeAsync()
    {
        // Http is still null if the process failed to start, so only the process is then left to
        // stop.
        Http?.Dispose();
        Server.Dispose();
        return Task.CompletedTask;
    }
}

[Trait("Category", "Browser")]
public sealed class RankingPageTests(RankedSite site, ITestOutputHelper output) : IClassFixture<RankedSite>
{
    /// <summary>
    /// Sends the header values just as given, without HttpClient's own parsing. A null language
    /// sends no Accept-Language at all, which differs from an empty one.
    /// </summary>
    private async Task<HttpResponseMessage> Get(string path, string? language = null, string? ifNoneMatch = null, HttpMethod? method = null)
    {
        var request = new HttpRequestMessage(method ?? HttpMethod.Get, path);
        if (language != null) request.Headers.TryAddWithoutValidation("Accept-Language", language);
        if (ifNoneMatch != null) request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        return await site.Http.SendAsync(request);
    }

    /// <summary>
    /// .NET keeps headers such as Content-Type with the content and the others with the response,
    /// so both are searched. A missing header gives "", and the caller's comparison then fails
    /// showing what was expected.
    /// </summary>
    private static string Header(HttpResponseMessage answer, string name) =>
        answer.Headers.TryGetValues(name, out var values) || answer.Content.Headers.TryGetValues(name, out values)
            ? string.Join(", ", values) : "";

    [Fact]
    public async Task The_page_comes_in_the_visitors_language_with_a_strict_policy_and_a_tag_that_a_repeat_visit_gets_304_for()
    {
        var french = await Get("/", "fr-CH, de;q=0.8");
        Assert.Equal(HttpStatusCode.OK, french.StatusCode);
        Assert.Equal("text/html; charset=utf-8", Header(french, "Content-Type"));
        string body = await french.Content.ReadAsStringAsync();
        Assert.Contains("<html lang=\"fr\">", body);
        Assert.Contains("<h1>Classement</h1>", body);
        Assert.Contains(">Points</th>", body);

        // the policy allows the page's one style sheet by its hash, and nothing else at all
        string policy = Header(french, "Content-Security-Policy");
        // The browser hashes exactly what stands between the tags, line breaks included, so the
        // group takes the text untrimmed and Singleline lets the dot cross lines.
        var style = Regex.Match(body, "<style>(.*?)</style>", RegexOptions.Singleline);
        Assert.True(style.Success);
        // The hash below covers the first style element only; a second one would go unchecked.
        Assert.Single(Regex.Matches(body, "<style"));
        string hash = Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(style.Groups[1].Value)));
        Assert.Equal($"default-src 'none'; style-src 'sha256-{hash}'; frame-ancestors 'none'; base-uri 'none'; form-action 'none'", policy);
        // A hash in style-src admits a style element but not style attributes, so a browser would
        // ignore any that the page carried.
        Assert.DoesNotContain("style=", body);
        Assert.DoesNotContain("<script", body);
        Assert.DoesNotMatch("(src|href)=\"(https?:)?//", body);
        Assert.Equal("nosniff", Header(french, "X-Content-Type-Options"));
        Assert.Equal("public, max-age=10", Header(french, "Cache-Control"));
        Assert.Equal("Accept-Language", Header(french, "Vary"));

        string tag = Header(french, "ETag");
        Assert.Matches("^\"[^\"]+\"$", tag);
        // Four ways to name the known page: its tag alone, its tag second in a list, its tag
        // marked weak, and the wildcard. If-None-Match compares weakly, so the W/ prefix must not
        // matter.
        foreach (var known in new[] { tag, $"W/\"other\", {tag}", "W/" + tag, "*" })
        {
            // Asks with "fr" where the first visit sent "fr-CH, de;q=0.8": the tag follows the
            // language chosen, not the header's wording.
            var again = await Get("/", "fr", known);
            Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
            Assert.Equal(tag, Header(again, "ETag"));
            Assert.Empty(await again.Content.ReadAsByteArrayAsync());
        }
        Assert.Equal(HttpStatusCode.OK, (await Get("/", "fr", "\"other\"")).StatusCode);
        // the same leaderboard under its own address is the same page; another language is another
        Assert.Equal(tag, Header(await Get(RankingPage.PathOf(1), "fr"), "ETag"));
        // No language is sent here, so the page falls back to English. The HEAD request below does
        // the same and must therefore carry this tag.
        var english = await Get(RankingPage.PathOf(1));
        Assert.NotEqual(tag, Header(english, "ETag"));
        Assert.Contains("<h1>Ranking</h1>", await english.Content.ReadAsStringAsync());

        var head = await Get("/", method: HttpMethod.Head);
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(Header(english, "ETag"), Header(head, "ETag"));
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        // The scrape comes last because it counts the requests made above: the 304s on "/" and the
        // 200s under the leaderboard's own address. The second route is labelled by its pattern,
        // not by the id asked for.
        string scrape = await site.Http.GetStringAsync(ServiceMetrics.MetricsPath);
        Assert.Contains("kavdun_http_request_duration_seconds_count{route=\"/\",method=\"GET\",status=\"304\"}", scrape);
        Assert.Contains("kavdun_http_request_duration_seconds_count{route=\"/leaderboards/{id}\",method=\"GET\",status=\"200\"}", scrape);
    }

    [Fact]
    public async Task Every_row_links_to_its_own_replay_and_an_unknown_or_empty_ranking_gets_a_page_of_its_own()
    {
        string body = await (await Get("/")).Content.ReadAsStringAsync();
        // Links come in page order, so links[i] belongs to Rows[i]. Only the HTML escaping is
        // undone; the percent-encoding has to stay for the request. The count below also means
        // that the ranking page has no other link of this form.
        var links = Regex.Matches(body, "<a href=\"([^\"]+)\"").Select(m => WebUtility.HtmlDecode(m.Groups[1].Value)).ToList();
        Assert.Equal(site.Rows.Count, links.Count);
        for (int i = 0; i < site.Rows.Count; i++)
        {
            // a member id with a slash, a question mark and a hash in it still names its own record
            var replay = await site.Http.GetAsync(links[i]);
            Assert.Equal(HttpStatusCode.OK, replay.StatusCode);
            Assert.Equal(PlayedMatches.ReplayOf(site.Rows[i].Score), await replay.Content.ReadAsByteArrayAsync());
        }

        // Leaderboard 2 is configured but got no scores, so it is an ordinary page with status
        // 200, unlike the unknown ones below.
        var empty = await Get(RankingPage.PathOf(2), "es");
        Assert.Equal(HttpStatusCode.OK, empty.StatusCode);
        Assert.Contains(PageTexts.NoScoresYet.In(Texts.Spanish)!, await empty.Content.ReadAsStringAsync());

        // A number that is not configured, a word and a negative number all end at the same 404
        // page, still in the visitor's language.
        foreach (var path in new[] { RankingPage.PathOf(7), "/leaderboards/x", "/leaderboards/-1" })
        {
            var missing = await Get(path, "de");
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            Assert.Equal("text/html; charset=utf-8", Header(missing, "Content-Type"));
            Assert.Equal(RankingPage.Policy, Header(missing, "Content-Security-Policy"));
            string page = await missing.Content.ReadAsStringAsync();
            Assert.Contains("<html lang=\"de\">", page);
            Assert.Contains(PageTexts.NoSuchRanking.In(Texts.German)!, page);
            Assert.Contains("<a href=\"/\">", page);
        }
    }

    /// <summary>
    /// The weight decides before the order: "en;q=0.5, pt-BR;q=0.8" gives Portuguese. On a tie the
    /// first named wins, a weight of 0 rules a language out, and unsupported languages are passed
    /// over however heavy. Nothing usable, as with "q=zz" or "*", leaves English.
    /// </summary>
    [Theory]
    [InlineData(null, Texts.English)]
    [InlineData("", Texts.English)]
    [InlineData("fr", Texts.French)]
    [InlineData("IT", Texts.Italian)]
    [InlineData("de-DE,de;q=0.9,en;q=0.8", Texts.German)]
    [InlineData("en;q=0.5, pt-BR;q=0.8", Texts.Portuguese)]
    [InlineData("ja, zh;q=0.9, it;q=0.1", Texts.Italian)]
    [InlineData("es;q=0, fr;q=0.3", Texts.French)]
    [InlineData("fr;q=0.7, es;q=0.7", Texts.French)]
    [InlineData("ja, zh", Texts.English)]
    [InlineData("*", Texts.English)]
    [InlineData("es;q=zz,,;", Texts.English)]
    public void The_language_is_the_heaviest_of_the_six_that_the_browser_names(string? header, int language) =>
        Assert.Equal(language, PageTexts.Choose([header]));

    /// <summary>
    /// Four of the eight combinations, picked so that each pairing of size with theme, size with
    /// language and theme with language occurs once. The name also becomes the screenshot's file
    /// name.
    /// </summary>
    public static TheoryData<string, int, int, string, bool> Looks => new()
    {
        { "phone-light-en", 390, 844, "en-GB,en", false },
        { "phone-dark-fr", 390, 844, "fr-FR,fr", true },
        { "desktop-light-fr", 1280, 800, "fr-FR,fr", false },
        { "desktop-dark-en", 1280, 800, "en-US,en", true },
    };

    /// <summary>
    /// Static, because xUnit makes a new instance of the class for each case and the pictures of
    /// one run belong in one directory.
    /// </summary>
    private static readonly string Shots = Directory.CreateTempSubdirectory("kavdun-ranking-page-").FullName;

    [Theory]
    [MemberData(nameof(Looks))]
    public async Task A_browser_shows_the_rows_as_text_in_the_games_palette_with_the_podiums_trophies(
        string look, int width, int height, string acceptLanguage, bool dark)
    {
        var browser = new HeadlessChromium(width, height, acceptLanguage, dark);
        // Knows only the two languages that Looks uses; a look in a third one needs a case here.
        int language = acceptLanguage.StartsWith("fr", StringComparison.Ordinal) ? Texts.French : Texts.English;

        string dom = await browser.DomAsync(site.Server.Address);
        Assert.Contains($"<html lang=\"{PageTexts.Tag(language)}\">", dom);
        Assert.Contains($"<h1>{PageTexts.Ranking.In(language)}</h1>", dom);
        var rows = Rows(dom);
        Assert.Equal(site.Rows.Count, rows.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            var want = site.Rows[i];
            // The second cell is expected without text, and the first has a full stop after the
            // place, as in "1.".
            Assert.Equal([$"{want.Place}.", "", want.Nickname, Texts.Number(want.Score), PageTexts.DownloadReplay.In(language)!], rows[i]);
        }
        // the nicknames made of markup are text in the document: no element came of them
        Assert.DoesNotContain("<img", dom);
        Assert.DoesNotContain("<b>", dom);

        string file = Path.Combine(Shots, look + ".png");
        await browser.ScreenshotAsync(site.Server.Address, file);
        output.WriteLine(file);
        var shot = PngDecoder.Decode(File.ReadAllBytes(file));
        Assert.Equal((width, height), (shot.Width, shot.Height));
        var (page, ink) = PageLook.Theme(dark);
        int all = width * height;
        int Near(Color c) => Count(shot, c);
        // An argument is evaluated even when its assertion passes, so each Seen() below goes over
        // the whole picture again for every colour.
        string Seen() => $"{look}: page {Near(page)}, ink {Near(ink)}, " +
                         $"trophies {Near(PageLook.Trophy(1))}/{Near(PageLook.Trophy(2))}/{Near(PageLook.Trophy(3))}, accent {Near(PageLook.Accent)} of {all}";
        output.WriteLine(Seen());
        // the theme's page fills most of the view; its ink, the other theme's page, draws the card's outline and the
        // words and no more, which a page in the wrong scheme would turn round
        Assert.True(Near(page) > all / 2, Seen());
        // On the 390 by 844 phone there are 329,160 pixels: the page colour must pass 164,580 and
        // the ink lie between 1,645 and 32,916.
        Assert.True(Near(ink) > all / 200 && Near(ink) < all / 10, Seen());
        // the three trophies, each in its own colour, and the replay links
        for (int place = 1; place <= Math.Min(3, site.Rows.Count); place++)
            Assert.True(Near(PageLook.Trophy(place)) > 100, Seen());
        // An average of 50 accent pixels a row: eight rows ask for more than 400.
        Assert.True(Near(PageLook.Accent) > 100 * site.Rows.Count / 2, Seen());
    }

    /// <summary>The table's body rows, each as the text of its cells.</summary>
    private static List<string[]> Rows(string dom)
    {
        // Reading only the body leaves the heading row out.
        var body = Regex.Match(dom, "<tbody>(.*?)</tbody>", RegexOptions.Singleline);
        Assert.True(body.Success, "the page has no table of rows");
        // Tags are removed before entities are decoded. The other way round, a nickname such as
        // "<b>x</b>" would turn into tags and lose them. Rows match only as a bare "<tr>", while
        // cells may carry attributes.
        return Regex.Matches(body.Groups[1].Value, "<tr>(.*?)</tr>", RegexOptions.Singleline)
            .Select(row => Regex.Matches(row.Groups[1].Value, "<td[^>]*>(.*?)</td>", RegexOptions.Singleline)
                .Select(cell => WebUtility.HtmlDecode(Regex.Replace(cell.Groups[1].Value, "<[^>]+>", "")).Trim()).ToArray())
            .ToList();
    }

    /// <summary>Pixels within a few steps of a colour on every channel: a fill's inside, not its smoothed edge.</summary>
    private static int Count(RgbImage shot, Color colour)
    {
        // Colour channels run from 0 to 1 and the picture's from 0 to 255.
        int r = (int)MathF.Round(colour.R * 255f), g = (int)MathF.Round(colour.G * 255f), b = (int)MathF.Round(colour.B * 255f);
        int n = 0;
        var p = shot.Pixels;
        // Three values a pixel, red, green and blue, with no alpha. The target is an int, so a
        // difference can go below zero before Abs takes its size.
        for (int i = 0; i < p.Length; i += 3)
            if (Math.Abs(p[i] - r) <= 6 && Math.Abs(p[i + 1] - g) <= 6 && Math.Abs(p[i + 2] - b) <= 6) n++;
        return n;
    }
}
