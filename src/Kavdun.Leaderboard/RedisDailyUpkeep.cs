using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using StackExchange.Redis;

namespace Kavdun.Leaderboard;

/// <summary>
/// Where a day's replays live, and their upkeep: the sweep of replays whose row never came, and the retention that
/// thins old days down to their top rows and every member's best day. Each member's best day is kept in one of
/// <see cref="BestBuckets"/> hashes, each a slot of its own, chosen by the member id's digest.
/// </summary>
public sealed partial class RedisStore : IDailyUpkeep
{
    private const int BestBuckets = 4096;
    /// <summary>How far back the retention looks for days still holding all their replays.</summary>
    private const int RetentionLookbackDays = 400;
    private const int PruneBatch = 500;

    /// <summary>The clock of the replays' pending notes and of the retention. The service sets its own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Runs between a day's replay written and its row: a throw there is a submit killed between the two.</summary>
    internal Func<Task>? BetweenReplayAndRow { get; set; }

    // the member's best score of any day and the day of it; a tie keeps the earlier day. Answers the best it
    // replaced, if any
    private static readonly LuaScript KeepBest = LuaScript.Prepare("""
        local old = redis.call('HGET', @best, @member)
        if old and tonumber(string.match(old, '^(-?%d+)')) >= tonumber(@score) then return false end
        redis.call('HSET', @best, @member, @score .. ' ' .. @day)
        return old
        """);

    /// <summary>A replay's own key: its hash tag is the digest of the match (day, member and bytes), so replays spread
    /// over every slot; a random tail keeps two tries of one submit apart, so the loser's clean-up never takes the
    /// winner's replay.</summary>
    internal RedisKey DailyReplayKey(DateOnly day, string memberId, byte[] replay)
    {
        string key = DailyService.Key(day);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(key + "\n" + memberId + "\n"));
        sha.AppendData(replay);
        string tag = Convert.ToHexStringLower(sha.GetHashAndReset(), 0, 4);
        return $"{prefix}{{dr-{tag}}}:{key}:{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6))}";
    }

    private RedisKey BestOf(string memberId)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(memberId));
        return $"{prefix}{{daily-best-{(digest[0] << 8 | digest[1]) % BestBuckets:x3}}}";
    }

    private async Task KeepBestAsync(DateOnly day, string memberId, int score)
    {
        var replaced = await Db.ScriptEvaluateAsync(KeepBest, new { best = BestOf(memberId), member = memberId, score, day = DailyService.Key(day) });
        if (replaced.IsNull || !DailyService.TryParseKey(replaced.ToString().Split(' ')[^1], out var was) || was == day)
            return;
        // a thinned day kept this replay for being the member's best; now that another day is, it goes as the rest did
        if (!await Db.KeyExistsAsync(Day(was, "pruned")) || await Db.HashGetAsync(Day(was, "entries"), memberId) is not { HasValue: true } entry) return;
        if (await Db.SortedSetRankAsync(Day(was, "ranking"), entry, Order.Descending) is < IDailyUpkeep.KeptTop) return;
        if (await Db.HashGetAsync(Day(was, "replay-keys"), memberId) is { HasValue: true } key)
        {
            await Db.KeyDeleteAsync(key.ToString());
            await Db.HashDeleteAsync(Day(was, "replay-keys"), memberId);
        }
    }

    public Task<DailyUpkeepRound> UpkeepDailyAsync(int replayDays, CancellationToken cancel) => Guard(async () =>
    {
        var now = Clock.GetUtcNow();
        var today = DailyService.DayOf(now);
        int swept = 0;
        // submits come until an hour past a day's end: the day before yesterday is the oldest with a replay in flight
        for (int back = 0; back <= 2; back++) swept += await SweepAsync(today.AddDays(-back), now - IDailyUpkeep.PendingGrace);
        int ticketDays = await DropTicketsAsync(today, now);

        int dropped = 0, days = 0;
        var candidates = Enumerable.Range(0, RetentionLookbackDays).Select(n => today.AddDays(-replayDays - 1 - n))
            .Where(d => DailyService.EndOf(d).AddDays(replayDays) <= now).ToArray();
        var pruned = await Task.WhenAll(candidates.Select(d => Db.KeyExistsAsync(Day(d, "pruned"))));
        var held = await Task.WhenAll(candidates.Select((d, i) => pruned[i] ? Task.FromResult(false) : Db.KeyExistsAsync(Day(d, "replay-keys"))));
        for (int i = 0; i < candidates.Length; i++)
        {
            cancel.ThrowIfCancellationRequested();
            if (!held[i]) continue;
            dropped += await PruneAsync(candidates[i]);
            await Db.StringSetAsync(Day(candidates[i], "pruned"), now.ToUnixTimeMilliseconds());
            days++;
        }
        return new DailyUpkeepRound(swept, dropped, days, ticketDays);
    });

    /// <summary>Drops the four ticket keys of each closed day that still has them: nearly half of a row's memory,
    /// which would otherwise stay with the board for ever.</summary>
    private async Task<int> DropTicketsAsync(DateOnly today, DateTimeOffset now)
    {
        var closed = Enumerable.Range(1, RetentionLookbackDays).Select(n => today.AddDays(-n))
            .Where(d => now >= DailyService.EndOf(d) + DailyService.Grace).ToArray();
        var holding = await Task.WhenAll(closed.Select(d => Db.KeyExistsAsync(Day(d, "tickets"))));
        var gone = closed.Where((_, i) => holding[i]).ToArray();
        // the four share the day's slot: one call each day
        await Task.WhenAll(gone.Select(d => Db.KeyDeleteAsync([Day(d, "ticket-of"), Day(d, "tickets"), Day(d, "issued"), Day(d, "used")])));
        return gone.Length;
    }

    /// <summary>Drops the replays noted as pending before <paramref name="before"/>. Taking the note away is what
    /// claims the replay, on this instance or on the row's script, so a replay is dropped only when its row can never
    /// come.</summary>
    private async Task<int> SweepAsync(DateOnly day, DateTimeOffset before)
    {
        var pending = Day(day, "pending");
        var stale = await Db.SortedSetRangeByScoreAsync(pending, double.NegativeInfinity, before.ToUnixTimeMilliseconds());
        int swept = 0;
        foreach (var key in stale)
        {
            if (!await Db.SortedSetRemoveAsync(pending, key)) continue;
            await Db.KeyDeleteAsync(key.ToString());
            swept++;
        }
        return swept;
    }

    private async Task<int> PruneAsync(DateOnly day)
    {
        var top = await Db.SortedSetRangeByRankAsync(Day(day, "ranking"), 0, IDailyUpkeep.KeptTop - 1, Order.Descending);
        var kept = top.Select(e => e.ToString()[(SequenceDigits + 1)..]).ToHashSet(StringComparer.Ordinal);
        string dayKey = DailyService.Key(day);
        int dropped = 0;
        var batch = new List<HashEntry>(PruneBatch);
        async Task Drop()
        {
            var best = await Task.WhenAll(batch.Select(e => Db.HashGetAsync(BestOf(e.Name.ToString()), e.Name)));
            // a member with no best day noted (its submit died after the row) keeps its replay: it may be the best
            var gone = batch.Where((e, i) => best[i].HasValue && !best[i].ToString().EndsWith(" " + dayKey, StringComparison.Ordinal)).ToArray();
            await Task.WhenAll(gone.Select(e => Db.KeyDeleteAsync(e.Value.ToString())));
            if (gone.Length > 0) await Db.HashDeleteAsync(Day(day, "replay-keys"), gone.Select(e => e.Name).ToArray());
            dropped += gone.Length;
            batch.Clear();
        }
        await foreach (var entry in Db.HashScanAsync(Day(day, "replay-keys"), pageSize: PruneBatch))
        {
            if (kept.Contains(entry.Name.ToString())) continue;
            batch.Add(entry);
            if (batch.Count == PruneBatch) await Drop();
        }
        if (batch.Count > 0) await Drop();
        return dropped;
    }
}
