/*
 * Drives the service from outside over HTTP and checks what an operator relies on: the metrics
 * scrape, the readiness and health answers, the log and the store commands. Metrics and probes are
 * asked of a RunningServer with altered settings. Tests that read the log run a ServerProcess that
 * keeps its output, end it with Terminate, wait for its exit and only then parse standard output
 * as JSON, so the order of those calls matters. Backup and restore run the executable to its end
 * through StoreCommand. Small helpers build submits, pick series out of a scrape and check its
 * format, and TempFolder holds the SQLite files.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Kavdun.Leaderboard.Server;

namespace Kavdun.Leaderboard.Tests;

/// <summary>The service as its operator sees it: probes, metrics and the log.</summary>
[Trait("Category", "Redis")]
public sealed class OperationsTests
{
    /// <summary>
    /// Score and replay both come from played match n, so they belong together and a refusal has to
    /// come from something else. A new message is built on each call because an HttpRequestMessage
    /// can be sent only once.
    /// </summary>
    private static HttpRequestMessage Submit(string token, string member, int n) => new(HttpMethod.Post, Wire.ScoresPath(1))
    {
        Content = JsonContent.Create(new Wire.SubmitRequest(member, PlayedMatches.Score(n), PlayedMatches.ReplayOf(PlayedMatches.Score(n))), options: Wire.Json),
        Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) },
    };

    /// <summary>The value of one series in a scrape, or null when the scrape has none.</summary>
    private static double? Series(string scrape, string series)
    {
        // The space after the series keeps longer names out: "kavdun_replay_workers" does not
        // match the line of "kavdun_replay_workers_busy". Labels are compared as text, so the
        // caller has to give them in the order the scrape writes them.
        foreach (var line in scrape.Split('\n'))
            if (line.StartsWith(series + " ", StringComparison.Ordinal))
                return double.Parse(line[(series.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        // Null keeps a missing series apart from one that stands at 0; the checks for 0 further
        // down would fail on a gauge that had vanished.
        return null;
    }

    /// <summary>
    /// The route as the service's template: {id} is literal text here and is what the labels and
    /// log lines are expected to hold in place of a real board number.
    /// </summary>
    private const string Scores = "/v1/leaderboards/{id}/scores";

    [Fact]
    public async Task Metrics_count_requests_by_route_template_and_status_refusals_and_errors_by_kind_and_time_the_store()
    {
        // one checker and no queue, so that submits at once are refused as busy; one submit a minute in a session
        await using var server = await RunningServer.StartAsync(s => s with { ReplayWorkers = 1, ReplayQueue = 0, PerSession = 1 });
        using var client = server.Client();
        // A session for each match, because with one submit a minute a shared session would be
        // refused by the rate limit (429) before the busy checker (503) could be seen.
        var sessions = new List<Session>();
        for (int n = 0; n < PlayedMatches.Count; n++) sessions.Add(await client.StartSessionAsync("Player", Secrets.NewKey()));

        // every match a replay of its own, so that each needs the checker; the scrapes meanwhile see it at work
        var submits = Task.WhenAll(sessions.Select((s, n) => server.Http.SendAsync(Submit(s.Token, $"{30000 + n}ana", n))));
        // The highest reading of the busy gauge over the scrapes made while the submits are under
        // way. A scrape without the series counts as 0.
        double busiest = 0;
        while (!submits.IsCompleted)
        {
            busiest = Math.Max(busiest, Series(await server.Http.GetStringAsync(ServiceMetrics.MetricsPath), "kavdun_replay_workers_busy") ?? 0);
            await Task.Delay(5);
        }
        var answers = await submits;
        int stored = answers.Count(a => a.StatusCode == HttpStatusCode.OK), busy = answers.Count(a => a.StatusCode == HttpStatusCode.ServiceUnavailable);
        // No third status is allowed: a submit was either stored or refused as busy. Both must
        // occur, or the counts compared below would prove nothing and there might be no stored
        // submit to look up.
        Assert.Equal(answers.Length, stored + busy);
        Assert.True(busy > 0 && stored > 0, $"{stored} stored, {busy} busy");
        // Task.WhenAll keeps the order of its tasks, so an index into the answers is also the
        // index of the session and of the member id, 30000 + n.
        int firstStored = Array.FindIndex(answers, a => a.StatusCode == HttpStatusCode.OK);
        var first = sessions[firstStored];
        // This session has used up its one submit a minute with the stored one, so a second is
        // refused with 429 whatever match it carries.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.Http.SendAsync(Submit(first.Token, "39999ana", 0))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(Wire.ScoresPath(1) + "?count=10")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(Wire.ReplayPath(1, $"{30000 + firstStored}ana"))).StatusCode);
        // The unknown path ends in a member id on purpose: if raw paths became labels, the checks
        // at the end would find both parts of it in the scrape.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Http.GetAsync("/no/such/30000ana")).StatusCode);

        var answer = await server.Http.GetAsync(ServiceMetrics.MetricsPath);
        Assert.Equal("text/plain", answer.Content.Headers.ContentType?.MediaType);
        string scrape = await answer.Content.ReadAsStringAsync();
        // Builds the series name with its labels in the order route, method, status. Doubled
        // braces come out as single ones, while the braces inside the route value stay as they
        // are.
        string Requests(string route, string method, int status) =>
            $"kavdun_http_request_duration_seconds_count{{route=\"{route}\",method=\"{method}\",status=\"{status}\"}}";
        Assert.Equal(stored, Series(scrape, Requests(Scores, "POST", 200)));
        Assert.Equal(busy, Series(scrape, Requests(Scores, "POST", 503)));
        Assert.Equal(1, Series(scrape, Requests(Scores, "POST", 429)));
        Assert.Equal(1, Series(scrape, Requests(Scores, "GET", 200)));
        Assert.Equal(1, Series(scrape, Requests(Scores + "/{memberId}/replay", "GET", 200)));
        Assert.Equal(1, Series(scrape, Requests(ServiceMetrics.NoRoute, "GET", 404)));
        // One session was opened for each played match, and the same number must show up as
        // save_session operations in the store.
        Assert.Equal(PlayedMatches.Count, Series(scrape, Requests(Wire.SessionsPath, "POST", 200)));
        Assert.Equal(1, Series(scrape, $"kavdun_rate_limit_refusals_total{{route=\"{Scores}\"}}"));
        Assert.Equal(busy, Series(scrape, "kavdun_errors_total{kind=\"replay_busy\"}"));
        // Just the stored submits count here, so those refused with 503 or 429 must not have been
        // timed as successful store submits.
        Assert.Equal(stored, Series(scrape, "kavdun_store_operation_duration_seconds_count{operation=\"submit\",outcome=\"ok\"}"));
        Assert.Equal(PlayedMatches.Count, Series(scrape, "kavdun_store_operation_duration_seconds_count{operation=\"save_session\",outcome=\"ok\"}"));
        // Exactly 1: the single worker cannot be exceeded, and at least one scrape must have
        // caught it at work. After the last answer the gauge has to be back at 0.
        Assert.Equal(1, busiest);
        Assert.Equal(0, Series(scrape, "kavdun_replay_workers_busy"));
        Assert.Equal(0, Series(scrape, "kavdun_replay_queue_length"));
        Assert.Equal(1, Series(scrape, "kavdun_replay_workers"));
        Assert.NotNull(Series(scrape, "process_working_set_bytes"));
        // a path's own parts never become a label
        Assert.DoesNotMatch(@"\dana", scrape);
        Assert.DoesNotContain("/no/such", scrape);
        Assert.Empty(TextFormatProblems(scrape));
        // and the parser itself finds what it should
        Assert.Equal(3, TextFormatProblems("# TYPE a counter\na_total 1\na_total 1\nb 2\nc{x=\"1} 3\n").Count);
    }

    /// <summary>What a scraper's parser of the text format would stumble on: a line that is no comment and no sample,
    /// a sample of a family whose TYPE was not given before it, a family typed twice, a series given twice.</summary>
    internal static List<string> TextFormatProblems(string scrape)
    {
        var problems = new List<string>();
        // Families whose TYPE line has been read so far. Since it fills as the lines go by, a
        // sample that stands before its TYPE finds no family.
        var typed = new Dictionary<string, string>();
        var series = new HashSet<string>();
        // A metric name, an optional label set whose values may hold escaped quotes, one space, a
        // number, NaN or a signed Inf, and an optional whole-number timestamp. An unclosed quote,
        // as in c{x="1} 3, fails to match.
        var sample = new System.Text.RegularExpressions.Regex(
            @"^([a-zA-Z_:][a-zA-Z0-9_:]*)(\{([a-zA-Z_][a-zA-Z0-9_]*=""(\\.|[^""\\])*"",?)*\})? (-?[0-9.eE+-]+|NaN|\+Inf|-Inf)( -?[0-9]+)?$");
        foreach (var line in scrape.Split('\n'))
        {
            if (line.Length == 0) continue;
            if (line.StartsWith("# TYPE ", StringComparison.Ordinal))
            {
                // A good line splits into four parts: "#", "TYPE", the family and its type. A
                // malformed one is reported and not entered, so the samples of that family are
                // reported too.
                var parts = line.Split(' ');
                if (parts.Length != 4 || parts[3] is not ("counter" or "gauge" or "histogram" or "summary" or "untyped")) problems.Add("bad TYPE: " + line);
                else if (!typed.TryAdd(parts[2], parts[3])) problems.Add("typed twice: " + line);
                continue;
            }
            // Other comment lines are skipped. This has to come after the TYPE check, as those
            // lines start with # as well.
            if (line.StartsWith('#')) continue;
            var m = sample.Match(line);
            if (!m.Success)
            {
                problems.Add("not a sample: " + line);
                continue;
            }
            string name = m.Groups[1].Value;
            // A sample may bear its family's name or that name with a suffix: with "# TYPE a
            // counter" read, a_total belongs to a, while b has no family and is reported.
            string family = typed.Keys.FirstOrDefault(f => name == f || name == f + "_bucket" || name == f + "_sum" || name == f + "_count" || name == f + "_total") ?? "";
            if (family.Length == 0) problems.Add("no TYPE before: " + line);
            // For a sample without a timestamp, the text before the last space is the name and its
            // labels, so "a_total 1" and "a_total 2" are the same series given twice. Spaces
            // within label values do no harm.
            if (!series.Add(line[..line.LastIndexOf(' ')])) problems.Add("given twice: " + line);
        }
        return problems;
    }

    [Fact]
    public async Task Ready_answers_503_while_the_store_is_down_and_health_still_answers()
    {
        // Throws rather than returning, so that a machine without redis-server shows a failed test
        // and not a passed one.
        if (!RedisServer.Installed) throw new InvalidOperationException("redis-server is not installed (apt-get install redis-server)");
        var redis = new RedisServer();
        await using var server = await RunningServer.StartAsync(s => s with { Store = "redis:" + redis.Endpoint });
        // Being ready first shows that the 503 further down comes from the loss of the store and
        // not from a service that was not ready to begin with.
        Assert.Equal("ready", (await server.Http.GetFromJsonAsync<JsonElement>(Operations.ReadyPath)).GetProperty("status").GetString());
        redis.Dispose();

        var ready = await server.Http.GetAsync(Operations.ReadyPath);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Equal("store unavailable", (await ready.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString());
        // Health has to stay 200 without the store, so a probe of it tells a running process with
        // a lost store apart from a dead process.
        var health = await server.Http.GetAsync(Wire.HealthPath);
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("ok", (await health.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetString());
    }

    [Fact]
    public async Task A_store_outage_is_counted_logged_once_as_it_begins_and_once_as_it_ends_and_pages_answer_their_own_503()
    {
        using var redis = new RedisServer();
        using var server = new ServerProcess("redis:" + redis.Endpoint) { KeepAllOutput = true };
        await server.StartAsync();
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };
        string list = Wire.ScoresPath(1) + "?count=10";
        // One good answer before the kill shows that the list worked, so the failures that follow
        // belong to the outage.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(list)).StatusCode);

        redis.Kill();
        // ten seconds down: long enough for a client's reconnection to back off far, were it let to
        var down = System.Diagnostics.Stopwatch.StartNew();
        // Counts the list requests refused during the outage. It is the lower bound for the error
        // metric and for the log's own count later.
        int tries = 0;
        for (; down.Elapsed < TimeSpan.FromSeconds(10); tries++)
        {
            var refused = await http.GetAsync(list);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            Assert.NotNull(refused.Headers.RetryAfter);
            Assert.Equal("application/problem+json", refused.Content.Headers.ContentType?.MediaType);
            await Task.Delay(100);
        }
        // A page must fail as HTML, where the API failed as problem+json, and still say when to
        // retry. This request is the "+ 1" added to tries below.
        var page = await http.GetAsync("/");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(page.Headers.RetryAfter);
        string scrape = await http.GetStringAsync(ServiceMetrics.MetricsPath);
        Assert.True(Series(scrape, "kavdun_errors_total{kind=\"store_unavailable\"}") >= tries + 1, scrape);
        Assert.Empty(TextFormatProblems(scrape));

        redis.Restart();
        var back = System.Diagnostics.Stopwatch.StartNew();
        // Requests refused while the service reconnects add to its error count too, which is why
        // the log's count is compared with >= and not for equality.
        while ((await http.GetAsync(list)).StatusCode != HttpStatusCode.OK)
        {
            Assert.True(back.Elapsed < TimeSpan.FromSeconds(5), "the service did not answer within 5 s of its store's return");
            await Task.Delay(100);
        }
        // the end is logged by the first success a moment past the last failure
        await Task.Delay(1200);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(list)).StatusCode);
        // The process has to end before its output is read, or the line about the end of the
        // outage might not have arrived yet.
        server.Terminate();
        await server.WaitForExitAsync(TimeSpan.FromSeconds(10));

        var outage = server.Output.Where(o => o.StandardOutput).Select(o => JsonDocument.Parse(o.Line).RootElement)
            .Where(l => l.GetProperty("Category").GetString() == MeasuredStore.Category).ToList();
        // Two lines for the whole outage, its beginning and its end, although about ten seconds of
        // requests failed in between. A line on standard output that is not JSON would already
        // have thrown in the parse above.
        Assert.Equal(2, outage.Count);
        Assert.Contains("failing", outage[0].GetProperty("Message").GetString());
        Assert.Contains("answers again", outage[1].GetProperty("Message").GetString());
        Assert.True(outage[1].GetProperty("State").GetProperty("Refused").GetInt64() >= tries + 1, outage[1].ToString());
    }

    [Fact]
    public async Task The_log_is_one_JSON_line_for_each_request_with_no_token_install_key_or_body_in_it()
    {
        using var folder = new TempFolder();
        using var server = new ServerProcess("sqlite:" + Path.Combine(folder.Path, "leaderboard.db")) { KeepAllOutput = true };
        await server.StartAsync();
        using var http = new HttpClient { BaseAddress = server.Address };
        // The install key serves twice: it opens the session, and later it is sent as a bearer
        // token the service must refuse, so a log that wrote down refused tokens would give it
        // away.
        string key = Secrets.NewKey();
        var opened = await http.PostAsJsonAsync(Wire.SessionsPath, new Wire.SessionRequest("Player", key), Wire.Json);
        string token = (await opened.Content.ReadFromJsonAsync<Wire.SessionAnswer>(Wire.Json))!.Token;
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(Submit(token, "12345ana", 0))).StatusCode);
        // a refused token is as secret as a good one
        Assert.Equal(HttpStatusCode.Unauthorized, (await http.SendAsync(Submit(key, "12345ana", 0))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(Wire.ScoresPath(1) + "?count=10")).StatusCode);
        server.Terminate();
        // Waiting for the exit also brings in the count of refused requests, which is logged apart
        // from the requests themselves and may be written only as the service stops.
        Assert.Equal(0, await server.WaitForExitAsync(TimeSpan.FromSeconds(10)));

        var lines = server.Output.Where(o => o.StandardOutput).Select(o => JsonDocument.Parse(o.Line).RootElement).ToList();
        var refused = Refused(lines);
        Assert.Equal([(1L, 401, "no-session")], refused.Select(r => (r.Count, r.Status, r.Reason)));
        // Event 1 is the line for a single request and event 2 the count of refused ones, so the
        // 401 is missing from this list and three requests remain.
        var requests = lines.Where(l => l.GetProperty("Category").GetString() == Operations.RequestCategory && l.GetProperty("EventId").GetInt32() == 1)
            .Select(l => l.GetProperty("State"))
            .Select(s => (Method: s.GetProperty("Method").GetString(), Route: s.GetProperty("Route").GetString(),
                Status: s.GetProperty("Status").GetInt32(), Ms: s.GetProperty("DurationMs").GetDouble()))
            .Where(r => r.Route != Operations.ReadyPath)   // the start's own probes
            .ToList();
        // The order is fixed as well: one client sent these requests and awaited each before the
        // next.
        Assert.Equal([("POST", Wire.SessionsPath, 200), ("POST", Scores, 200), ("GET", Scores, 200)],
            requests.Select(r => (r.Method, r.Route, r.Status)));
        Assert.All(requests, r => Assert.True(r.Ms > 0));

        // Standard error is searched too, not just the JSON lines, so a secret in a stack trace or
        // a startup message would also be found.
        string everything = string.Join('\n', server.Output.Select(o => o.Line));
        string replay = Convert.ToBase64String(PlayedMatches.ReplayOf(PlayedMatches.Score(0)));
        // The hashes are looked for along with the plain values. The first 24 characters of the
        // replay are enough to find a body that was logged cut short.
        foreach (string secret in (string[])[token, key, Secrets.Hash(token), Secrets.Hash(key), replay[..24], "12345ana"])
            Assert.DoesNotContain(secret, everything);
    }

    /// <summary>The log's counts of refused requests.</summary>
    private static List<(long Count, int Status, string Route, string Reason)> Refused(IEnumerable<JsonElement> lines) =>
        lines.Where(l => l.GetProperty("Category").GetString() == Operations.RequestCategory && l.GetProperty("EventId").GetInt32() == 2)
            .Select(l => l.GetProperty("State"))
            .Select(s => (s.GetProperty("Count").GetInt64(), s.GetProperty("Status").GetInt32(), s.GetProperty("Route").GetString()!, s.GetProperty("Reason").GetString()!))
            .ToList();

    [Theory]
    [InlineData("Information")]
    [InlineData("warning")]
    public async Task A_flood_of_refused_requests_is_logged_as_a_count_each_second_and_the_level_setting_quiets_the_rest(string level)
    {
        using var folder = new TempFolder();
        // With 3 requests allowed per address, the 303 sent below should give 3 answers and 300
        // refusals.
        using var server = new ServerProcess("sqlite:" + Path.Combine(folder.Path, "leaderboard.db"), "--rate-per-address", "3", "--log-level", level)
            { KeepAllOutput = true };
        await server.StartAsync();
        using var http = new HttpClient { BaseAddress = server.Address };
        const int flood = 300;
        int answered = 0;
        var took = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < flood + 3; i++)
            if ((await http.GetAsync(Wire.ScoresPath(1) + "?count=10")).StatusCode == HttpStatusCode.OK) answered++;
        Assert.Equal(3, answered);
        server.Terminate();
        // Rounded up, so a flood of 1.2 s counts as 2 seconds and may leave at most 3 lines.
        int seconds = (int)Math.Ceiling(took.Elapsed.TotalSeconds);
        Assert.Equal(0, await server.WaitForExitAsync(TimeSpan.FromSeconds(10)));

        var lines = server.Output.Where(o => o.StandardOutput).Select(o => JsonDocument.Parse(o.Line).RootElement).ToList();
        var requests = lines.Where(l => l.GetProperty("Category").GetString() == Operations.RequestCategory).ToList();
        // At the warning level neither the request lines nor the counts of refusals may appear,
        // and nothing else at Information. The setting is given in lower case here, so it must be
        // accepted that way.
        if (level != "Information")
        {
            Assert.Empty(requests);
            Assert.All(lines, l => Assert.NotEqual("Information", l.GetProperty("LogLevel").GetString()));
            return;
        }
        var refused = Refused(requests);
        // The counts must add up to the whole flood: grouping refusals into lines may not lose
        // any, including those still uncounted when the stop came.
        Assert.Equal(flood, refused.Sum(r => r.Count));
        Assert.All(refused, r => Assert.Equal((429, Scores, "too-many-requests"), (r.Status, r.Route, r.Reason)));
        // a line a second, however many came in it (one more for the second the stop flushed)
        Assert.True(refused.Count <= seconds + 1 && refused.Count < flood / 10, $"{refused.Count} lines for {flood} refusals in {seconds} s");
    }

    [Theory]
    [InlineData("--backup-to")]
    [InlineData("--restore-from")]
    public async Task A_store_command_refuses_what_it_cannot_do_and_says_why(string flag)
    {
        using var folder = new TempFolder();
        // db is the store's file and other the one the flag names. Neither exists until a case
        // creates it.
        string db = Path.Combine(folder.Path, "leaderboard.db");
        string other = Path.Combine(folder.Path, "other.db");
        // in order: each case may leave behind the file the next one needs
        var cases = new List<(Action? Before, string[] Args, int Code, string Reason)>
        {
            (null, [flag], 2, "needs a file"),
            (null, ["--store", "redis:127.0.0.1:1", flag, other], 2, "only a sqlite: store"),
            (null, ["--store", "sqlite:" + db, flag, other, "--bogus"], 2, "unknown option"),
        };
        if (flag == "--backup-to")
        {
            // Needs db to be absent, so it comes before the next case creates it empty. That empty
            // file then serves two cases: a backup onto the store itself, and a store that holds
            // no leaderboard.
            cases.Add((null, ["--store", "sqlite:" + db, flag, other], 1, "no store"));
            cases.Add((() => File.WriteAllBytes(db, []), ["--store", "sqlite:" + db, flag, db], 2, "the store itself"));
            cases.Add((null, ["--store", "sqlite:" + db, flag, other], 1, "holds no leaderboard"));
        }
        else
        {
            // The backup is first missing, then 4096 letters that are no database. In the last
            // case an empty file at the store's place is enough for the restore to refuse, as it
            // does not write over an existing store.
            cases.Add((null, ["--store", "sqlite:" + db, flag, other], 1, "no backup"));
            cases.Add((() => File.WriteAllText(other, new string('x', 4096)), ["--store", "sqlite:" + db, flag, other], 1, "not a database"));
            cases.Add((() => File.WriteAllBytes(db, []), ["--store", "sqlite:" + db, flag, other], 1, "aside first"));
        }
        foreach (var (before, args, code, reason) in cases)
        {
            before?.Invoke();
            var (exit, output) = await StoreCommand(args);
            // Exit code 2 goes with arguments that cannot be carried out, 1 with files that are
            // not as the command needs them. The output must also contain the reason.
            Assert.True(exit == code && output.Contains(reason), $"{string.Join(' ', args)}: exit {exit}, {output}");
        }
        // Checked for the backup alone: in the restore cases the test itself wrote the other file.
        Assert.False(File.Exists(other) && flag == "--backup-to", "a backup that failed left a file behind");
        Assert.False(File.Exists(other + ".partial"));
    }

    /// <summary>The service's executable run as a command to its end: its exit code and everything it wrote.</summary>
    internal static async Task<(int Exit, string Output)> StoreCommand(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(ChildProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The server's assembly is taken from the test's own output folder and handed to the
        // dotnet host as its first argument; the command's arguments follow it.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kavdun.Leaderboard.Server.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        // Settings in the test run's environment must not reach the command, or results would
        // depend on the machine. The keys are copied to a list first because the loop removes
        // entries from the collection they come from.
        foreach (var k in start.Environment.Keys.Where(k => k.StartsWith("KAVDUN_", StringComparison.Ordinal)).ToList()) start.Environment.Remove(k);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Both streams are read from the start, before the wait. A child that fills a pipe nobody
        // reads would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A command that hangs ends the wait with a cancellation after 60 s instead of holding up
        // the test run.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await output + await errors);
    }
}

/// <summary>A folder of the test's own, deleted afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Created with a unique name along with the object, so tests running side by side do not share
    /// files.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("kavdun-ops-").FullName;

    /// <summary>
    /// Tests declare the folder before the server that uses it: using variables are disposed in
    /// reverse order, so the service is gone before its files are deleted.
    /// </summary>
    public void Dispose()
    {
        // A file still in use, or a folder already deleted, raises an IOException, which must not
        // fail a test that has otherwise passed. Other exceptions still come through.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
