/*
 * Runs a private redis-server child process for as long as one object lives. TryStart finds the
 * executable, picks a loopback port, launches the server and polls until it accepts a connection,
 * so a returned instance can be connected to at once. The caller owns that instance and must
 * dispose it, which kills the process but leaves the data folder in place.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kavdun.Bench.Server;

/// <summary>A redis-server of the bench's own: a free port, a folder of its own, the append-only file written and
/// synced before each answer, so that an acknowledged submit outlives even a crash of Redis itself.</summary>
public sealed class BenchRedis : IDisposable
{
    private readonly Process process;

    public string Endpoint { get; }
    public string Persistence => "appendonly yes, appendfsync always";

    private BenchRedis(Process process, string endpoint)
    {
        this.process = process;
        Endpoint = endpoint;
    }

    /// <summary>Null when redis-server is not on the PATH.</summary>
    public static BenchRedis? TryStart(string folder)
    {
        string? exe = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);
        if (exe == null) return null;
        Directory.CreateDirectory(folder);
        // Binding port 0 makes the system choose a free port; the listener must stop before Redis
        // can bind the same number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var process = Process.Start(new ProcessStartInfo(exe)
        {
            ArgumentList = { "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", folder, "--save", "",
                "--appendonly", "yes", "--appendfsync", "always", "--daemonize", "no" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Both redirected pipes are drained and discarded, since a full pipe would block Redis in
        // the middle of a write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var redis = new BenchRedis(process, $"127.0.0.1:{port}");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            try
            {
                using var probe = new TcpClient();
                // A refused connection is retried every 50 ms while the process lives and the ten
                // seconds last; after that the second catch gives up.
                probe.Connect(IPAddress.Loopback, port);
                return redis;
            }
            catch (SocketException) when (!process.HasExited && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
            catch (SocketException)
            {
                // The caller never receives this instance, so the child is killed here before
                // throwing.
                redis.Dispose();
                throw new InvalidOperationException($"redis-server did not start on port {port}");
            }
        }
    }

    public void Dispose()
    {
        // Waits at most five seconds for the exit.
        try { process.Kill(entireProcessTree: true); process.WaitForExit(5000); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}
