using System.Globalization;

namespace Kavdun.Leaderboard;

/// <summary>
/// Where a Redis store is and how to get in: <c>redis:HOST:PORT[,HOST:PORT…]</c> as before, or a URI,
/// <c>redis://[USER[:PASSWORD]@]HOST:PORT[,HOST:PORT…]</c>, <c>rediss://…</c> for TLS; several endpoints are a
/// cluster's seed nodes. Its text never shows the password: <see cref="ToString"/> and <see cref="Redact"/> hide it.
/// </summary>
public sealed class RedisAddress
{
    public IReadOnlyList<string> Endpoints { get; }
    public string? User { get; }
    public string? Password { get; }
    public bool Tls { get; }
    /// <summary>A PEM file of the certificate authority that signed the servers' certificates, when it is not one the
    /// system trusts.</summary>
    public string? CaFile { get; }

    private RedisAddress(IReadOnlyList<string> endpoints, string? user, string? password, bool tls, string? caFile) =>
        (Endpoints, User, Password, Tls, CaFile) = (endpoints, user, password, tls, caFile);

    /// <summary>The same address with what was given beside it: a user and a password the text did not name, a CA.</summary>
    public RedisAddress With(string? user, string? password, string? caFile) =>
        new(Endpoints, User ?? NullIfEmpty(user), Password ?? NullIfEmpty(password), Tls, caFile ?? CaFile);

    public static bool IsRedis(string store) => store.StartsWith("redis:", StringComparison.Ordinal) || store.StartsWith("rediss:", StringComparison.Ordinal);

    /// <summary>The address in <paramref name="store"/>, or null with <paramref name="problem"/> saying what is wrong
    /// (in words that never repeat a password).</summary>
    public static RedisAddress? Parse(string store, out string? problem)
    {
        problem = null;
        bool uri = store.StartsWith("redis://", StringComparison.Ordinal) || store.StartsWith("rediss://", StringComparison.Ordinal);
        if (!uri && !store.StartsWith("redis:", StringComparison.Ordinal))
        {
            problem = "not a redis: store";
            return null;
        }
        bool tls = store.StartsWith("rediss://", StringComparison.Ordinal);
        string rest = uri ? store[(store.IndexOf("//", StringComparison.Ordinal) + 2)..] : store["redis:".Length..];
        string? user = null, password = null;
        if (uri)
        {
            rest = rest.TrimEnd('/');
            int at = rest.LastIndexOf('@');
            if (at >= 0)
            {
                string info = rest[..at];
                rest = rest[(at + 1)..];
                int colon = info.IndexOf(':');
                user = NullIfEmpty(Uri.UnescapeDataString(colon >= 0 ? info[..colon] : info));
                if (colon >= 0) password = NullIfEmpty(Uri.UnescapeDataString(info[(colon + 1)..]));
            }
        }
        var endpoints = new List<string>();
        foreach (string part in rest.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // several whole URIs for a cluster name one way in, given with each
            string endpoint = part.Contains("//", StringComparison.Ordinal) ? part[(part.IndexOf("//", StringComparison.Ordinal) + 2)..] : part;
            if (endpoint.LastIndexOf('@') is int at and >= 0) endpoint = endpoint[(at + 1)..];
            endpoint = endpoint.TrimEnd('/');
            int colon = endpoint.LastIndexOf(':');
            if (!(colon > 0 && int.TryParse(endpoint[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and < 65536))
            {
                problem = uri ? "a Redis URI needs HOST:PORT: redis://[USER[:PASSWORD]@]HOST:PORT[,HOST:PORT...] (rediss:// for TLS)"
                    : "redis: needs HOST:PORT, or HOST:PORT,HOST:PORT,... for a cluster";
                return null;
            }
            endpoints.Add(endpoint);
        }
        if (endpoints.Count == 0)
        {
            problem = "redis: needs HOST:PORT, or HOST:PORT,HOST:PORT,... for a cluster";
            return null;
        }
        return new RedisAddress(endpoints, user, password, tls, null);
    }

    /// <summary><paramref name="store"/> as it may be shown: any password in it replaced by "***".</summary>
    public static string Redact(string store)
    {
        if (!IsRedis(store)) return store;
        var parts = store.Split(',');
        for (int i = 0; i < parts.Length; i++)
        {
            int scheme = parts[i].IndexOf("//", StringComparison.Ordinal);
            int at = parts[i].LastIndexOf('@');
            if (at < 0 || scheme < 0 || at < scheme) continue;
            string info = parts[i][(scheme + 2)..at];
            int colon = info.IndexOf(':');
            if (colon >= 0) parts[i] = parts[i][..(scheme + 2)] + info[..colon] + ":***" + parts[i][at..];
        }
        return string.Join(',', parts);
    }

    public override string ToString() =>
        $"{(Tls ? "rediss" : "redis")}://{(User != null ? User + (Password != null ? ":***" : "") + "@" : Password != null ? ":***@" : "")}{string.Join(',', Endpoints)}";

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
