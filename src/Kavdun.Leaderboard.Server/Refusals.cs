using System.Globalization;

namespace Kavdun.Leaderboard.Server;

/// <summary>Answers the service gives outside an endpoint's own handler: a rate limit's, a stopping service's.</summary>
internal static class Refusals
{
    /// <summary>A limit's refusal, with the seconds until its window opens again (at least one: 0 would invite a
    /// client to come straight back).</summary>
    public static Task TooManyRequests(HttpContext c, TimeSpan? left)
    {
        int seconds = Math.Max(1, (int)Math.Ceiling((left ?? TimeSpan.FromMinutes(1)).TotalSeconds));
        c.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Write(c, StatusCodes.Status429TooManyRequests, $"too many requests: try again in {seconds} s");
    }

    public static Task Write(HttpContext c, int status, string message)
    {
        c.Response.StatusCode = status;
        return c.Response.WriteAsJsonAsync(new Wire.ErrorAnswer(false, message), Wire.Json);
    }
}
