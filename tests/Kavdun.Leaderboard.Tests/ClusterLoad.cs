using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;

namespace Kavdun.Leaderboard.Tests;

/// <summary>
/// Players through the load balancer, each with its own session and connection, all under one install and player
/// number (the recorded matches they send are few, and a match counts for the install that sent it first, in one
/// row, under the member it was sent for last), each sending its next
/// request as soon as the last is answered: one in three a submit of a new member id with the replay of a match
/// really played, the other two a read of the top 100. Answers are sorted by kind, so a test can tell the 503 with
/// Retry-After that a failover may cost from anything else. A player told to retry later waits a moment and goes
/// on; it waits 100 to 300 ms rather than the Retry-After itself, so that the moments of refusal are seen closely.
/// </summary>
internal sealed class ClusterLoad(int players)
{
    /// <summary>Every acknowledged submit of every round, with when it was acknowledged.</summary>
    public readonly ConcurrentQueue<(string Member, int Score, TimeSpan Sent, TimeSpan At)> Acknowledged = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly string key = Secrets.NewKey();

    public TimeSpan Now => clock.Elapsed;
    public int Players => players;

    public sealed class Round
    {
        public readonly ConcurrentQueue<TimeSpan> RetryLater = new();
        /// <summary>When an answer broke off on the way: the instance that was sending it was killed after nginx had
        /// begun to pass it on, too late to ask another.</summary>
        public readonly ConcurrentQueue<TimeSpan> CutOff = new();
        public readonly ConcurrentDictionary<string, int> Errors = new();
        public readonly ConcurrentQueue<string> FirstErrors = new();
        public readonly ConcurrentBag<double> SubmitMs = new(), ReadMs = new();
        public TimeSpan Started, Ended;
        public int Acknowledged;

        public double Seconds => (Ended - Started).TotalSeconds;
        public double SubmitsPerSecond => SubmitMs.Count / Seconds;
        public double ReadsPerSecond => ReadMs.Count / Seconds;
        public static double P99(IEnumerable<double> ms) => ms.Order().ToArray() is { Length: > 0 } all ? all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))] : double.NaN;
        public string ErrorText => Errors.IsEmpty ? "no other errors"
            : string.Join(", ", Errors.OrderBy(e => e.Key).Select(e => $"{e.Key}: {e.Value}")) + $" (first: {FirstErrors.FirstOrDefault()})";

        public string Summary(string name) =>
            $"{name}: {Seconds:F1} s, {SubmitsPerSecond:N0} submits/s (p99 {P99(SubmitMs):F1} ms), {ReadsPerSecond:N0} top-100 reads/s " +
            $"(p99 {P99(ReadMs):F1} ms), {Acknowledged:N0} submits acknowledged, {RetryLater.Count:N0} answered 503 with Retry-After, {CutOff.Count:N0} answers broken off, {ErrorText}";
    }

    /// <param name="tag">a letter of the round's own in every member id, so no round repeats another's</param>
    /// <param name="round">where the answers go, for a caller that watches them while the round runs</param>
    public async Task<Round> RunAsync(Uri address, char tag, CancellationToken stop, Round? round = null)
    {
        round ??= new Round();
        round.Started = Now;
        await Task.WhenAll(Enumerable.Range(0, players).Select(p => Task.Run(() => Play(address, p, tag, round, stop))));
        round.Ended = Now;
        return round;
    }

    private async Task Play(Uri address, int player, char tag, Round round, CancellationToken stop)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, UseProxy = false })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(30),
        };
        string? token = null;
        var random = new Random(player * 31 + tag);
        for (long n = 0; !stop.IsCancellationRequested; n++)
        {
            string kind = token == null ? "session" : n % 3 == 0 ? "submit" : "read";
            // one install, one player number; a nickname never used before
            string member = $"10000{tag}{player}n{n}";
            int score = PlayedMatches.Score(random.Next(PlayedMatches.Count));
            using var request = kind switch
            {
                "session" => new HttpRequestMessage(HttpMethod.Post, Wire.SessionsPath)
                {
                    Content = JsonContent.Create(new Wire.SessionRequest(Rules.PlayerIdentifier, key), options: Wire.Json),
                },
                "submit" => new HttpRequestMessage(HttpMethod.Post, Wire.ScoresPath(1))
                {
                    Content = JsonContent.Create(new Wire.SubmitRequest(member, score, PlayedMatches.ReplayOf(score)), options: Wire.Json),
                    Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) },
                },
                _ => new HttpRequestMessage(HttpMethod.Get, $"{Wire.ScoresPath(1)}?count={Rules.MaxCount}"),
            };
            long start = Stopwatch.GetTimestamp();
            var sent = Now;
            try
            {
                using var response = await http.SendAsync(request, CancellationToken.None);
                await response.Content.LoadIntoBufferAsync(CancellationToken.None);
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    switch (kind)
                    {
                        case "session":
                            token = (await response.Content.ReadFromJsonAsync<Wire.SessionAnswer>(Wire.Json, CancellationToken.None))!.Token;
                            break;
                        case "submit":
                            // the acknowledgement: from here on the record must be in the store
                            Acknowledged.Enqueue((member, score, sent, Now));
                            Interlocked.Increment(ref round.Acknowledged);
                            round.SubmitMs.Add(ms);
                            break;
                        default:
                            var top = (await response.Content.ReadFromJsonAsync<Wire.ScoresAnswer>(Wire.Json, CancellationToken.None))!.Entries;
                            if (top.Zip(top.Skip(1)).Any(pair => pair.First.Score < pair.Second.Score)) Error(round, "top list out of order", "");
                            round.ReadMs.Add(ms);
                            break;
                    }
                    continue;
                }
                if (response.StatusCode == HttpStatusCode.ServiceUnavailable && response.Headers.RetryAfter != null)
                {
                    round.RetryLater.Enqueue(Now);
                    await Task.Delay(random.Next(100, 300), CancellationToken.None);
                    continue;
                }
                Error(round, $"{kind} {(int)response.StatusCode}", await response.Content.ReadAsStringAsync(CancellationToken.None));
                if (response.StatusCode == HttpStatusCode.Unauthorized) token = null;
            }
            catch (Exception e) when (e is HttpRequestException or IOException && kind != "session")
            {
                round.CutOff.Enqueue(Now);
            }
            catch (Exception e)
            {
                Error(round, $"{kind} {e.GetType().Name}", e.Message);
            }
            await Task.Delay(50, CancellationToken.None);
        }
    }

    private void Error(Round round, string kind, string detail)
    {
        round.Errors.AddOrUpdate(kind, 1, (_, n) => n + 1);
        if (round.FirstErrors.Count < 5) round.FirstErrors.Enqueue($"{kind} at {Now.TotalSeconds:F1} s: {detail}");
    }
}
