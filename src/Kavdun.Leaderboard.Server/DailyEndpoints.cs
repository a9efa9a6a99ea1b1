/*
 * Maps the daily match's HTTP routes onto the two services behind them. Each handler runs inside
 * LeaderboardServer.Handle and throws to refuse, so parsing and lookups need no error results of
 * their own. The two POST routes first turn the bearer token into an install through
 * LeaderboardService, then pass that install to DailyService. The GET routes go straight to
 * DailyService, and those with a day in their path read it through Day before any store call.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Net.Http.Headers;

namespace Kavdun.Leaderboard.Server;

/// <summary>The day's match over HTTP (docs/daily.md), through the same pipeline, limits and refusals as the boards.</summary>
internal static class DailyEndpoints
{
    public static void Map(WebApplication app, DailyService daily)
    {
        // Resolved once while the routes are mapped, so a missing registration stops startup
        // instead of failing a request.
        var service = app.Services.GetRequiredService<LeaderboardService>();

        app.MapPost("/v1/daily/{day}/tickets", (HttpContext c, string day) => LeaderboardServer.Handle(c, async () =>
        {
            // The token is settled before the day is read: if InstallOf throws, a malformed day is
            // never reported.
            string install = await service.InstallOf(LeaderboardServer.BearerToken(c), c.RequestAborted);
            var ticket = await daily.TicketForInstallAsync(install, Day(day), c.RequestAborted);
            return Results.Json(new DailyWire.TicketAnswer(true, ticket.Ticket, ticket.Day, ticket.Seed, ticket.IssuedAt), DailyWireJson.Default.TicketAnswer);
        }));

        app.MapPost("/v1/daily/{day}/scores", (HttpContext c, string day) => LeaderboardServer.Handle(c, async () =>
        {
            string install = await service.InstallOf(LeaderboardServer.BearerToken(c), c.RequestAborted);
            var on = Day(day);
            // The limit can only be set before reading of the body begins; after that the feature
            // is read-only and setting it would throw, hence the check and the place ahead of
            // ReadBody.
            if (c.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = Wire.MaxSubmitBodyBytes;
            var body = await LeaderboardServer.ReadBody(c, Wire.MaxSubmitBodyBytes, DailyWireJson.Default.SubmitRequest);
            // Only an absent or null score is refused here; 0 matches the pattern and goes on to
            // the service.
            if (body.Score is not { } score) throw LeaderboardServer.Bad("the body needs a score");
            await daily.SubmitForInstallAsync(install, on, body.Ticket, body.MemberId, score, body.Replay, c.RequestAborted);
            return Results.Json(new Wire.Answer(true), Wire.Json);
        }));

        // The written return type matters: a lambda taking just HttpContext would otherwise bind
        // as a RequestDelegate, and its IResult would be dropped without being written.
        app.MapGet(DailyWire.MinePath, Task<IResult> (HttpContext c) => LeaderboardServer.Handle(c, async () =>
        {
            string? raw = c.Request.Query["days"];
            string session = LeaderboardServer.BearerToken(c) ?? "";
            // NumberStyles.None takes bare digits only, so "7" gives 7, while "+7", " 7", a
            // missing value or one too large for an int all reach the service as -1.
            if (!int.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out int days)) days = -1;
            var results = await daily.GetMyDaysAsync(session, days, c.RequestAborted);
            return Results.Json(new DailyWire.DaysAnswer(true, results), DailyWireJson.Default.DaysAnswer);
        }));

        app.MapGet("/v1/daily/{day}/scores", (HttpContext c, string day) => LeaderboardServer.Handle(c, async () =>
        {
            var on = Day(day);
            var entries = await daily.GetDailyScoresAsync(on, LeaderboardServer.CountOf(c), c.RequestAborted);
            return Results.Json(new Wire.ScoresAnswer(true, entries), Wire.Json);
        }));

        app.MapGet("/v1/daily/{day}/scores/{memberId}", (HttpContext c, string day, string memberId) => LeaderboardServer.Handle(c, async () =>
        {
            var on = Day(day);
            // The id ends this path, whereas the replay route has one more segment after it and
            // leaves fromEnd at its default.
            string member = LeaderboardServer.MemberIdOf(c, memberId, fromEnd: 1);
            var entry = await daily.GetDailyEntryAsync(on, member, c.RequestAborted)
                        ?? throw new LeaderboardException(Refusal.NotFound, $"{member} has no row on {DailyService.Key(on)}'s board");
            return Results.Json(new DailyWire.EntryAnswer(true, entry), DailyWireJson.Default.EntryAnswer);
        }));

        app.MapGet("/v1/daily/{day}/scores/{memberId}/replay", (HttpContext c, string day, string memberId) => LeaderboardServer.Handle(c, async () =>
        {
            var on = Day(day);
            string member = LeaderboardServer.MemberIdOf(c, memberId);
            var replay = await daily.GetDailyReplayAsync(LeaderboardServer.BearerToken(c), on, member, c.RequestAborted);
            var disposition = new ContentDispositionHeaderValue("attachment");
            // Slashes of either kind would read as folders in a file name, so a member "a/b" is
            // saved under "a_b".
            disposition.SetHttpFileName($"kavdun-daily-{DailyService.Key(on)}-{member.Replace('/', '_').Replace('\\', '_')}.kvr");
            c.Response.Headers.ContentDisposition = disposition.ToString();
            c.Response.Headers.XContentTypeOptions = "nosniff";
            // who may have it depends on the asker and the hour: no cache keeps it for another
            c.Response.Headers.CacheControl = "private, no-store";
            return Results.Bytes(replay, "application/octet-stream");
        }));
    }

    /// <summary>The day of a path: <c>yyyy-MM-dd</c> and nothing else.</summary>
    public static DateOnly Day(string text) =>
        DailyService.TryParseKey(text, out var day) ? day
            : throw LeaderboardServer.Bad($"the day must be written yyyy-MM-dd, not {Rules.Echo(text)}");

}
