using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Kavdun.Leaderboard;

namespace Kavdun.Bench.Server;

/// <summary>
/// What the server benches do as players: sessions under one install, submits that carry a real match's replay,
/// and many clients at once, each sending its next request as soon as the last is answered. Only a 200 is an
/// acknowledgement; a 503 because every replay checker is busy is the service shedding load as it should, counted
/// apart; any other answer is a failure.
/// </summary>
internal static class Load
{
    /// <summary>The start of the service's answer when every replay checker and its queue are taken.</summary>
    private const string CheckersBusy = "every replay checker is busy";

    /// <summary>A real match to submit: its score and its replay file as the game sends them.</summary>
    public readonly record struct Match(int Score, byte[] Replay);

    /// <summary>Careful bots' whole matches recorded through the game's recorder, one for each seed, one after
    /// another: the game keeps its state in the process.</summary>
    public static Match[] Record(params int[] seeds) =>
        seeds.Select(seed => new ReplayedMatch(seed).ReplayFile()).Select(m => new Match(m.Score, m.File)).ToArray();

    /// <summary>A session of <paramref name="install"/>'s. All the clients share one install: a recorded match
    /// counts only for the install that sent it first, so another install's submit of it would be refused.</summary>
    public static async Task<string> StartSession(HttpClient http, Uri address, string install)
    {
        var answer = await http.PostAsJsonAsync(new Uri(address, Wire.SessionsPath), new Wire.SessionRequest(Rules.PlayerIdentifier, install), Wire.Json);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<Wire.SessionAnswer>(Wire.Json))!.Token;
    }

    public static HttpRequestMessage Submit(Uri url, string token, string member, Match match) => new(HttpMethod.Post, url)
    {
        Content = JsonContent.Create(new Wire.SubmitRequest(member, match.Score, match.Replay), options: Wire.Json),
        Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) },
    };

    public readonly record struct Figures(double PerSecond, double P99Ms, int Busy, int Failed, string? FirstFailure)
    {
        public string Failures =>
            (Busy > 0 ? $"; {Busy:N0} refused with 503, the replay checkers busy" : "") +
            (Failed > 0 ? $"; {Failed:N0} FAILED ({FirstFailure})" : "");

        public string Versus(Figures baseline, string what) =>
            $"{PerSecond,8:N0}/s (ratio {PerSecond / baseline.PerSecond:F2} of the {what}), p99 {P99Ms:F2} ms (ratio {P99Ms / baseline.P99Ms:F1}){Failures}";
    }

    /// <summary>A warm-up and then the measured run. <paramref name="request"/> makes a client's next request and
    /// names the member it submits for, if any; <paramref name="answered"/> hears every member acknowledged, warm-up
    /// included. Only the answers that were 200 count towards the rate and the latencies.</summary>
    public static async Task<Figures> Measure(int clients, Func<int, HttpClient> clientOf, Func<int, (HttpRequestMessage, string?)> request,
        Action<string>? answered, TimeSpan warmUp, TimeSpan measured)
    {
        var (busy, failed, first) = await Drive(clients, clientOf, request, answered, warmUp, null);
        var latencies = Enumerable.Range(0, clients).Select(_ => new List<long>(1 << 16)).ToArray();
        var clock = Stopwatch.StartNew();
        var run = await Drive(clients, clientOf, request, answered, measured, latencies);
        double seconds = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double p99 = all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))] * 1000.0 / Stopwatch.Frequency;
        return new Figures(all.Length / seconds, p99, busy + run.Busy, failed + run.Failed, first ?? run.First);
    }

    public static async Task<(int Busy, int Failed, string? First)> Drive(int clients, Func<int, HttpClient> clientOf,
        Func<int, (HttpRequestMessage, string?)> request, Action<string>? answered, TimeSpan length, List<long>[]? latencies)
    {
        long end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        int busy = 0, failed = 0;
        string? first = null;
        await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < end)
            {
                long start = Stopwatch.GetTimestamp();
                try
                {
                    var (message, member) = request(client);
                    using var sent = message;
                    using var response = await clientOf(client).SendAsync(message);
                    await response.Content.LoadIntoBufferAsync();
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        string body = await response.Content.ReadAsStringAsync();
                        if (response.StatusCode == HttpStatusCode.ServiceUnavailable && body.Contains(CheckersBusy, StringComparison.Ordinal))
                        {
                            Interlocked.Increment(ref busy);
                            continue;
                        }
                        throw new HttpRequestException($"answered {(int)response.StatusCode}: {body}");
                    }
                    // the acknowledgement is the 200: from here on the submit must be in the store
                    if (member != null) answered?.Invoke(member);
                }
                catch (Exception e)
                {
                    if (Interlocked.Increment(ref failed) == 1) first = e.Message;
                    continue;
                }
                latencies?[client].Add(Stopwatch.GetTimestamp() - start);
            }
        })));
        return (busy, failed, first);
    }
}
