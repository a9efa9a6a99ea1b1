using Kavdun.Engine;
using StackExchange.Redis;

namespace Kavdun.Leaderboard;

/// <summary>
/// The day's tickets and boards in Redis. Every key of a day's board carries the day's own hash tag,
/// <c>{daily-yyyy-MM-dd}</c>, so that one script can spend a ticket and write its row as one step, and so that the
/// days can lie on different shards of a cluster. Beside them one key for each ticket names its day, so that a
/// ticket sent with another day can be told from one never given.
/// The replays are not the board's: each is a key of its own with a hash tag from its match's digest
/// (<see cref="DailyReplayKey"/>), so a day's thousands of replays spread over every shard and the board's shard holds
/// the ranking alone. The row names its replay's key. Two slots cannot share one step, so the replay goes first, noted
/// as pending on the board, and the row's script takes the note away as it writes the row: a replay whose row never
/// came (a crash between the two) keeps its note, and the sweep (<see cref="UpkeepDailyAsync"/>) drops it. A row
/// whose note the sweep took first is refused, so no row is ever without its replay.
/// </summary>
public sealed partial class RedisStore
{
    /// <summary>How long a ticket's day is kept by the ticket: past its day and the hour after, nothing takes it.</summary>
    private static readonly TimeSpan TicketDayLifetime = TimeSpan.FromDays(3);

    private static readonly LuaScript IssueTicket = LuaScript.Prepare("""
        local given = redis.call('HGET', @ticketOf, @install)
        if given then return { given, redis.call('HGET', @issued, given), redis.call('SISMEMBER', @used, given) } end
        redis.call('HSET', @ticketOf, @install, @ticket)
        redis.call('HSET', @holders, @ticket, @install)
        redis.call('HSET', @issued, @ticket, @at)
        return { @ticket, @at, 0 }
        """);

    // the ticket's checks, its spending and the row in one step: two submits with one ticket rank once
    private static readonly LuaScript SubmitDay = LuaScript.Prepare("""
        local holder = redis.call('HGET', @holders, @ticket)
        if not holder then return 1 end
        if holder ~= @install then return 2 end
        if redis.call('SISMEMBER', @used, @ticket) == 1 then return 3 end
        local owner = redis.call('HGET', @owners, @member)
        if owner and owner ~= @install then return 4 end
        if redis.call('ZREM', @pending, @replayKey) == 0 then return 5 end
        redis.call('SADD', @used, @ticket)
        if not owner then redis.call('HSET', @owners, @member, @install) end
        local entry = string.format('%015d', @top - redis.call('INCR', @counter)) .. ':' .. @member
        redis.call('ZADD', @ranking, tonumber(@score), entry)
        redis.call('HSET', @entries, @member, entry)
        redis.call('HSET', @replays, @member, @replayKey)
        redis.call('HSET', @rows, @install, @member)
        return 0
        """);

    private RedisKey Day(DateOnly day, string part) => $"{prefix}{{daily-{DailyService.Key(day)}}}:{part}";
    private RedisKey TicketDay(string ticket) => prefix + "daily-ticket:" + ticket;

    public Task<StoredTicket> TicketAsync(DateOnly day, string installHash, string ticket, DateTimeOffset issuedAt, CancellationToken cancel) => Guard(async () =>
    {
        var got = (RedisResult[])(await Db.ScriptEvaluateAsync(IssueTicket, new
        {
            ticketOf = Day(day, "ticket-of"),
            holders = Day(day, "tickets"),
            issued = Day(day, "issued"),
            used = Day(day, "used"),
            install = installHash,
            ticket,
            at = issuedAt.ToUnixTimeMilliseconds(),
        }))!;
        string given = got[0].ToString();
        // set again with each answer: a ticket whose first answer was lost on the way still finds its day
        await Db.StringSetAsync(TicketDay(given), DailyService.Key(day), TicketDayLifetime);
        await Replicated(Day(day, "tickets"));
        return new StoredTicket(given, day, installHash, DateTimeOffset.FromUnixTimeMilliseconds((long)got[1]), (long)got[2] == 1);
    });

    public Task<StoredTicket?> FindTicketAsync(string ticket, CancellationToken cancel) => Guard(async () =>
    {
        if (await Db.StringGetAsync(TicketDay(ticket)) is not { HasValue: true } key || !DailyService.TryParseKey(key.ToString(), out var day))
            return null;
        var held = await Held(day, ticket, await Db.HashGetAsync(Day(day, "tickets"), ticket));
        // a closed day's tickets are dropped by the upkeep while the ticket's day key lasts: the ticket is still told
        // as that day's, spent, since nothing can be ranked on it any more
        if (held == null && Clock.GetUtcNow() >= DailyService.EndOf(day) + DailyService.Grace)
            return new StoredTicket(ticket, day, "", DateTimeOffset.UnixEpoch, Used: true);
        return held;
    });

    public Task<StoredTicket?> InstallTicketAsync(DateOnly day, string installHash, CancellationToken cancel) => Guard(async () =>
        await Db.HashGetAsync(Day(day, "ticket-of"), installHash) is { HasValue: true } ticket
            ? await Held(day, ticket.ToString(), installHash)
            : null);

    private async Task<StoredTicket?> Held(DateOnly day, string ticket, RedisValue install)
    {
        if (!install.HasValue) return null;
        var issued = await Db.HashGetAsync(Day(day, "issued"), ticket);
        bool used = await Db.SetContainsAsync(Day(day, "used"), ticket);
        return new StoredTicket(ticket, day, install.ToString(), DateTimeOffset.FromUnixTimeMilliseconds((long)issued), used);
    }

    public Task<DailyOutcome> SubmitDailyAsync(DateOnly day, string ticket, string memberId, string installHash, int score, byte[] replay, CancellationToken cancel) => Guard(async () =>
    {
        var ranking = Day(day, "ranking");
        var pending = Day(day, "pending");
        var replayKey = DailyReplayKey(day, memberId, replay);
        await Db.SortedSetAddAsync(pending, replayKey.ToString(), Clock.GetUtcNow().ToUnixTimeMilliseconds());
        await Db.StringSetAsync(replayKey, replay);
        await Replicated(replayKey);
        if (BetweenReplayAndRow is { } hook) await hook();
        var result = await Db.ScriptEvaluateAsync(SubmitDay, new
        {
            holders = Day(day, "tickets"),
            used = Day(day, "used"),
            owners = Day(day, "owners"),
            counter = Day(day, "seq"),
            ranking,
            entries = Day(day, "entries"),
            replays = Day(day, "replay-keys"),
            rows = Day(day, "rows"),
            pending,
            ticket,
            install = installHash,
            member = memberId,
            score,
            replayKey = replayKey.ToString(),
            top = SequenceTop,
        });
        if ((int)result == 5)
            throw new LeaderboardException(Refusal.Unavailable, "the replay was stored too long before its row to be kept; try again in a moment");
        var outcome = (int)result switch
        {
            0 => DailyOutcome.Stored,
            1 => DailyOutcome.UnknownTicket,
            2 => DailyOutcome.AnotherInstallsTicket,
            3 => DailyOutcome.TicketUsed,
            _ => DailyOutcome.NotOwner,
        };
        if (outcome == DailyOutcome.Stored)
        {
            await Replicated(ranking);
            await KeepBestAsync(day, memberId, score);
        }
        // a refused row leaves nothing behind: its replay goes at once, the sweep need not wait for it
        else if (await Db.SortedSetRemoveAsync(pending, replayKey.ToString()))
            await Db.KeyDeleteAsync(replayKey);
        return outcome;
    });

    public Task<IReadOnlyList<LeaderboardEntry>> DailyTopAsync(DateOnly day, int count, CancellationToken cancel) => Guard<IReadOnlyList<LeaderboardEntry>>(async () =>
    {
        var rows = await Db.SortedSetRangeByRankWithScoresAsync(Day(day, "ranking"), 0, count - 1, Order.Descending);
        var list = new List<LeaderboardEntry>(rows.Length);
        foreach (var row in rows) list.Add(new LeaderboardEntry(list.Count + 1, row.Element.ToString()[(SequenceDigits + 1)..], (int)row.Score));
        return list;
    });

    public Task<LeaderboardEntry?> DailyEntryAsync(DateOnly day, string memberId, CancellationToken cancel) => Guard(() => Ranked(day, memberId));

    private async Task<LeaderboardEntry?> Ranked(DateOnly day, string memberId)
    {
        if (await Db.HashGetAsync(Day(day, "entries"), memberId) is not { HasValue: true } entry) return null;
        var ranking = Day(day, "ranking");
        var rank = await Db.SortedSetRankAsync(ranking, entry, Order.Descending);
        var score = await Db.SortedSetScoreAsync(ranking, entry);
        return rank is { } r && score is { } s ? new LeaderboardEntry((int)r + 1, memberId, (int)s) : null;
    }

    public Task<byte[]?> DailyReplayAsync(DateOnly day, string memberId, CancellationToken cancel) => Guard(async () =>
        await Db.HashGetAsync(Day(day, "replay-keys"), memberId) is { HasValue: true } key
            ? (byte[]?)await Db.StringGetAsync(key.ToString())
            : null);

    public Task<IReadOnlyList<DailyResult>> InstallDaysAsync(string installHash, IReadOnlyList<DateOnly> days, CancellationToken cancel) => Guard<IReadOnlyList<DailyResult>>(async () =>
    {
        // each day on its own shard: one look a day, all sent at once
        var members = await Task.WhenAll(days.Select(d => Db.HashGetAsync(Day(d, "rows"), installHash)));
        var ranked = await Task.WhenAll(days.Select((d, i) => members[i].HasValue ? Ranked(d, members[i].ToString()) : Task.FromResult<LeaderboardEntry?>(null)));
        var list = new List<DailyResult>();
        for (int i = 0; i < days.Count; i++)
            if (ranked[i] is { } e) list.Add(new DailyResult(days[i], e.MemberId, e.Score, e.Rank));
        return list;
    });
}
