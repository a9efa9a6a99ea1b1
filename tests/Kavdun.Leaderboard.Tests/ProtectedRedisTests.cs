using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Kavdun.Leaderboard.Server;

namespace Kavdun.Leaderboard.Tests;

/// <summary>The service on a Redis that only lets in who knows its password: the default user's, an ACL user's,
/// over TLS with a certificate of the run's own; and what it says, and never says, when the password is wrong.</summary>
[Trait("Category", "Redis")]
public sealed class ProtectedRedisTests
{
    private const string Password = "p4ss-word-of-the-run";
    private const string UserPassword = "alice-s-own-s3cret";

    public static TheoryData<string> Ways => new() { "requirepass in the URI", "ACL user in the URI", "ACL user and a password file", "TLS with requirepass", "TLS with an ACL user" };

    private static RedisServer.Protection ProtectionFor(string way) => new(Password: Password, User: "alice", UserPassword: UserPassword, Tls: way.StartsWith("TLS", StringComparison.Ordinal));

    private static ServerSettings Reach(ServerSettings s, RedisServer redis, string way, string folder) => way switch
    {
        "requirepass in the URI" => s with { Store = $"redis://:{Password}@{redis.Endpoint}" },
        "ACL user in the URI" => s with { Store = $"redis://alice:{UserPassword}@{redis.Endpoint}" },
        "ACL user and a password file" => s with
        {
            Store = "redis:" + redis.Endpoint, RedisUser = "alice", RedisPasswordFile = Write(Path.Combine(folder, "password"), UserPassword + "\n"),
        },
        "TLS with requirepass" => s with { Store = $"rediss://:{Password}@{redis.Endpoint}", RedisCaFile = redis.CaFile },
        _ => s with { Store = $"rediss://{redis.Endpoint}", RedisUser = "alice", RedisPassword = new Secret(UserPassword), RedisCaFile = redis.CaFile },
    };

    private static string Write(string path, string text)
    {
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public async Task The_service_serves_from_a_protected_Redis(string way)
    {
        using var redis = RedisServer.Protected(ProtectionFor(way));
        using var folder = new TempFolder();
        await using var server = await RunningServer.StartAsync(s => Reach(s, redis, way, folder.Path));
        using var client = server.Client();
        var session = await client.StartSessionAsync("Player", Secrets.NewKey());
        int score = PlayedMatches.Score(0);
        await client.SubmitScoreAsync(session.Token, 1, "12345ana", score, PlayedMatches.ReplayOf(score));
        Assert.Equal([("12345ana", score)], (await client.GetScoresAsync(1, 10)).Select(e => (e.MemberId, e.Score)));
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync(Operations.ReadyPath)).StatusCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_wrong_password_is_said_to_be_refused_credentials_and_no_password_is_shown_anywhere(bool tls)
    {
        using var redis = RedisServer.Protected(new RedisServer.Protection(Password: Password, Tls: tls));
        const string wrong = "not-the-password-42";
        string store = $"{(tls ? "rediss" : "redis")}://:{wrong}@{redis.Endpoint}";
        using var server = new ServerProcess(store, tls ? ["--redis-ca-file", redis.CaFile!] : []) { KeepAllOutput = true };
        // alive, but never ready
        await server.StartAsync(untilReady: false);
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };

        // on a busy machine the first connection over TLS can time out before the password is even tried, which
        // reads as a store that is not answering: the refusal of the credentials follows on a later attempt
        JsonElement body;
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var ready = await http.GetAsync(Operations.ReadyPath);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
            body = await ready.Content.ReadFromJsonAsync<JsonElement>();
            if (body.GetProperty("error").GetString() == "the store refused the credentials" || DateTime.UtcNow > until) break;
            await Task.Delay(500);
        }
        Assert.Equal("the store refused the credentials", body.GetProperty("error").GetString());
        var list = await http.GetAsync(Wire.ScoresPath(1) + "?count=10");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, list.StatusCode);
        string refusal = await list.Content.ReadAsStringAsync();
        Assert.Contains("refused the credentials", refusal);
        string scrape = await http.GetStringAsync(ServiceMetrics.MetricsPath);
        server.Kill();

        string log = string.Join('\n', server.Output.Select(o => o.Line));
        Assert.Contains("refused the credentials", log);
        Assert.Contains($"://:***@{redis.Endpoint}", log);
        foreach (string shown in (string[])[log, refusal, scrape, body.ToString()])
        {
            Assert.DoesNotContain(wrong, shown);
            Assert.DoesNotContain(Password, shown);
        }
    }

    [Fact]
    public void The_password_comes_from_the_environment_or_a_file_and_no_setting_shows_it()
    {
        using var folder = new TempFolder();
        var fromEnvironment = Assert.IsType<ServerSettings.Run>(ServerSettings.Parse(["--store", "redis:127.0.0.1:6379", "--redis-user", "alice"],
            v => v == ServerSettings.PasswordVariable ? UserPassword : null)).Settings;
        Assert.Equal(("alice", UserPassword), (fromEnvironment.RedisAccess()!.User, fromEnvironment.RedisAccess()!.Password));
        string file = Write(Path.Combine(folder.Path, "password"), "from-the-file\nsecond line ignored\n");
        var fromFile = Assert.IsType<ServerSettings.Run>(ServerSettings.Parse(["--store", "redis:127.0.0.1:6379", "--redis-password-file", file],
            v => v == ServerSettings.PasswordVariable ? UserPassword : null)).Settings;
        Assert.Equal("from-the-file", fromFile.RedisAccess()!.Password);
        var inUri = Assert.IsType<ServerSettings.Run>(ServerSettings.Parse(["--store", $"rediss://bob:{Password}@10.0.0.1:7000,10.0.0.2:7000"], _ => null)).Settings;
        var access = inUri.RedisAccess()!;
        Assert.Equal(("bob", Password, true), (access.User, access.Password, access.Tls));
        Assert.Equal(["10.0.0.1:7000", "10.0.0.2:7000"], access.Endpoints);
        foreach (var shown in new object[] { fromEnvironment, fromFile, inUri, access })
        {
            Assert.DoesNotContain(UserPassword, shown.ToString());
            Assert.DoesNotContain(Password, shown.ToString());
        }

        var bad = Assert.IsType<ServerSettings.Invalid>(ServerSettings.Parse(["--store", $"redis://bob:{Password}@nowhere"], _ => null));
        Assert.Contains("HOST:PORT", bad.Message);
        Assert.DoesNotContain(Password, bad.Message);
        Assert.IsType<ServerSettings.Invalid>(ServerSettings.Parse(["--store", "redis:127.0.0.1:6379", "--redis-password-file", Path.Combine(folder.Path, "none")], _ => null));
    }
}
