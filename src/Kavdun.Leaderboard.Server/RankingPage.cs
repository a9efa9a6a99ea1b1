using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Kavdun.Engine;
using Kavdun.Game;
using Microsoft.Extensions.Primitives;

namespace Kavdun.Leaderboard.Server;

/// <summary>
/// The ranking as a web page, for whoever opens the service in a browser: <c>GET /</c> shows the first leaderboard
/// served, <c>GET /leaderboards/{id}</c> any of them. Plain HTML with one inline style sheet and inline SVG, no
/// script and nothing fetched, under a policy that allows exactly that. Each answer carries an ETag of its bytes, so
/// a browser that asks again within a moment of a change gets a 304 instead of the page.
/// </summary>
public static class RankingPage
{
    public const string PagePath = "/leaderboards/{id}";
    /// <summary>Rows on a page: the game's own ranking shows as many.</summary>
    public const int Rows = _scr_leaderboard.ListLength;

    /// <summary>Long enough to take a crowd's reloads off the store, short enough that a new record shows soon.</summary>
    public const string CacheControl = "public, max-age=10";

    /// <summary>Only the page's own style sheet; no script, frame, form, base or anything fetched.</summary>
    public static readonly string Policy =
        $"default-src 'none'; style-src {PageLook.StyleSource}; frame-ancestors 'none'; base-uri 'none'; form-action 'none'";

    public static string PathOf(int leaderboard) => "/leaderboards/" + Texts.Number(leaderboard);

    // letters of every script as they are; only what HTML gives a meaning to (and control characters) is escaped
    private static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    public static void Map(WebApplication app, LeaderboardService service, IReadOnlySet<int> leaderboards)
    {
        int first = leaderboards.Count > 0 ? leaderboards.Min() : 1;
        string[] methods = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods("/", methods, (HttpContext c) => Serve(c, service, first));
        app.MapMethods(PagePath, methods, (HttpContext c, string id) =>
            Serve(c, service, int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1));
    }

    /// <summary>A request for one of the pages: a browser's, to be answered in HTML whatever goes wrong.</summary>
    public static bool IsPage(HttpContext c) =>
        (HttpMethods.IsGet(c.Request.Method) || HttpMethods.IsHead(c.Request.Method)) &&
        (c.Request.Path == "/" || c.Request.Path.StartsWithSegments("/leaderboards", StringComparison.Ordinal) ||
         c.Request.Path.StartsWithSegments(DailyPage.Path, StringComparison.Ordinal));

    /// <summary>A page whose store failed: the failure counted and logged unless the store already did, and the
    /// page's own 503.</summary>
    public static Task StoreFailed(HttpContext c, Exception e, string page)
    {
        // a store's failure is counted and logged where the store is called
        if (!MeasuredStore.Counted(e))
        {
            bool unavailable = e is LeaderboardException { Refusal: Refusal.Unavailable };
            ServiceMetrics.Of(c).Failed(unavailable ? "unavailable" : "store");
            if (!unavailable)
                c.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Kavdun.Leaderboard")
                    .LogError("{Page} failed in the store: {Kind}", page, e.GetType().Name);
        }
        return Unavailable(c);
    }

    /// <summary>The page's own 503: the ranking cannot be read now; come back in a moment.</summary>
    public static Task Unavailable(HttpContext c)
    {
        var headers = c.Response.Headers;
        headers.ContentSecurityPolicy = Policy;
        headers.XContentTypeOptions = "nosniff";
        headers.Vary = "Accept-Language";
        headers.CacheControl = "no-store";
        headers.RetryAfter = ReplayCheckPool.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        return Send(c, StatusCodes.Status503ServiceUnavailable,
            Notice(PageTexts.Choose(c.Request.Headers.AcceptLanguage), PageTexts.SomethingWentWrong, link: false));
    }

    private static async Task Serve(HttpContext c, LeaderboardService service, int leaderboard)
    {
        int language = PageTexts.Choose(c.Request.Headers.AcceptLanguage);
        var headers = c.Response.Headers;
        headers.ContentSecurityPolicy = Policy;
        headers.XContentTypeOptions = "nosniff";
        headers.Vary = "Accept-Language";
        IReadOnlyList<LeaderboardEntry> entries;
        try
        {
            entries = await service.GetScoresAsync(leaderboard, Rows, c.RequestAborted);
        }
        catch (LeaderboardException e) when (e.Refusal == Refusal.UnknownLeaderboard)
        {
            headers.CacheControl = CacheControl;
            await Send(c, StatusCodes.Status404NotFound, Notice(language, PageTexts.NoSuchRanking, link: true));
            return;
        }
        catch (Exception) when (c.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            await StoreFailed(c, e, "the ranking page");
            return;
        }

        byte[] body = Encoding.UTF8.GetBytes(Ranking(language, leaderboard, entries));
        string tag = "\"" + Convert.ToBase64String(SHA256.HashData(body).AsSpan(0, 18)).Replace('+', '-').Replace('/', '_') + "\"";
        headers.ETag = tag;
        headers.CacheControl = CacheControl;
        if (Matches(c.Request.Headers.IfNoneMatch, tag))
        {
            c.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        await Send(c, StatusCodes.Status200OK, body);
    }

    /// <summary>Whether an <c>If-None-Match</c> names the page's tag: the weak comparison a GET takes, and <c>*</c>.</summary>
    public static bool Matches(StringValues ifNoneMatch, string tag)
    {
        foreach (var header in ifNoneMatch)
        {
            if (header == null) continue;
            foreach (var part in header.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = part.StartsWith("W/", StringComparison.Ordinal) ? part[2..] : part;
                if (candidate == "*" || candidate == tag) return true;
            }
        }
        return false;
    }

    private static Task Send(HttpContext c, int status, string html) => Send(c, status, Encoding.UTF8.GetBytes(html));

    internal static async Task Send(HttpContext c, int status, byte[] body)
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = "text/html; charset=utf-8";
        c.Response.ContentLength = body.Length;
        // a HEAD gets the headers alone: Kestrel writes no body for one
        await c.Response.Body.WriteAsync(body, c.RequestAborted);
    }

    /// <summary>The page of one leaderboard's top rows.</summary>
    public static string Ranking(int language, int leaderboard, IReadOnlyList<LeaderboardEntry> entries)
    {
        var html = Head(language, PageTexts.Ranking);
        html.Append("<header>").Append(PageLook.TrophySvg)
            .Append("<h1>").Append(Word(PageTexts.Ranking, language)).Append("</h1>")
            .Append("<p>").Append(Word(PageTexts.BestHundred, language)).Append("</p></header>");
        Table(html, language, entries, e => Wire.ReplayPath(leaderboard, e.MemberId), "kavdun-" + Texts.Number(leaderboard));
        return html.Append("</main></body></html>").ToString();
    }

    /// <summary>The rows, best first, or a line saying there are none; each row with a link to its replay when
    /// <paramref name="replayPath"/> gives one, its file named <paramref name="fileStem"/>-place.kvr.</summary>
    internal static void Table(StringBuilder html, int language, IReadOnlyList<LeaderboardEntry> entries,
        Func<LeaderboardEntry, string>? replayPath, string fileStem)
    {
        if (entries.Count == 0)
            html.Append("<p class=\"note\">").Append(Word(PageTexts.NoScoresYet, language)).Append("</p>");
        else
        {
            string replay = Word(PageTexts.DownloadReplay, language);
            html.Append("<table><thead><tr>")
                .Append("<th class=\"place\" colspan=\"2\" scope=\"col\"><span class=\"hide\">").Append(Word(PageTexts.Place, language)).Append("</span></th>")
                .Append("<th class=\"name\" scope=\"col\">").Append(Word(PageTexts.Player, language)).Append("</th>")
                .Append("<th class=\"score\" scope=\"col\">").Append(Word(PageTexts.Score, language)).Append("</th>");
            if (replayPath != null) html.Append("<th class=\"replay\" scope=\"col\"><span class=\"hide\">").Append(replay).Append("</span></th>");
            html.Append("</tr></thead><tbody>");
            foreach (var entry in entries)
            {
                string place = Texts.Number(entry.Rank);
                html.Append("<tr><td class=\"place\">").Append(place).Append(".</td><td class=\"cup");
                if (entry.Rank <= 3) html.Append(" t").Append(entry.Rank).Append("\">").Append(PageLook.TrophySvg);
                else html.Append("\">");
                html.Append("</td><td class=\"name\">").Append(Html.Encode(_scr_leaderboard.DisplayedName(entry.MemberId)))
                    .Append("</td><td class=\"score\">").Append(Texts.Number(entry.Score));
                // the member id goes into the link as one path segment, escaped for the URL and then for HTML
                if (replayPath != null)
                    html.Append("</td><td class=\"replay\"><a href=\"").Append(Html.Encode(replayPath(entry))).Append("\" download=\"")
                        .Append(fileStem).Append('-').Append(place).Append(".kvr\" title=\"").Append(replay).Append("\">")
                        .Append(PageLook.ReplaySvg).Append("<span class=\"hide\">").Append(replay).Append("</span></a>");
                html.Append("</td></tr>");
            }
            html.Append("</tbody></table>");
        }
    }

    /// <summary>A page with one line on it, in the ranking's look: no such ranking, or the store failed.</summary>
    public static string Notice(int language, LocalisedText line, bool link)
    {
        var html = Head(language, PageTexts.Ranking);
        html.Append("<header>").Append(PageLook.TrophySvg).Append("<h1>").Append(Word(PageTexts.Ranking, language)).Append("</h1></header>")
            .Append("<p class=\"note\">").Append(Word(line, language)).Append("</p>");
        if (link) html.Append("<p class=\"note\"><a href=\"/\">").Append(Word(PageTexts.SeeTheRanking, language)).Append("</a></p>");
        return html.Append("</main></body></html>").ToString();
    }

    internal static StringBuilder Head(int language, LocalisedText title) =>
        new StringBuilder("<!DOCTYPE html><html lang=\"").Append(PageTexts.Tag(language)).Append("\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width,initial-scale=1\">")
            .Append("<meta name=\"color-scheme\" content=\"light dark\">")
            .Append("<title>").Append(Word(title, language)).Append(" · Kavdun</title>")
            .Append("<style>").Append(PageLook.Style).Append("</style></head><body><main>");

    internal static string Word(LocalisedText text, int language) => Html.Encode(text.In(language) ?? text.English);
}
