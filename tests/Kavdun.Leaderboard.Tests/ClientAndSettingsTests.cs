using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kavdun.Leaderboard.Server;

namespace Kavdun.Leaderboard.Tests;

public sealed class ClientTests
{
    [Fact]
    public async Task No_service_at_the_address_is_unavailable_not_a_crash()
    {
        using var client = new LeaderboardClient(new Uri($"http://127.0.0.1:{RedisServer.FreePort()}"), TimeSpan.FromSeconds(5));
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => client.GetScoresAsync(1, 10));
        Assert.Equal(Refusal.Unavailable, e.Refusal);
    }

    [Fact]
    public async Task A_service_that_never_answers_is_unavailable_once_the_timeout_passes()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        using var client = new LeaderboardClient(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}"), TimeSpan.FromMilliseconds(300));
        var clock = Stopwatch.StartNew();
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => client.StartSessionAsync("Player", Secrets.NewKey()));
        Assert.Equal(Refusal.Unavailable, e.Refusal);
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(5));
    }
}

public sealed class ServerSettingsTests
{
    private static ServerSettings.Outcome Parse(string[] args, params (string, string)[] env) =>
        ServerSettings.Parse(args, name => env.FirstOrDefault(e => e.Item1 == name).Item2);

    [Fact]
    public void A_flag_beats_its_variable_and_a_variable_beats_the_default()
    {
        var defaults = Assert.IsType<ServerSettings.Run>(Parse([])).Settings;
        Assert.Equal("http://127.0.0.1:5080", defaults.Listen);
        Assert.Equal("sqlite:leaderboard.db", defaults.Store);
        Assert.Equal([ServerSettings.DefaultLeaderboard], defaults.Leaderboards);

        var set = Assert.IsType<ServerSettings.Run>(Parse(["--store", "redis:localhost:6380", "--leaderboards=3,4"],
            ("KAVDUN_LB_STORE", "sqlite:/tmp/x.db"), ("KAVDUN_LB_LISTEN", "http://127.0.0.1:9000"))).Settings;
        Assert.Equal("redis:localhost:6380", set.Store);
        Assert.Equal("http://127.0.0.1:9000", set.Listen);
        Assert.Equal([3, 4], set.Leaderboards.Order());
    }

    [Theory]
    [InlineData("--store", "mysql:db")]
    [InlineData("--store", "redis:localhost")]
    [InlineData("--store", "sqlite:")]
    [InlineData("--leaderboards", "1,0")]
    [InlineData("--leaderboards", "one")]
    [InlineData("--rate-per-address", "0")]
    [InlineData("--listen", "127.0.0.1:80")]
    [InlineData("--colour", "blue")]
    public void A_bad_setting_is_refused_with_what_was_wrong(string flag, string value)
    {
        var bad = Assert.IsType<ServerSettings.Invalid>(Parse([flag, value]));
        Assert.Contains(flag, bad.Message);
    }

    [Fact]
    public void Help_names_every_flag_with_its_variable()
    {
        Assert.IsType<ServerSettings.ShowHelp>(Parse(["--store", "sqlite:a.db", "--help"]));
        string help = ServerSettings.HelpText();
        foreach (var name in new[] { "--listen", "KAVDUN_LB_LISTEN", "--store", "KAVDUN_LB_STORE", "--leaderboards", "KAVDUN_LB_LEADERBOARDS",
                     "--rate-per-address", "KAVDUN_LB_RATE_PER_ADDRESS", "--rate-per-session", "KAVDUN_LB_RATE_PER_SESSION" })
            Assert.Contains(name, help);
    }
}
