using StackExchange.Redis;

namespace Kavdun.Leaderboard.Tests;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class MovableClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The day's boards in Redis: each replay a key of its own away from the board, written before its row, the
/// ones whose row never came swept, and old days thinned to their top and each member's best day.</summary>
[Trait("Category", "Redis")]
[Collection(RedisCollection.Name)]
public sealed class DailyRedisTests(RedisServer redis)
{
    private static readonly DateOnly Day0 = new(2027, 1, 4);
    private readonly string prefix = $"test{Guid.NewGuid():N}:";
    private readonly MovableClock clock = new(new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero));

    private async Task<RedisStore> Open()
    {
        var store = await RedisStore.ConnectAsync(redis.Endpoint, prefix);
        store.Clock = clock;
        return store;
    }

    private static byte[] ReplayOf(string member, DateOnly day) => System.Text.Encoding.UTF8.GetBytes($"replay of {member} on {day:O}");

    /// <summary>A ticket and its ranked submit, as the day's service makes them once the checks have passed.</summary>
    private static async Task<DailyOutcome> Play(RedisStore store, DateOnly day, string member, int score, string? ticket = null)
    {
        string install = "install-" + member;
        ticket ??= (await store.TicketAsync(day, install, Secrets.NewKey(), DateTimeOffset.UnixEpoch, default)).Ticket;
        return await store.SubmitDailyAsync(day, ticket, member, install, score, ReplayOf(member, day), default);
    }

    private RedisKey[] Keys(string pattern)
    {
        using var raw = ConnectionMultiplexer.Connect(redis.Endpoint);
        return raw.GetServers()[0].Keys(pattern: prefix + pattern, pageSize: 1000).ToArray();
    }

    [Fact]
    public async Task A_days_replays_are_keys_of_their_own_spread_by_their_match_and_the_board_holds_none()
    {
        await using var store = await Open();
        for (int n = 0; n < 60; n++) Assert.Equal(DailyOutcome.Stored, await Play(store, Day0, $"10000p{n}", n));

        var board = Keys("{daily-2027-01-04}:*");
        var replays = Keys("{dr-*");
        Assert.Equal(60, replays.Length);
        // one tag of its own for (nearly) every replay: 60 among 2^32 tags
        Assert.True(replays.Select(k => k.ToString().Split('}')[0]).Distinct().Count() >= 58);
        using var raw = ConnectionMultiplexer.Connect(redis.Endpoint);
        // the board keeps where each replay is, never a replay's bytes
        Assert.DoesNotContain(board, k => raw.GetDatabase().KeyType(k) == RedisType.Hash &&
                                         raw.GetDatabase().HashValues(k).Any(v => v.ToString().StartsWith("replay of", StringComparison.Ordinal)));
        Assert.Equal(ReplayOf("10000p7", Day0), await store.DailyReplayAsync(Day0, "10000p7", default));
        Assert.Equal(60, (await store.DailyTopAsync(Day0, 100, default)).Count);
        Assert.Empty(raw.GetDatabase().SortedSetRangeByRank(prefix + "{daily-2027-01-04}:pending"));
    }

    [Fact]
    public async Task A_refused_row_leaves_no_replay_behind()
    {
        await using var store = await Open();
        string ticket = (await store.TicketAsync(Day0, "install-10000a", Secrets.NewKey(), DateTimeOffset.UnixEpoch, default)).Ticket;
        Assert.Equal(DailyOutcome.Stored, await Play(store, Day0, "10000a", 5, ticket));
        Assert.Equal(DailyOutcome.TicketUsed, await Play(store, Day0, "10000a", 9, ticket));
        Assert.Equal(DailyOutcome.UnknownTicket, await Play(store, Day0, "10000b", 9, "no such ticket"));
        Assert.Single(Keys("{dr-*"));
        Assert.Equal(5, (await store.DailyEntryAsync(Day0, "10000a", default))!.Score);
    }

    public static TheoryData<bool> Crashes => new() { false, true };

    /// <param name="sweptMeanwhile">the submit only stalls between the replay and the row, long enough for the sweep to
    /// take its replay: then its row must be refused, never stored without its replay</param>
    [Theory]
    [MemberData(nameof(Crashes))]
    public async Task A_replay_whose_row_never_came_is_swept_once_its_grace_is_over_and_the_ticket_stays_unused(bool sweptMeanwhile)
    {
        await using var store = await Open();
        string ticket = (await store.TicketAsync(Day0, "install-10000k", Secrets.NewKey(), DateTimeOffset.UnixEpoch, default)).Ticket;
        store.BetweenReplayAndRow = async () =>
        {
            if (!sweptMeanwhile) throw new IOException("the service died here");
            clock.Now += IDailyUpkeep.PendingGrace + TimeSpan.FromSeconds(1);
            Assert.Equal(1, (await store.UpkeepDailyAsync(30, default)).Swept);
        };
        var refused = await Assert.ThrowsAnyAsync<Exception>(() => Play(store, Day0, "10000k", 40, ticket));
        Assert.Equal(sweptMeanwhile, refused is LeaderboardException { Refusal: Refusal.Unavailable });
        store.BetweenReplayAndRow = null;
        Assert.Null(await store.DailyEntryAsync(Day0, "10000k", default));

        if (!sweptMeanwhile)
        {
            Assert.Single(Keys("{dr-*"));
            clock.Now += IDailyUpkeep.PendingGrace - TimeSpan.FromSeconds(1);
            Assert.Equal(0, (await store.UpkeepDailyAsync(30, default)).Swept);
            clock.Now += TimeSpan.FromSeconds(2);
            Assert.Equal(1, (await store.UpkeepDailyAsync(30, default)).Swept);
        }
        Assert.Empty(Keys("{dr-*"));
        Assert.False((await store.InstallTicketAsync(Day0, "install-10000k", default))!.Used);

        // and the player's try again, with the same ticket, is ranked with its replay
        Assert.Equal(DailyOutcome.Stored, await Play(store, Day0, "10000k", 40, ticket));
        Assert.Equal(ReplayOf("10000k", Day0), await store.DailyReplayAsync(Day0, "10000k", default));
        Assert.Equal(0, (await store.UpkeepDailyAsync(30, default)).Swept);
    }

    [Fact]
    public async Task A_days_tickets_go_once_it_takes_no_more_submits_and_its_board_and_replays_stay()
    {
        var day1 = Day0.AddDays(1);
        await using var store = await Open();
        Assert.Equal(DailyOutcome.Stored, await Play(store, Day0, "10000a", 5));
        string unused = (await store.TicketAsync(Day0, "install-10000b", Secrets.NewKey(), DateTimeOffset.UnixEpoch, default)).Ticket;
        Assert.Equal(DailyOutcome.Stored, await Play(store, day1, "10000a", 7));

        // the hour after the day's end still takes its last submits, with their tickets
        clock.Now = DailyService.EndOf(Day0) + DailyService.Grace - TimeSpan.FromSeconds(1);
        Assert.Equal(0, (await store.UpkeepDailyAsync(30, default)).TicketDays);
        Assert.NotNull(await store.FindTicketAsync(unused, default));
        clock.Now += TimeSpan.FromSeconds(1);
        Assert.Equal(1, (await store.UpkeepDailyAsync(30, default)).TicketDays);

        var left = Keys("{daily-2027-01-04}:*").Select(k => k.ToString()[(prefix.Length + "{daily-2027-01-04}:".Length)..]).ToHashSet();
        Assert.Empty(left.Intersect(["ticket-of", "tickets", "issued", "used"]));
        Assert.Null(await store.InstallTicketAsync(Day0, "install-10000a", default));
        // sent with another day, it is still told as this day's
        var told = await store.FindTicketAsync(unused, default);
        Assert.Equal((Day0, true), (told!.Day, told.Used));
        // the board, its replays and the install's days are as they were
        Assert.Equal(5, (await store.DailyEntryAsync(Day0, "10000a", default))!.Score);
        Assert.Equal(ReplayOf("10000a", Day0), await store.DailyReplayAsync(Day0, "10000a", default));
        Assert.Equal([(Day0, 5), (day1, 7)], (await store.InstallDaysAsync("install-10000a", [Day0, day1], default)).Select(d => (d.Day, d.Score)));
        // the next day still takes submits: its tickets stay
        Assert.True((await store.InstallTicketAsync(day1, "install-10000a", default))!.Used);
        Assert.Equal(0, (await store.UpkeepDailyAsync(30, default)).TicketDays);
    }

    [Fact]
    public async Task Past_the_retention_a_day_keeps_the_replays_of_its_top_and_of_each_members_best_day_alone()
    {
        var day1 = Day0.AddDays(1);
        await using var store = await Open();
        // 103 rows above the three watched players
        for (int n = 0; n < 103; n++) await Play(store, Day0, $"10000f{n}", 100 + n);
        await Play(store, Day0, "10000top", 1000);
        await Play(store, Day0, "10000better", 5);   // does better the next day
        await Play(store, Day0, "10000worse", 6);    // does worse the next day: this stays its best
        await Play(store, day1, "10000top", 2000);
        await Play(store, day1, "10000better", 50);
        await Play(store, day1, "10000worse", 1);

        var retained = DailyService.EndOf(Day0).AddDays(30);
        clock.Now = retained - TimeSpan.FromMinutes(1);
        // both days closed long ago: their tickets go at once, their replays not yet
        Assert.Equal(new DailyUpkeepRound(0, 0, 0, 2), await store.UpkeepDailyAsync(30, default));
        clock.Now = retained;
        Assert.Equal(new DailyUpkeepRound(0, 1, 1), await store.UpkeepDailyAsync(30, default));

        Assert.Null(await store.DailyReplayAsync(Day0, "10000better", default));
        foreach (var kept in new[] { "10000top", "10000worse", "10000f0", "10000f102" })
            Assert.Equal(ReplayOf(kept, Day0), await store.DailyReplayAsync(Day0, kept, default));
        // the row itself stays on the board
        Assert.Equal(106, (await store.DailyEntryAsync(Day0, "10000better", default))!.Rank);
        foreach (var member in new[] { "10000top", "10000better", "10000worse" })
            Assert.Equal(ReplayOf(member, day1), await store.DailyReplayAsync(day1, member, default));
        Assert.Equal(105 + 3, Keys("{dr-*").Length);

        // a day is thinned once; with a shorter retention the next day's turn comes too
        Assert.Equal(new DailyUpkeepRound(0, 0, 0), await store.UpkeepDailyAsync(30, default));
        Assert.Equal(new DailyUpkeepRound(0, 0, 1), await store.UpkeepDailyAsync(29, default));

        // a later best lets go of the replay a thinned day kept for being the member's best; a top row's stays
        await Play(store, Day0.AddDays(40), "10000worse", 500);
        await Play(store, Day0.AddDays(40), "10000top", 5000);
        Assert.Null(await store.DailyReplayAsync(Day0, "10000worse", default));
        Assert.Equal(ReplayOf("10000top", Day0), await store.DailyReplayAsync(Day0, "10000top", default));
    }
}

/// <summary>The same layout on a real cluster of three primaries: no script reaches across two slots, the days'
/// boards and their replays land on every shard, and the upkeep runs over them.</summary>
[Trait("Category", "Cluster")]
[Collection(LoadCollection.Name)]
public sealed class DailyClusterTests
{
    [Fact]
    public async Task Days_and_their_replays_spread_over_the_shards_and_read_back_whole()
    {
        using var cluster = new RedisCluster();
        var clock = new MovableClock(new DateTimeOffset(2027, 1, 10, 12, 0, 0, TimeSpan.Zero));
        await using var store = await RedisStore.ConnectAsync(cluster.Seeds);
        store.Clock = clock;
        var days = Enumerable.Range(0, 6).Select(n => new DateOnly(2027, 1, 4).AddDays(n)).ToArray();
        await Task.WhenAll(days.SelectMany(day => Enumerable.Range(0, 120).Select(async n =>
        {
            string member = $"1{n:D4}d", install = "install-" + member;
            var ticket = await store.TicketAsync(day, install, Secrets.NewKey(), DateTimeOffset.UnixEpoch, default);
            Assert.Equal(DailyOutcome.Stored, await store.SubmitDailyAsync(day, ticket.Ticket, member, install, n + 1000 * day.Day, [(byte)n, (byte)day.Day], default));
        })));

        foreach (var day in days)
        {
            Assert.Equal(100, (await store.DailyTopAsync(day, 100, default)).Count);
            Assert.Equal(120, (await store.DailyEntryAsync(day, "10000d", default))!.Rank);
            Assert.Equal([(byte)7, (byte)day.Day], await store.DailyReplayAsync(day, "10007d", default) ?? []);
        }
        using var raw = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(cluster.Seeds);
        var primaries = raw.GetServers().Where(s => !s.IsReplica).ToArray();
        Assert.Equal(3, primaries.Length);
        foreach (var primary in primaries)
            Assert.True(primary.Keys(pattern: "kavdun:{dr-*", pageSize: 1000).Count() > 720 / 3 / 2, $"{primary.EndPoint} holds few of the replays");

        // every day but the last two past a retention of three days; each member's best is the last day's
        clock.Now = DailyService.EndOf(days[^3]).AddDays(3);
        // and all six days closed, their tickets gone
        Assert.Equal(new DailyUpkeepRound(0, 4 * 20, 4, 6), await store.UpkeepDailyAsync(3, default));
        Assert.Null(await store.DailyReplayAsync(days[0], "10007d", default));
        Assert.Equal([(byte)119, (byte)days[0].Day], await store.DailyReplayAsync(days[0], "10119d", default) ?? []);
        Assert.Equal([(byte)7, (byte)days[^1].Day], await store.DailyReplayAsync(days[^1], "10007d", default) ?? []);
    }
}

/// <summary>The service runs the day's upkeep by itself, by its own clock and its <c>--daily-replay-days</c>.</summary>
[Trait("Category", "Redis")]
public sealed class DailyUpkeepServiceTests : IDisposable
{
    private readonly RedisServer redis = new();

    [Fact]
    public async Task The_service_thins_a_day_past_its_replay_days_and_says_why_a_replay_is_gone()
    {
        var day0 = new DateOnly(2027, 1, 4);
        await using (var store = await RedisStore.ConnectAsync(redis.Endpoint))
        {
            async Task Play(DateOnly day, string member, int score)
            {
                var ticket = await store.TicketAsync(day, "install-" + member, Secrets.NewKey(), DateTimeOffset.UnixEpoch, default);
                await store.SubmitDailyAsync(day, ticket.Ticket, member, "install-" + member, score, [(byte)score], default);
            }
            for (int n = 0; n < 100; n++) await Play(day0, $"1{n:D4}t", 100 + n);
            await Play(day0, "10000x", 1);
            await Play(day0.AddDays(1), "10000x", 50);
        }
        var clock = new MovableClock(DailyService.EndOf(day0).AddDays(3).AddHours(1));
        await using var server = await RunningServer.StartAsync(s => s with { Store = "redis:" + redis.Endpoint, Clock = clock, DailyReplayDays = 3 });

        HttpResponseMessage gone;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while ((gone = await server.Http.GetAsync(DailyWire.ReplayPath(day0, "10000x"))).StatusCode != System.Net.HttpStatusCode.NotFound)
        {
            Assert.True(DateTime.UtcNow < deadline, "the replay past the retention was never dropped");
            await Task.Delay(100);
        }
        Assert.Contains("no longer kept", await gone.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        byte[] top = await server.Http.GetByteArrayAsync(DailyWire.ReplayPath(day0, "10099t"));
        byte[] best = await server.Http.GetByteArrayAsync(DailyWire.ReplayPath(day0.AddDays(1), "10000x"));
        Assert.Equal([(byte)199], top);
        Assert.Equal([(byte)50], best);
    }

    public void Dispose() => redis.Dispose();
}
