using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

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

    public RedisServer() : this("everysec")
    {
    }

    private RedisServer(string appendFsync)
    {
        exe = Tools.Find("redis-server") ?? throw new InvalidOperationException(
            "redis-server is not installed, so the Redis store cannot be tested: install it (apt-get install redis-server) and run the tests again");
        this.appendFsync = appendFsync;
        folder = Directory.CreateTempSubdirectory("kavdun-redis-").FullName;
        port = FreePort();
        Endpoint = $"127.0.0.1:{port}";
        Start();
    }

    /// <summary>A server of its own whose append-only file is synced before each answer, so that what it
    /// acknowledged outlives a kill of Redis itself.</summary>
    public static RedisServer SyncingEveryWrite() => new("always");

    private void Start()
    {
        process = ChildProcess.StartDrained(exe, ["--port", port.ToString(), "--bind", "127.0.0.1", "--dir", folder, "--save", "",
            "--appendonly", "yes", "--appendfsync", appendFsync, "--daemonize", "no"]);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Answers(port))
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

    /// <summary>True once the server answers a PING, which it does not while it still loads its file.</summary>
    private static bool Answers(int port)
    {
        try
        {
            using var probe = new TcpClient();
            probe.Connect(IPAddress.Loopback, port);
            probe.ReceiveTimeout = 2000;
            var stream = probe.GetStream();
            stream.Write("PING\r\n"u8);
            var answer = new byte[64];
            int n = stream.Read(answer);
            return n >= 5 && answer.AsSpan(0, 5).SequenceEqual("+PONG"u8);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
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
