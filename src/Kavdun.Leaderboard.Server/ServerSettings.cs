using System.Globalization;
using System.Text;

namespace Kavdun.Leaderboard.Server;

/// <summary>Everything the service can be told at start. Each value comes from its flag, else its environment
/// variable, else its default.</summary>
public sealed record ServerSettings
{
    public string Listen { get; init; } = "http://127.0.0.1:5080";
    /// <summary>"sqlite:PATH" or "redis:HOST:PORT".</summary>
    public string Store { get; init; } = "sqlite:leaderboard.db";
    public IReadOnlySet<int> Leaderboards { get; init; } = new HashSet<int> { DefaultLeaderboard };
    /// <summary>Requests a minute from one client address.</summary>
    public int PerAddress { get; init; } = 120;
    /// <summary>Submits a minute within one session.</summary>
    public int PerSession { get; init; } = 20;
    /// <summary>Serves <see cref="LeaderboardServer.BarePath"/>, an answer that touches no store, for measuring the
    /// server's own cost beside the stores'. Set in code only: no flag or variable reaches it.</summary>
    public bool BareEndpoint { get; init; }

    /// <summary>The leaderboard the game asks for unless told otherwise.</summary>
    public const int DefaultLeaderboard = 1;

    private sealed record Setting(string Flag, string Variable, string ValueName, string Default, string Help,
        Func<ServerSettings, string, (ServerSettings, string?)> Apply);

    private static readonly Setting[] All =
    [
        new("--listen", "KAVDUN_LB_LISTEN", "URL", "http://127.0.0.1:5080", "address to listen on (put a TLS proxy in front before opening it to the world)",
            (s, v) => Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? (s with { Listen = v }, null) : (s, "not an http:// or https:// address")),
        new("--store", "KAVDUN_LB_STORE", "STORE", "sqlite:leaderboard.db", "where records live: sqlite:PATH (one file) or redis:HOST:PORT",
            (s, v) => StoreProblem(v) is { } e ? (s, e) : (s with { Store = v }, null)),
        new("--leaderboards", "KAVDUN_LB_LEADERBOARDS", "IDS", DefaultLeaderboard.ToString(CultureInfo.InvariantCulture), "comma-separated positive leaderboard ids that are served; any other is refused",
            (s, v) => Ids(v, out var ids) is { } e ? (s, e) : (s with { Leaderboards = ids }, null)),
        new("--rate-per-address", "KAVDUN_LB_RATE_PER_ADDRESS", "N", "120", "requests a minute allowed from one client address",
            (s, v) => Positive(v, out var n) is { } e ? (s, e) : (s with { PerAddress = n }, null)),
        new("--rate-per-session", "KAVDUN_LB_RATE_PER_SESSION", "N", "20", "score submits a minute allowed within one session",
            (s, v) => Positive(v, out var n) is { } e ? (s, e) : (s with { PerSession = n }, null)),
    ];

    public abstract record Outcome;
    public sealed record Run(ServerSettings Settings) : Outcome;
    public sealed record ShowHelp : Outcome;
    public sealed record Invalid(string Message) : Outcome;

    public static Outcome Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var s = new ServerSettings();
        foreach (var setting in All)
        {
            if (environment(setting.Variable) is not { Length: > 0 } value) continue;
            var (next, error) = setting.Apply(s, value);
            if (error != null) return new Invalid($"kavdun-leaderboard: {setting.Variable}={value}: {error}");
            s = next;
        }
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h" or "-?") return new ShowHelp();
            string flag = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) (flag, value) = (arg[..eq], arg[(eq + 1)..]);
            var setting = All.FirstOrDefault(x => x.Flag == flag);
            if (setting == null) return new Invalid($"kavdun-leaderboard: unknown option {flag} (see --help)");
            if (value == null)
            {
                if (i + 1 >= args.Count) return new Invalid($"kavdun-leaderboard: {flag} needs a value ({setting.ValueName})");
                value = args[++i];
            }
            var (next, error) = setting.Apply(s, value);
            if (error != null) return new Invalid($"kavdun-leaderboard: {flag} {value}: {error}");
            s = next;
        }
        return new Run(s);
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
            sb.Append("      env ").Append(s.Variable).Append(", default: ").AppendLine(s.Default);
        }
        sb.AppendLine("  --help");
        sb.AppendLine("      show this and quit");
        sb.AppendLine();
        sb.AppendLine("Endpoints: POST /v1/sessions, POST and GET /v1/leaderboards/{id}/scores, GET /health.");
        return sb.ToString();
    }

    private static string? StoreProblem(string v)
    {
        if (v.StartsWith("sqlite:", StringComparison.Ordinal)) return v.Length > "sqlite:".Length ? null : "sqlite: needs a file path";
        if (v.StartsWith("redis:", StringComparison.Ordinal))
        {
            string endpoint = v["redis:".Length..];
            int colon = endpoint.LastIndexOf(':');
            return colon > 0 && int.TryParse(endpoint[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and < 65536
                ? null : "redis: needs HOST:PORT";
        }
        return "not sqlite:PATH or redis:HOST:PORT";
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

    private static string? Positive(string v, out int n) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0 ? null : "must be a whole number above 0";
}
