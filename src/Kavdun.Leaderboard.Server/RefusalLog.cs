namespace Kavdun.Leaderboard.Server;

/// <summary>
/// Refused requests in the log as a count each second for each status, route and reason, not a line each: a flood
/// of them would otherwise grow the log as fast as it comes in.
/// </summary>
internal sealed partial class RefusalLog : IDisposable
{
    /// <summary>Where a refusal leaves its reason (its problem's type) for the log.</summary>
    public static readonly object ReasonKey = new();

    private readonly ILogger log;
    private readonly Lock gate = new();
    private Dictionary<(int Status, string Route, string Reason), long> counts = [];
    private readonly Timer timer;

    public RefusalLog(ILogger log)
    {
        this.log = log;
        timer = new Timer(_ => Flush(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public void Add(HttpContext c, string route)
    {
        string reason = c.Items[ReasonKey] is string type ? type[(type.LastIndexOf(':') + 1)..]
            : c.Response.ContentType?.StartsWith("text/html", StringComparison.Ordinal) == true ? "page" : "other";
        var key = (c.Response.StatusCode, route, reason);
        lock (gate) counts[key] = counts.GetValueOrDefault(key) + 1;
    }

    public void Flush()
    {
        Dictionary<(int Status, string Route, string Reason), long> last;
        lock (gate)
        {
            if (counts.Count == 0) return;
            (last, counts) = (counts, []);
        }
        foreach (var ((status, route, reason), count) in last) Refused(log, count, status, route, reason);
    }

    public void Dispose()
    {
        timer.Dispose();
        Flush();
    }

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "{Count} requests refused in the last second: {Status} {Route} {Reason}")]
    private static partial void Refused(ILogger log, long count, int status, string route, string reason);
}
