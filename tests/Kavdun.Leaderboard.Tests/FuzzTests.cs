using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace Kavdun.Leaderboard.Tests;

/// <summary>
/// Requests no game would send, made at random from a seed: each must get a 4xx answer with the usual error body,
/// in time, and the ranking must be as it was. Each request is wrong by construction; a random one that might
/// pass is sent without a session instead.
/// </summary>
[Trait("Category", "Redis")]
[Collection(LoadCollection.Name)]
public sealed class FuzzTests(ITestOutputHelper output)
{
    private const int FuzzSeed = 20240601;
    private static readonly TimeSpan AnswerWithin = TimeSpan.FromSeconds(15);

    private sealed record Shot(string What, string Method, string Path, string? Authorization, byte[]? Body, bool Chunked = false);

    [Theory]
    [InlineData("sqlite")]
    [InlineData("redis")]
    public async Task Random_and_malformed_requests_get_only_4xx_answers_and_leave_the_ranking_as_it_was(string kind)
    {
        using var store = new StoreUnderTest(kind);
        // limits out of reach: every request must get to the code that reads it
        await using var server = await RunningServer.StartAsync(s => s with { Store = store.Store, PerAddress = int.MaxValue, PerSession = int.MaxValue, SessionsPerAddress = int.MaxValue });
        var (token, owned) = await Seed(server);
        var before = await Snapshot(server);

        var random = new Random(FuzzSeed);
        // made as they are sent, one at a time: the huge bodies are not all held at once
        var shots = Enumerable.Range(0, Soak.FuzzRequests).Select(_ => Make(random, token, owned));
        var faults = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = 16 })
        {
            BaseAddress = server.Address,
            Timeout = AnswerWithin,
        };
        // what only a raw socket can send, broken HTTP and bodies cut short or never finished, alongside the rest
        var raw = RawShots(server.Address.Port, token, new Random(FuzzSeed + 1)).ToList();
        var rawAnswers = Task.WhenAll(raw.Select(async r =>
        {
            var (fault, answer) = await r();
            if (fault != null) faults.Enqueue(fault);
            return answer;
        }));
        var answers = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        await Parallel.ForEachAsync(shots, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (shot, _) =>
        {
            var (fault, answer) = await Send(http, shot);
            if (fault != null) faults.Enqueue(fault);
            answers.AddOrUpdate(answer, 1, (_, n) => n + 1);
        });
        var rawResults = await rawAnswers;

        output.WriteLine($"{kind}: {Soak.FuzzRequests} requests and {raw.Count} raw exchanges, {faults.Count} faults; answers: " +
                         string.Join(", ", answers.OrderBy(a => a.Key).Select(a => $"{a.Key} ×{a.Value}")) + "; raw answers: " +
                         string.Join(", ", rawResults.GroupBy(a => a).OrderBy(g => g.Key).Select(g => $"{g.Key} ×{g.Count()}")));
        Assert.True(faults.IsEmpty, $"{faults.Count} faults, the first ten:\n{string.Join("\n", faults.Take(10))}");
        Assert.Equal(before, await Snapshot(server));
        // still serving, and still keeping what it should
        using var client = server.Client();
        int best = PlayedMatches.Score(PlayedMatches.Count - 1);
        await client.SubmitScoreAsync(token, 1, owned[0], best, PlayedMatches.ReplayOf(best));
        Assert.Equal((owned[0], best), (await client.GetScoresAsync(1, 1)).Select(e => (e.MemberId, e.Score)).Single());
    }

    /// <summary>A few records on both leaderboards, and the session of the install that owns them.</summary>
    private static async Task<(string Token, string[] Owned)> Seed(RunningServer server)
    {
        using var client = server.Client();
        string token = (await client.StartSessionAsync(Rules.PlayerIdentifier, Secrets.NewKey())).Token;
        // one install, so one player number
        var owned = Enumerable.Range(0, 12).Select(i => $"20000own{i}").ToArray();
        // all but the best recorded score, kept for the end
        for (int i = 0; i < owned.Length; i++)
        {
            int score = PlayedMatches.Score(i % (PlayedMatches.Count - 1));
            await client.SubmitScoreAsync(token, 1 + i % 2, owned[i], score, PlayedMatches.ReplayOf(score));
        }
        var other = (await client.StartSessionAsync(Rules.PlayerIdentifier, Secrets.NewKey())).Token;
        // a match the first install did not send in on leaderboard 2 (the odd ones above): a match counts for one
        // install only
        int unused = PlayedMatches.Score(PlayedMatches.Count - 2);
        await client.SubmitScoreAsync(other, 2, "30000other", unused, PlayedMatches.ReplayOf(unused));
        return (token, owned);
    }

    private static async Task<string> Snapshot(RunningServer server)
    {
        var lists = new List<string>();
        foreach (int board in new[] { 1, 2 })
            lists.Add(await server.Http.GetStringAsync($"{Wire.ScoresPath(board)}?count=100"));
        return string.Join("\n", lists);
    }

    // ---------- requests made at random ----------

    private static Shot Make(Random r, string token, string[] owned)
    {
        string bearer = "Bearer " + token;
        string ownedMember = owned[r.Next(owned.Length)];
        switch (r.Next(9))
        {
            case 0: // a body that breaks the submit's rules or its JSON, from the owner of the member ids
                return new Shot("bad submit body", "POST", Wire.ScoresPath(1 + r.Next(2)), bearer, BadSubmitBody(r, ownedMember), Chunked: r.Next(4) == 0);
            case 1: // a good body with a session that is missing, made up, cut, or not a bearer token
                return new Shot("bad token", "POST", Wire.ScoresPath(1), BadAuthorization(r, token), Json(ownedMember, 1_000_000 + r.Next(1000)));
            case 2: // a good body and session for a leaderboard that is not there
                return new Shot("bad leaderboard id", "POST", $"/v1/leaderboards/{BadId(r)}/scores", bearer, Json(ownedMember, 1_000_000 + r.Next(1000)));
            case 3:
                return new Shot("bad list request", "GET", BadListPath(r), null, null);
            case 4:
                return new Shot("bad session body", "POST", Wire.SessionsPath, null, BadSessionBody(r));
            case 5: // a path of the service with a method it does not take
                string[] paths = [Wire.SessionsPath, Wire.ScoresPath(1), Wire.HealthPath];
                string[] methods = ["PUT", "DELETE", "PATCH", "OPTIONS", "TRACE", "FOO", "PROPFIND"];
                return new Shot("bad method", methods[r.Next(methods.Length)], paths[r.Next(paths.Length)], bearer, Json(ownedMember, 1_000_000 + r.Next(1000)));
            case 6:
                return new Shot("bad path", r.Next(2) == 0 ? "GET" : "POST", BadPath(r), bearer, Json(ownedMember, 1_000_000 + r.Next(1000)));
            case 7: // a good submit with random bytes changed: sent with the session only if it can no longer pass
                var body = Mutate(r, Json(ownedMember, 1_000_000 + r.Next(1000)));
                return new Shot("mutated submit", "POST", Wire.ScoresPath(1), Passes(body) ? "Bearer x" + token : bearer, body);
            default: // far too much: over the limit with a length, or chunked with none
                var huge = Encoding.UTF8.GetBytes($"{{\"memberId\":\"{ownedMember}\",\"score\":5,\"pad\":\"{new string('x', Wire.MaxSubmitBodyBytes + r.Next(r.Next(10) == 0 ? 4 << 20 : 64 << 10))}\"}}");
                return new Shot("huge body", "POST", r.Next(2) == 0 ? Wire.ScoresPath(1) : Wire.SessionsPath, bearer, huge, Chunked: r.Next(2) == 0);
        }
    }

    private static byte[] Json(string member, int score) => Encoding.UTF8.GetBytes($"{{\"memberId\":\"{member}\",\"score\":{score}}}");

    private static byte[] BadSubmitBody(Random r, string member)
    {
        string good = $"{{\"memberId\":\"{member}\",\"score\":999999}}";
        string[] bodies =
        [
            "", "{", "}", "[]", "null", "true", "42", "\"text\"", "{}", "{\"memberId\":null,\"score\":10}",
            good[..r.Next(good.Length)],                                   // cut short: never valid JSON
            $"{{\"memberId\":\"{member}\",\"score\":\"999999\"}}",
            $"{{\"memberId\":\"{member}\",\"score\":999999.5}}",
            $"{{\"memberId\":\"{member}\",\"score\":1e6}}",
            $"{{\"memberId\":\"{member}\",\"score\":99999999999}}",
            $"{{\"memberId\":\"{member}\",\"score\":-{r.Next(1, int.MaxValue)}}}",
            $"{{\"memberId\":\"{member}\",\"score\":null}}",
            $"{{\"memberId\":\"{member}\",\"score\":[1]}}",
            $"{{\"memberId\":\"{member}\"}}",
            $"{{\"memberId\":{r.Next()},\"score\":999999}}",
            $"{{\"memberId\":\"{member}\",\"score\":999999,\"{RandomText(r, 1, 8)}x\":1}}",
            $"{{\"MEMBERID\":\"{member}\",\"score\":999999,\"extra\":{{}}}}",
            $"{{\"memberId\":\"{BadMember(r)}\",\"score\":999999}}",
            new string('[', 1000) + new string(']', 1000),
            "{\"memberId\":\"" + member + "\",\"score\":999999}garbage",
            "{\"memberId\":\"" + member + "\",\"score\":999999}{}",
            "{\"memberId\":\"" + member + "\"\"score\":999999}",
            "\ufeff{\"memberId\":\"" + member + "\",\"score\":999999,\"rank\":1}",
        ];
        if (r.Next(6) == 0)
        {
            // not UTF-8 at all
            var bytes = new byte[r.Next(1, 300)];
            r.NextBytes(bytes);
            bytes[0] = 0xff;
            return bytes;
        }
        return Encoding.UTF8.GetBytes(bodies[r.Next(bodies.Length)]);
    }

    /// <summary>A member id the rules refuse: JSON-escaped, so the refusal is the rule's and not the parser's.</summary>
    private static string BadMember(Random r)
    {
        string nick = RandomText(r, 0, 10);
        string[] members =
        [
            "", "1234", $"{r.Next(1000, 9999)}", $"12a45{nick}", $"abcde{nick}",
            $"{r.Next(10000, 99999)}{new string('x', 17 + r.Next(40))}",
            $"{r.Next(10000, 99999)}{nick}\u0001", $"{r.Next(10000, 99999)}\n{nick}", $"{r.Next(10000, 99999)}{nick}\u2028",
            $"{r.Next(10000, 99999)}{nick}\ud800", $"{r.Next(10000, 99999)}\udfff{nick}", $"\u0661\u0662\u0663\u0664\u0665{nick}",
            $"{r.Next(10000, 99999)}{string.Concat(Enumerable.Repeat("😀", 17))}",
        ];
        string m = members[r.Next(members.Length)];
        var sb = new StringBuilder();
        foreach (char c in m) sb.Append(c is < ' ' or > '~' ? $"\\u{(int)c:x4}" : c is '"' or '\\' ? "\\" + c : c.ToString());
        return sb.ToString();
    }

    private static string BadAuthorization(Random r, string token)
    {
        string[] choices =
        [
            "", "Bearer", "Bearer ", "bearer " + token, "Basic " + token, token, "Bearer " + token[..r.Next(token.Length)],
            "Bearer " + token + "x", "Bearer " + Secrets.NewKey(), "Bearer " + new string('a', 200 + r.Next(2000)),
            "Bearer " + RandomAscii(r, 1, 60), "Bearer  " + token + " junk",
        ];
        return choices[r.Next(choices.Length)];
    }

    private static string BadId(Random r)
    {
        string[] ids = ["0", "3", "-1", "01x", "abc", "99999999999", "2147483648", "1.0", "1e0", " 1", "%20", "%00", "%F0%9F%98%80", "%FF", "١"];
        return ids[r.Next(ids.Length)];
    }

    private static string BadListPath(Random r)
    {
        string[] counts = ["", "0", "101", "-1", "1e2", "abc", "+5", "0x10", "99999999999", "%00", "5%20", "%20" + "5", "%E2%80%8B5", "5&count=6", "٥"];
        return r.Next(4) switch
        {
            0 => Wire.ScoresPath(1),
            1 => $"{Wire.ScoresPath(1 + r.Next(2))}?count={counts[r.Next(counts.Length)]}",
            2 => $"/v1/leaderboards/{BadId(r)}/scores?count={1 + r.Next(100)}",
            _ => $"{Wire.ScoresPath(1)}?{RandomAscii(r, 0, 20).Replace("#", "")}",
        };
    }

    private static byte[] BadSessionBody(Random r)
    {
        string key = Secrets.NewKey();
        string[] bodies =
        [
            "", "{", "null", "[]", "{}", "{\"player\":\"Player\"}", $"{{\"installKey\":\"{key}\"}}",
            $"{{\"player\":\"player\",\"installKey\":\"{key}\"}}", $"{{\"player\":\"Player \",\"installKey\":\"{key}\"}}",
            $"{{\"player\":\"Player\",\"installKey\":\"short\"}}", $"{{\"player\":\"Player\",\"installKey\":\"{new string('k', 129)}\"}}",
            $"{{\"player\":\"Player\",\"installKey\":\"{key[..20]} {key[20..]}\"}}", $"{{\"player\":\"Player\",\"installKey\":\"{key}\\u00e9\"}}",
            $"{{\"player\":\"Player\",\"installKey\":{r.Next()}}}", $"{{\"player\":\"Player\",\"installKey\":\"{key}\",\"x\":1}}",
            $"{{\"player\":\"Player\",\"installKey\":\"{key}\""[..(20 + r.Next(30))],
        ];
        return Encoding.UTF8.GetBytes(bodies[r.Next(bodies.Length)]);
    }

    private static string BadPath(Random r)
    {
        string[] paths =
        [
            // "/" is the ranking's web page
            "/leaderboards", "/v1", "/v1/", "/v2/sessions", "/v1/session", "/v1/leaderboards", "/v1/leaderboards/1", "/v1/leaderboards/1/score",
            "/v1/leaderboards/1/scores/x", "/v1/leaderboards//scores", "/../v1/sessions/..", "/%2e%2e/etc/passwd", "/bare", "/health/x",
            "/v1/leaderboards/1/scores%00", "/" + new string('a', 5000), "/" + RandomAscii(r, 1, 40).Replace("?", "").Replace("#", ""),
            "/\u00e9\u00e8/" + Uri.EscapeDataString(RandomText(r, 1, 10)),
        ];
        return paths[r.Next(paths.Length)];
    }

    private static byte[] Mutate(Random r, byte[] good)
    {
        var bytes = good.ToList();
        for (int i = r.Next(1, 4); i > 0; i--)
        {
            int at = r.Next(bytes.Count);
            switch (r.Next(3))
            {
                case 0: bytes[at] = (byte)r.Next(256); break;
                case 1: bytes.RemoveAt(at); break;
                default: bytes.Insert(at, (byte)r.Next(256)); break;
            }
        }
        return bytes.ToArray();
    }

    /// <summary>Whether the service could take this submit body, judged by the same parsing and rules.</summary>
    private static bool Passes(byte[] body)
    {
        try
        {
            var submit = JsonSerializer.Deserialize<Wire.SubmitRequest>(body, Wire.Json);
            return submit?.Score is { } score && Rules.MemberIdProblem(submit.MemberId) == null && score >= 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string RandomText(Random r, int min, int max)
    {
        var sb = new StringBuilder();
        for (int n = r.Next(min, max + 1); n > 0; n--)
        {
            // any code point, surrogates and controls included
            int c = r.Next(4) == 0 ? r.Next(0x10000, 0x110000) : r.Next(0, 0x10000);
            sb.Append(c >= 0x10000 ? char.ConvertFromUtf32(c) : ((char)c).ToString());
        }
        return sb.ToString();
    }

    private static string RandomAscii(Random r, int min, int max) =>
        new(Enumerable.Range(0, r.Next(min, max + 1)).Select(_ => (char)r.Next(0x21, 0x7f)).ToArray());

    private static async Task<(string? Fault, string Answer)> Send(HttpClient http, Shot shot)
    {
        using var request = new HttpRequestMessage(new HttpMethod(shot.Method), shot.Path);
        if (shot.Body != null)
        {
            request.Content = shot.Chunked ? new StreamContent(new MemoryStream(shot.Body)) : new ByteArrayContent(shot.Body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Headers.TransferEncodingChunked = shot.Chunked;
        }
        if (shot.Authorization != null) request.Headers.TryAddWithoutValidation("Authorization", shot.Authorization);
        try
        {
            using var answer = await http.SendAsync(request);
            int status = (int)answer.StatusCode;
            string text = await answer.Content.ReadAsStringAsync();
            string code = status.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (status is < 400 or >= 500) return ($"{shot.What}: {shot.Method} {Short(shot.Path)} answered {status}: {Short(text)}", code);
            // a refusal of ours carries its reason; one of Kestrel's own or the router's may come with no body
            if (text.Length > 0 && !text.Contains("\"success\":false")) return ($"{shot.What}: {status} with the body {Short(text)}", code);
            return (null, code);
        }
        catch (TaskCanceledException)
        {
            return ($"{shot.What}: {shot.Method} {Short(shot.Path)} got no answer in {AnswerWithin.TotalSeconds} s", "hung");
        }
        catch (HttpRequestException) when (shot.What == "huge body")
        {
            // the service may answer 413 and close while the rest is still on its way; the answer is then lost to
            // the client, which is no fault of the service
            return (null, "closed while sending");
        }
        catch (HttpRequestException e)
        {
            return ($"{shot.What}: {shot.Method} {Short(shot.Path)} failed: {e.Message} {e.InnerException?.Message}", "failed");
        }
    }

    private static string Short(string s) => s.Length > 120 ? s[..120] + "…" : s;

    // ---------- broken HTTP on a raw socket ----------

    private static IEnumerable<Func<Task<(string? Fault, string Answer)>>> RawShots(int port, string token, Random r)
    {
        string submit = "{\"memberId\":\"20000own0\",\"score\":999999}";
        string head = $"POST /v1/leaderboards/1/scores HTTP/1.1\r\nHost: 127.0.0.1\r\nAuthorization: Bearer {token}\r\nContent-Type: application/json\r\n";
        // a body that stops half-way and the sender says it is done
        yield return () => Raw(port, "body cut short", head + $"Content-Length: {submit.Length}\r\n\r\n" + submit[..15], endSending: true);
        // a body that stops half-way and the sender just waits: the service must not wait for ever
        yield return () => Raw(port, "body never finished", head + $"Content-Length: {submit.Length}\r\n\r\n" + submit[..15], endSending: false);
        yield return () => Raw(port, "chunk cut short", head + "Transfer-Encoding: chunked\r\n\r\n40\r\n" + submit[..10], endSending: true);
        yield return () => Raw(port, "bad chunk size", head + "Transfer-Encoding: chunked\r\n\r\nZZ\r\n" + submit + "\r\n0\r\n\r\n", endSending: false);
        yield return () => Raw(port, "length and chunks", head + $"Content-Length: {submit.Length}\r\nTransfer-Encoding: chunked\r\n\r\n" + submit, endSending: false);
        yield return () => Raw(port, "two lengths", head + $"Content-Length: {submit.Length}\r\nContent-Length: 3\r\n\r\n" + submit, endSending: false);
        yield return () => Raw(port, "negative length", head + "Content-Length: -5\r\n\r\n" + submit, endSending: false);
        yield return () => Raw(port, "length past 2^63", head + "Content-Length: 99999999999999999999\r\n\r\n" + submit, endSending: false);
        yield return () => Raw(port, "no host", "GET /v1/leaderboards/1/scores?count=10 HTTP/1.1\r\n\r\n", endSending: false);
        yield return () => Raw(port, "header without a colon", "GET /health HTTP/1.1\r\nHost: x\r\nJunk\r\n\r\n", endSending: false);
        yield return () => Raw(port, "token of control bytes", head.Replace(token, "\u0001\u0002" + token) + $"Content-Length: {submit.Length}\r\n\r\n" + submit, endSending: false);
        yield return () => Raw(port, "token of Latin-1 bytes", head.Replace(token, token + "\u00e9\u00ff") + $"Content-Length: {submit.Length}\r\n\r\n" + submit, endSending: false);
        yield return () => Raw(port, "headers too large", "GET /health HTTP/1.1\r\nHost: x\r\nX-Big: " + new string('b', 40_000) + "\r\n\r\n", endSending: false);
        yield return () => Raw(port, "request line too long", "GET /" + new string('p', 20_000) + " HTTP/1.1\r\nHost: x\r\n\r\n", endSending: false);
        yield return () => Raw(port, "bad method token", "G(E)T /health HTTP/1.1\r\nHost: x\r\n\r\n", endSending: false);
        yield return () => Raw(port, "no version", "GET /health\r\nHost: x\r\n\r\n", endSending: false);
        // the one 5xx allowed: Kestrel's own answer, before any of the service's code, to a version of HTTP it does not speak
        yield return () => Raw(port, "unknown version", "GET /health HTTP/1.7\r\nHost: x\r\n\r\n", endSending: false, allowed: 505);
        yield return () => Raw(port, "bare line feeds", "GET /health HTTP/1.1\nHost: x\n\n", endSending: true, anyAnswer: true);
        for (int i = 0; i < 20; i++)
        {
            var junk = new byte[r.Next(1, 400)];
            r.NextBytes(junk);
            // random bytes with the end of a header block, so the parser has something to refuse
            yield return () => Raw(port, "random bytes", Encoding.Latin1.GetString(junk) + "\r\n\r\n", endSending: false);
        }
    }

    /// <summary>Sends <paramref name="request"/> as Latin-1 bytes and reads the status line of the answer. A service
    /// may also close without answering bytes that are not HTTP at all; it may not answer 5xx or leave the socket
    /// hanging.</summary>
    private static async Task<(string? Fault, string Answer)> Raw(int port, string what, string request, bool endSending, bool anyAnswer = false, int? allowed = null)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using var timeout = new CancellationTokenSource(AnswerWithin);
        try
        {
            await socket.ConnectAsync(System.Net.IPAddress.Loopback, port, timeout.Token);
            var bytes = Encoding.Latin1.GetBytes(request);
            var sending = Task.Run(async () =>
            {
                try
                {
                    await socket.SendAsync(bytes, SocketFlags.None, timeout.Token);
                    if (endSending) socket.Shutdown(SocketShutdown.Send);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    // the service stopped reading: its answer is what counts
                }
            });
            var answer = new MemoryStream();
            var buffer = new byte[4096];
            while (true)
            {
                int n = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
                if (n == 0) break;
                answer.Write(buffer, 0, n);
                if (Encoding.Latin1.GetString(answer.ToArray()).Contains("\r\n\r\n")) break;
            }
            await sending;
            string text = Encoding.Latin1.GetString(answer.ToArray());
            if (text.Length == 0) return (null, "closed");
            string[] status = text.Split("\r\n")[0].Split(' ');
            if (status.Length < 2 || !int.TryParse(status[1], out int code)) return ($"{what}: an answer that is not HTTP: {Short(text)}", "not HTTP");
            bool fine = code == allowed || (anyAnswer ? code < 500 : code is >= 400 and < 500);
            return (fine ? null : $"{what}: answered {code}", status[1]);
        }
        catch (OperationCanceledException)
        {
            return ($"{what}: no answer and no close in {AnswerWithin.TotalSeconds} s", "hung");
        }
        catch (SocketException)
        {
            // reset by the service: it refused the connection outright
            return (null, "reset");
        }
    }
}
