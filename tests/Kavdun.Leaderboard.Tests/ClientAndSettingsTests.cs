/*
 * Checks how the leaderboard client reports a service it cannot reach, and how the server turns
 * flags and environment variables into settings. ServerSettings.Parse answers with one of three
 * outcomes, Run, Invalid or ShowHelp, and the tests assert the type before they look inside. Most
 * of them pass a made-up environment to Parse through the helpers below, so the variables of the
 * machine play no part. One test starts the real server program, to see that its exit code and
 * output streams follow the same rules.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Kavdun.Leaderboard.Server;

namespace Kavdun.Leaderboard.Tests;

/// <summary>
/// Whatever goes wrong on the network must arrive as a LeaderboardException with
/// Refusal.Unavailable, so that a caller has one kind of failure to handle and no socket or timeout
/// exceptions.
/// </summary>
[Trait("Category", "Unit")]
public sealed class ClientTests
{
    [Fact]
    public async Task No_service_at_the_address_is_unavailable_not_a_crash()
    {
        // Nothing listens on a port that was just found free, so the connection is refused. The
        // five seconds are only a ceiling.
        using var client = new LeaderboardClient(new Uri($"http://127.0.0.1:{RedisServer.FreePort()}"), TimeSpan.FromSeconds(5));
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => client.GetScoresAsync(1, 10));
        Assert.Equal(Refusal.Unavailable, e.Refusal);
    }

    [Fact]
    public async Task A_service_that_never_answers_is_unavailable_once_the_timeout_passes()
    {
        // Port 0 lets the system pick a free one. The listener never accepts, but the system still
        // completes the connection, so the client sends its request and waits for an answer until
        // its own timeout ends the call.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        using var client = new LeaderboardClient(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}"), TimeSpan.FromMilliseconds(300));
        var clock = Stopwatch.StartNew();
        var e = await Assert.ThrowsAsync<LeaderboardException>(() => client.StartSessionAsync("Player", Secrets.NewKey()));
        Assert.Equal(Refusal.Unavailable, e.Refusal);
        // The timeout is 300 ms. The wide upper bound leaves room for a slow machine and still
        // catches a client that ignores its timeout.
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(5));
    }
}

[Trait("Category", "Unit")]
public sealed class ServerSettingsTests
{
    /// <summary>
    /// Looks variables up in the given pairs instead of the process environment. For a name that is
    /// not there FirstOrDefault gives a pair of nulls, so Parse sees null, as for a variable that
    /// is not set.
    /// </summary>
    private static ServerSettings.Outcome Parse(string[] args, params (string, string)[] env) =>
        ServerSettings.Parse(args, name => env.FirstOrDefault(e => e.Item1 == name).Item2);

    [Fact]
    public void A_flag_beats_its_variable_and_a_variable_beats_the_default()
    {
        var defaults = Assert.IsType<ServerSettings.Run>(Parse([])).Settings;
        Assert.Equal("http://127.0.0.1:5080", defaults.Listen);
        Assert.Equal("sqlite:leaderboard.db", defaults.Store);
        Assert.Equal([ServerSettings.DefaultLeaderboard], defaults.Leaderboards);

        // The store comes from both sources and the flag wins, while the address comes from its
        // variable alone. The flags also cover both spellings, with a space and with an equals
        // sign.
        var set = Assert.IsType<ServerSettings.Run>(Parse(["--store", "redis:localhost:6380", "--leaderboards=3,4"],
            ("KAVDUN_LB_STORE", "sqlite:/tmp/x.db"), ("KAVDUN_LB_LISTEN", "http://127.0.0.1:9000"))).Settings;
        Assert.Equal("redis:localhost:6380", set.Store);
        Assert.Equal("http://127.0.0.1:9000", set.Listen);
        Assert.Equal([3, 4], set.Leaderboards.Order());
    }

    /// <summary>
    /// Each row breaks one rule, such as a store without a port or path, an id of 0, or a second
    /// cluster node without its port. Zero is refused for the rate and the replica wait, but the
    /// replica count is refused only below zero, since 0 is its default.
    /// </summary>
    [Theory]
    [InlineData("--store", "mysql:db")]
    [InlineData("--store", "redis:localhost")]
    [InlineData("--store", "sqlite:")]
    [InlineData("--leaderboards", "1,0")]
    [InlineData("--leaderboards", "one")]
    [InlineData("--rate-per-address", "0")]
    [InlineData("--listen", "127.0.0.1:80")]
    [InlineData("--colour", "blue")]
    [InlineData("--store", "redis:10.0.0.1:7000,10.0.0.2")]
    [InlineData("--redis-replicas", "-1")]
    [InlineData("--redis-replica-wait-ms", "0")]
    [InlineData("--trusted-proxies", "nginx")]
    public void A_bad_setting_is_refused_with_what_was_wrong(string flag, string value)
    {
        var bad = Assert.IsType<ServerSettings.Invalid>(Parse([flag, value]));
        Assert.Contains(flag, bad.Message);
    }

    /// <summary>Arguments and variables as one line each, split at spaces, for a table.</summary>
    private static ServerSettings.Outcome Parse(string args, string variables) =>
        Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), Variables(variables));

    /// <summary>
    /// Cuts each word at its first equals sign, so "KAVDUN_LB_STORE=" becomes the name with an
    /// empty value. A word without an equals sign would throw.
    /// </summary>
    private static (string, string)[] Variables(string line) =>
        line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => (v[..v.IndexOf('=')], v[(v.IndexOf('=') + 1)..])).ToArray();

    /// <summary>
    /// Puts the settings under test on one line, so that a table row can hold them all. The ids are
    /// sorted, which is why 5,2 is expected as 2,5.
    /// </summary>
    private static string Summary(ServerSettings s) =>
        $"{s.Listen} {s.Store} {string.Join(',', s.Leaderboards.Order())} {s.PerAddress} {s.PerSession}";

    /// <summary>
    /// A variable set to nothing counts as not set and leaves the default. Of a flag given twice
    /// the last one counts, as with first.db and last.db.
    /// </summary>
    [Theory]
    [InlineData("", "", "http://127.0.0.1:5080 sqlite:leaderboard.db 1 120 20")]
    [InlineData("", "KAVDUN_LB_STORE= KAVDUN_LB_RATE_PER_SESSION=", "http://127.0.0.1:5080 sqlite:leaderboard.db 1 120 20")]
    [InlineData("", "KAVDUN_LB_LEADERBOARDS=5,2 KAVDUN_LB_RATE_PER_SESSION=7", "http://127.0.0.1:5080 sqlite:leaderboard.db 2,5 120 7")]
    [InlineData("--rate-per-session 9 --listen=http://0.0.0.0:81", "KAVDUN_LB_RATE_PER_SESSION=7 KAVDUN_LB_RATE_PER_ADDRESS=30",
        "http://0.0.0.0:81 sqlite:leaderboard.db 1 30 9")]
    [InlineData("--store sqlite:first.db --store=sqlite:last.db", "", "http://127.0.0.1:5080 sqlite:last.db 1 120 20")]
    [InlineData("--store=redis:localhost:6380 --leaderboards 4", "KAVDUN_LB_STORE=sqlite:x.db KAVDUN_LB_LEADERBOARDS=3",
        "http://127.0.0.1:5080 redis:localhost:6380 4 120 20")]
    public void Each_setting_is_its_last_flag_else_its_variable_else_its_default(string args, string variables, string settings)
    {
        Assert.Equal(settings, Summary(Assert.IsType<ServerSettings.Run>(Parse(args, variables)).Settings));
    }

    [Fact]
    public void A_cluster_is_its_seed_nodes_with_the_replicas_a_write_must_reach_and_the_proxies_in_front()
    {
        // The arguments are passed as an array because the proxy list has a space after its comma,
        // which the one-line form would split into two arguments.
        var s = Assert.IsType<ServerSettings.Run>(Parse(["--store", "redis:10.0.0.1:7000,10.0.0.2:7000", "--redis-replicas", "1",
            "--trusted-proxies", "10.0.0.9, ::1"], ("KAVDUN_LB_REDIS_REPLICA_WAIT_MS", "250"))).Settings;
        Assert.Equal("redis:10.0.0.1:7000,10.0.0.2:7000", s.Store);
        Assert.Equal((1, 250), (s.RedisReplicas, s.RedisReplicaWaitMs));
        Assert.Equal([IPAddress.Parse("10.0.0.9"), IPAddress.IPv6Loopback], s.TrustedProxies);
        var defaults = Assert.IsType<ServerSettings.Run>(Parse([])).Settings;
        // Without any settings a write waits for no replica, the wait is 1000 ms and no proxy is
        // listed.
        Assert.Equal((0, 1000, 0), (defaults.RedisReplicas, defaults.RedisReplicaWaitMs, defaults.TrustedProxies.Count));
    }

    /// <summary>
    /// A word that starts a new flag is not taken as the value of the one before, and flag names
    /// must match in case. A bad value is refused even where a later flag or a flag over a variable
    /// would have replaced it, and --help does not hide it.
    /// </summary>
    [Theory]
    [InlineData("--store --port 80", "", "--store needs a value (STORE)")]
    [InlineData("--store sqlite:a.db --listen", "", "--listen needs a value (URL)")]
    [InlineData("--colour blue", "", "unknown option --colour (see --help)")]
    [InlineData("--STORE sqlite:a.db", "", "unknown option --STORE")]
    [InlineData("/store sqlite:a.db", "", "unknown option /store")]
    [InlineData("store=sqlite:a.db", "", "unknown option store=sqlite:a.db")]
    [InlineData("--help --colour blue", "", "unknown option --colour")]
    [InlineData("--help --store mysql:db", "", "--store mysql:db: not sqlite:PATH or redis:HOST:PORT")]
    [InlineData("--store mysql:db --store sqlite:a.db", "", "--store mysql:db: not sqlite:PATH or redis:HOST:PORT")]
    [InlineData("--store sqlite:a.db", "KAVDUN_LB_STORE=mysql:db", "KAVDUN_LB_STORE=mysql:db: not sqlite:PATH or redis:HOST:PORT")]
    [InlineData("--help", "KAVDUN_LB_RATE_PER_ADDRESS=0", "KAVDUN_LB_RATE_PER_ADDRESS=0: must be a whole number above 0")]
    public void A_mistake_in_any_source_is_refused_and_named_even_beside_help_or_under_a_flag(string args, string variables, string message)
    {
        var bad = Assert.IsType<ServerSettings.Invalid>(Parse(args, variables));
        // Contains lets a row give only the beginning of a message, as the --STORE row does
        // without the hint about --help.
        Assert.Contains("kavdun-leaderboard: " + message, bad.Message);
    }

    /// <summary>
    /// Parsing goes on after the first mistake, so all three can be put right in one go. The
    /// variable's line comes first, then the flags in the order they were typed.
    /// </summary>
    [Fact]
    public void Every_bad_value_is_named_at_once_each_on_its_line()
    {
        var bad = Assert.IsType<ServerSettings.Invalid>(Parse("--rate-per-address 0 --listen 127.0.0.1:80", "KAVDUN_LB_LEADERBOARDS=one"));
        // The raw string takes its line ends from the source file, which may be saved with CRLF,
        // while the message uses a plain line feed. There is no line end after the last line.
        Assert.Equal(
            """
            kavdun-leaderboard: KAVDUN_LB_LEADERBOARDS=one: one is not a positive leaderboard id
            kavdun-leaderboard: --rate-per-address 0: must be a whole number above 0
            kavdun-leaderboard: --listen 127.0.0.1:80: not an http:// or https:// address
            """.ReplaceLineEndings("\n"), bad.Message);
    }

    /// <summary>
    /// Mistakes end the program with code 2 and a message on the error stream, help ends it with 0
    /// on standard output. The last row also shows that an empty variable beside --help is no
    /// mistake.
    /// </summary>
    [Theory]
    [InlineData("--store --port 80", "", 2, "kavdun-leaderboard: --store needs a value (STORE)")]
    [InlineData("--help", "KAVDUN_LB_LEADERBOARDS=0", 2, "kavdun-leaderboard: KAVDUN_LB_LEADERBOARDS=0: 0 is not a positive leaderboard id")]
    [InlineData("--help", "KAVDUN_LB_RATE_PER_ADDRESS=", 0, "env KAVDUN_LB_RATE_PER_ADDRESS, default: 120")]
    public async Task The_service_answers_its_own_command_line_and_environment_before_it_opens_anything(
        string args, string variables, int exitCode, string output)
    {
        // The dotnet command sets DOTNET_HOST_PATH to its own program, so the server runs on the
        // same one as the tests. Otherwise dotnet is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kavdun.Leaderboard.Server.dll"));
        foreach (var arg in args.Split(' ')) start.ArgumentList.Add(arg);
        // These are added to the environment inherited from the test process, so other variables
        // set there reach the server as well.
        foreach (var (name, value) in Variables(variables)) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        // Both streams are read from the start, before the wait. A child that filled an unread
        // pipe would block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A server that began to serve instead of answering would not exit by itself. After 30
        // seconds the wait throws a TimeoutException and the test fails instead of hanging.
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(exitCode, process.ExitCode);
        Assert.Contains(output, (exitCode == 0 ? await stdout : await stderr));
    }

    [Fact]
    public void Help_names_every_flag_with_its_variable()
    {
        // Help wins over a valid flag beside it: the outcome is ShowHelp and not Run.
        Assert.IsType<ServerSettings.ShowHelp>(Parse(["--store", "sqlite:a.db", "--help"]));
        string help = ServerSettings.HelpText();
        // The names are spelled out here and not read from the server's code, so one that is
        // renamed or dropped from the help makes the test fail.
        foreach (var name in new[] { "--listen", "KAVDUN_LB_LISTEN", "--store", "KAVDUN_LB_STORE", "--leaderboards", "KAVDUN_LB_LEADERBOARDS",
                     "--rate-per-address", "KAVDUN_LB_RATE_PER_ADDRESS", "--rate-per-session", "KAVDUN_LB_RATE_PER_SESSION" })
            Assert.Contains(name, help);
    }
}
