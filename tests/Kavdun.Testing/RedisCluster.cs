using System.Diagnostics;
using System.Globalization;

namespace Kavdun.Testing;

/// <summary>
/// A real Redis Cluster for a test run or the bench: primaries with their replicas, each a redis-server on a free
/// port with a folder of its own, made into one cluster by redis-cli. Set up as for real use (append-only file, a
/// primary takes no write without a replica in reach, the rest of the slots serve while one primary fails over),
/// save for a short node timeout, so that a failover takes a few seconds rather than fifteen (short enough, on a machine busy with other work, for
/// a node slow to answer to be taken for dead now and then: <see cref="PrimaryOf"/> asks each node about itself).
/// </summary>
public sealed class RedisCluster : IDisposable
{
    public const int NodeTimeoutMs = 2000;

    private readonly string cli;
    private readonly List<Node> nodes = new();
    private readonly string? password;
    private readonly string[] access;
    private readonly string certificates;

    /// <summary>Every node as host:port, comma-separated, as the service's --store takes a cluster's seeds.</summary>
    public string Seeds => string.Join(',', nodes.Select(n => n.Endpoint));

    /// <summary>The cluster as the service's --store takes it: the seeds, with the password and TLS when protected.</summary>
    public string Store => CaFile != null || password != null
        ? $"{(CaFile != null ? "rediss" : "redis")}://{(password != null ? ":" + Uri.EscapeDataString(password) + "@" : "")}{Seeds}"
        : "redis:" + Seeds;

    /// <summary>The authority's certificate that signed every node's, when the nodes speak TLS only.</summary>
    public string? CaFile { get; }

    public static bool Installed => Tools.Find("redis-server") != null && Tools.Find("redis-cli") != null;

    /// <param name="password">every node's requirepass, which the nodes also give one another</param>
    /// <param name="tls">TLS only, between the nodes too, with a certificate made by openssl for the run</param>
    public RedisCluster(int primaries = 3, int replicasEach = 1, string? password = null, bool tls = false)
    {
        string server = Tools.Require("redis-server", "redis-server");
        cli = Tools.Require("redis-cli", "redis-tools");
        this.password = password;
        certificates = Directory.CreateTempSubdirectory("kavdun-redis-certs-").FullName;
        if (tls) CaFile = RedisServer.MakeCertificates(certificates);
        var protection = new List<string>();
        var cliAccess = new List<string>();
        if (password != null)
        {
            protection.AddRange(["--requirepass", password, "--masterauth", password]);
            cliAccess.AddRange(["-a", password, "--no-auth-warning"]);
        }
        if (tls)
        {
            protection.AddRange(["--tls-cluster", "yes", "--tls-replication", "yes", "--tls-auth-clients", "no",
                "--tls-cert-file", Path.Combine(certificates, "server.crt"), "--tls-key-file", Path.Combine(certificates, "server.key"),
                "--tls-ca-cert-file", CaFile!]);
            cliAccess.AddRange(["--tls", "--cacert", CaFile!]);
        }
        access = cliAccess.ToArray();
        try
        {
            for (int i = 0; i < primaries * (1 + replicasEach); i++) nodes.Add(new Node(server, tls, protection.ToArray()));
            foreach (var node in nodes) node.Start();
            // the first ones named become the primaries, the rest their replicas
            var create = new List<string> { "--cluster", "create" };
            create.AddRange(nodes.Select(n => n.Endpoint));
            create.AddRange(["--cluster-replicas", replicasEach.ToString(CultureInfo.InvariantCulture), "--cluster-yes"]);
            Cli(create.ToArray());
            WaitUntil(() => nodes.All(Ready), TimeSpan.FromSeconds(30), "the cluster did not come together");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The port of the primary that holds <paramref name="key"/>'s slot now, as a live node sees it.</summary>
    public int PrimaryOf(string key) => FindPrimaryOf(key) ?? throw new InvalidOperationException($"no live primary holds {key}");

    /// <summary>As <see cref="PrimaryOf"/>, or null while the slot has none, as during a failover. Each node is asked
    /// about itself, so a node whose view of the others is behind cannot name a primary that has been replaced.</summary>
    public int? FindPrimaryOf(string key)
    {
        var any = nodes.First(n => n.Running);
        int slot = int.Parse(Cli("-p", any.Port, "CLUSTER", "KEYSLOT", key).Trim(), CultureInfo.InvariantCulture);
        foreach (var node in nodes.Where(n => n.Running))
        {
            string self;
            try
            {
                self = Cli("-p", node.Port, "CLUSTER", "NODES").Split('\n').First(l => l.Contains("myself"));
            }
            catch (InvalidOperationException)
            {
                continue;
            }
            var fields = self.Split(' ');
            if (!fields[2].Contains("master")) continue;
            foreach (var range in fields.Skip(8).Where(f => f.Length > 0 && !f.StartsWith('[')))
            {
                var ends = range.Split('-');
                int from = int.Parse(ends[0], CultureInfo.InvariantCulture), to = int.Parse(ends[^1], CultureInfo.InvariantCulture);
                if (slot >= from && slot <= to) return int.Parse(node.Port, CultureInfo.InvariantCulture);
            }
        }
        return null;
    }

    /// <summary>SIGKILL to the node on <paramref name="port"/>, as a crash of its machine would end it.</summary>
    public void Kill(int port) => nodes.Single(n => n.Port == port.ToString(CultureInfo.InvariantCulture)).Kill();

    /// <summary>Starts a killed node again from its folder, as its supervisor would: it reads back its append-only
    /// file and its view of the cluster, and rejoins, as a replica if another node took its place meanwhile.</summary>
    public void Restart(int port) => nodes.Single(n => n.Port == port.ToString(CultureInfo.InvariantCulture)).Start();

    /// <summary>True once every running node sees the whole cluster serving and every running replica is in step
    /// with its primary.</summary>
    public bool Healthy() => nodes.Where(n => n.Running).All(Ready);

    private bool Ready(Node node)
    {
        try
        {
            if (!Cli("-p", node.Port, "CLUSTER", "INFO").Contains("cluster_state:ok")) return false;
            string replication = Cli("-p", node.Port, "INFO", "replication");
            return replication.Contains("role:master") || replication.Contains("master_link_status:up");
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public static void WaitUntil(Func<bool> condition, TimeSpan limit, string failure)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException(failure);
            Thread.Sleep(50);
        }
    }

    private string Cli(params string[] args)
    {
        var psi = new ProcessStartInfo(cli) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in access) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new InvalidOperationException($"redis-cli {string.Join(' ', args)} did not finish"); }
        // redis-cli answers an error from the server with exit code 0 and the error as its output
        if (p.ExitCode != 0 || stdout.Result.StartsWith("ERR", StringComparison.Ordinal) || stdout.Result.StartsWith("Could not connect", StringComparison.Ordinal))
            throw new InvalidOperationException($"redis-cli {string.Join(' ', args)} failed: {stdout.Result.Trim()} {stderr.Result.Trim()}");
        return stdout.Result;
    }

    public void Dispose()
    {
        foreach (var node in nodes) node.Dispose();
        try { Directory.Delete(certificates, recursive: true); } catch (IOException) { }
    }

    private sealed class Node(string exe, bool tls, string[] protection) : IDisposable
    {
        private readonly string folder = Directory.CreateTempSubdirectory("kavdun-redis-cluster-").FullName;
        private Process? process;

        public string Port { get; } = RedisServer.FreePort().ToString(CultureInfo.InvariantCulture);
        public string Endpoint => "127.0.0.1:" + Port;
        public bool Running => process is { HasExited: false };

        public void Start()
        {
            process = ChildProcess.StartDrained(exe,
            [
                .. tls ? ["--port", "0", "--tls-port", Port] : (string[])["--port", Port], .. protection,
                "--bind", "127.0.0.1", "--dir", folder, "--daemonize", "no", "--save", "",
                "--appendonly", "yes", "--appendfsync", "everysec",
                "--cluster-enabled", "yes", "--cluster-config-file", "nodes.conf",
                "--cluster-node-timeout", NodeTimeoutMs.ToString(CultureInfo.InvariantCulture),
                "--cluster-require-full-coverage", "no",
                "--min-replicas-to-write", "1", "--min-replicas-max-lag", "10",
                // a node that comes back as a replica copies its primary at once, not after the usual 5 s wait for more
                "--repl-diskless-sync-delay", "0",
            ]);
            WaitUntil(() => process.HasExited || Answers(), TimeSpan.FromSeconds(10), $"redis-server did not start on port {Port}");
            if (process.HasExited) throw new InvalidOperationException($"redis-server on port {Port} exited with {process.ExitCode}");
        }

        private bool Answers()
        {
            try
            {
                using var probe = new System.Net.Sockets.TcpClient();
                probe.Connect(System.Net.IPAddress.Loopback, int.Parse(Port, CultureInfo.InvariantCulture));
                return true;
            }
            catch (System.Net.Sockets.SocketException)
            {
                return false;
            }
        }

        public void Kill()
        {
            if (process == null) return;
            try { process.Kill(); process.WaitForExit(); } catch (InvalidOperationException) { }
            process.Dispose();
            process = null;
        }

        public void Dispose()
        {
            Kill();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
