using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Globalization;

namespace Kavdun.Testing;

/// <summary>A real redis-server for a test run or the bench: a free port, a temporary folder, the append-only file
/// on as in production, and killed when the run ends.</summary>
public sealed class RedisServer : IDisposable
{
    private readonly string exe;
    private readonly string folder;
    private readonly int port;
    private readonly string appendFsync;
    private Process process = null!;

    public string Endpoint { get; }
    public string Persistence => $"appendonly yes, appendfsync {appendFsync}";

    public static bool Installed => Tools.Find("redis-server") != null;

    /// <summary>How a server is protected: a password for its default user, an ACL user of its own, TLS only with
    /// a certificate made by openssl for the run.</summary>
    public sealed record Protection(string? Password = null, string? User = null, string? UserPassword = null, bool Tls = false);

    private readonly Protection protection;

    /// <summary>The authority's certificate that signed the server's, with TLS.</summary>
    public string? CaFile { get; }

    public RedisServer() : this("everysec")
    {
    }

    /// <summary>A server of its own behind <paramref name="protection"/>.</summary>
    public static RedisServer Protected(Protection protection) => new("everysec", protection);

    private RedisServer(string appendFsync, Protection? protection = null)
    {
        this.protection = protection ?? new Protection();
        exe = Tools.Find("redis-server") ?? throw new InvalidOperationException(
            "redis-server is not installed, so the Redis store cannot be tested: install it (apt-get install redis-server) and run the tests again");
        this.appendFsync = appendFsync;
        folder = Directory.CreateTempSubdirectory("kavdun-redis-").FullName;
        port = FreePort();
        Endpoint = $"127.0.0.1:{port}";
        if (this.protection.Tls) CaFile = MakeCertificates(folder);
        Start();
    }

    /// <summary>A server of its own whose append-only file is synced before each answer, so that what it
    /// acknowledged outlives a kill of Redis itself.</summary>
    public static RedisServer SyncingEveryWrite() => new("always");

    private void Start()
    {
        var args = new List<string> { "--bind", "127.0.0.1", "--dir", folder, "--save", "", "--appendonly", "yes", "--appendfsync", appendFsync, "--daemonize", "no" };
        if (protection.Tls)
            // TLS only: the plain port is closed
            args.AddRange(["--port", "0", "--tls-port", port.ToString(CultureInfo.InvariantCulture), "--tls-cert-file", Path.Combine(folder, "server.crt"),
                "--tls-key-file", Path.Combine(folder, "server.key"), "--tls-ca-cert-file", CaFile!, "--tls-auth-clients", "no"]);
        else
            args.AddRange(["--port", port.ToString(CultureInfo.InvariantCulture)]);
        if (protection.Password != null) args.AddRange(["--requirepass", protection.Password]);
        if (protection.User != null) args.AddRange(["--user", protection.User, "on", ">" + protection.UserPassword, "~*", "&*", "+@all"]);
        process = ChildProcess.StartDrained(exe, args);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Answers(port, protection.Tls, folder))
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                var why = $"redis-server did not start on port {port} (exit code {(process.HasExited ? process.ExitCode : "none, still running")})";
                // no one disposes a server that never started, so one still hanging on goes now
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                throw new InvalidOperationException(why);
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>SIGKILL, as a crash would end it, then the same server again on the same port and folder, which
    /// reads back its append-only file.</summary>
    public void KillAndRestart()
    {
        Kill();
        Start();
    }

    /// <summary>SIGKILL, as a crash would end it; <see cref="Restart"/> brings it back.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
        process.Dispose();
    }

    /// <summary>The server killed by <see cref="Kill"/> again, on the same port and folder.</summary>
    public void Restart() => Start();

    /// <summary>True once the server answers a PING (or, protected, asks for a password first), which it does not
    /// while it still loads its file.</summary>
    private static bool Answers(int port, bool tls, string folder)
    {
        try
        {
            using var probe = new TcpClient();
            probe.Connect(IPAddress.Loopback, port);
            probe.ReceiveTimeout = 2000;
            Stream stream = probe.GetStream();
            if (tls)
            {
                // only whether it answers, but to the certificate this server was given and no other
                var expected = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(Path.Combine(folder, "server.crt"));
                var secured = new System.Net.Security.SslStream(stream, false, (_, certificate, _, _) =>
                    certificate?.GetCertHashString() == expected.GetCertHashString());
                secured.AuthenticateAsClient("localhost");
                stream = secured;
            }
            using (stream)
            {
                stream.Write("PING\r\n"u8);
                var answer = new byte[64];
                int n = stream.Read(answer);
                return n >= 5 && (answer.AsSpan(0, 5).SequenceEqual("+PONG"u8) || answer.AsSpan(0, 5).SequenceEqual("-NOAU"u8));
            }
        }
        catch (Exception e) when (e is SocketException or IOException or System.Security.Authentication.AuthenticationException)
        {
            return false;
        }
    }

    /// <summary>An authority and a certificate it signed for 127.0.0.1 and localhost, made by openssl in
    /// <paramref name="folder"/>; the authority's certificate file.</summary>
    public static string MakeCertificates(string folder)
    {
        string openssl = Tools.Find("openssl") ?? throw new InvalidOperationException("openssl is not installed, so Redis cannot be tested over TLS");
        string F(string name) => Path.Combine(folder, name);
        File.WriteAllText(F("san.ext"), "subjectAltName=IP:127.0.0.1,DNS:localhost\n");
        foreach (var args in (string[][])[
                     ["req", "-x509", "-newkey", "rsa:2048", "-nodes", "-keyout", F("ca.key"), "-out", F("ca.crt"), "-days", "2", "-subj", "/CN=kavdun test authority"],
                     ["req", "-newkey", "rsa:2048", "-nodes", "-keyout", F("server.key"), "-out", F("server.csr"), "-subj", "/CN=localhost"],
                     ["x509", "-req", "-in", F("server.csr"), "-CA", F("ca.crt"), "-CAkey", F("ca.key"), "-CAcreateserial", "-out", F("server.crt"),
                         "-days", "2", "-extfile", F("san.ext")]])
        {
            var start = new ProcessStartInfo(openssl) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var run = Process.Start(start)!;
            string errors = run.StandardError.ReadToEnd();
            run.StandardOutput.ReadToEnd();
            run.WaitForExit();
            if (run.ExitCode != 0) throw new InvalidOperationException($"openssl {args[0]} failed: {errors}");
        }
        return F("ca.crt");
    }

    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        try { process.Kill(entireProcessTree: true); process.WaitForExit(5000); } catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
