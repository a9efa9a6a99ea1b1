using System.Globalization;
using System.Net;
using System.Text;
using Kavdun.CommandLine;

namespace Kavdun.Leaderboard.Server;

/// <summary>Everything the service can be told at start. Each value comes from its flag, else its environment
/// variable, else its default.</summary>
public sealed record ServerSettings
{
    public string Listen { get; init; } = "http://127.0.0.1:5080";
    /// <summary>The least a log line must weigh to be written: Information writes a line for each request answered.</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Information;
    /// <summary>"sqlite:PATH", "redis:HOST:PORT", or "redis:HOST:PORT,HOST:PORT,…" for a cluster's seed nodes; or a
    /// Redis URI (<see cref="RedisAddress"/>), which may carry a user and a password. Shown only through
    /// <see cref="RedisAddress.Redact"/>.</summary>
    public string Store { get; init; } = "sqlite:leaderboard.db";
    /// <summary>The Redis user, when the store's URI names none.</summary>
    public string? RedisUser { get; init; }
    /// <summary>A file whose first line is the Redis password, when the store's URI holds none.</summary>
    public string? RedisPasswordFile { get; init; }
    /// <summary>The Redis password from the environment (<see cref="PasswordVariable"/>), when neither the URI nor a
    /// file gives one. Never on the command line, where every user of the machine could read it.</summary>
    public Secret? RedisPassword { get; init; }
    /// <summary>A PEM file of the authority that signed the Redis servers' TLS certificates.</summary>
    public string? RedisCaFile { get; init; }
    public IReadOnlySet<int> Leaderboards { get; init; } = new HashSet<int> { DefaultLeaderboard };
    /// <summary>Requests a minute from one client address.</summary>
    public int PerAddress { get; init; } = 120;
    /// <summary>Submits a minute within one session.</summary>
    public int PerSession { get; init; } = 20;
    /// <summary>New sessions a minute from one client address: without it a client could start a session for each
    /// submit, and the limit per session would limit nothing.</summary>
    public int SessionsPerAddress { get; init; } = 10;
    /// <summary>Replays re-played at once, each on a thread of its own in this process.</summary>
    public int ReplayWorkers { get; init; } = Environment.ProcessorCount;
    /// <summary>Submits that may wait for a replay checker, all installs together; past them a submit is refused as busy.</summary>
    public int ReplayQueue { get; init; } = 64;
    /// <summary>Replays one install may have waiting or being checked; past them that install's submit is refused (429).</summary>
    public int ReplayPerInstall { get; init; } = 16;
    /// <summary>Seconds one replay may take to re-play.</summary>
    public int ReplaySeconds { get; init; } = 20;
    /// <summary>Redis replicas a submit or a new session must reach before it is acknowledged; 0: the primary is enough.</summary>
    public int RedisReplicas { get; init; }
    /// <summary>Milliseconds to wait for <see cref="RedisReplicas"/>; past them the request is answered 503 and not acknowledged.</summary>
    public int RedisReplicaWaitMs { get; init; } = 1000;
    /// <summary>Addresses of the proxies in front whose X-Forwarded-For names the client; empty: no proxy is believed.</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];
    /// <summary>Serves <see cref="LeaderboardServer.BarePath"/>, an answer that touches no store, for measuring the
    /// server's own cost beside the stores'. Set in code only: no flag or variable reaches it.</summary>
    public bool BareEndpoint { get; init; }
    /// <summary>Seconds a day's match may have been played beyond the time its ticket has been out.</summary>
    public int DailyAllowanceSeconds { get; init; } = (int)DailyService.DefaultAllowance.TotalSeconds;
    /// <summary>The service's clock, for the days and their tickets. Set in code only: tests move it.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The environment variable that may hold the Redis password.</summary>
    public const string PasswordVariable = "KAVDUN_LB_REDIS_PASSWORD";

    /// <summary>The Redis store's address with its way in: the URI's user and password, else those given beside it.
    /// Null for a SQLite store.</summary>
    public RedisAddress? RedisAccess()
    {
        if (!RedisAddress.IsRedis(Store)) return null;
        var address = RedisAddress.Parse(Store, out var problem) ?? throw new InvalidOperationException(problem);
        string? password = RedisPasswordFile is { Length: > 0 } file
            ? File.ReadLines(file).FirstOrDefault()?.TrimEnd('\r')
            : RedisPassword?.Reveal();
        return address.With(RedisUser, password, RedisCaFile is { Length: > 0 } ca ? ca : null);
    }

    /// <summary>The settings as a log may show them: never a password.</summary>
    public override string ToString() =>
        $"store {RedisAddress.Redact(Store)}, leaderboards {string.Join(',', Leaderboards.Order())}, listen {Listen}";

    /// <summary>The leaderboard the game asks for unless told otherwise.</summary>
    public const int DefaultLeaderboard = 1;

    private static readonly ServerSettings Defaults = new();

    /// <param name="Default">its default as text, read off <see cref="Defaults"/> so that code and command line agree</param>
    /// <param name="Apply">the settings with a value in, or what is wrong with the value</param>
    private sealed record Setting(string Flag, string Variable, string ValueName, Func<ServerSettings, string> Default,
        string Help, Func<ServerSettings, string, (ServerSettings Settings, string? Problem)> Apply);

    private static readonly Setting[] All =
    [
        new("--listen", "KAVDUN_LB_LISTEN", "URL", s => s.Listen, "address to listen on (put a TLS proxy in front before opening it to the world)",
            (s, v) => Url(v) is { } e ? (s, e) : (s with { Listen = v }, null)),
        new("--log-level", "KAVDUN_LB_LOG_LEVEL", "LEVEL", s => s.LogLevel.ToString(), "least level written to the log: Trace, Debug, Information (a line for each request answered, a count each second of those refused), Warning, Error, Critical or None",
            (s, v) => Level(v, out var level) is { } e ? (s, e) : (s with { LogLevel = level }, null)),
        new("--store", "KAVDUN_LB_STORE", "STORE", s => s.Store, "where records live: sqlite:PATH (one file), redis:HOST:PORT (one server) or redis:HOST:PORT,HOST:PORT,... (seed nodes of a Redis Cluster); or redis://[USER[:PASSWORD]@]HOST:PORT[,HOST:PORT...], rediss://... for TLS",
            (s, v) => StoreProblem(v) is { } e ? (s, e) : (s with { Store = v }, null)),
        new("--redis-user", "KAVDUN_LB_REDIS_USER", "USER", s => s.RedisUser ?? "", "the Redis ACL user, when the store's URI names none (default: Redis's own default user)",
            (s, v) => (s with { RedisUser = v.Length > 0 ? v : null }, null)),
        new("--redis-password-file", "KAVDUN_LB_REDIS_PASSWORD_FILE", "FILE", s => s.RedisPasswordFile ?? "", $"a file whose first line is the Redis password, when the store's URI holds none; else {PasswordVariable} from the environment",
            (s, v) => ExistingFile(v) is { } e ? (s, e) : (s with { RedisPasswordFile = v.Length > 0 ? v : null }, null)),
        new("--redis-ca-file", "KAVDUN_LB_REDIS_CA_FILE", "FILE", s => s.RedisCaFile ?? "", "a PEM file of the authority that signed the Redis servers' TLS certificates, when the system does not trust it",
            (s, v) => ExistingFile(v) is { } e ? (s, e) : (s with { RedisCaFile = v.Length > 0 ? v : null }, null)),
        new("--leaderboards", "KAVDUN_LB_LEADERBOARDS", "IDS", s => string.Join(',', s.Leaderboards.Order()), "comma-separated positive leaderboard ids that are served; any other is refused",
            (s, v) => Ids(v, out var ids) is { } e ? (s, e) : (s with { Leaderboards = ids }, null)),
        new("--rate-per-address", "KAVDUN_LB_RATE_PER_ADDRESS", "N", s => Text(s.PerAddress), "requests a minute allowed from one client address",
            (s, v) => Positive(v, out int n) is { } e ? (s, e) : (s with { PerAddress = n }, null)),
        new("--rate-per-session", "KAVDUN_LB_RATE_PER_SESSION", "N", s => Text(s.PerSession), "score submits a minute allowed within one session",
            (s, v) => Positive(v, out int n) is { } e ? (s, e) : (s with { PerSession = n }, null)),
        new("--rate-sessions-per-address", "KAVDUN_LB_RATE_SESSIONS_PER_ADDRESS", "N", s => Text(s.SessionsPerAddress),
            "new sessions a minute allowed from one client address",
            (s, v) => Positive(v, out int n) is { } e ? (s, e) : (s with { SessionsPerAddress = n }, null)),
        new("--replay-workers", "KAVDUN_LB_REPLAY_WORKERS", "N", s => Text(s.ReplayWorkers), "replays re-played at once, each on a thread of this process, to check a submitted score (default: one per core)",
            (s, v) => Positive(v, out int n) is { } e ? (s, e) : (s with { ReplayWorkers = n }, null)),
        new("--replay-queue", "KAVDUN_LB_REPLAY_QUEUE", "N", s => Text(s.ReplayQueue), "submits that may wait for a replay checker, all installs together; past them, 503 with Retry-After",
            (s, v) => Count(v, out int n) is { } e ? (s, e) : (s with { ReplayQueue = n }, null)),
        new("--replay-per-install", "KAVDUN_LB_REPLAY_PER_INSTALL", "N", s => Text(s.ReplayPerInstall), "replays one install may have waiting or being checked (the game sends one at a time); past them that install alone gets 429, and each install's replays wait their turn",
            (s, v) => Positive(v, out int n) is { } e ? (s, e) : (s with { ReplayPerInstall = n }, null)),
        new("--replay-seconds", "KAVDUN_LB_REPLAY_SECONDS", "N", s => Text(s.ReplaySeconds), "seconds one replay may take to re-play",
            (s, v) => Positive(v, out int n) is { } e ? (s, e) : (s with { ReplaySeconds = n }, null)),
        new("--redis-replicas", "KAVDUN_LB_REDIS_REPLICAS", "N", s => Text(s.RedisReplicas), "Redis replicas a submit must reach (WAIT) before it is acknowledged; 0: once the primary has it",
            (s, v) => Count(v, out int n) is { } e ? (s, e) : (s with { RedisReplicas = n }, null)),
        new("--redis-replica-wait-ms", "KAVDUN_LB_REDIS_REPLICA_WAIT_MS", "MS", s => Text(s.RedisReplicaWaitMs), "milliseconds to wait for those replicas; past them the submit is not acknowledged: 503 with Retry-After",
            (s, v) => Positive(v, out int n) is { } e ? (s, e) : (s with { RedisReplicaWaitMs = n }, null)),
        new("--trusted-proxies", "KAVDUN_LB_TRUSTED_PROXIES", "IPS", s => string.Join(',', s.TrustedProxies), "comma-separated addresses of the proxies in front (nginx) whose X-Forwarded-For names the client for the rate limits; none by default",
            (s, v) => Addresses(v, out var proxies) is { } e ? (s, e) : (s with { TrustedProxies = proxies }, null)),
        new("--daily-allowance-seconds", "KAVDUN_LB_DAILY_ALLOWANCE_SECONDS", "N", s => Text(s.DailyAllowanceSeconds), "seconds a day's match may have been played beyond the wall-clock time since its ticket was given (the answer's trip, a clock's drift)",
            (s, v) => Count(v, out int n) is { } e ? (s, e) : (s with { DailyAllowanceSeconds = n }, null)),
    ];

    public abstract record Outcome;
    public sealed record Run(ServerSettings Settings) : Outcome;
    public sealed record ShowHelp : Outcome;
    /// <param name="Message">one line for each thing wrong</param>
    public sealed record Invalid(string Message) : Outcome;

    /// <summary>Reads the settings, the command line over the environment over the defaults, and checks them all
    /// before the service opens a store or a port. Each value is checked where it was given, so that a refusal names
    /// the flag or variable to mend; a variable under a flag is checked too, as a broken one would otherwise lie in
    /// wait for the day the flag is dropped. Help is shown only when nothing is wrong, so that asking for it is no way
    /// past a mistake.</summary>
    public static Outcome Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var given = new List<(Setting, string)>();
        if (CommandLineProblem(args, given, out bool help) is { } problem) return new Invalid("kavdun-leaderboard: " + problem);

        var settings = new ServerSettings();
        var failures = new List<string>();
        void Apply(Setting setting, string value, string where)
        {
            var (next, wrong) = setting.Apply(settings, value);
            // a store's URI may carry a password, which no message repeats
            string shown = setting.Flag == "--store" ? RedisAddress.Redact(value) : value;
            if (wrong != null) failures.Add($"kavdun-leaderboard: {where}{shown}: {wrong}");
            else settings = next;
        }
        // a variable set to nothing, as a shell's KAVDUN_LB_STORE= sets it, leaves the default
        foreach (var setting in All)
            if (environment(setting.Variable) is { Length: > 0 } value) Apply(setting, value, setting.Variable + "=");
        // a flag given twice has both its values checked, and the last one kept
        foreach (var (setting, value) in given) Apply(setting, value, setting.Flag + " ");
        if (failures.Count > 0) return new Invalid(string.Join('\n', failures));

        if (environment(PasswordVariable) is { Length: > 0 } password) settings = settings with { RedisPassword = new Secret(password) };
        return help ? new ShowHelp() : new Run(settings);
    }

    public static string HelpText()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Kavdun leaderboard service.");
        sb.AppendLine();
        sb.AppendLine("usage: Kavdun.Leaderboard.Server [options]");
        sb.AppendLine();
        sb.AppendLine("Every option can also be set in its environment variable; the command line wins.");
        sb.AppendLine();
        foreach (var s in All)
        {
            sb.Append("  ").Append(s.Flag).Append(' ').AppendLine(s.ValueName);
            sb.Append("      ").AppendLine(s.Help);
            sb.Append("      env ").Append(s.Variable).Append(", default: ").AppendLine(s.Default(Defaults));
        }
        sb.AppendLine("  --help");
        sb.AppendLine("      show this and quit");
        sb.AppendLine();
        sb.AppendLine("Endpoints: POST /v1/sessions, POST and GET /v1/leaderboards/{id}/scores,");
        sb.AppendLine("GET /v1/leaderboards/{id}/scores/{memberId}/replay, GET /health, GET /ready, GET /metrics;");
        sb.AppendLine("the day's match: POST /v1/daily/{day}/tickets, POST and GET /v1/daily/{day}/scores,");
        sb.AppendLine("GET /v1/daily/{day}/scores/{memberId}[/replay], GET /v1/daily/mine, GET /daily[/{day}].");
        return sb.ToString();
    }

    /// <summary>
    /// The command line's shape, checked before any value is: every argument a request for help, or a flag that
    /// --help lists with its value (see <see cref="FlagReader"/>). <paramref name="given"/> gets each flag with its
    /// value, in the order given.
    /// </summary>
    private static string? CommandLineProblem(IReadOnlyList<string> args, List<(Setting, string)> given, out bool help)
    {
        help = false;
        var flags = All.ToDictionary(s => new FlagReader.Flag(s.Flag, s.ValueName));
        foreach (var item in FlagReader.Read(args, [.. flags.Keys]))
        {
            switch (item)
            {
                case FlagReader.HelpAsked: help = true; break;
                case FlagReader.Unknown unknown: return $"unknown option {unknown.Name} (see --help)";
                case FlagReader.Missing missing: return $"{missing.Flag.Name} needs a value ({missing.Flag.ValueName})";
                case FlagReader.Value value: given.Add((flags[value.Flag], value.Text)); break;
            }
        }
        return null;
    }

    private static string? Url(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? null : "not an http:// or https:// address";

    private static string? ExistingFile(string v) => v.Length == 0 || File.Exists(v) ? null : "no such file";

    private static string? StoreProblem(string v)
    {
        if (v.StartsWith("sqlite:", StringComparison.Ordinal)) return v.Length > "sqlite:".Length ? null : "sqlite: needs a file path";
        if (RedisAddress.IsRedis(v)) return RedisAddress.Parse(v, out var problem) == null ? problem : null;
        return "not sqlite:PATH or redis:HOST:PORT";
    }

    private static string? Level(string v, out LogLevel level)
    {
        // by name only: the enumeration would also take a number, and any number at all
        if (v.Length > 0 && char.IsAsciiLetter(v[0]) && Enum.TryParse(v, ignoreCase: true, out level) && Enum.IsDefined(level)) return null;
        level = LogLevel.Information;
        return "not one of Trace, Debug, Information, Warning, Error, Critical, None";
    }

    private static string? Ids(string v, out IReadOnlySet<int> ids)
    {
        var set = new HashSet<int>();
        ids = set;
        foreach (var part in v.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id <= 0) return $"{part} is not a positive leaderboard id";
            set.Add(id);
        }
        return null;
    }

    private static string? Addresses(string v, out IReadOnlyList<IPAddress> addresses)
    {
        var list = new List<IPAddress>();
        addresses = list;
        foreach (var part in v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!IPAddress.TryParse(part, out var address)) return $"{part} is not an IP address";
            list.Add(address);
        }
        return null;
    }

    private static string? Positive(string v, out int n) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0 ? null : "must be a whole number above 0";

    private static string? Count(string v, out int n) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) ? null : "must be a whole number, 0 or more";

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A value never to be shown: its text is a placeholder, so that no log line or record print gives it away.</summary>
public sealed class Secret(string value)
{
    public string Reveal() => value;
    public override string ToString() => "(hidden)";
}
