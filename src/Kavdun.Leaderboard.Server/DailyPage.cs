using System.Security.Cryptography;
using System.Text;
using Kavdun.Engine;

namespace Kavdun.Leaderboard.Server;

/// <summary>
/// A day's board as a web page, in the ranking page's look, languages, policy and caching: <c>GET /daily</c> shows
/// today's (UTC, by the service's clock), <c>GET /daily/{day}</c> any day's until today. The replays are linked only
/// once the day takes no more submits: before that a visitor could learn the day's match from its best run.
/// </summary>
public static class DailyPage
{
    public const string Path = "/daily";

    public static string PathOf(DateOnly day) => Path + "/" + DailyService.Key(day);

    internal static void Map(WebApplication app, DailyService daily)
    {
        string[] methods = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods(Path, methods, (HttpContext c) => Serve(c, daily, daily.Today));
        app.MapMethods(Path + "/{day}", methods, (HttpContext c, string day) =>
            Serve(c, daily, Game.DailySeed.TryParse(day, out var d) && d <= daily.Today ? d : null));
    }

    private static async Task Serve(HttpContext c, DailyService daily, DateOnly? day)
    {
        int language = PageTexts.Choose(c.Request.Headers.AcceptLanguage);
        var headers = c.Response.Headers;
        headers.ContentSecurityPolicy = RankingPage.Policy;
        headers.XContentTypeOptions = "nosniff";
        headers.Vary = "Accept-Language";
        if (day is not { } on)
        {
            headers.CacheControl = RankingPage.CacheControl;
            await RankingPage.Send(c, StatusCodes.Status404NotFound,
                Encoding.UTF8.GetBytes(RankingPage.Notice(language, PageTexts.NoSuchRanking, link: true)));
            return;
        }
        IReadOnlyList<LeaderboardEntry> entries;
        try
        {
            entries = await daily.GetDailyScoresAsync(on, RankingPage.Rows, c.RequestAborted);
        }
        catch (Exception) when (c.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            await RankingPage.StoreFailed(c, e, "the day's page");
            return;
        }

        byte[] body = Encoding.UTF8.GetBytes(Ranking(language, on, entries, daily.Closed(on)));
        string tag = "\"" + Convert.ToBase64String(SHA256.HashData(body).AsSpan(0, 18)).Replace('+', '-').Replace('/', '_') + "\"";
        headers.ETag = tag;
        headers.CacheControl = RankingPage.CacheControl;
        if (RankingPage.Matches(c.Request.Headers.IfNoneMatch, tag))
        {
            c.Response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }
        await RankingPage.Send(c, StatusCodes.Status200OK, body);
    }

    /// <summary>The page of a day's top rows; with their replays once the day is <paramref name="closed"/>.</summary>
    public static string Ranking(int language, DateOnly day, IReadOnlyList<LeaderboardEntry> entries, bool closed)
    {
        string key = DailyService.Key(day);
        var html = RankingPage.Head(language, PageTexts.DaysMatch);
        html.Append("<header>").Append(PageLook.TrophySvg)
            .Append("<h1>").Append(RankingPage.Word(PageTexts.DaysMatch, language)).Append("</h1>")
            .Append("<p><time datetime=\"").Append(key).Append("\">").Append(key).Append("</time> · ")
            .Append(RankingPage.Word(PageTexts.BestHundred, language)).Append("</p></header>");
        RankingPage.Table(html, language, entries, closed ? e => DailyWire.ReplayPath(day, e.MemberId) : null, "kavdun-daily-" + key);
        if (!closed && entries.Count > 0)
            html.Append("<p class=\"note\">").Append(RankingPage.Word(PageTexts.ReplaysOpenLater, language)).Append("</p>");
        return html.Append("</main></body></html>").ToString();
    }
}
