/*
 * Starts a redis-server on the loopback address for the tests in the "redis" collection. The
 * constructor does the whole start and returns only when the port accepts a connection, so
 * Endpoint can be used at once. Dispose kills the process and then deletes its folder.
 * ServerProcess takes its port from FreePort too.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kavdun.Leaderboard.Tests;

/// <summary>A real redis-server for this test run: a free port, a temporary folder, the append-only file on as in
/// production, and killed when the run ends.</summary>
public sealed class RedisServer : IDisposable
{
    private readonly Process process;
    private readonly string folder;

    public string Endpoint { get; }

    public RedisServer()
    {
        // The first PATH folder that holds the file wins; without one the tests fail with
        // instructions.
        string? exe = FindOnPath("redis-server") ?? throw new InvalidOperationException(
            "redis-server is not installed, so the Redis store cannot be tested: install it (apt-get install redis-server) and run the tests again");
        folder = Directory.CreateTempSubdirectory("kavdun-redis-").FullName;
        int port = FreePort();
        Endpoint = $"127.0.0.1:{port}";
        process = Process.Start(new ProcessStartInfo(exe)
        {
            ArgumentList = { "--port", port.ToString(), "--bind", "127.0.0.1", "--dir", folder, "--save", "",
                "--appendonly", "yes", "--appendfsync", "everysec", "--daemonize", "no" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // The output is read and dropped: a redirected pipe that nobody empties fills up and
        // blocks the server's next write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!Answers(port))
        {
            // An early exit ends the wait at once, not after the ten seconds.
            if (process.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException($"redis-server did not start on port {port} (exit code {(process.HasExited ? process.ExitCode : "none, still running")})");
            Thread.Sleep(50);
        }
    }

    private static bool Answers(int port)
    {
        try
        {
            using var probe = new TcpClient();
            probe.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public static int FreePort()
    {
        // Port 0 makes the system pick an unused port; the listener is stopped again so that the
        // caller's process can bind it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        // Kill throws if the process has already ended. Waiting for the exit comes before the
        // folder is deleted, because the server keeps files open in it.
        try { process.Kill(entireProcessTree: true); process.WaitForExit(5000); } catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class RedisCollection : ICollectionFixture<RedisServer>
{
    public const string Name = "redis";
}
