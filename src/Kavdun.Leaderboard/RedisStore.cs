using StackExchange.Redis;

namespace Kavdun.Leaderboard;

/// <summary>
/// Records in Redis: a sorted set per leaderboard, for rankings too large or too busy for one file.
/// Redis orders equal scores by member text, so the set's members are not the member ids themselves but
/// "inverted sequence:member id": in the descending walk a top list takes, the smaller sequence, the earlier
/// record, comes first. Hashes beside the set give each member id its owner, its current set member, and the replay
/// of its record; one more gives each match sent in (by its seed) the install that sent it first.
/// A submit is answered once Redis has it, so a kill of the web service loses nothing it acknowledged. Past a
/// crash of Redis itself, that needs appendonly yes with appendfsync always; everysec may lose the last second.
/// </summary>
public sealed class RedisStore : ILeaderboardStore
{
    // fits a Lua number (a double) exactly, and leaves room for 10^15 records
    private const long SequenceTop = 999_999_999_999_999;
    private const int SequenceDigits = 15;

    private readonly ConnectionMultiplexer redis;
    private readonly string prefix;

    // one script, so that the owner check, the comparison and the swap of set members happen as one step
    private static readonly LuaScript Submit = LuaScript.Prepare("""
        local owner = redis.call('HGET', @owners, @member)
        if owner and owner ~= @install then return 2 end
        local player = redis.call('HGET', @matches, @match)
        if player and player ~= @install then return 3 end
        if not player then redis.call('HSET', @matches, @match, @install) end
        local score = tonumber(@score)
        local current = redis.call('HGET', @entries, @member)
        if current then
          local old = tonumber(redis.call('ZSCORE', @ranking, current))
          if old and old >= score then return 1 end
          redis.call('ZREM', @ranking, current)
        end
        local seq = redis.call('INCR', @counter)
        local entry = string.format('%015d', @top - seq) .. ':' .. @member
        redis.call('ZADD', @ranking, score, entry)
        redis.call('HSET', @entries, @member, entry)
        redis.call('HSET', @replays, @member, @replay)
        if not owner then redis.call('HSET', @owners, @member, @install) end
        return 0
        """);

    private RedisStore(ConnectionMultiplexer redis, string prefix)
    {
        this.redis = redis;
        this.prefix = prefix;
    }

    /// <param name="endpoint">host:port</param>
    /// <param name="prefix">put before every key, so that one server can hold several services' data</param>
    public static async Task<RedisStore> ConnectAsync(string endpoint, string prefix = "kavdun:")
    {
        var options = ConfigurationOptions.Parse(endpoint);
        options.AbortOnConnectFail = false;
        options.ConnectTimeout = 5000;
        options.SyncTimeout = 5000;
        options.AsyncTimeout = 5000;
        return new RedisStore(await ConnectionMultiplexer.ConnectAsync(options), prefix);
    }

    private IDatabase Db => redis.GetDatabase();

    // the braces keep every key of one leaderboard in one slot, which a script needs on a cluster
    private string Board(int id, string part) => $"{prefix}{{lb:{id}}}:{part}";

    public Task SaveSessionAsync(string tokenHash, string installHash, TimeSpan lifetime, CancellationToken cancel) =>
        Db.StringSetAsync(prefix + "session:" + tokenHash, installHash, lifetime);

    public async Task<string?> FindSessionAsync(string tokenHash, CancellationToken cancel) =>
        await Db.StringGetAsync(prefix + "session:" + tokenHash) is { HasValue: true } v ? v.ToString() : null;

    public async Task<SubmitOutcome> SubmitAsync(int leaderboardId, string memberId, string installHash, int score, int matchSeed, byte[] replay, CancellationToken cancel)
    {
        var result = await Db.ScriptEvaluateAsync(Submit, new
        {
            owners = (RedisKey)Board(leaderboardId, "owners"),
            entries = (RedisKey)Board(leaderboardId, "entries"),
            ranking = (RedisKey)Board(leaderboardId, "ranking"),
            counter = (RedisKey)Board(leaderboardId, "seq"),
            replays = (RedisKey)Board(leaderboardId, "replays"),
            matches = (RedisKey)Board(leaderboardId, "matches"),
            match = matchSeed,
            member = memberId,
            replay,
            install = installHash,
            score,
            top = SequenceTop,
        });
        return (int)result switch
        {
            0 => SubmitOutcome.Stored,
            1 => SubmitOutcome.Kept,
            3 => SubmitOutcome.AnotherInstallsMatch,
            _ => SubmitOutcome.NotOwner,
        };
    }

    public async Task<IReadOnlyList<RankedEntry>> TopAsync(int leaderboardId, int count, CancellationToken cancel)
    {
        var rows = await Db.SortedSetRangeByRankWithScoresAsync(Board(leaderboardId, "ranking"), 0, count - 1, Order.Descending);
        var list = new List<RankedEntry>(rows.Length);
        foreach (var row in rows)
        {
            string entry = row.Element.ToString();
            list.Add(new RankedEntry(list.Count + 1, entry[(SequenceDigits + 1)..], (int)row.Score));
        }
        return list;
    }

    public async Task<byte[]?> ReplayAsync(int leaderboardId, string memberId, CancellationToken cancel) =>
        (byte[]?)await Db.HashGetAsync(Board(leaderboardId, "replays"), memberId);

    public Task PingAsync(CancellationToken cancel) => Db.PingAsync();

    public async ValueTask DisposeAsync() => await redis.CloseAsync();
}
