using System.Globalization;
using Microsoft.AspNetCore.HttpOverrides;

namespace Kavdun.Leaderboard.Server;

/// <summary>
/// What many instances of the service behind one load balancer need: rate limits counted in the store, so a client
/// has one limit whichever instance it reaches, and the client's own address taken from the proxy in front.
/// </summary>
internal static class SharedRateLimits
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    /// <summary>The same limits as the in-process limiter, a minute's window per client address and per session
    /// token's hash, counted by the store. A store that cannot count now is a store that cannot serve now.</summary>
    public static Func<HttpContext, RequestDelegate, Task> Middleware(ISharedRateLimits limits, ServerSettings settings) => async (c, next) =>
    {
        // an operator's probes and scrapes are not a player's requests, and must answer while the store does not
        if (Operations.IsOperatorPath(c.Request.Path))
        {
            await next(c);
            return;
        }
        TimeSpan? left;
        try
        {
            var address = limits.TakeAsync("address:" + (c.Connection.RemoteIpAddress?.ToString() ?? ""), settings.PerAddress, Window, c.RequestAborted);
            // both counted at once: two keys that may live on two nodes of a cluster, so two round trips
            var session = HttpMethods.IsPost(c.Request.Method) && LeaderboardServer.BearerToken(c) is { Length: > 0 } token
                ? limits.TakeAsync("session:" + Secrets.Hash(token), settings.PerSession, Window, c.RequestAborted)
                : LeaderboardServer.IsNewSession(c)
                    ? limits.TakeAsync("sessions:" + (c.Connection.RemoteIpAddress?.ToString() ?? ""), settings.SessionsPerAddress, Window, c.RequestAborted)
                    : Task.FromResult<TimeSpan?>(null);
            var (byAddress, bySession) = (await address, await session);
            left = byAddress is { } a && bySession is { } b ? (a > b ? a : b) : byAddress ?? bySession;
        }
        catch (LeaderboardException e) when (e.Refusal == Refusal.Unavailable)
        {
            if (RankingPage.IsPage(c))
            {
                await RankingPage.Unavailable(c);
                return;
            }
            c.Response.Headers.RetryAfter = ReplayCheckPool.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            await Refusals.Write(c, StatusCodes.Status503ServiceUnavailable, Wire.ProblemTypes.Unavailable, e.Message);
            return;
        }
        if (left != null)
        {
            await Refusals.TooManyRequests(c, left);
            return;
        }
        await next(c);
    };

    /// <summary>X-Forwarded-For believed from the listed proxies only, and only its last hop, the one the proxy
    /// itself saw: anything further left is whatever the client chose to write.</summary>
    public static ForwardedHeadersOptions Forwarding(ServerSettings settings)
    {
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        // the defaults believe loopback, which is where any local process connects from
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var proxy in settings.TrustedProxies) options.KnownProxies.Add(proxy);
        return options;
    }
}
