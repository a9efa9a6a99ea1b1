using System.Globalization;
using System.Net;
using System.Text;
using Kavdun.CommandLine;
using Microsoft.Extensions.Options;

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

    /// <param name="Key">its name in the configuration, which is also its property in <see cref="Given"/></param>
    /// <param name="Default">its default as text, read off <see cref="Defaults"/> so that code and command line agree</param>
    /// <param name="Problem">what is wrong with a value, or null when it will do</param>
    private sealed record Setting(string Key, string Flag, string Variable, string ValueName, Func<ServerSettings, string> Default,
        string Help, Func<string, string?> Problem);

    private static readonly Setting[] All =
    [
        new(nameof(Given.Listen), "--listen", "KAVDUN_LB_LISTEN", "URL", s => s.Listen, "address to listen on (put a TLS proxy in front before opening it to the world)",
            v => Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? null : "not an http:// or https:// address"),
        new(nameof(Given.LogLevel), "--log-level", "KAVDUN_LB_LOG_LEVEL", "LEVEL", s => s.LogLevel.ToString(), "least level written to the log: Trace, Debug, Information (a line for each request answered, a count each second of those refused), Warning, Error, Critical or None",
            v => Level(v, out _)),
        new(nameof(Given.Store), "--store", "KAVDUN_LB_STORE", "STORE", s => s.Store, "where records live: sqlite:PATH (one file), redis:HOST:PORT (one server) or redis:HOST:PORT,HOST:PORT,... (seed nodes of a Redis Cluster); or redis://[USER[:PASSWORD]@]HOST:PORT[,HOST:PORT...], rediss://... for TLS",
            StoreProblem),
        new(nameof(Given.RedisUser), "--redis-user", "KAVDUN_LB_REDIS_USER", "USER", s => s.RedisUser ?? "", "the Redis ACL user, when the store's URI names none (default: Redis's own default user)",
            _ => null),
        new(nameof(Given.RedisPasswordFile), "--redis-password-file", "KAVDUN_LB_REDIS_PASSWORD_FILE", "FILE", s => s.RedisPasswordFile ?? "", $"a file whose first line is the Redis password, when the store's URI holds none; else {PasswordVariable} from the environment",
            v => v.Length == 0 || File.Exists(v) ? null : "no such file"),
        new(nameof(Given.RedisCaFile), "--redis-ca-file", "KAVDUN_LB_REDIS_CA_FILE", "FILE", s => s.RedisCaFile ?? "", "a PEM file of the authority that signed the Redis servers' TLS certificates, when the system does not trust it",
            v => v.Length == 0 || File.Exists(v) ? null : "no such file"),
        new(nameof(Given.Leaderboards), "--leaderboards", "KAVDUN_LB_LEADERBOARDS", "IDS", s => string.Join(',', s.Leaderboards.Order()), "comma-separated positive leaderboard ids that are served; any other is refused",
            v => Ids(v, out _)),
        new(nameof(Given.PerAddress), "--rate-per-address", "KAVDUN_LB_RATE_PER_ADDRESS", "N", s => Text(s.PerAddress), "requests a minute allowed from one client address",
            v => Positive(v, out _)),
        new(nameof(Given.PerSession), "--rate-per-session", "KAVDUN_LB_RATE_PER_SESSION", "N", s => Text(s.PerSession), "score submits a minute allowed within one session",
            v => Positive(v, out _)),
        new(nameof(Given.SessionsPerAddress), "--rate-sessions-per-address", "KAVDUN_LB_RATE_SESSIONS_PER_ADDRESS", "N", s => Text(s.SessionsPerAddress),
            "new sessions a minute allowed from one client address", v => Positive(v, out _)),
        new(nameof(Given.ReplayWorkers), "--replay-workers", "KAVDUN_LB_REPLAY_WORKERS", "N", s => Text(s.ReplayWorkers), "replays re-played at once, each on a thread of this process, to check a submitted score (default: one per core)",
            v => Positive(v, out _)),
        new(nameof(Given.ReplayQueue), "--replay-queue", "KAVDUN_LB_REPLAY_QUEUE", "N", s => Text(s.ReplayQueue), "submits that may wait for a replay checker, all installs together; past them, 503 with Retry-After",
            v => Count(v, out _)),
        new(nameof(Given.ReplayPerInstall), "--replay-per-install", "KAVDUN_LB_REPLAY_PER_INSTALL", "N", s => Text(s.ReplayPerInstall), "replays one install may have waiting or being checked (the game sends one at a time); past them that install alone gets 429, and each install's replays wait their turn",
            v => Positive(v, out _)),
        new(nameof(Given.ReplaySeconds), "--replay-seconds", "KAVDUN_LB_REPLAY_SECONDS", "N", s => Text(s.ReplaySeconds), "seconds one replay may take to re-play",
            v => Positive(v, out _)),
        new(nameof(Given.RedisReplicas), "--redis-replicas", "KAVDUN_LB_REDIS_REPLICAS", "N", s => Text(s.RedisReplicas), "Redis replicas a submit must reach (WAIT) before it is acknowledged; 0: once the primary has it",
            v => Count(v, out _)),
        new(nameof(Given.RedisReplicaWaitMs), "--redis-replica-wait-ms", "KAVDUN_LB_REDIS_REPLICA_WAIT_MS", "MS", s => Text(s.RedisReplicaWaitMs), "milliseconds to wait for those replicas; past them the submit is not acknowledged: 503 with Retry-After",
            v => Positive(v, out _)),
        new(nameof(Given.TrustedProxies), "--trusted-proxies", "KAVDUN_LB_TRUSTED_PROXIES", "IPS", s => string.Join(',', s.TrustedProxies), "comma-separated addresses of the proxies in front (nginx) whose X-Forwarded-For names the client for the rate limits; none by default",
            v => Addresses(v, out _)),
    ];

    public abstract record Outcome;
    public sealed record Run(ServerSettings Settings) : Outcome;
    public sealed record ShowHelp : Outcome;
    /// <param name="Message">one line for each thing wrong</param>
    public sealed record Invalid(string Message) : Outcome;

    /// <summary>Reads the settings through the configuration, the command line over the environment over the defaults,
    /// and checks them all before the service opens a store or a port. Help is shown only when nothing is wrong, so
    /// that asking for it is no way past a mistake.</summary>
    public static Outcome Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var given = new List<KeyValuePair<string, string?>>();
        if (CommandLineProblem(args, given, out bool help) is { } problem) return new Invalid("kavdun-leaderboard: " + problem);

        var sources = new ConfigurationBuilder()
            .AddInMemoryCollection(All.Select(s => KeyValuePair.Create(s.Key, (string?)s.Default(Defaults))))
            .Add(new Variables(environment));
        // a source for each flag given, the last on top: a flag given twice still has its first value checked
        foreach (var flag in given) sources.Add(new Flag(flag));
        var configuration = sources.Build();
        var services = new ServiceCollection();
        services.AddSingleton<IValidateOptions<Given>>(new Check(configuration));
        services.AddOptions<Given>().Bind(configuration).ValidateOnStart();
        using var provider = services.BuildServiceProvider();
        try
        {
            // what a host runs as it starts; the service runs it before it has one, as the settings say what to build
            provider.GetRequiredService<IStartupValidator>().Validate();
        }
        catch (OptionsValidationException e)
        {
            return new Invalid(string.Join('\n', e.Failures.Select(f => "kavdun-leaderboard: " + f)));
        }
        var settings = provider.GetRequiredService<IOptions<Given>>().Value.Read();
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
        sb.AppendLine("GET /v1/leaderboards/{id}/scores/{memberId}/replay, GET /health, GET /ready, GET /metrics.");
        return sb.ToString();
    }

    /// <summary>
    /// The command line's shape, checked before any value is: every argument a request for help, or a flag that
    /// --help lists with its value (see <see cref="FlagReader"/>). <paramref name="given"/> gets each flag with its
    /// value, in the order given, for the configuration to read as one source each.
    /// </summary>
    private static string? CommandLineProblem(IReadOnlyList<string> args, List<KeyValuePair<string, string?>> given, out bool help)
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
                case FlagReader.Value value: given.Add(KeyValuePair.Create(flags[value.Flag].Key, (string?)value.Text)); break;
            }
        }
        return null;
    }

    /// <summary>
    /// The settings' variables by their exact names. Not the configuration's own environment reader: that one
    /// matches the prefix in any case, takes a variable set to nothing as an empty value where a shell's
    /// <c>KAVDUN_LB_STORE=</c> has always meant the default, and reads only this process's environment.
    /// </summary>
    private sealed class Variables(Func<string, string?> environment) : ConfigurationProvider, IConfigurationSource
    {
        public IConfigurationProvider Build(IConfigurationBuilder builder) => this;

        public override void Load()
        {
            foreach (var s in All)
                if (environment(s.Variable) is { Length: > 0 } value) Data[s.Key] = value;
        }
    }

    /// <summary>One value given on the command line.</summary>
    private sealed class Flag(KeyValuePair<string, string?> given) : ConfigurationProvider, IConfigurationSource
    {
        public IConfigurationProvider Build(IConfigurationBuilder builder) => this;

        public override void Load() => Data[given.Key] = given.Value;
    }

    /// <summary>Checks each value where it was given, so that a refusal names the flag or variable to mend. A
    /// variable under a flag is checked too: a broken one would otherwise lie in wait for the day the flag is dropped.</summary>
    private sealed class Check(IConfigurationRoot configuration) : IValidateOptions<Given>
    {
        public ValidateOptionsResult Validate(string? name, Given options)
        {
            var failures = new List<string>();
            foreach (var source in configuration.Providers.Where(p => p is Variables or Flag))
                foreach (var s in All)
                    if (source.TryGet(s.Key, out var value) && s.Problem(value ?? "") is { } problem)
                    {
                        // a store's URI may carry a password, which no message repeats
                        string shown = s.Key == nameof(Given.Store) ? RedisAddress.Redact(value ?? "") : value ?? "";
                        failures.Add(source is Variables ? $"{s.Variable}={shown}: {problem}" : $"{s.Flag} {shown}: {problem}");
                    }
            return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
        }
    }

    /// <summary>The settings as the configuration holds them: text, until <see cref="Check"/> has passed it.</summary>
    private sealed class Given
    {
        public string Listen { get; set; } = "";
        public string LogLevel { get; set; } = "";
        public string Store { get; set; } = "";
        public string RedisUser { get; set; } = "";
        public string RedisPasswordFile { get; set; } = "";
        public string RedisCaFile { get; set; } = "";
        public string Leaderboards { get; set; } = "";
        public string PerAddress { get; set; } = "";
        public string PerSession { get; set; } = "";
        public string SessionsPerAddress { get; set; } = "";
        public string ReplayWorkers { get; set; } = "";
        public string ReplayQueue { get; set; } = "";
        public string ReplayPerInstall { get; set; } = "";
        public string ReplaySeconds { get; set; } = "";
        public string RedisReplicas { get; set; } = "";
        public string RedisReplicaWaitMs { get; set; } = "";
        public string TrustedProxies { get; set; } = "";

        public ServerSettings Read()
        {
            Ids(Leaderboards, out var ids);
            Positive(PerAddress, out int perAddress);
            Positive(PerSession, out int perSession);
            Positive(SessionsPerAddress, out int sessionsPerAddress);
            Level(LogLevel, out var level);
            Positive(ReplayWorkers, out int workers);
            Count(ReplayQueue, out int queue);
            Positive(ReplayPerInstall, out int perInstall);
            Positive(ReplaySeconds, out int seconds);
            Count(RedisReplicas, out int replicas);
            Positive(RedisReplicaWaitMs, out int replicaWait);
            Addresses(TrustedProxies, out var proxies);
            return new ServerSettings
            {
                Listen = Listen, Store = Store, Leaderboards = ids, PerAddress = perAddress, PerSession = perSession,
                ReplayWorkers = workers, ReplayQueue = queue, ReplayPerInstall = perInstall, ReplaySeconds = seconds,
                RedisReplicas = replicas, RedisReplicaWaitMs = replicaWait, TrustedProxies = proxies,
                SessionsPerAddress = sessionsPerAddress,
                RedisUser = RedisUser.Length > 0 ? RedisUser : null,
                RedisPasswordFile = RedisPasswordFile.Length > 0 ? RedisPasswordFile : null,
                RedisCaFile = RedisCaFile.Length > 0 ? RedisCaFile : null,
                LogLevel = level,
            };
        }
    }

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
