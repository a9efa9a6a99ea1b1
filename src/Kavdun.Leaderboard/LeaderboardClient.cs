using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Kavdun.Engine;

namespace Kavdun.Leaderboard;

/// <summary>The game's side of the web service. A refusal comes back as the same <see cref="LeaderboardException"/>
/// the local store would throw, with the server's own message; a network failure, a timeout, or an answer that is
/// not the service's (garbage, cut short, endless) as <see cref="Refusal.Unavailable"/>; nothing else, save the
/// cancellation a caller asks for.</summary>
public sealed partial class LeaderboardClient : ILeaderboard, IDailyLeaderboard, IDisposable
{
    /// <summary>Answers past this are refused unread: a full top list is well under 64 KiB, and an answer that
    /// never ends must not fill the game's memory before the timeout.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    private readonly HttpClient http;

    public LeaderboardClient(Uri baseAddress, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        http = handler != null ? new HttpClient(handler) : new HttpClient();
        http.BaseAddress = baseAddress;
        http.Timeout = timeout;
        http.MaxResponseContentBufferSize = MaxAnswerBytes;
    }

    public async Task<Session> StartSessionAsync(string playerIdentifier, string installKey, CancellationToken cancel = default)
    {
        var answer = await Send(WireJson.Default.SessionAnswer, () => new HttpRequestMessage(HttpMethod.Post, Wire.SessionsPath)
        {
            Content = JsonContent.Create(new Wire.SessionRequest(playerIdentifier, installKey), WireJson.Default.SessionRequest),
        }, a => a.Success && IsToken(a.Token), cancel);
        return new Session(answer.Token);
    }

    public async Task SubmitScoreAsync(string sessionToken, int leaderboardId, string memberId, int score, byte[] replay, CancellationToken cancel = default)
    {
        CheckMember(memberId);
        CheckSession(sessionToken);
        await Send(WireJson.Default.Answer, () => Bearer(new HttpRequestMessage(HttpMethod.Post, Wire.ScoresPath(leaderboardId))
        {
            Content = JsonContent.Create(new Wire.SubmitRequest(memberId, score, replay), WireJson.Default.SubmitRequest),
        }, sessionToken), a => a.Success, cancel);
    }

    public async Task<IReadOnlyList<LeaderboardEntry>> GetScoresAsync(int leaderboardId, int count, CancellationToken cancel = default)
    {
        var answer = await Send(WireJson.Default.ScoresAnswer, () => new HttpRequestMessage(HttpMethod.Get, $"{Wire.ScoresPath(leaderboardId)}?count={count}"),
            a => a.Success && a.Entries != null && a.Entries.All(e => e?.MemberId != null), cancel);
        return answer.Entries;
    }

    public Task<byte[]> GetReplayAsync(int leaderboardId, string memberId, CancellationToken cancel = default) =>
        Bytes(() => new HttpRequestMessage(HttpMethod.Get, Wire.ReplayPath(leaderboardId, memberId)), cancel);

    /// <summary>Sends a request whose answer is bytes, a replay's.</summary>
    private async Task<byte[]> Bytes(Func<HttpRequestMessage> build, CancellationToken cancel)
    {
        using var response = await Exchange(build, cancel);
        try
        {
            return await response.Content.ReadAsByteArrayAsync(cancel);
        }
        catch (HttpRequestException e)
        {
            throw new LeaderboardException(Refusal.Unavailable, "the leaderboard's answer could not be read: " + e.Message, e);
        }
    }

    // JSON would carry half a surrogate pair as U+FFFD, and the service would keep a member id the game never sent
    private static void CheckMember(string? memberId)
    {
        if (memberId != null && !WellFormed(memberId)) throw new LeaderboardException(Refusal.BadRequest, "the nickname is not valid text");
    }

    // nothing else could go in the header; the service would refuse it anyway
    private static void CheckSession(string? session)
    {
        if (!string.IsNullOrEmpty(session) && !IsToken(session)) throw new LeaderboardException(Refusal.NoSession, "the session token is not valid");
    }

    private static HttpRequestMessage Bearer(HttpRequestMessage request, string? session)
    {
        if (!string.IsNullOrEmpty(session)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        return request;
    }

    /// <summary>Sends a request and reads its answer, which <paramref name="valid"/> must accept: whatever the
    /// address answers, the caller gets the answer or a <see cref="LeaderboardException"/>.</summary>
    private async Task<T> Send<T>(JsonTypeInfo<T> json, Func<HttpRequestMessage> build, Func<T, bool> valid, CancellationToken cancel) where T : class
    {
        using var response = await Exchange(build, cancel);
        var (answer, problem) = await Read(json, response, cancel);
        if (answer != null && valid(answer)) return answer;
        throw new LeaderboardException(Refusal.Unavailable, $"the leaderboard answered {(int)response.StatusCode} with a body it should not have", problem);
    }

    /// <summary>Sends a request and gives back a successful answer, unread; any other as its exception.</summary>
    private async Task<HttpResponseMessage> Exchange(Func<HttpRequestMessage> build, CancellationToken cancel)
    {
        HttpResponseMessage response;
        try
        {
            using var request = build();
            response = await http.SendAsync(request, cancel);
        }
        // a connection the service drops as it dies can surface as a bare socket or I/O error, not wrapped
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or System.Net.Sockets.SocketException &&
                                  !cancel.IsCancellationRequested)
        {
            throw new LeaderboardException(Refusal.Unavailable, "the leaderboard could not be reached: " + e.Message, e);
        }
        if (response.IsSuccessStatusCode) return response;
        using (response)
        {
            var problem = (await Read(WireJson.Default.Problem, response, cancel)).Answer;
            string message = Printable(problem?.Error ?? problem?.Detail);
            // a 404 may mean the leaderboard or only the one record asked for; an older service says which in its
            // words alone, and meant the leaderboard
            var refusal = DailyWire.ProblemTypes.RefusalOf(problem?.Type) ??
                (response.StatusCode == HttpStatusCode.NotFound && Wire.ProblemTypes.RefusalOf(problem?.Type) is { } named
                    ? named : RefusalOf(response.StatusCode));
            throw new LeaderboardException(refusal, message.Length == 0 ? $"the leaderboard answered {(int)response.StatusCode}" : message);
        }
    }

    private static async Task<(T? Answer, Exception? Problem)> Read<T>(JsonTypeInfo<T> json, HttpResponseMessage response, CancellationToken cancel) where T : class
    {
        try
        {
            return (await response.Content.ReadFromJsonAsync(json, cancel), null);
        }
        // not JSON, not this JSON, in a character set that cannot be read, or cut off as the service went
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or HttpRequestException or
                                      IOException or System.Net.Sockets.SocketException)
        {
            return (null, e);
        }
    }

    /// <summary>The service's reason as one short line: it ends up in the game's log, whoever wrote it.</summary>
    private static string Printable(string? reason)
    {
        if (string.IsNullOrWhiteSpace(reason)) return "";
        var line = new string(reason.Take(200).Select(c => char.IsControl(c) ? ' ' : c).ToArray()).Trim();
        return reason.Length > 200 ? line + "…" : line;
    }

    /// <summary>What a bearer token may hold (RFC 6750), at most as long as the service takes.</summary>
    private static bool IsToken(string? token) =>
        token is { Length: > 0 and <= Rules.MaxTokenLength } &&
        token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or '+' or '/' or '=');

    private static bool WellFormed(string text)
    {
        try
        {
            Strict.GetByteCount(text);
            return true;
        }
        catch (System.Text.EncoderFallbackException)
        {
            return false;
        }
    }

    private static readonly System.Text.UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);

    private static Refusal RefusalOf(HttpStatusCode status) => status switch
    {
        HttpStatusCode.Unauthorized => Refusal.NoSession,
        HttpStatusCode.Forbidden => Refusal.NotOwner,
        HttpStatusCode.NotFound => Refusal.UnknownLeaderboard,
        HttpStatusCode.RequestEntityTooLarge => Refusal.TooLarge,
        HttpStatusCode.TooManyRequests => Refusal.TooManyRequests,
        >= HttpStatusCode.BadRequest and < HttpStatusCode.InternalServerError => Refusal.BadRequest,
        _ => Refusal.Unavailable,
    };

    public void Dispose() => http.Dispose();
}
