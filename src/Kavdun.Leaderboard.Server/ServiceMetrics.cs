using System.Diagnostics;
using Microsoft.AspNetCore.Routing;
using Prometheus;

namespace Kavdun.Leaderboard.Server;

/// <summary>
/// What the service counts and times, in Prometheus' text format at <see cref="MetricsPath"/>. Each service has a
/// registry of its own, so that several in one process (the tests start many) never add up into one another.
/// Every label takes its values from a short fixed list, never from what a client sent: a route's template rather
/// than its path, a known method or "other", so that no request can grow the number of series.
/// </summary>
public sealed class ServiceMetrics
{
    public const string MetricsPath = "/metrics";
    /// <summary>The route of a request that matched none.</summary>
    public const string NoRoute = "none";

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();

    private readonly Histogram requests, store;
    private readonly Counter rateLimited, errors;
    private readonly Gauge inFlight;

    private static readonly string[] Methods = ["GET", "POST", "HEAD", "PUT", "DELETE", "PATCH", "OPTIONS"];

    public ServiceMetrics()
    {
        var factory = Metrics.WithCustomRegistry(Registry);
        // from half a millisecond, a list read from a warm cache, to half a minute, a replay re-played at the end of
        // a long queue
        double[] seconds = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10, 30];
        requests = factory.CreateHistogram("kavdun_http_request_duration_seconds",
            "Requests answered, by route template, method and status, and the time each took to answer.",
            new HistogramConfiguration { LabelNames = ["route", "method", "status"], Buckets = seconds });
        store = factory.CreateHistogram("kavdun_store_operation_duration_seconds",
            "Calls into the leaderboard store, by operation and whether it succeeded, and the time each took.",
            new HistogramConfiguration { LabelNames = ["operation", "outcome"], Buckets = seconds });
        rateLimited = factory.CreateCounter("kavdun_rate_limit_refusals_total",
            "Requests refused with 429 for too many requests from one address or one session, by route template.",
            new CounterConfiguration { LabelNames = ["route"] });
        errors = factory.CreateCounter("kavdun_errors_total",
            "Requests the service could not serve through no fault of the client's, by kind: store (the store failed), " +
            "replay_busy (every replay checker and its queue taken), unavailable (something an answer needed did not answer in time, a replay checker say), " +
            "unhandled (a fault in the service itself).",
            new CounterConfiguration { LabelNames = ["kind"] });
        inFlight = factory.CreateGauge("kavdun_http_requests_in_flight", "Requests being answered now.");
        // the process's own memory, CPU, threads and collections
        DotNetStats.Register(Registry);
    }

    /// <summary>Reads the replay checkers' state at each scrape rather than at every change.</summary>
    public void Watch(ReplayCheckPool replays)
    {
        var factory = Metrics.WithCustomRegistry(Registry);
        var waiting = factory.CreateGauge("kavdun_replay_queue_length", "Submits waiting for a replay checker.");
        var busy = factory.CreateGauge("kavdun_replay_workers_busy", "Replay checkers re-playing a match now.");
        var workers = factory.CreateGauge("kavdun_replay_workers", "Replay checkers that may run at once.");
        Registry.AddBeforeCollectCallback(() =>
        {
            waiting.Set(replays.Waiting);
            busy.Set(replays.Busy);
            workers.Set(replays.Workers);
        });
    }

    public IDisposable InFlight() => inFlight.TrackInProgress();

    public void Request(HttpContext c, TimeSpan took)
    {
        string route = Route(c);
        string status = c.Response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        requests.WithLabels(route, Method(c), status).Observe(took.TotalSeconds);
        if (c.Response.StatusCode == StatusCodes.Status429TooManyRequests) rateLimited.WithLabels(route).Inc();
    }

    public void Failed(string kind) => errors.WithLabels(kind).Inc();

    public void Store(string operation, bool succeeded, long startedAt) =>
        store.WithLabels(operation, succeeded ? "ok" : "error").Observe(Stopwatch.GetElapsedTime(startedAt).TotalSeconds);

    /// <summary>The metrics of the service that <paramref name="c"/> reached.</summary>
    public static ServiceMetrics Of(HttpContext c) => c.RequestServices.GetRequiredService<ServiceMetrics>();

    public static string Route(HttpContext c) => (c.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? NoRoute;

    public static string Method(HttpContext c) => Array.Find(Methods, m => m == c.Request.Method) ?? "other";

    public Task WriteAsync(HttpContext c)
    {
        c.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        return Registry.CollectAndExportAsTextAsync(c.Response.Body, c.RequestAborted);
    }
}
