using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Kavdun.Engine;
using StackExchange.Redis;

namespace Kavdun.Leaderboard;

/// <summary>
/// Records in Redis: a sorted set per leaderboard, for rankings too large or too busy for one file.
/// Redis orders equal scores by member text, so the set's members are not the member ids themselves but
/// "inverted sequence:member id": in the descending walk a top list takes, the smaller sequence, the earlier
/// record, comes first. Hashes beside the set give each member id its owner, its current set member, the replay of
/// its record and the match (seed) of it; others give each match sent in the install that sent it first and the
/// member whose row holds it, and each install the player number of its first submit.
/// A submit is answered once Redis has it, so a kill of the web service loses nothing it acknowledged. Past a
/// crash of Redis itself, that needs appendonly yes with appendfsync always; everysec may lose the last second.
/// On a cluster, or a primary with replicas, <c>replicas</c> above 0 answers a submit or a new session only once
/// that many replicas hold it (WAIT), so it outlives the loss of the primary that took it.
/// </summary>
public sealed partial class RedisStore : ILeaderboardStore, ISharedRateLimits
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
        local number = redis.call('HGET', @numbers, @install)
        if number and number ~= @number then return 4 end
        local player = redis.call('HGET', @matches, @match)
        if player and player ~= @install then return 3 end
        if not player then redis.call('HSET', @matches, @match, @install) end
        if not number then redis.call('HSET', @numbers, @install, @number) end
        if not owner then redis.call('HSET', @owners, @member, @install) end
        local moved = nil
        local holder = redis.call('HGET', @rows, @match)
        if holder and holder ~= @member then
          local held = redis.call('HGET', @entries, holder)
          if held then
            redis.call('ZREM', @ranking, held)
            moved = string.sub(held, 1, @digits)
          end
          redis.call('HDEL', @entries, holder)
          redis.call('HDEL', @replays, holder)
          redis.call('HDEL', @seeds, holder)
          redis.call('HDEL', @rows, @match)
        end
        local score = tonumber(@score)
        local current = redis.call('HGET', @entries, @member)
        if current then
          local old = tonumber(redis.call('ZSCORE', @ranking, current))
          if old and old >= score then return 1 end
          redis.call('ZREM', @ranking, current)
          local was = redis.call('HGET', @seeds, @member)
          if was then redis.call('HDEL', @rows, was) end
        end
        if not moved then moved = string.format('%015d', @top - redis.call('INCR', @counter)) end
        local entry = moved .. ':' .. @member
        redis.call('ZADD', @ranking, score, entry)
        redis.call('HSET', @entries, @member, entry)
        redis.call('HSET', @replays, @member, @replay)
        redis.call('HSET', @seeds, @member, @match)
        redis.call('HSET', @rows, @match, @member)
        return 0
        """);

    // one key per window: the first request of a window starts its clock, and the count and the clock are set in
    // one step, so no key is ever left counting without an end
    private static readonly LuaScript Take = LuaScript.Prepare("""
        local n = redis.call('INCR', @key)
        if n == 1 or redis.call('PTTL', @key) < 0 then redis.call('PEXPIRE', @key, @window) end
        return { n, redis.call('PTTL', @key) }
        """);

    private readonly int replicas;
    private readonly int replicaWaitMs;

    private RedisStore(ConnectionMultiplexer redis, string prefix, int replicas, TimeSpan replicaWait)
    {
        this.redis = redis;
        this.prefix = prefix;
        this.replicas = replicas;
        replicaWaitMs = (int)Math.Ceiling(replicaWait.TotalMilliseconds);
    }

    /// <param name="endpoints">host:port, or several separated by commas: the seed nodes of a cluster, from which
    /// the client learns the rest</param>
    /// <param name="prefix">put before every key, so that one server can hold several services' data</param>
    /// <param name="replicas">replicas that must hold a write before it is acknowledged; 0 answers once the primary has it</param>
    /// <param name="replicaWait">how long to wait for them; past it the write is not acknowledged</param>
    public static Task<RedisStore> ConnectAsync(string endpoints, string prefix = "kavdun:", int replicas = 0, TimeSpan? replicaWait = null) =>
        ConnectAsync(RedisAddress.Parse("redis:" + endpoints, out _) ?? throw new ArgumentException("not HOST:PORT[,HOST:PORT...]", nameof(endpoints)),
            prefix, replicas, replicaWait);

    /// <param name="address">the endpoints, and the user, password and TLS to reach them with</param>
    public static async Task<RedisStore> ConnectAsync(RedisAddress address, string prefix = "kavdun:", int replicas = 0, TimeSpan? replicaWait = null)
    {
        var options = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = 5000,
            SyncTimeout = 5000,
            AsyncTimeout = 5000,
            // a request for a node that is gone fails at once, and the service answers 503 with Retry-After, rather
            // than holding every player's request until the cluster has chosen a new primary
            BacklogPolicy = BacklogPolicy.FailFast,
        };
        // endpoints only: the setting is never read as the client's own option string
        foreach (var endpoint in address.Endpoints) options.EndPoints.Add(endpoint);
        options.User = address.User;
        options.Password = address.Password;
        if (address.Tls)
        {
            options.Ssl = true;
            if (address.CaFile != null)
            {
                var authority = X509CertificateLoader.LoadCertificateFromFile(address.CaFile);
                options.CertificateValidation += (_, certificate, _, errors) => TrustedBy(authority, certificate, errors);
            }
        }
        return new RedisStore(await ConnectionMultiplexer.ConnectAsync(options), prefix, replicas, replicaWait ?? TimeSpan.FromSeconds(1));
    }

    /// <summary>A server's certificate signed by <paramref name="authority"/> (a private CA, as a test's or a
    /// small deployment's), for the name it was reached by.</summary>
    private static bool TrustedBy(X509Certificate2 authority,
        X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate == null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0) return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        using var presented = new X509Certificate2(certificate);
        return chain.Build(presented);
    }

    private IDatabase Db => redis.GetDatabase();

    // the braces keep every key of one leaderboard in one slot, which a script needs on a cluster; a session or a
    // rate limit is one key, so it may live anywhere
    private string Board(int id, string part) => $"{prefix}{{lb:{id}}}:{part}";

    public Task SaveSessionAsync(string tokenHash, string installHash, TimeSpan lifetime, CancellationToken cancel) => Guard(async () =>
    {
        var key = (RedisKey)(prefix + "session:" + tokenHash);
        await Db.StringSetAsync(key, installHash, lifetime);
        await Replicated(key);
        return true;
    });

    public Task<string?> FindSessionAsync(string tokenHash, CancellationToken cancel) => Guard(async () =>
        await Db.StringGetAsync(prefix + "session:" + tokenHash) is { HasValue: true } v ? v.ToString() : null);

    public Task<SubmitOutcome> SubmitAsync(int leaderboardId, string memberId, string installHash, int score, int matchSeed, byte[] replay, CancellationToken cancel) => Guard(async () =>
    {
        var ranking = (RedisKey)Board(leaderboardId, "ranking");
        var result = await Db.ScriptEvaluateAsync(Submit, new
        {
            owners = (RedisKey)Board(leaderboardId, "owners"),
            entries = (RedisKey)Board(leaderboardId, "entries"),
            ranking,
            counter = (RedisKey)Board(leaderboardId, "seq"),
            replays = (RedisKey)Board(leaderboardId, "replays"),
            matches = (RedisKey)Board(leaderboardId, "matches"),
            numbers = (RedisKey)Board(leaderboardId, "numbers"),
            rows = (RedisKey)Board(leaderboardId, "rows"),
            seeds = (RedisKey)Board(leaderboardId, "seeds"),
            match = matchSeed,
            number = memberId[..Rules.PlayerNumberLength],
            digits = SequenceDigits,
            member = memberId,
            replay,
            install = installHash,
            score,
            top = SequenceTop,
        });
        var outcome = (int)result switch
        {
            0 => SubmitOutcome.Stored,
            1 => SubmitOutcome.Kept,
            3 => SubmitOutcome.AnotherInstallsMatch,
            4 => SubmitOutcome.AnotherPlayerNumber,
            _ => SubmitOutcome.NotOwner,
        };
        // a record kept may itself be one whose own submit was never acknowledged: it too must reach the replicas
        // before this one is
        if (outcome is SubmitOutcome.Stored or SubmitOutcome.Kept) await Replicated(ranking);
        return outcome;
    });

    public Task<TimeSpan?> TakeAsync(string key, int limit, TimeSpan window, CancellationToken cancel) => Guard(async () =>
    {
        var taken = (RedisResult[])(await Db.ScriptEvaluateAsync(Take, new
        {
            key = (RedisKey)(prefix + "rate:" + key),
            window = (long)Math.Ceiling(window.TotalMilliseconds),
        }))!;
        return (long)taken[0] <= limit ? (TimeSpan?)null : TimeSpan.FromMilliseconds(Math.Max(0, (long)taken[1]));
    });

    /// <summary>
    /// Waits until the replicas of the primary that holds <paramref name="key"/> have every write this client sent
    /// it so far. WAIT goes to that primary over the same connection the write went by, which is what it counts;
    /// a replica asked instead refuses it, so a wait is never answered for writes it does not cover.
    /// </summary>
    private async Task Replicated(RedisKey key)
    {
        if (replicas == 0) return;
        long reached;
        try
        {
            var primary = redis.GetServer(key, flags: CommandFlags.DemandMaster);
            reached = (long)await primary.ExecuteAsync("WAIT", replicas, replicaWaitMs);
        }
        catch (Exception e) when (e is not LeaderboardException and not OperationCanceledException)
        {
            // the write is done, but while a primary is being replaced nobody may be able to say where it went:
            // what cannot be confirmed is not acknowledged
            throw new LeaderboardException(Refusal.Unavailable,
                $"the write could not be confirmed on a replica ({e.GetType().Name}), so it is not acknowledged; try again in a moment", e);
        }
        if (reached < replicas)
            throw new LeaderboardException(Refusal.Unavailable,
                $"the write reached {reached} of {replicas} replicas within {replicaWaitMs} ms, so it is not acknowledged; try again in a moment");
    }

    /// <summary>What Redis says while a node is gone or a cluster is choosing a new primary is no fault of the
    /// request: it is refused as unavailable, to be tried again shortly.</summary>
    private static async Task<T> Guard<T>(Func<Task<T>> work)
    {
        try
        {
            return await work();
        }
        catch (Exception e) when (RefusedCredentials(e))
        {
            // said as it is, so that an operator who mistyped a password is not sent looking at the network
            throw new LeaderboardException(Refusal.Unavailable, "the store refused the credentials", e);
        }
        catch (Exception e) when (e is RedisConnectionException or RedisTimeoutException ||
                                  e is RedisServerException && IsPassing(e.Message))
        {
            throw new LeaderboardException(Refusal.Unavailable, $"the ranking's store is not answering ({e.GetType().Name}); try again in a moment", e);
        }
    }

    private static bool RefusedCredentials(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is RedisConnectionException { FailureType: ConnectionFailureType.AuthenticationFailure }) return true;
            if (x is RedisServerException or RedisConnectionException && (x.Message.Contains("NOAUTH", StringComparison.Ordinal) ||
                    x.Message.Contains("WRONGPASS", StringComparison.Ordinal) || x.Message.Contains("NOPERM", StringComparison.Ordinal)))
                return true;
        }
        return false;
    }

    private static bool IsPassing(string message) =>
        message.StartsWith("CLUSTERDOWN", StringComparison.Ordinal) || message.StartsWith("TRYAGAIN", StringComparison.Ordinal) ||
        message.StartsWith("READONLY", StringComparison.Ordinal) || message.StartsWith("MASTERDOWN", StringComparison.Ordinal) ||
        message.StartsWith("LOADING", StringComparison.Ordinal) || message.StartsWith("NOREPLICAS", StringComparison.Ordinal);

    public Task<IReadOnlyList<LeaderboardEntry>> TopAsync(int leaderboardId, int count, CancellationToken cancel) => Guard<IReadOnlyList<LeaderboardEntry>>(async () =>
    {
        var rows = await Db.SortedSetRangeByRankWithScoresAsync(Board(leaderboardId, "ranking"), 0, count - 1, Order.Descending);
        var list = new List<LeaderboardEntry>(rows.Length);
        foreach (var row in rows)
        {
            string entry = row.Element.ToString();
            list.Add(new LeaderboardEntry(list.Count + 1, entry[(SequenceDigits + 1)..], (int)row.Score));
        }
        return list;
    });

    public Task<byte[]?> ReplayAsync(int leaderboardId, string memberId, CancellationToken cancel) => Guard(async () =>
        (byte[]?)await Db.HashGetAsync(Board(leaderboardId, "replays"), memberId));

    public Task PingAsync(CancellationToken cancel) => Guard(async () => await Db.PingAsync());

    public async ValueTask DisposeAsync() => await redis.CloseAsync();
}
