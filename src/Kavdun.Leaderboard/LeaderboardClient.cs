using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Kavdun.Leaderboard;

/// <summary>The game's side of the web service. A refusal comes back as the same <see cref="LeaderboardException"/>
/// the local store would throw, with the server's own message; a network failure or a timeout as
/// <see cref="Refusal.Unavailable"/>.</summary>
public sealed class LeaderboardClient : ILeaderboard, IDisposable
{
    private readonly HttpClient http;

    public LeaderboardClient(Uri baseAddress, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        http = handler != null ? new HttpClient(handler) : new HttpClient();
        http.BaseAddress = baseAddress;
        http.Timeout = timeout;
    }

    public async Task<Session> StartSessionAsync(string playerIdentifier, string installKey, CancellationToken cancel = default)
    {
        var answer = await Send<Wire.SessionAnswer>(() => new HttpRequestMessage(HttpMethod.Post, Wire.SessionsPath)
        {
            Content = JsonContent.Create(new Wire.SessionRequest(playerIdentifier, installKey), options: Wire.Json),
        }, cancel);
        return new Session(answer.Token);
    }

    public async Task SubmitScoreAsync(string sessionToken, int leaderboardId, string memberId, int score, CancellationToken cancel = default)
    {
        // JSON would carry half a surrogate pair as U+FFFD, and the service would keep a member id the game never sent
        if (memberId != null && !WellFormed(memberId)) throw new LeaderboardException(Refusal.BadRequest, "the nickname is not valid text");
        await Send<Wire.Answer>(() =>
        {
            var request = new HttpRequestMessage(HttpMethod.Post, Wire.ScoresPath(leaderboardId))
            {
                Content = JsonContent.Create(new Wire.SubmitRequest(memberId, score), options: Wire.Json),
            };
            if (!string.IsNullOrEmpty(sessionToken)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessionToken);
            return request;
        }, cancel);
    }

    public async Task<IReadOnlyList<RankedEntry>> GetScoresAsync(int leaderboardId, int count, CancellationToken cancel = default)
    {
        var answer = await Send<Wire.ScoresAnswer>(() => new HttpRequestMessage(HttpMethod.Get, $"{Wire.ScoresPath(leaderboardId)}?count={count}"), cancel);
        return answer.Entries.Select(e => new RankedEntry(e.Rank, e.MemberId, e.Score)).ToList();
    }

    private async Task<T> Send<T>(Func<HttpRequestMessage> build, CancellationToken cancel)
    {
        HttpResponseMessage response;
        try
        {
            using var request = build();
            response = await http.SendAsync(request, cancel);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
        {
            throw new LeaderboardException(Refusal.Unavailable, "the leaderboard could not be reached: " + e.Message, e);
        }
        using (response)
        {
            try
            {
                if (response.IsSuccessStatusCode)
                    return await response.Content.ReadFromJsonAsync<T>(Wire.Json, cancel) ?? throw new JsonException("empty answer");
                string message = (await response.Content.ReadFromJsonAsync<Wire.ErrorAnswer>(Wire.Json, cancel))?.Error ?? "";
                throw new LeaderboardException(RefusalOf(response.StatusCode), message.Length > 0 ? message : $"the leaderboard answered {(int)response.StatusCode}");
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException)
            {
                throw new LeaderboardException(Refusal.Unavailable, $"the leaderboard answered {(int)response.StatusCode} with a body it should not have", e);
            }
        }
    }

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
