using System.Globalization;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.WebUtilities;

namespace Kavdun.Leaderboard.Server;

/// <summary>
/// Every refusal the service gives, as a problem details object (<c>application/problem+json</c>) with a
/// <c>type</c> for each reason, and beside it <c>success: false</c> and <c>error</c>, the fields the game's client has
/// always read, so that a client older than the problems goes on finding its reason.
/// </summary>
internal static class Refusals
{
    /// <summary>Request targets past this are refused with 414 by the service itself, with a reason; Kestrel, which
    /// is let through twice as long a request line, would answer past its own limit with no body at all.</summary>
    public const int MaxTargetLength = 8 * 1024;
    public const int MaxRequestLineSize = 2 * MaxTargetLength;

    public static ProblemDetails Problem(int status, string type, string message)
    {
        var problem = new ProblemDetails { Type = type, Title = ReasonPhrases.GetReasonPhrase(status), Status = status, Detail = message };
        problem.Extensions["success"] = false;
        problem.Extensions["error"] = message;
        return problem;
    }

    public static IResult Result(int status, string type, string message) => TypedResults.Problem(Problem(status, type, message));

    public static async Task Write(HttpContext c, int status, string type, string message)
    {
        c.Response.StatusCode = status;
        var problems = c.RequestServices.GetRequiredService<IProblemDetailsService>();
        await problems.WriteAsync(new ProblemDetailsContext { HttpContext = c, ProblemDetails = Problem(status, type, message) });
    }

    /// <summary>A limit's refusal, with the seconds until its window opens again (at least one: 0 would invite a
    /// client to come straight back).</summary>
    public static Task TooManyRequests(HttpContext c, TimeSpan? left)
    {
        int seconds = Math.Max(1, (int)Math.Ceiling((left ?? TimeSpan.FromMinutes(1)).TotalSeconds));
        c.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Write(c, StatusCodes.Status429TooManyRequests, Wire.ProblemTypes.TooManyRequests, $"too many requests: try again in {seconds} s");
    }

    /// <summary>The framework's own refusals, which it leaves without a body: no such route, a method the route does
    /// not take.</summary>
    public static Task OfFramework(StatusCodeContext context)
    {
        var c = context.HttpContext;
        return c.Response.StatusCode switch
        {
            StatusCodes.Status404NotFound => Write(c, 404, Wire.ProblemTypes.NoSuchPath, "there is nothing at this path (see GET / and the endpoints in --help)"),
            StatusCodes.Status405MethodNotAllowed => Write(c, 405, Wire.ProblemTypes.MethodNotAllowed,
                $"this path does not take {ServiceMetrics.Method(c)}" + (c.Response.Headers.Allow is { Count: > 0 } allow ? $"; it takes {allow}" : "")),
            int status => Write(c, status, Wire.ProblemTypes.BadRequest, ReasonPhrases.GetReasonPhrase(status).ToLowerInvariant()),
        };
    }

    /// <summary>Goes before routing: a target longer than any the service serves is refused before it is parsed.</summary>
    public static Task RefuseLongTargets(HttpContext c, RequestDelegate next)
    {
        int length = c.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget.Length ?? 0;
        return length > MaxTargetLength
            ? Write(c, StatusCodes.Status414UriTooLong, Wire.ProblemTypes.TooLong, $"the request's target is {length} characters; at most {MaxTargetLength} are read")
            : next(c);
    }
}
