using System.Net;
using System.Net.Http.Headers;

namespace Kavdun.Leaderboard.Tests;

/// <summary>Two instances of the service on one Redis count one client's requests together, whichever of them it
/// reaches; the client is who the trusted proxy says it is, and no one else's word is taken for it.</summary>
[Trait("Category", "Redis")]
public sealed class SharedLimitTests : IDisposable
{
    private readonly RedisServer redis = new();

    private Task<RunningServer>[] Instances(int perAddress, int perSession, params IPAddress[] proxies) =>
        Enumerable.Range(0, 2).Select(_ => RunningServer.StartAsync(s => s with
        {
            Store = "redis:" + redis.Endpoint, PerAddress = perAddress, PerSession = perSession, TrustedProxies = proxies,
        })).ToArray();

    [Theory]
    [InlineData(true, HttpStatusCode.OK)]
    // an X-Forwarded-For from anyone but a trusted proxy is the client's own say-so: both players are one address
    [InlineData(false, HttpStatusCode.TooManyRequests)]
    public async Task The_limit_per_address_is_one_for_all_instances(bool proxyTrusted, HttpStatusCode otherPlayer)
    {
        var instances = await Task.WhenAll(Instances(4, 1000, proxyTrusted ? [IPAddress.Loopback] : []));
        try
        {
            var answers = new List<HttpStatusCode>();
            for (int n = 0; n < 6; n++) answers.Add(await Read(instances[n % 2], "203.0.113.5"));
            Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 4), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], answers);
            Assert.Equal(otherPlayer, await Read(instances[0], "203.0.113.6"));
        }
        finally
        {
            foreach (var instance in instances) await instance.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_limit_per_session_is_one_for_all_instances()
    {
        var instances = await Task.WhenAll(Instances(1000, 3));
        try
        {
            var answers = new List<HttpStatusCode>();
            for (int n = 0; n < 5; n++)
            {
                // counted before the token is even looked at: a made-up one is turned away at the door
                using var submit = new HttpRequestMessage(HttpMethod.Post, Wire.ScoresPath(1))
                {
                    Headers = { Authorization = new AuthenticationHeaderValue("Bearer", "made-up-token") },
                };
                answers.Add((await instances[n % 2].Http.SendAsync(submit)).StatusCode);
            }
            Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.Unauthorized, 3), HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], answers);
            // a read carries no session: only its address counts, and that has room left
            Assert.Equal(HttpStatusCode.OK, (await instances[1].Http.GetAsync($"{Wire.ScoresPath(1)}?count=10")).StatusCode);
        }
        finally
        {
            foreach (var instance in instances) await instance.DisposeAsync();
        }
    }

    private static async Task<HttpStatusCode> Read(RunningServer instance, string client)
    {
        using var read = new HttpRequestMessage(HttpMethod.Get, $"{Wire.ScoresPath(1)}?count=10") { Headers = { { "X-Forwarded-For", client } } };
        return (await instance.Http.SendAsync(read)).StatusCode;
    }

    public void Dispose() => redis.Dispose();
}

/// <summary>A write that no replica confirms in time is not acknowledged: the player is told to try again later.</summary>
[Trait("Category", "Redis")]
public sealed class ReplicaWaitTests : IDisposable
{
    // a primary with no replica at all: WAIT can only run out of time
    private readonly RedisServer redis = new();

    [Fact]
    public async Task Without_a_replica_in_time_a_new_session_is_refused_with_retry_after_not_acknowledged()
    {
        await using var server = await RunningServer.StartAsync(s => s with { Store = "redis:" + redis.Endpoint, RedisReplicas = 1, RedisReplicaWaitMs = 200 });
        var answer = await server.Http.PostAsync(Wire.SessionsPath,
            System.Net.Http.Json.JsonContent.Create(new Wire.SessionRequest(Rules.PlayerIdentifier, Secrets.NewKey()), options: Wire.Json));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        Assert.NotNull(answer.Headers.RetryAfter);
        Assert.Contains("0 of 1 replicas", await answer.Content.ReadAsStringAsync());
    }

    public void Dispose() => redis.Dispose();
}
