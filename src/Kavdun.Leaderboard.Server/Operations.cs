using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Kavdun.Leaderboard.Server;

/// <summary>
/// What the service offers whoever runs it: <c>GET /health</c> (the process answers), <c>GET /ready</c> (and so
/// does its store), <c>GET /metrics</c>, one JSON log line for each request, and a stop that drains: once told to
/// stop, every new request is refused with 503 and its connection closed, while those already being answered are
/// answered in full before the store is closed.
/// </summary>
public static partial class Operations
{
    public const string ReadyPath = "/ready";
    public const string RequestCategory = "Kavdun.Leaderboard.Requests";
    /// <summary>How long a stop waits for requests in flight: a submit may wait its turn for a replay checker and
    /// then take its time re-playing. A service manager's own stop timeout should be longer.</summary>
    public static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The liveness and readiness probes and the metrics scrape.</summary>
    public static bool IsOperatorPath(PathString path) =>
        path == Wire.HealthPath || path == ReadyPath || path == ServiceMetrics.MetricsPath;

    /// <summary>The stop's drain and, with <paramref name="log"/>, JSON lines on standard output from
    /// <paramref name="level"/> up: start-up, failures, one line for each request answered, and each second a count
    /// of those refused.</summary>
    public static void Configure(WebApplicationBuilder builder, bool log, LogLevel level = LogLevel.Information)
    {
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = DrainTime);
        if (!log) return;
        builder.Logging.SetMinimumLevel(level);
        builder.Logging.AddJsonConsole(o =>
        {
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            o.JsonWriterOptions = new JsonWriterOptions { Indented = false };
        });
        builder.Logging.AddFilter(RequestCategory, level);
    }

    /// <summary>Goes first in the pipeline, so that it sees every answer, a rate limit's refusal too.</summary>
    public static void Use(WebApplication app, ServiceMetrics metrics, ILeaderboardStore store)
    {
        bool draining = false;
        app.Lifetime.ApplicationStopping.Register(() => Volatile.Write(ref draining, true));
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(RequestCategory);
        var refusals = new RefusalLog(log);
        app.Lifetime.ApplicationStopped.Register(refusals.Dispose);

        app.Use(async (c, next) =>
        {
            long started = Stopwatch.GetTimestamp();
            using var inFlight = metrics.InFlight();
            try
            {
                if (Volatile.Read(ref draining))
                {
                    // the server stops taking connections, but one kept alive may still bring a request: it is told
                    // to go elsewhere, and the connection goes with the answer
                    c.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                    c.Response.Headers.Connection = "close";
                    c.Response.Headers.RetryAfter = "1";
                    await Refusals.Write(c, StatusCodes.Status503ServiceUnavailable, Wire.ProblemTypes.Stopping, "the service is stopping; try again");
                    return;
                }
                await next(c);
            }
            catch (Exception e) when (!c.RequestAborted.IsCancellationRequested)
            {
                metrics.Failed("unhandled");
                log.LogError("request failed: {Kind}", e.GetType().Name);
                if (!c.Response.HasStarted)
                {
                    c.Response.Clear();
                    await Refusals.Write(c, StatusCodes.Status500InternalServerError, Wire.ProblemTypes.Fault, "the service failed to answer this request");
                }
            }
            finally
            {
                var took = Stopwatch.GetElapsedTime(started);
                metrics.Request(c, took);
                // the route's template and never the path, the query, a header or a body: a line holds nothing that
                // could open a session or name an install
                if (c.Response.StatusCode >= 400) refusals.Add(c, ServiceMetrics.Route(c));
                else Answered(log, ServiceMetrics.Method(c), ServiceMetrics.Route(c), c.Response.StatusCode, Math.Round(took.TotalMilliseconds, 2));
            }
        });

        // alive: the process answers, whatever its store is doing; restarting it would not mend a store
        app.MapHealthChecks(Wire.HealthPath, new HealthCheckOptions
        {
            Predicate = _ => false,
            ResponseWriter = (c, _) => c.Response.WriteAsJsonAsync(new { status = "ok" }),
        }).WithMetadata(GetOnly);

        // ready: worth sending requests to
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions
        {
            Predicate = check => check.Tags.Contains(ReadyTag),
            ResponseWriter = (c, report) => c.Response.WriteAsJsonAsync(report.Status == HealthStatus.Healthy
                ? new { status = "ready", error = (string?)null }
                : report.Entries.Values.First(e => e.Status != HealthStatus.Healthy) is var failed && failed.Data.ContainsKey(Stopping)
                    ? new { status = "stopping", error = (string?)null }
                    : new { status = "store unavailable", error = failed.Description }),
        }).WithMetadata(GetOnly);

        app.MapGet(ServiceMetrics.MetricsPath, metrics.WriteAsync);
    }

    private const string ReadyTag = "ready";
    // health checks answer every method unless told: a probe is a GET, like every other read
    private static readonly Microsoft.AspNetCore.Routing.HttpMethodMetadata GetOnly = new([HttpMethods.Get]);
    private const string Stopping = "stopping";

    /// <summary>Readiness as a health check: not while the service drains, nor while its store does not answer
    /// within <see cref="ReadyTimeout"/>. Its description is what <c>/ready</c> tells of a failure.</summary>
    public static void AddReadiness(IServiceCollection services, ILeaderboardStore store) =>
        services.AddHealthChecks().Add(new HealthCheckRegistration("store", provider => new StoreReady(store,
            provider.GetRequiredService<IHostApplicationLifetime>()), HealthStatus.Unhealthy, [ReadyTag], ReadyTimeout + TimeSpan.FromSeconds(1)));

    private sealed class StoreReady(ILeaderboardStore store, IHostApplicationLifetime lifetime) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel)
        {
            if (lifetime.ApplicationStopping.IsCancellationRequested)
                return HealthCheckResult.Unhealthy(Stopping, data: new Dictionary<string, object> { [Stopping] = true });
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(ReadyTimeout);
            try
            {
                await store.PingAsync(limit.Token).WaitAsync(limit.Token);
                return HealthCheckResult.Healthy();
            }
            catch (Exception e)
            {
                // the store's own words for what went wrong, which never hold a secret; else only what kind of failure it was
                return HealthCheckResult.Unhealthy(e is LeaderboardException ? e.Message : e.GetType().Name);
            }
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Route} {Status} {DurationMs} ms")]
    private static partial void Answered(ILogger log, string method, string route, int status, double durationMs);
}
