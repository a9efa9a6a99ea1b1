/*
 * Sends hand-made HTTP requests to a running service and checks the status, the headers and the
 * JSON that come back, then often reads the top list to see what was stored. The first class gets
 * a new service for each test from its set-up, while the classes on limits and load start their
 * own with the settings they need. Most requests take the same path: open a session for an install
 * key, then submit a recorded match with the token. Refusals go through one shared check, which
 * the rate limit tests use too, so a change to the error format shows up there.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Kavdun.Leaderboard.Tests;

/// <summary>The web service as any client sees it, bytes on the wire: what the game's client never sends but
/// someone else might.</summary>
[Trait("Category", "Unit")]
public sealed class ServerTests : IAsyncLifetime
{
    /// <summary>
    /// Not readonly: two tests stop the service and put another in its place, and DisposeAsync
    /// stops whichever is here at the end.
    /// </summary>
    private RunningServer server = null!;
    /// <summary>
    /// Looked up through the server each time, so that after a restart requests go to the new one.
    /// </summary>
    private HttpClient Http => server.Http;

    public async Task InitializeAsync() => server = await RunningServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Without a key each call is a new install, so two calls of Token() give two players who do
    /// not own each other's member ids. Pass a key only where the test needs to know it.
    /// </summary>
    private async Task<string> Token(string? key = null)
    {
        // The names are written out here rather than taken from the Wire records, so renaming a
        // field there cannot slip past these tests.
        var answer = await Http.PostAsJsonAsync("/v1/sessions", new { player = "Player", installKey = key ?? Secrets.NewKey() });
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
    }

    /// <summary>A submit's body with the <paramref name="n"/>th lowest played score and its replay.</summary>
    private static string Played(string member, int n) =>
        JsonSerializer.Serialize(new Wire.SubmitRequest(member, PlayedMatches.Score(n), PlayedMatches.ReplayOf(PlayedMatches.Score(n))), Wire.Json);

    /// <summary>
    /// Builds the request without sending it, so a test can still change its headers or content.
    /// The body is raw text because many cases are not valid JSON, and the board is a string so
    /// that it need not be a number. A null token leaves the Authorization header out.
    /// </summary>
    private static HttpRequestMessage Submit(string? token, string body, string board = "1")
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"/v1/leaderboards/{board}/scores")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    /// <summary>A 4xx with the problem every refusal is, carrying the fields older clients read too; returns its message.</summary>
    internal static async Task<string> Refused(HttpResponseMessage answer, HttpStatusCode status, string? type = null)
    {
        // The status is checked first, so a request that was wrongly accepted fails on that rather
        // than on a missing field.
        Assert.Equal(status, answer.StatusCode);
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
        var body = await answer.Content.ReadFromJsonAsync<JsonElement>();
        Assert.False(body.GetProperty("success").GetBoolean());
        string message = body.GetProperty("error").GetString()!;
        Assert.False(string.IsNullOrWhiteSpace(message));
        // The same message stands under "error" and "detail", and the status is repeated in the
        // body; each pair has to agree.
        Assert.Equal(message, body.GetProperty("detail").GetString());
        Assert.Equal((int)status, body.GetProperty("status").GetInt32());
        Assert.StartsWith("urn:kavdun:problem:", body.GetProperty("type").GetString());
        // Without a type only the common prefix is checked, which is enough where the test is
        // about the message.
        if (type != null) Assert.Equal(type, body.GetProperty("type").GetString());
        return message;
    }

    private async Task AssertNothingStored()
    {
        // 100 is the most a list request may ask for (101 is refused), so this sees as much of the
        // board as one request can. It looks at leaderboard 1 only.
        var body = await Http.GetFromJsonAsync<JsonElement>("/v1/leaderboards/1/scores?count=100");
        Assert.Equal(0, body.GetProperty("entries").GetArrayLength());
    }

    /// <summary>
    /// Each body goes wrong in its own way, and the second value is a word the reason must contain.
    /// A score is not converted from text or rounded, 2147483648 is one more than an int holds, and
    /// an unknown field such as "rank" is refused, not ignored. The doubled backslash reaches the
    /// service as a JSON escape, so the control character appears only once the body is parsed.
    /// </summary>
    [Theory]
    [InlineData("not json", "not the JSON")]
    [InlineData("", "not the JSON")]
    [InlineData("[]", "not the JSON")]
    [InlineData("null", "JSON object")]
    [InlineData("{\"memberId\":\"12345ana\"}", "score")]
    [InlineData("{\"memberId\":\"12345ana\",\"score\":\"10\"}", "score")]
    [InlineData("{\"memberId\":\"12345ana\",\"score\":1.5}", "score")]
    [InlineData("{\"memberId\":\"12345ana\",\"score\":2147483648}", "score")]
    [InlineData("{\"memberId\":12345,\"score\":10}", "memberId")]
    [InlineData("{\"memberId\":\"12345ana\",\"score\":10,\"rank\":1}", "rank")]
    [InlineData("{\"memberId\":\"12345ana\",\"score\":-3}", "0 or more")]
    [InlineData("{\"memberId\":\"12345ana\\u0000\",\"score\":3}", "control")]
    public async Task A_malformed_submit_body_gets_400_with_a_reason_and_stores_nothing(string body, string reason)
    {
        var message = await Refused(await Http.SendAsync(Submit(await Token(), body)), HttpStatusCode.BadRequest);
        Assert.Contains(reason, message);
        await AssertNothingStored();
    }

    /// <summary>
    /// The contract's cases are shared, and each says whether the member id is to be kept. The
    /// submit carries a real match with its replay, so the member id is the only thing that can
    /// decide.
    /// </summary>
    [Theory]
    [MemberData(nameof(LeaderboardContract.PlayerNumbers), MemberType = typeof(LeaderboardContract))]
    public async Task A_member_id_without_a_player_number_an_install_can_draw_gets_400_and_stores_nothing(string member, bool kept)
    {
        var answer = await Http.SendAsync(Submit(await Token(), Played(member, 0)));
        if (kept)
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            // Single fails on an empty list as well as on two entries, so the member id must be
            // stored once and unchanged.
            var entries = (await Http.GetFromJsonAsync<JsonElement>("/v1/leaderboards/1/scores?count=100")).GetProperty("entries");
            Assert.Equal(member, entries.EnumerateArray().Single().GetProperty("memberId").GetString());
            return;
        }
        Assert.Contains("from 10000 to 99998", await Refused(answer, HttpStatusCode.BadRequest));
        await AssertNothingStored();
    }

    /// <summary>
    /// The last two bodies use the same key, so what differs is the fault under test: a field too
    /// many in one, a player other than "Player" in the other.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"player\":\"Player\"}")]
    [InlineData("{\"player\":\"Player\",\"installKey\":\"abcdefghijklmnopqrstuvwxyz\",\"extra\":1}")]
    [InlineData("{\"player\":\"Someone\",\"installKey\":\"abcdefghijklmnopqrstuvwxyz\"}")]
    public async Task A_malformed_session_body_gets_400_and_no_token(string body)
    {
        var answer = await Http.PostAsync("/v1/sessions", new StringContent(body, Encoding.UTF8, "application/json"));
        await Refused(answer, HttpStatusCode.BadRequest);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // chunked: no length to refuse it by, so the limit must hold while reading
    public async Task A_body_over_the_size_limit_gets_413_and_stores_nothing(bool withLength)
    {
        // The padding alone is as long as the limit, so the fields around it take the body over.
        // "pad" is also an unknown field, which would get a 400 if the body were read as JSON
        // first; the 413 shows that the size decides.
        string body = "{\"memberId\":\"12345ana\",\"score\":10,\"pad\":\"" + new string('x', Wire.MaxSubmitBodyBytes) + "\"}";
        var request = Submit(await Token(), body);
        if (!withLength) request.Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(body))) { Headers = { ContentType = new("application/json") } };
        // StreamContent can work out the length of a memory stream and would announce it. Asking
        // for chunked transfer is what leaves Content-Length out.
        request.Headers.TransferEncodingChunked = !withLength;
        var message = await Refused(await Http.SendAsync(request), HttpStatusCode.RequestEntityTooLarge);
        Assert.Contains("larger than", message);
        await AssertNothingStored();
    }

    /// <summary>
    /// No header, another scheme, an empty token and a token the service did not issue must all end
    /// in the same 401.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Basic dXNlcjpwYXNz")]
    [InlineData("Bearer ")]
    [InlineData("Bearer made-up")]
    public async Task A_submit_without_a_valid_token_gets_401(string? authorization)
    {
        var request = Submit(null, "{\"memberId\":\"12345ana\",\"score\":10}");
        // Added without validation so that odd values such as "Bearer " go out as written.
        if (authorization != null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        Assert.Contains("session", await Refused(await Http.SendAsync(request), HttpStatusCode.Unauthorized));
        await AssertNothingStored();
    }

    [Fact]
    public async Task Another_installs_member_id_gets_403()
    {
        // The first submit makes this install the owner of "12345ana".
        var owner = await Http.SendAsync(Submit(await Token(), Played("12345ana", 0)));
        Assert.Equal(HttpStatusCode.OK, owner.StatusCode);
        // A new token means another install. It brings a higher score, so the refusal comes from
        // the ownership and not from a score too low to count. Match 3 has to exist, so at least
        // four recorded matches are needed.
        await Refused(await Http.SendAsync(Submit(await Token(), Played("12345ana", 3))), HttpStatusCode.Forbidden);
    }

    /// <summary>
    /// A leaderboard that is not there is a 404, whether its id is a number or a word. A count that
    /// is missing, not a number or over 100 is a 400, as the leaderboard itself exists.
    /// </summary>
    [Theory]
    [InlineData("/v1/leaderboards/3/scores?count=10", HttpStatusCode.NotFound)]
    [InlineData("/v1/leaderboards/abc/scores?count=10", HttpStatusCode.NotFound)]
    [InlineData("/v1/leaderboards/1/scores", HttpStatusCode.BadRequest)]
    [InlineData("/v1/leaderboards/1/scores?count=ten", HttpStatusCode.BadRequest)]
    [InlineData("/v1/leaderboards/1/scores?count=101", HttpStatusCode.BadRequest)]
    public async Task A_bad_list_request_gets_a_4xx_with_a_reason(string path, HttpStatusCode status) =>
        await Refused(await Http.GetAsync(path), status);

    /// <summary>
    /// Unknown paths, wrong methods and overlong addresses can be turned away before a handler
    /// runs, yet they must carry the same problem body as the handlers' own refusals.
    /// </summary>
    [Theory]
    [InlineData("GET", "/nowhere", HttpStatusCode.NotFound, Wire.ProblemTypes.NoSuchPath)]
    [InlineData("GET", "/v1/leaderboards/3/scores?count=1", HttpStatusCode.NotFound, Wire.ProblemTypes.NoSuchLeaderboard)]
    [InlineData("GET", "/v1/leaderboards/1/scores/12345ana/replay", HttpStatusCode.NotFound, Wire.ProblemTypes.NoSuchEntry)]
    [InlineData("DELETE", "/v1/sessions", HttpStatusCode.MethodNotAllowed, Wire.ProblemTypes.MethodNotAllowed)]
    [InlineData("GET", "/v1/leaderboards/1/scores/long/replay?pad=", HttpStatusCode.RequestUriTooLong, Wire.ProblemTypes.TooLong)]
    public async Task Every_refusal_the_frameworks_own_too_is_a_problem_with_its_reason(string method, string path, HttpStatusCode status, string type)
    {
        // The "pad=" ending marks the one case that needs a long address; 9,000 characters are
        // added here to keep them out of the test's data and name.
        if (path.EndsWith("pad=", StringComparison.Ordinal)) path += new string('x', 9000);
        var answer = await Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        await Refused(answer, status, type);
        // A 405 has to name the methods that do work, and for sessions that is POST alone.
        if (status == HttpStatusCode.MethodNotAllowed) Assert.Equal(["POST"], answer.Content.Headers.Allow);
    }

    [Theory]
    [InlineData("/v1/leaderboards/{0}/scores?count=1", HttpStatusCode.NotFound)]
    [InlineData("/v1/leaderboards/{0}/scores/12345ana/replay", HttpStatusCode.NotFound)]
    public async Task What_an_error_repeats_of_the_request_is_cut_short(string path, HttpStatusCode status)
    {
        // Digits only, but far too many for any integer type, so the id must end as an unknown
        // leaderboard and not as a failure to parse.
        string id = new('7', 5000);
        string message = await Refused(await Http.GetAsync(string.Format(System.Globalization.CultureInfo.InvariantCulture, path, id)), status);
        // The ellipsis must follow the permitted number of sevens. Contains would also pass with
        // more sevens before them, so the length is limited as well.
        Assert.Contains(new string('7', Rules.MaxEcho) + "…", message);
        Assert.True(message.Length < 100, message);
    }

    [Fact]
    public async Task A_body_with_an_endless_member_name_is_refused_without_repeating_it()
    {
        // The long text is a field's name here, not a value, so it tests the message for an
        // unknown field: 3,000 characters go in and fewer than 120 come back.
        string body = "{\"" + new string('m', 3000) + "\":1}";
        var message = await Refused(await Http.PostAsync(Wire.SessionsPath, new StringContent(body, Encoding.UTF8, "application/json")), HttpStatusCode.BadRequest);
        Assert.True(message.Length < 120, message);
    }

    [Fact]
    public async Task A_replay_downloads_as_a_file_named_for_its_board_and_member_and_is_never_sniffed()
    {
        // The nickname holds a letter outside ASCII and a slash, the two things that are hard to
        // carry in a path and in a file name.
        Assert.Equal(HttpStatusCode.OK, (await Http.SendAsync(Submit(await Token(), Played("12345Zoë/x", 0)))).StatusCode);
        var answer = await Http.GetAsync(Wire.ReplayPath(1, "12345Zoë/x"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(["nosniff"], answer.Headers.GetValues("X-Content-Type-Options"));
        var disposition = answer.Content.Headers.ContentDisposition!;
        Assert.Equal("attachment", disposition.DispositionType);
        // The slash becomes an underscore, since a file name cannot hold it, while "ë" survives.
        // FileNameStar is the encoded form of the name, which can carry letters outside ASCII.
        Assert.Equal("kavdun-1-12345Zoë_x.kvr", disposition.FileNameStar);
        Assert.Equal(PlayedMatches.ReplayOf(PlayedMatches.Score(0)), await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Health_answers_ok_while_the_store_works()
    {
        var body = await Http.GetFromJsonAsync<JsonElement>("/health");
        Assert.Equal("ok", body.GetProperty("status").GetString());
    }

    [Fact]
    public async Task The_store_holds_no_install_key_and_no_session_token()
    {
        string key = Secrets.NewKey();
        string token = await Token(key);
        Assert.Equal(HttpStatusCode.OK, (await Http.SendAsync(Submit(token, Played("12345ana", 0)))).StatusCode);
        // The service is stopped before its files are read, so that it has let go of them and
        // written what it held.
        await server.DisposeAsync();

        // Takes each file in the directory, not just the database, because SQLite can keep data in
        // side files next to it.
        var bytes = Directory.GetFiles(Path.GetDirectoryName(server.DbPath)!).SelectMany(File.ReadAllBytes).ToArray();
        // Latin-1 turns each byte into one character, so binary data cannot break the decoding and
        // ASCII text is found wherever it lies.
        string text = Encoding.Latin1.GetString(bytes);
        // The member id and the key's hash must be found. That shows the search works, without
        // which the two absences below would mean nothing.
        Assert.Contains("12345ana", text);
        Assert.Contains(Secrets.Hash(key), text);
        Assert.DoesNotContain(key, text);
        Assert.DoesNotContain(token, text);
        // DisposeAsync runs after the test and stops the current server, so a running one is put
        // back.
        server = await RunningServer.StartAsync();
    }

    [Fact]
    public async Task Records_sessions_and_owners_outlive_a_restart_of_the_service()
    {
        string key = Secrets.NewKey();
        string token = await Token(key);
        await Http.SendAsync(Submit(token, Played("12345ana", 0)));
        string path = server.DbPath;
        await server.DisposeAsync();
        server = await RunningServer.StartAsync(dbPath: path);

        // The token from before the restart is used again without a new session, so the session
        // itself must have been stored.
        Assert.Equal(HttpStatusCode.OK, (await Http.SendAsync(Submit(token, Played("12345ana", 1)))).StatusCode);
        // A new install is still refused the id, so its owner was stored too. This submit has the
        // highest score of the three, and the list below shows that it left no trace.
        await Refused(await Http.SendAsync(Submit(await Token(), Played("12345ana", 2))), HttpStatusCode.Forbidden);
        var top = await Http.GetFromJsonAsync<JsonElement>("/v1/leaderboards/1/scores?count=10");
        Assert.Equal(PlayedMatches.Score(1), top.GetProperty("entries")[0].GetProperty("score").GetInt32());
    }

    /// <summary>Every client ever shipped reads the top list by these names, in this order; the row the game shows is
    /// the very record that goes over the wire, so a field added to it would show here first.</summary>
    [Fact]
    public async Task The_top_list_goes_over_the_wire_as_rank_member_id_and_score()
    {
        string token = await Token();
        await Http.SendAsync(Submit(token, Played("12345ana", 1)));
        // Another match than the one above: one match sent under two member ids would hold a
        // single row. The lower score is sent second, and both ids belong to one install.
        await Http.SendAsync(Submit(token, Played("12345bob", 0)));
        // Compared as text and not as parsed JSON, so the order of the fields, the lack of spaces
        // and any extra field all count. Doubled braces stand for single ones.
        Assert.Equal(
            $"{{\"success\":true,\"entries\":[{{\"rank\":1,\"memberId\":\"12345ana\",\"score\":{PlayedMatches.Score(1)}}}," +
            $"{{\"rank\":2,\"memberId\":\"12345bob\",\"score\":{PlayedMatches.Score(0)}}}]}}",
            await Http.GetStringAsync("/v1/leaderboards/1/scores?count=10"));
    }
}

/// <summary>
/// Each limit is set very low through the settings, so a few requests reach it. Both kinds of store
/// run the same steps, because the counts must hold whichever one is used.
/// </summary>
[Trait("Category", "Redis")]
public sealed class RateLimitTests
{
    [Theory]
    [InlineData("sqlite")]
    [InlineData("redis")]
    public async Task One_address_gets_429_with_Retry_After_and_a_reason_while_probes_and_the_scrape_still_answer(string store)
    {
        // Null for SQLite, and `using` does nothing with null. Declared before the service so that
        // it is disposed after it, as locals are disposed in reverse order.
        using var redis = store == "redis" ? new RedisServer() : null;
        await using var server = await RunningServer.StartAsync(s => s with { PerAddress = 3, Store = redis != null ? "redis:" + redis.Endpoint : s.Store });
        const string list = "/v1/leaderboards/1/scores?count=10";
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(list)).StatusCode);
        var refused = await server.Http.GetAsync(list);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // A missing header, or one that gives a date, leaves Delta null; zero then falls below the
        // range and the test fails.
        Assert.InRange(refused.Headers.RetryAfter?.Delta ?? TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
        Assert.Contains("too many", await ServerTests.Refused(refused, HttpStatusCode.TooManyRequests, Wire.ProblemTypes.TooManyRequests));

        // an orchestrator that probes this address must not restart a healthy service for its players' reads
        for (int i = 0; i < 20; i++)
            foreach (var path in new[] { "/health", "/ready", "/metrics" })
                Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(path)).StatusCode);
        // The list is refused again after 60 probes, so they were answered while the address was
        // past its limit.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.Http.GetAsync(list)).StatusCode);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("redis")]
    public async Task One_address_gets_429_past_its_new_sessions_a_minute_while_its_reads_go_on(string store)
    {
        using var redis = store == "redis" ? new RedisServer() : null;
        await using var server = await RunningServer.StartAsync(s => s with { SessionsPerAddress = 3, Store = redis != null ? "redis:" + redis.Endpoint : s.Store });
        using var client = server.Client();
        for (int i = 0; i < 3; i++) await client.StartSessionAsync("Player", Secrets.NewKey());
        // Sent by hand first, because the header and the problem body are what is checked. The
        // client's call after it checks that the same refusal reaches the game as TooManyRequests.
        var refused = await server.Http.PostAsync(Wire.SessionsPath,
            JsonContent.Create(new Wire.SessionRequest("Player", Secrets.NewKey()), options: Wire.Json));
        Assert.NotNull(refused.Headers.RetryAfter?.Delta);
        Assert.Contains("too many", await ServerTests.Refused(refused, HttpStatusCode.TooManyRequests, Wire.ProblemTypes.TooManyRequests));
        Assert.Equal(Refusal.TooManyRequests,
            (await Assert.ThrowsAsync<LeaderboardException>(() => client.StartSessionAsync("Player", Secrets.NewKey()))).Refusal);
        // Empty since no score was submitted; what counts is that the read is not refused.
        Assert.Empty(await client.GetScoresAsync(1, 10));
    }

    [Fact]
    public async Task One_session_gets_429_past_its_submits_a_minute_while_another_goes_on()
    {
        // Both sessions come from the same address, so if the limit went by address the calm one
        // would be refused as well.
        await using var server = await RunningServer.StartAsync(s => s with { PerSession = 2 });
        using var client = server.Client();
        var busy = await client.StartSessionAsync("Player", Secrets.NewKey());
        var calm = await client.StartSessionAsync("Player", Secrets.NewKey());
        Task Submit(Session session, string member, int n) => client.SubmitScoreAsync(session.Token, 1, member,
            PlayedMatches.Score(n), PlayedMatches.ReplayOf(PlayedMatches.Score(n)));
        await Submit(busy, "11111ana", 0);
        await Submit(busy, "11111ana", 1);
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => Submit(busy, "11111ana", 2));
        Assert.Equal(Refusal.TooManyRequests, e.Refusal);
        await Submit(calm, "22222bob", 3);
        // The busy session keeps its second score, as its third was refused. The list comes best
        // first, and Order turns it to lowest first to match the expected pair.
        Assert.Equal([PlayedMatches.Score(1), PlayedMatches.Score(3)], (await client.GetScoresAsync(1, 10)).Select(x => x.Score).Order());
    }
}

[Trait("Category", "Unit")]
public sealed class ReplayQueueTests
{
    [Fact]
    public async Task Past_the_workers_and_their_queue_a_submit_gets_503_with_Retry_After_and_stores_nothing()
    {
        // One worker and no queue leave room for one check at a time, so submits that overlap it
        // must be turned away.
        await using var server = await RunningServer.StartAsync(s => s with { ReplayWorkers = 1, ReplayQueue = 0 });
        using var client = server.Client();
        // every match a replay of its own, so that none is answered from a verdict already reached
        var answers = await Task.WhenAll(Enumerable.Range(0, PlayedMatches.Count).Select(async n =>
        {
            // A session with a new key for each submit, so the limit on replays per install does
            // not come into play. The requests are sent by hand because the test needs their
            // Retry-After header.
            var session = await client.StartSessionAsync("Player", Secrets.NewKey());
            int score = PlayedMatches.Score(n);
            var request = new HttpRequestMessage(HttpMethod.Post, Wire.ScoresPath(1))
            {
                Content = JsonContent.Create(new Wire.SubmitRequest($"{20000 + n}p", score, PlayedMatches.ReplayOf(score)), options: Wire.Json),
                Headers = { Authorization = new AuthenticationHeaderValue("Bearer", session.Token) },
            };
            var answer = await server.Http.SendAsync(request);
            return (Member: $"{20000 + n}p", answer.StatusCode, answer.Headers.RetryAfter, Error: await answer.Content.ReadAsStringAsync());
        }));
        var busy = answers.Where(a => a.StatusCode == HttpStatusCode.ServiceUnavailable).ToList();
        Assert.NotEmpty(busy);
        Assert.All(busy, a =>
        {
            Assert.Equal(TimeSpan.FromSeconds(Server.ReplayCheckPool.RetryAfterSeconds), a.RetryAfter?.Delta);
            Assert.Contains("busy", a.Error);
        });
        // A busy service may accept or put off, but no submit may fail in another way.
        Assert.All(answers, a => Assert.Contains(a.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable }));
        var kept = (await client.GetScoresAsync(1, 100)).Select(e => e.MemberId).Order();
        // The stored members are exactly those that were told OK, so a 503 left nothing behind.
        // Both sides are sorted because the submits finish in any order. The list holds 100 rows
        // at most, so this needs no more than 100 recorded matches.
        Assert.Equal(answers.Where(a => a.StatusCode == HttpStatusCode.OK).Select(a => a.Member).Order(), kept);
    }
}

/// <summary>The service from outside, as someone out to flood it would use it.</summary>
[Trait("Category", "Redis")]
public sealed class FloodTests
{
    [Theory]
    [InlineData("sqlite")]
    [InlineData("redis")]
    public async Task One_match_sent_under_a_thousand_member_ids_holds_one_row_and_a_thousand_reads_never_refuse_a_probe(string store)
    {
        using var redis = store == "redis" ? new RedisServer() : null;
        // The session, the 1,000 submits and the list request stay below 1,200. The 1,000 reads do
        // too on their own, so the refusals expected at the end depend on the earlier requests
        // counting towards the same limit.
        await using var server = await RunningServer.StartAsync(s => s with { PerAddress = 1200, Store = redis != null ? "redis:" + redis.Endpoint : s.Store });
        using var client = server.Client();
        var session = await client.StartSessionAsync("Player", Secrets.NewKey());
        int score = PlayedMatches.Score(PlayedMatches.Count - 1);
        var replay = PlayedMatches.ReplayOf(score);
        // Eight at a time, so the rule of one row per match is also tested on submits that
        // overlap. A submit that throws makes the whole loop throw, so the repeats must be
        // accepted and not refused.
        await Parallel.ForEachAsync(Enumerable.Range(0, 1000), new ParallelOptions { MaxDegreeOfParallelism = 8 },
            async (n, cancel) => await client.SubmitScoreAsync(session.Token, 1, $"10000top{n}", score, replay, cancel));
        var top = await client.GetScoresAsync(1, 100);
        Assert.Equal(score, Assert.Single(top).Score);

        int refused = 0;
        for (int i = 0; i < 1000; i++)
        {
            // Each read is followed by a probe, so that probes are certain to fall after the limit
            // is reached. Refused reads are counted and not asserted one by one, as where they
            // begin depends on what came before.
            if ((await server.Http.GetAsync(Wire.ScoresPath(1) + "?count=100")).StatusCode == HttpStatusCode.TooManyRequests) refused++;
            Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(Wire.HealthPath)).StatusCode);
        }
        Assert.True(refused > 0, "the reads were never limited: the probes proved nothing");
    }
}
