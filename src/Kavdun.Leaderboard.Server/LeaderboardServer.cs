using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Net.Http.Headers;

namespace Kavdun.Leaderboard.Server;

/// <summary>The web service: the leaderboard's rules over HTTP and JSON, on Kestrel.</summary>
public static class LeaderboardServer
{
    /// <summary>Mapped only with <see cref="ServerSettings.BareEndpoint"/>.</summary>
    public const string BarePath = "/bare";

    /// <param name="replicas">for Redis: replicas a write must reach before it is acknowledged</param>
    public static Task<ILeaderboardStore> OpenStoreAsync(string store, int replicas = 0, int replicaWaitMs = 1000) =>
        OpenStoreAsync(new ServerSettings { Store = store, RedisReplicas = replicas, RedisReplicaWaitMs = replicaWaitMs });

    /// <summary>The store the settings name, with the way into it they give.</summary>
    public static async Task<ILeaderboardStore> OpenStoreAsync(ServerSettings settings) =>
        settings.RedisAccess() is { } redis
            ? WithClock(await RedisStore.ConnectAsync(redis, replicas: settings.RedisReplicas, replicaWait: TimeSpan.FromMilliseconds(settings.RedisReplicaWaitMs)), settings.Clock)
            : new SqliteStore(settings.Store["sqlite:".Length..]);

    private static RedisStore WithClock(RedisStore store, TimeProvider clock)
    {
        store.Clock = clock;
        return store;
    }

    /// <summary>A service ready to start. <paramref name="quiet"/> drops the console log (tests start many).</summary>
    public static async Task<WebApplication> CreateAsync(ServerSettings settings, bool quiet = false)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls(settings.Listen);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = Wire.MaxBodyBytes;
            k.Limits.MaxRequestLineSize = Refusals.MaxRequestLineSize;
        });
        builder.Services.AddProblemDetails(o => o.CustomizeProblemDetails = p => p.HttpContext.Items[RefusalLog.ReasonKey] = p.ProblemDetails.Type);
        builder.Logging.ClearProviders();
        Operations.Configure(builder, log: !quiet, settings.LogLevel);
        if (!quiet)
        {
            // ASP.NET's own request lines would carry paths and headers: only its warnings, and the service's own
            // line for each request, which carries neither
            builder.Logging.AddFilter("Microsoft.AspNetCore", settings.LogLevel > LogLevel.Warning ? settings.LogLevel : LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", settings.LogLevel);
        }

        // the one settings object the service runs by, checked once as the command line and environment gave it
        builder.Services.AddSingleton(settings);
        var opened = await OpenStoreAsync(settings);
        var metrics = new ServiceMetrics();
        builder.Services.AddSingleton(metrics);
        var store = new MeasuredStore(opened, metrics);
        Operations.AddReadiness(builder.Services, store);
        var replays = new ReplayCheckPool(settings.ReplayWorkers, settings.ReplayQueue, settings.ReplayPerInstall,
            TimeSpan.FromSeconds(settings.ReplaySeconds));
        metrics.Watch(replays);
        var service = new LeaderboardService(store, settings.Leaderboards, replays);
        builder.Services.AddSingleton(service);
        var daily = new DailyService(service, replays, d => Game.DailySeed.For(d), settings.Clock, TimeSpan.FromSeconds(settings.DailyAllowanceSeconds));
        builder.Services.AddRateLimiter(o =>
        {
            o.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                // an operator's probes and scrapes are not a player's requests: a busy address must not get a
                // healthy service restarted
                PartitionedRateLimiter.Create<HttpContext, string>(c => Operations.IsOperatorPath(c.Request.Path)
                    ? RateLimitPartition.GetNoLimiter("")
                    : RateLimitPartition.GetFixedWindowLimiter(c.Connection.RemoteIpAddress?.ToString() ?? "", _ => Window(settings.PerAddress))),
                PartitionedRateLimiter.Create<HttpContext, string>(c =>
                    c.Request.Method == HttpMethods.Post && BearerToken(c) is { Length: > 0 } token
                        // partitioned by the token's hash, so not even the limiter's memory holds a token
                        ? RateLimitPartition.GetFixedWindowLimiter(Secrets.Hash(token), _ => Window(settings.PerSession))
                        : RateLimitPartition.GetNoLimiter("")),
                PartitionedRateLimiter.Create<HttpContext, string>(c => IsNewSession(c)
                    ? RateLimitPartition.GetFixedWindowLimiter(c.Connection.RemoteIpAddress?.ToString() ?? "", _ => Window(settings.SessionsPerAddress))
                    : RateLimitPartition.GetNoLimiter("")));
            o.OnRejected = (context, cancel) => new ValueTask(Refusals.TooManyRequests(context.HttpContext,
                context.Lease.TryGetMetadata(MetadataName.RetryAfter, out TimeSpan left) ? left : null));
        });

        var app = builder.Build();
        // once the requests in flight have been answered: a submit under way when the stop came still gets its verdict
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            replays.Dispose();
            store.DisposeAsync().AsTask().Wait();
        });
        store.Log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(MeasuredStore.Category);
        if (opened is IDailyUpkeep upkeep) DailyUpkeep.Run(app, upkeep, settings.DailyReplayDays, store.Log);
        Operations.Use(app, metrics, store);
        app.Use(CloseAfterUnreadBody);
        app.UseStatusCodePages(Refusals.OfFramework);
        app.Use(Refusals.RefuseLongTargets);
        if (settings.TrustedProxies.Count > 0) app.UseForwardedHeaders(SharedRateLimits.Forwarding(settings));
        // a store shared by many instances counts the limits itself; one process by nature keeps them in memory
        if (store.SharesRateLimits) app.Use(SharedRateLimits.Middleware(store, settings));
        else app.UseRateLimiter();

        if (settings.BareEndpoint)
        {
            // the same pipeline as a submit or a list, body read and JSON written, with no store behind it
            app.MapMethods(BarePath, [HttpMethods.Get, HttpMethods.Post], Task<IResult> (HttpContext c) => Handle(c, async () =>
            {
                if (HttpMethods.IsPost(c.Request.Method)) await ReadBody<Wire.SubmitRequest>(c, Wire.MaxBodyBytes);
                return Results.Json(new Wire.Answer(true), Wire.Json);
            }));
        }

        app.MapPost(Wire.SessionsPath, Task<IResult> (HttpContext c) => Handle(c, async () =>
        {
            var body = await ReadBody<Wire.SessionRequest>(c, Wire.MaxBodyBytes);
            var session = await service.StartSessionAsync(body.Player!, body.InstallKey!, c.RequestAborted);
            return Results.Json(new Wire.SessionAnswer(true, session.Token), Wire.Json);
        }));

        app.MapPost("/v1/leaderboards/{id}/scores", (HttpContext c, string id) => Handle(c, async () =>
        {
            // the session comes first: without one, nothing about the body is worth an answer
            string install = await service.InstallOf(BearerToken(c), c.RequestAborted);
            int board = LeaderboardId(id);
            // the one body that carries a replay
            if (c.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = Wire.MaxSubmitBodyBytes;
            var body = await ReadBody<Wire.SubmitRequest>(c, Wire.MaxSubmitBodyBytes);
            if (body.Score is not { } score) throw Bad("the body needs a score");
            await service.SubmitForInstallAsync(install, board, body.MemberId!, score, body.Replay, c.RequestAborted);
            return Results.Json(new Wire.Answer(true), Wire.Json);
        }));

        app.MapGet("/v1/leaderboards/{id}/scores", (HttpContext c, string id) => Handle(c, async () =>
        {
            int board = LeaderboardId(id);
            var entries = await service.GetScoresAsync(board, CountOf(c), c.RequestAborted);
            return Results.Json(new Wire.ScoresAnswer(true, entries), Wire.Json);
        }));

        app.MapGet("/v1/leaderboards/{id}/scores/{memberId}/replay", (HttpContext c, string id, string memberId) => Handle(c, async () =>
        {
            int board = LeaderboardId(id);
            string member = MemberIdOf(c, memberId);
            var replay = await service.GetReplayAsync(board, member, c.RequestAborted);
            // a file to keep, never a page to show, whatever a browser makes of its bytes
            var disposition = new ContentDispositionHeaderValue("attachment");
            disposition.SetHttpFileName($"kavdun-{board.ToString(CultureInfo.InvariantCulture)}-{member.Replace('/', '_').Replace('\\', '_')}.kvr");
            c.Response.Headers.ContentDisposition = disposition.ToString();
            c.Response.Headers.XContentTypeOptions = "nosniff";
            return Results.Bytes(replay, "application/octet-stream");
        }));

        DailyEndpoints.Map(app, daily);

        // the ranking as a web page, for a browser
        RankingPage.Map(app, service, settings.Leaderboards);
        DailyPage.Map(app, daily);

        return app;
    }

    /// <summary>Where a started service listens, with the port it was given when asked for port 0.</summary>
    public static Uri Address(WebApplication app) =>
        new(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());

    /// <summary>
    /// The member id of a replay's path. Routing unescapes a segment except for <c>%2F</c>, so that a nickname with
    /// a slash in it would not name its record; the request line still holds the segment exactly as it was escaped.
    /// </summary>
    internal static string MemberIdOf(HttpContext c, string routed, int fromEnd = 2)
    {
        if (!routed.Contains('%', StringComparison.Ordinal)) return routed;
        string raw = c.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        int query = raw.IndexOf('?', StringComparison.Ordinal);
        var segments = (query >= 0 ? raw[..query] : raw).Split('/');
        return segments.Length >= fromEnd ? Uri.UnescapeDataString(segments[^fromEnd]) : routed;
    }

    private static FixedWindowRateLimiterOptions Window(int permits) => new()
    {
        PermitLimit = permits,
        Window = TimeSpan.FromMinutes(1),
        QueueLimit = 0,
    };

    internal static async Task<IResult> Handle(HttpContext c, Func<Task<IResult>> work)
    {
        try
        {
            return await work();
        }
        catch (LeaderboardException e)
        {
            // every refusal that passes with time says when to come back
            if (e.Refusal is Refusal.Busy or Refusal.Unavailable or Refusal.TooManyRequests)
                c.Response.Headers.RetryAfter = ReplayCheckPool.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            if (e.Refusal is Refusal.Busy or Refusal.Unavailable && !MeasuredStore.Counted(e))
                ServiceMetrics.Of(c).Failed(e.Refusal == Refusal.Busy ? "replay_busy" : "unavailable");
            if (DailyWire.ProblemTypes.Of(e.Refusal) is { } day) return Refusals.Result(day.Status, day.Type, e.Message);
            return Refusals.Result(e.Refusal switch
            {
                Refusal.NoSession => StatusCodes.Status401Unauthorized,
                Refusal.NotOwner => StatusCodes.Status403Forbidden,
                Refusal.UnknownLeaderboard or Refusal.NotFound => StatusCodes.Status404NotFound,
                Refusal.TooLarge => StatusCodes.Status413PayloadTooLarge,
                Refusal.TooManyRequests => StatusCodes.Status429TooManyRequests,
                Refusal.Unavailable or Refusal.Busy => StatusCodes.Status503ServiceUnavailable,
                _ => StatusCodes.Status400BadRequest,
            }, Wire.ProblemTypes.Of(e.Refusal), e.Message);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            long limit = c.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize ?? Wire.MaxBodyBytes;
            return Refusals.Result(e.StatusCode, Wire.ProblemTypes.TooLarge, $"the body is larger than {limit} bytes");
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel could not read the request: a body cut short, a broken chunk, one sent too slowly
            return Refusals.Result(e.StatusCode is >= 400 and < 500 ? e.StatusCode : StatusCodes.Status400BadRequest,
                Wire.ProblemTypes.BadRequest, "the request could not be read: " + e.Message);
        }
        catch (Exception) when (c.RequestAborted.IsCancellationRequested)
        {
            // the client has gone: nobody to answer, and nothing wrong with the service
            return Results.Empty;
        }
        catch (Exception e)
        {
            if (!MeasuredStore.Counted(e))
            {
                ServiceMetrics.Of(c).Failed("store");
                c.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Kavdun.Leaderboard")
                    .LogError("request failed in the store: {Kind}", e.GetType().Name);
            }
            c.Response.Headers.RetryAfter = ReplayCheckPool.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            return Refusals.Result(StatusCodes.Status503ServiceUnavailable, Wire.ProblemTypes.StoreFailed, "the leaderboard store failed; try again later");
        }
    }

    private static readonly object BodyRead = new();

    /// <summary>
    /// A refusal sent before the body was read leaves the rest of the body on the connection. Kestrel drops such a
    /// connection once the answer is out when the rest is too large to skip, and a client that was not told would
    /// send its next request into a closed socket; so such an answer says that the connection ends with it.
    /// </summary>
    private static Task CloseAfterUnreadBody(HttpContext c, RequestDelegate next)
    {
        if (c.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody == true)
            c.Response.OnStarting(() =>
            {
                if (c.Response.StatusCode >= 400 && !c.Items.ContainsKey(BodyRead)) c.Response.Headers.Connection = "close";
                return Task.CompletedTask;
            });
        return next(c);
    }

    internal static async Task<T> ReadBody<T>(HttpContext c, int limit, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>? json = null) where T : class
    {
        if (c.Request.ContentLength > limit)
            throw new LeaderboardException(Refusal.TooLarge, $"the body is larger than {limit} bytes");
        using var buffer = new MemoryStream();
        await c.Request.Body.CopyToAsync(buffer, c.RequestAborted);
        c.Items[BodyRead] = true;
        if (buffer.Length > limit)
            throw new LeaderboardException(Refusal.TooLarge, $"the body is larger than {limit} bytes");
        try
        {
            var bytes = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
            return (json != null ? JsonSerializer.Deserialize(bytes, json) : JsonSerializer.Deserialize<T>(bytes, Wire.Json)) ?? throw Bad("the body must be a JSON object");
        }
        catch (JsonException e)
        {
            throw Bad("the body is not the JSON this request takes" + (e.Path is { Length: > 1 } p ? $" (at {Rules.Echo(p)})" : ""));
        }
    }

    private static int LeaderboardId(string id) =>
        int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n
            : throw new LeaderboardException(Refusal.UnknownLeaderboard, $"there is no leaderboard {Rules.Echo(id)}");

    internal static bool IsNewSession(HttpContext c) => HttpMethods.IsPost(c.Request.Method) && c.Request.Path == Wire.SessionsPath;

    internal static string? BearerToken(HttpContext c)
    {
        string? header = c.Request.Headers.Authorization;
        return header != null && header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }

    /// <summary>The rows a request asks for (<c>?count=</c>); the service holds the number to its range.</summary>
    internal static int CountOf(HttpContext c) =>
        int.TryParse(c.Request.Query["count"], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            ? count
            : throw Bad($"the count must be from 1 to {Rules.MaxCount}");

    internal static LeaderboardException Bad(string message) => new(Refusal.BadRequest, message);
}
