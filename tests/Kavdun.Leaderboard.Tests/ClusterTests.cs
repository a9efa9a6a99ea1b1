using Xunit.Abstractions;

namespace Kavdun.Leaderboard.Tests;

/// <summary>
/// The service as it runs for many players: a Redis Cluster of three primaries with two replicas each, three instances
/// of the service on it, nginx in front, and the players talking to nginx alone. CI runs a few seconds a round;
/// KAVDUN_SOAK_FULL=1 runs the faults under a minute of load.
/// </summary>
[Trait("Category", "Cluster")]
[Collection(LoadCollection.Name)]
public sealed class ClusterTests(ITestOutputHelper output)
{
    private const int Players = 200;
    private static TimeSpan ThroughputRound => TimeSpan.FromSeconds(Soak.Full ? 20 : 3);
    private static TimeSpan FaultRound => TimeSpan.FromSeconds(Soak.Full ? 60 : 10);
    // the key the ranking of leaderboard 1 lives under, and with it every key of that leaderboard
    private const string RankingKey = "kavdun:{lb:1}:ranking";

    [Fact]
    public async Task Behind_nginx_an_instance_and_a_redis_primary_die_under_load_and_no_acknowledged_submit_is_lost()
    {
        _ = PlayedMatches.Count;
        // as a cluster on several machines is run: a password on every node, and TLS to each of them and between them
        // and two replicas for each primary: with one, the killed primary back as a replica copies the whole shard
        // while min-replicas-to-write refuses writes; with two, the new primary keeps its other replica meanwhile
        using var cluster = new RedisCluster(replicasEach: 2, password: "cluster-password-of-the-run", tls: true);
        string store = cluster.Store;
        var instances = Enumerable.Range(0, 3).Select(_ => new ServerProcess(store, "--redis-replicas", "1", "--redis-replica-wait-ms", "1000",
            "--trusted-proxies", "127.0.0.1", "--redis-ca-file", cluster.CaFile!)).ToArray();
        var load = new ClusterLoad(Players);
        ClusterLoad.Round one, three, faults;
        TimeSpan instanceKilled, primaryKilled, failedOver, rejoined;
        int primary;
        try
        {
            await Task.WhenAll(instances.Select(i => i.StartAsync()));
            using var nginx = new NginxServer([("one", [instances[0].Address.Port]), ("three", instances.Select(i => i.Address.Port).ToArray())]);

            // every instance re-plays each recorded match once before it knows its verdict: not part of any figure
            await Round(load, nginx.Address("three"), 'w', TimeSpan.FromSeconds(2));
            one = await Round(load, nginx.Address("one"), 'a', ThroughputRound);
            three = await Round(load, nginx.Address("three"), 'b', ThroughputRound);

            using var stop = new CancellationTokenSource();
            var watched = new ClusterLoad.Round();
            var running = load.RunAsync(nginx.Address("three"), 'c', stop.Token, watched);
            var start = load.Now;
            await Task.Delay(FaultRound / 5);
            // the moment the kill is sent: waiting for the process to be gone takes a while, and the first answers
            // that meet its absence come before that wait ends
            instanceKilled = load.Now;
            instances[1].Kill();
            await Task.Delay(FaultRound / 5);
            primary = cluster.PrimaryOf(RankingKey);
            primaryKilled = load.Now;
            cluster.Kill(primary);
            await Task.Run(() => RedisCluster.WaitUntil(() => cluster.FindPrimaryOf(RankingKey) is { } now && now != primary, TimeSpan.FromSeconds(30),
                "no replica took over from the killed primary"));
            failedOver = load.Now;
            // as its supervisor would, the dead node's process is started again, and comes back as a replica; it reads
            // its own files and then copies the whole shard from the new primary, which takes longer the more the
            // players have stored (a record keeps its replay), and until then the shard takes no writes
            cluster.Restart(primary);
            await Task.Run(() => RedisCluster.WaitUntil(cluster.Healthy, TimeSpan.FromMinutes(3), "the restarted node did not rejoin"));
            rejoined = load.Now;
            var end = start + FaultRound;
            await Task.Delay(Max(end - load.Now, TimeSpan.FromSeconds(3)));
            // and on until a submit is acknowledged after the last refusal: the more the players stored, the longer
            // the shard refuses writes after the node is back, and a round that ends first shows no recovery at all
            await Task.Run(() => RedisCluster.WaitUntil(() =>
            {
                var lastRefusal = watched.RetryLater.DefaultIfEmpty(rejoined).Max();
                return load.Acknowledged.Any(a => a.At > lastRefusal);
            }, TimeSpan.FromMinutes(2), "no submit was acknowledged once the cluster had recovered"));
            stop.Cancel();
            faults = await running;
            Assert.True(instances.Where(i => i != instances[1]).All(i => i.Running), "an instance left standing died");
        }
        finally
        {
            foreach (var instance in instances) instance.Dispose();
        }

        await using var reopened = await Server.LeaderboardServer.OpenStoreAsync(new Server.ServerSettings { Store = store, RedisCaFile = cluster.CaFile });
        var held = await reopened.TopAsync(1, int.MaxValue, CancellationToken.None);
        var lost = PlayerLoad.Lost(load.Acknowledged, held);
        var refused = faults.RetryLater.OrderBy(t => t).ToArray();
        var afterRecovery = load.Acknowledged.Count(a => a.At > (refused.Length > 0 ? refused[^1] : rejoined));

        output.WriteLine($"load: {Players} players through nginx, each sending its next request on the last one's answer: one in three a submit " +
                         $"of a new member id with a real match's replay ({PlayedMatches.Count} recorded), two in three a top-100 read");
        output.WriteLine(one.Summary("one instance   "));
        output.WriteLine(three.Summary("three instances"));
        output.WriteLine($"three instances against one: {three.SubmitsPerSecond / one.SubmitsPerSecond:F2}× the submits, " +
                         $"{three.ReadsPerSecond / one.ReadsPerSecond:F2}× the reads");
        output.WriteLine(faults.Summary("faults         "));
        output.WriteLine($"an instance killed at {Rel(instanceKilled)}; the primary of leaderboard 1 (port {primary}) killed at {Rel(primaryKilled)}, " +
                         $"its replica primary at {Rel(failedOver)}, the old node back as a replica at {Rel(rejoined)}");
        if (refused.Length > 0)
            output.WriteLine($"the failover as players saw it: 503 with Retry-After from {Rel(refused[0])} to {Rel(refused[^1])}, " +
                             $"{(refused[^1] - refused[0]).TotalSeconds:F1} s ({(refused[^1] - primaryKilled).TotalSeconds:F1} s from the kill); " +
                             $"{afterRecovery:N0} submits acknowledged after it");
        output.WriteLine($"acknowledged {load.Acknowledged.Count:N0}, stored {load.Acknowledged.Count - lost.Count:N0} of them " +
                         $"({held.Count:N0} records in all), lost {lost.Count}");

        Assert.True(one.Errors.IsEmpty && three.Errors.IsEmpty && faults.Errors.IsEmpty,
            $"one: {one.ErrorText}; three: {three.ErrorText}; faults: {faults.ErrorText}; the instances said: " +
            string.Join("\n", instances.SelectMany(i => i.Log.Split('\n')).Where(l => l.Contains("fail", StringComparison.OrdinalIgnoreCase)).Take(10)));
        // an answer the killed instance was half way through sending cannot be sent again by nginx; nothing else may
        // break off, in the rounds without faults not even that
        Assert.True(one.CutOff.IsEmpty && three.CutOff.IsEmpty, "an answer broke off with every instance running");
        Assert.All(faults.CutOff, t => Assert.True(t >= instanceKilled && t < instanceKilled + TimeSpan.FromSeconds(2),
            $"an answer broke off at {Rel(t)}, not as the instance was killed at {Rel(instanceKilled)}"));
        // nginx passed every request that met the dead instance to another: only the failover may cost a refusal
        Assert.All(refused, t => Assert.True(t >= primaryKilled, $"a 503 at {Rel(t)}, before the primary was killed"));
        Assert.True(afterRecovery > 0, "no submit was acknowledged once the cluster had recovered");
        // players see the failover for seconds, not for as long as a shard takes to copy
        if (refused.Length > 0)
            Assert.True(refused[^1] - primaryKilled <= TimeSpan.FromSeconds(15), $"503 for {(refused[^1] - primaryKilled).TotalSeconds:F1} s after the kill");
        Assert.Empty(lost);

        string Rel(TimeSpan t) => $"{(t - faults.Started).TotalSeconds:F1} s";
    }

    private static async Task<ClusterLoad.Round> Round(ClusterLoad load, Uri address, char tag, TimeSpan length)
    {
        using var stop = new CancellationTokenSource(length);
        return await load.RunAsync(address, tag, stop.Token);
    }

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;
}
