/*
 * Runs one set of tests for the daily match against four ways of serving it: a SQLite file, one
 * Redis server, a Redis Cluster, and the web service through its client. The abstract class holds
 * the tests and reaches the service through `Lb` and `Daily`, which a subclass supplies by
 * overriding `OpenAsync`. Time passes only when a test moves `Clock`, and the opened service goes
 * by that same clock. A test usually takes a ticket, moves the clock on by `Played`, submits a
 * recorded match and reads the ranking back; without the move a submit meets the played-too-long
 * rule.
 */
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Leaderboard.Server;
using Kavdun.Testing;

namespace Kavdun.Leaderboard.Tests;

/// <summary>
/// The day's match as every way of keeping it must play it alike: over the SQLite file, over Redis, and through the
/// web service and the game's client. The clock starts at 10:00 UTC on <see cref="DailyMatches.Day"/>; every match
/// submitted is one of that day's seed (<see cref="DailyMatches"/>) unless a test says otherwise.
/// </summary>
public abstract class DailyContract : IAsyncLifetime
{
    /// <summary>
    /// The Redis key test writes this date out in its expected hash tag, so changing
    /// `DailyMatches.Day` means changing that test too.
    /// </summary>
    protected static readonly DateOnly Day = DailyMatches.Day;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a clock moved in one test is back
    /// at 10:00 in the next.
    /// </summary>
    protected TestClock Clock { get; } = new(new DateTimeOffset(Day.ToDateTime(new TimeOnly(10, 0)), TimeSpan.Zero));
    protected ILeaderboard Lb { get; private set; } = null!;
    protected IDailyLeaderboard Daily { get; private set; } = null!;
    /// <summary>
    /// Whatever must be closed after the test, as chosen by the subclass: the store itself, or
    /// client and server together.
    /// </summary>
    private IAsyncDisposable owner = null!;

    /// <summary>A fresh, empty service going by <paramref name="clock"/>.</summary>
    protected abstract Task<(ILeaderboard Board, IDailyLeaderboard Daily, IAsyncDisposable Owner)> OpenAsync(TimeProvider clock);

    /// <summary>
    /// xUnit awaits this before the test body, so the three members set here are never null inside
    /// a test.
    /// </summary>
    public async Task InitializeAsync() => (Lb, Daily, owner) = await OpenAsync(Clock);

    public async Task DisposeAsync() => await owner.DisposeAsync();

    /// <summary>The rules of a store met directly, as the web service meets them.</summary>
    protected static (LeaderboardService, DailyService) Rules(ILeaderboardStore store, TimeProvider clock)
    {
        // The ordinary and the daily service get the same checker, and the daily one is built on
        // top of the ordinary one, so both rule on one store.
        var checker = LeaderboardContract.SharedReplayCheck;
        var service = new LeaderboardService(store, new HashSet<int> { 1, 2 }, checker);
        return (service, new DailyService(service, checker, d => DailySeed.For(d), clock));
    }

    /// <summary>
    /// The name is the same each time; it is the new key that makes every call a separate install.
    /// </summary>
    protected async Task<string> Install() => (await Lb.StartSessionAsync("Player", Secrets.NewKey())).Token;

    /// <summary>A new install with its ticket of the day, given now.</summary>
    protected async Task<(string Session, DailyTicket Ticket)> Ticketed(DateOnly? day = null)
    {
        var session = await Install();
        return (session, await Daily.GetDailyTicketAsync(session, day ?? Day));
    }

    protected Task Submit(string session, string ticket, string member, int match, DateOnly? day = null)
    {
        // Score and replay come from the same recorded match, so they agree. The day defaults to
        // `Day` even when the clock has moved past midnight, which the late-submit tests rely on.
        var (score, _, replay) = DailyMatches.Match(match);
        return Daily.SubmitDailyAsync(session, day ?? Day, ticket, member, score, replay);
    }

    /// <summary>Past the time each of the day's matches takes to play.</summary>
    protected void Played() => Clock.Advance(DailyMatches.Longest + TimeSpan.FromSeconds(1));

    /// <summary>
    /// Reduced to pairs in ranking order, so that two readings can be compared by value. The
    /// default of 100 is the largest count the service accepts.
    /// </summary>
    protected async Task<(string Member, int Score)[]> Top(int count = 100, DateOnly? day = null) =>
        (await Daily.GetDailyScoresAsync(day ?? Day, count)).Select(e => (e.MemberId, e.Score)).ToArray();

    /// <summary>
    /// `ThrowsAsync` wants exactly this exception type: a call that succeeds, or fails in another
    /// way, fails the test here.
    /// </summary>
    protected static async Task<Refusal> Refused(Func<Task> call) => (await Assert.ThrowsAsync<LeaderboardException>(call)).Refusal;

    [Fact]
    public async Task Two_installs_play_the_days_seed_and_rank_best_first()
    {
        var (ana, anaTicket) = await Ticketed();
        var (bob, bobTicket) = await Ticketed();
        Assert.Equal(DailySeed.For(Day), anaTicket.Seed);
        Assert.Equal(Day, anaTicket.Day);
        // Exact equality holds because nothing has moved the clock since the tickets were given.
        Assert.Equal(Clock.Now, anaTicket.IssuedAt);
        Assert.NotEqual(anaTicket.Ticket, bobTicket.Ticket);
        // asked again, the same unused ticket
        Assert.Equal(anaTicket, await Daily.GetDailyTicketAsync(ana, Day));

        // Both tickets were given at the same instant, so one move of the clock covers both
        // matches.
        Played();
        await Submit(ana, anaTicket.Ticket, "11111ana", 0);
        await Submit(bob, bobTicket.Ticket, "22222bob", 1);
        // The order is worked out from the recorded scores, not assumed. The sort is stable, so
        // equal scores would keep ana first, as she submits first.
        var expected = new[] { ("11111ana", DailyMatches.Match(0).Score), ("22222bob", DailyMatches.Match(1).Score) }
            .OrderByDescending(r => r.Item2).ToArray();
        Assert.Equal(expected, await Top());
        // Ranks count from 1 and `FindIndex` from 0: found at index 1, bob is expected at rank 2.
        Assert.Equal(new LeaderboardEntry(Array.FindIndex(expected, r => r.Item1 == "22222bob") + 1, "22222bob", DailyMatches.Match(1).Score),
            await Daily.GetDailyEntryAsync(Day, "22222bob"));
        Assert.Null(await Daily.GetDailyEntryAsync(Day, "33333cat"));
        // A day nobody played reads as an empty ranking, not as a refusal.
        Assert.Empty(await Top(day: Day.AddDays(-1)));

        // the day's board is a board of its own: the ordinary one has nothing
        Assert.Empty(await Lb.GetScoresAsync(1, 100));
        var mine = Assert.Single(await Daily.GetMyDaysAsync(ana, 30));
        Assert.Equal(new DailyResult(Day, "11111ana", DailyMatches.Match(0).Score, expected[0].Item1 == "11111ana" ? 1 : 2), mine);
    }

    public static TheoryData<string, Refusal> Refusals => new()
    {
        { "another seed", Refusal.NotTheDaysSeed },
        { "an unknown ticket", Refusal.UnknownTicket },
        { "another install's ticket", Refusal.AnotherInstallsTicket },
        { "a match longer than its ticket has been out", Refusal.PlayedTooLong },
        { "a member id another install holds on the day", Refusal.NotOwner },
        { "a nickname the ranking cannot show", Refusal.BadRequest },
        { "a score its replay does not reach", Refusal.BadRequest },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_submit_says_why_stores_nothing_and_leaves_the_ticket_unused(string what, Refusal expected)
    {
        var (bob, bobTicket) = await Ticketed();
        var (ana, ticket) = await Ticketed();
        // In the played-too-long case this second is all the time the ticket has been out, less
        // than match 0 takes.
        Clock.Advance(TimeSpan.FromSeconds(1));
        if (what != "a match longer than its ticket has been out") Played();
        // Bob takes the member id first, which uses up his ticket; ana's otherwise valid submit
        // then meets an id that is not hers.
        if (what == "a member id another install holds on the day") await Submit(bob, bobTicket.Ticket, "12345ana", 1);
        // Holds bob's row in the member id case and is empty in the others, so the later
        // comparison works for both.
        var before = await Top();

        var (score, _, replay) = DailyMatches.Match(0);
        // Each named arm spoils one thing and keeps the rest valid, so the refusal can only come
        // from that. The other seed's replay, for instance, goes with its own true score. The last
        // arm sends a valid submit, for the two cases where the clock or bob's earlier submit is
        // the obstacle.
        Func<Task> submit = what switch
        {
            "another seed" => () => Daily.SubmitDailyAsync(ana, Day, ticket.Ticket, "12345ana", PlayedMatches.Score(0), PlayedMatches.ReplayOf(PlayedMatches.Score(0))),
            "an unknown ticket" => () => Daily.SubmitDailyAsync(ana, Day, Secrets.NewKey(), "12345ana", score, replay),
            "another install's ticket" => () => Daily.SubmitDailyAsync(ana, Day, bobTicket.Ticket, "12345ana", score, replay),
            "a nickname the ranking cannot show" => () => Daily.SubmitDailyAsync(ana, Day, ticket.Ticket, "12345a\u0007na", score, replay),
            "a score its replay does not reach" => () => Daily.SubmitDailyAsync(ana, Day, ticket.Ticket, "12345ana", score + 1, replay),
            _ => () => Daily.SubmitDailyAsync(ana, Day, ticket.Ticket, "12345ana", score, replay),
        };
        Assert.Equal(expected, await Refused(submit));
        Assert.Equal(before, await Top());
        // the ticket is as it was: asked again it comes back, and it ranks the match once the clock allows
        Assert.Equal(ticket, await Daily.GetDailyTicketAsync(ana, Day));
        // Naming bob's ticket must not use it up for him either.
        if (what == "another install's ticket") Assert.Equal(bobTicket, await Daily.GetDailyTicketAsync(bob, Day));
        Played();
        // Bob still holds `12345ana` in the member id case, so ana's ticket is shown to work under
        // another id.
        await Submit(ana, ticket.Ticket, what == "a member id another install holds on the day" ? "12345anna" : "12345ana", 0);
    }

    [Fact]
    public async Task The_ranked_try_is_one_a_day_and_another_days_ticket_counts_for_nothing()
    {
        var (ana, ticket) = await Ticketed();
        Played();
        await Submit(ana, ticket.Ticket, "12345ana", 0);
        var ranked = await Top();

        Assert.Equal(Refusal.TicketUsed, await Refused(() => Daily.GetDailyTicketAsync(ana, Day)));
        Assert.Equal(Refusal.TicketUsed, await Refused(() => Submit(ana, ticket.Ticket, "12345ana", 1)));
        // A new member id does not buy a second try: the ticket is what is used up.
        Assert.Equal(Refusal.TicketUsed, await Refused(() => Submit(ana, ticket.Ticket, "12345other", 2)));
        Assert.Equal(ranked, await Top());

        // only today gets tickets
        Assert.Equal(Refusal.DayClosed, await Refused(() => Daily.GetDailyTicketAsync(ana, Day.AddDays(1))));
        Assert.Equal(Refusal.DayClosed, await Refused(() => Daily.GetDailyTicketAsync(ana, Day.AddDays(-1))));
        // tomorrow's ticket sent with today's match
        Clock.Now = new DateTimeOffset(Day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        // Just after midnight `Day` still takes submits, so the refusal below is about the ticket
        // and not about a closed day.
        var (bob, tomorrows) = await Ticketed(Day.AddDays(1));
        Played();
        Assert.Equal(Refusal.AnotherDaysTicket, await Refused(() => Submit(bob, tomorrows.Ticket, "22222bob", 1)));
        Assert.Equal(ranked, await Top());
    }

    [Fact]
    public async Task Two_submits_at_once_with_one_ticket_rank_once()
    {
        var (ana, ticket) = await Ticketed();
        Played();
        // Six member ids, so that only the shared ticket can make the submits collide.
        var tries = Enumerable.Range(0, 6).Select(n => Task.Run(() => Submit(ana, ticket.Ticket, $"12345ana{n}", n % DailyMatches.Count))).ToArray();
        try
        {
            // Awaiting rethrows just one of the failures, and only after all six tasks have ended;
            // the tasks are then examined one by one.
            await Task.WhenAll(tries);
        }
        catch (LeaderboardException)
        {
        }
        Assert.Equal(1, tries.Count(t => t.IsCompletedSuccessfully));
        // A task wraps its failure in an `AggregateException`, hence `InnerException`. The cast
        // fails the test if a loser met anything but a refusal.
        Assert.All(tries.Where(t => t.IsFaulted).Select(t => t.Exception!.InnerException), e => Assert.Equal(Refusal.TicketUsed, ((LeaderboardException)e!).Refusal));
        Assert.Single(await Top());
    }

    [Fact]
    public async Task A_days_board_answers_its_own_top_100_and_a_players_rank_outside_it()
    {
        // the same match for every install: one ticket each, ranked in the order they came
        var installs = await Task.WhenAll(Enumerable.Range(0, 102).Select(_ => Ticketed()));
        Played();
        // One after another, since all scores are equal and arrival decides the rank; sent
        // together, the expected order would be unknown.
        for (int i = 0; i < installs.Length; i++) await Submit(installs[i].Session, installs[i].Ticket.Ticket, $"{10000 + i}p", 2);

        var top = await Daily.GetDailyScoresAsync(Day, 100);
        Assert.Equal(Enumerable.Range(0, 100).Select(i => $"{10000 + i}p"), top.Select(e => e.MemberId));
        Assert.Equal(Enumerable.Range(1, 100), top.Select(e => e.Rank));
        // The install at index 101 submitted as 10000 + 101, the 102nd to arrive, two places below
        // the last row of the top 100.
        Assert.Equal(new LeaderboardEntry(102, "10101p", DailyMatches.Match(2).Score), await Daily.GetDailyEntryAsync(Day, "10101p"));
        Assert.Equal(102, Assert.Single(await Daily.GetMyDaysAsync(installs[101].Session, 1)).Rank);
        // The two counts just outside the accepted range of 1 to 100.
        foreach (int count in new[] { 0, 101 })
            Assert.Equal(Refusal.BadRequest, await Refused(() => Daily.GetDailyScoresAsync(Day, count)));
    }

    [Fact]
    public async Task The_days_replays_open_to_an_install_that_has_played_it_or_to_anyone_once_the_day_is_over()
    {
        var (ana, ticket) = await Ticketed();
        var (bob, _) = await Ticketed();
        Played();
        await Submit(ana, ticket.Ticket, "12345ana", 0);

        Assert.Equal(Refusal.ReplayLocked, await Refused(() => Daily.GetDailyReplayAsync(null, Day, "12345ana")));
        // bob has his ticket but has not played it
        Assert.Equal(Refusal.ReplayLocked, await Refused(() => Daily.GetDailyReplayAsync(bob, Day, "12345ana")));
        Assert.Equal(DailyMatches.Match(0).Replay, await Daily.GetDailyReplayAsync(ana, Day, "12345ana"));

        // still shut at midnight, while the day's last matches may come in; open to all an hour after
        Clock.Now = new DateTimeOffset(Day.AddDays(1).ToDateTime(new TimeOnly(0, 30)), TimeSpan.Zero);
        Assert.Equal(Refusal.ReplayLocked, await Refused(() => Daily.GetDailyReplayAsync(bob, Day, "12345ana")));
        Clock.Now = new DateTimeOffset(Day.AddDays(1).ToDateTime(new TimeOnly(1, 0)), TimeSpan.Zero);
        Assert.Equal(DailyMatches.Match(0).Replay, await Daily.GetDailyReplayAsync(null, Day, "12345ana"));
        // Once the day is open to all, a member without a match is reported as not found, no
        // longer as locked.
        Assert.Equal(Refusal.NotFound, await Refused(() => Daily.GetDailyReplayAsync(null, Day, "12345bob")));
    }

    [Fact]
    public async Task A_match_begun_before_midnight_ranks_on_its_day_until_an_hour_after_it()
    {
        // One minute before midnight, so that playing the match carries the clock into the next
        // day, as the `DayOf` assertion confirms.
        Clock.Now = new DateTimeOffset(Day.ToDateTime(new TimeOnly(23, 59)), TimeSpan.Zero);
        var (ana, late) = await Ticketed();
        var (bob, later) = await Ticketed();
        var (cat, last) = await Ticketed();
        Played();
        Assert.Equal(Day.AddDays(1), DailyService.DayOf(Clock.Now));
        await Submit(ana, late.Ticket, "12345ana", 0);
        Assert.Single(await Top());
        Assert.Empty(await Top(day: Day.AddDays(1)));

        // the new day's ticket is another one, for the new day's seed
        var tomorrow = await Daily.GetDailyTicketAsync(ana, Day.AddDays(1));
        Assert.Equal(DailySeed.For(Day.AddDays(1)), tomorrow.Seed);
        Assert.Equal(Refusal.AnotherDaysTicket, await Refused(() => Submit(ana, tomorrow.Ticket, "12345ana", 1)));

        // The last second that still counts; one second later, at 01:00 exactly, the day is
        // closed.
        Clock.Now = new DateTimeOffset(Day.AddDays(1).ToDateTime(new TimeOnly(0, 59, 59)), TimeSpan.Zero);
        await Submit(bob, later.Ticket, "22222bob", 1);
        Clock.Now = new DateTimeOffset(Day.AddDays(1).ToDateTime(new TimeOnly(1, 0)), TimeSpan.Zero);
        Assert.Equal(Refusal.DayClosed, await Refused(() => Submit(cat, last.Ticket, "33333cat", 2)));
        Assert.Equal(2, (await Top()).Length);

        var days = await Daily.GetMyDaysAsync(ana, 2);
        // Two days are asked for, but ana only holds a ticket for the new one, and a ticket
        // without a ranked match gives no result.
        Assert.Equal([Day], days.Select(d => d.Day));
        // The first test asks for 30 days and is answered, so 31 is the first count refused.
        Assert.Equal(Refusal.BadRequest, await Refused(() => Daily.GetMyDaysAsync(ana, 31)));
    }
}

[Trait("Category", "Unit")]
public sealed class SqliteDailyContract : DailyContract
{
    protected override Task<(ILeaderboard, IDailyLeaderboard, IAsyncDisposable)> OpenAsync(TimeProvider clock)
    {
        // A database file of its own for each test is what makes the service start empty.
        var store = new SqliteStore(RunningServer.TempDb());
        var (service, daily) = Rules(store, clock);
        return Task.FromResult<(ILeaderboard, IDailyLeaderboard, IAsyncDisposable)>((service, daily, store));
    }
}

[Trait("Category", "Redis")]
[Collection(RedisCollection.Name)]
public sealed class RedisDailyContract(RedisServer redis) : DailyContract
{
    /// <summary>
    /// The tests of the collection share one Redis server, so this prefix alone keeps their keys
    /// apart. It has no pattern characters, so it can be used as it is in a key search, and no
    /// braces that could be taken for a hash tag.
    /// </summary>
    private readonly string prefix = $"test{Guid.NewGuid():N}:";

    protected override async Task<(ILeaderboard, IDailyLeaderboard, IAsyncDisposable)> OpenAsync(TimeProvider clock)
    {
        var store = await RedisStore.ConnectAsync(redis.Endpoint, prefix);
        var (service, daily) = Rules(store, clock);
        return (service, daily, store);
    }

    [Fact]
    public async Task Each_days_keys_carry_the_days_own_hash_tag()
    {
        var (ana, ticket) = await Ticketed();
        Played();
        await Submit(ana, ticket.Ticket, "12345ana", 0);
        // A connection of its own, past the store, to see the keys as Redis holds them.
        using var direct = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis.Endpoint);
        var keys = direct.GetServers()[0].Keys(pattern: prefix + "*").Select(k => k.ToString()[prefix.Length..]).ToArray();
        // the sessions' and each ticket's own key may lie anywhere; the rest is the day's
        var days = keys.Where(k => !k.StartsWith("session:", StringComparison.Ordinal) && !k.StartsWith("daily-ticket:", StringComparison.Ordinal)).ToArray();
        // `Assert.All` passes on an empty list, so this first proves that keys of the day were
        // found.
        Assert.Contains(days, k => k.EndsWith(":ranking", StringComparison.Ordinal));
        // Redis Cluster hashes only what stands between the braces, so keys with the same tag land
        // in one slot.
        Assert.All(days, k => Assert.StartsWith("{daily-2027-01-04}:", k));
    }
}

[Trait("Category", "Unit")]
public sealed class HttpDailyContract : DailyContract
{
    /// <summary>
    /// Kept beside the client so that a test can send raw requests and read the metrics.
    /// </summary>
    private RunningServer server = null!;

    protected override async Task<(ILeaderboard, IDailyLeaderboard, IAsyncDisposable)> OpenAsync(TimeProvider clock)
    {
        // The server goes by the test's clock, so moving it reaches through HTTP as well.
        server = await RunningServer.StartAsync(s => s with { Clock = clock });
        var client = server.Client();
        return (client, client, new Both(client, server));
    }

    [Fact]
    public async Task The_days_requests_are_counted_by_route_and_refused_as_problems_of_their_own()
    {
        // Gives a valid session, and also makes the ticket request that the metrics are checked
        // for below.
        var (ana, _) = await Ticketed();
        // Sent by hand to see the raw problem answer. The replay is no real match, yet the answer
        // names the ticket, so the ticket is ruled on first.
        var answer = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Post, DailyWire.ScoresPath(Day))
        {
            Headers = { Authorization = new("Bearer", ana) },
            Content = new StringContent($$"""{"memberId":"12345ana","score":1,"replay":"AAAA","ticket":"{{Secrets.NewKey()}}"}""",
                System.Text.Encoding.UTF8, "application/json"),
        });
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains(DailyWire.ProblemTypes.UnknownTicket, await answer.Content.ReadAsStringAsync());
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await server.Http.GetAsync("/v1/daily/2027-1-4/scores?count=5")).StatusCode);
        await Daily.GetDailyScoresAsync(Day, 5);

        string metrics = await server.Http.GetStringAsync(ServiceMetrics.MetricsPath);
        Assert.Contains("route=\"/v1/daily/{day}/scores\"", metrics);
        Assert.Contains("route=\"/v1/daily/{day}/tickets\"", metrics);
        // Requests are labelled with the route's template, so the day's own key must not turn up
        // in the metrics.
        Assert.DoesNotContain(DailyService.Key(Day), metrics);
    }

    private sealed class Both(LeaderboardClient client, RunningServer server) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            // The client goes first, while the server it talks to is still running.
            client.Dispose();
            await server.DisposeAsync();
        }
    }
}

/// <summary>A small Redis Cluster, three primaries with a replica each, shared by the tests of a class.</summary>
public sealed class SmallCluster : IDisposable
{
    public RedisCluster Cluster { get; } = new();

    public void Dispose() => Cluster.Dispose();
}

/// <summary>On a cluster each day's keys share their day's slot, so that its scripts run there.</summary>
[Trait("Category", "Cluster")]
public sealed class ClusterDailyContract(SmallCluster cluster) : DailyContract, IClassFixture<SmallCluster>
{
    protected override async Task<(ILeaderboard, IDailyLeaderboard, IAsyncDisposable)> OpenAsync(TimeProvider clock)
    {
        // The class fixture keeps one cluster for all these tests, so each gets a key prefix of
        // its own to start empty.
        var store = await RedisStore.ConnectAsync(cluster.Cluster.Seeds, $"test{Guid.NewGuid():N}:");
        var (service, daily) = Rules(store, clock);
        return (service, daily, store);
    }
}
