using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;

namespace Kavdun.Leaderboard.Tests;

/// <summary>The service as a process of its own: the built executable run with dotnet, as it runs in production,
/// so that a test can kill it as a crash would. Its port stays the same across restarts.</summary>
public sealed class ServerProcess : IDisposable
{
    private static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "Kavdun.Leaderboard.Server.dll");
    private readonly int port = RedisServer.FreePort();
    private readonly string store;
    private readonly string[] settings;
    private readonly ConcurrentQueue<string> output = new();
    private Process? process;

    public Uri Address { get; }
    public bool Running => process is { HasExited: false };
    public string Store => store;
    /// <summary>Keeps every line the service writes in <see cref="Output"/>, not only the last ones.</summary>
    public bool KeepAllOutput { get; init; }
    /// <summary>Every line written since the start, standard output's marked true; kept only with <see cref="KeepAllOutput"/>.</summary>
    public ConcurrentQueue<(bool StandardOutput, string Line)> Output { get; } = new();

    /// <param name="store">as the --store setting takes it</param>
    /// <param name="settings">more flags and their values</param>
    public ServerProcess(string store, params string[] settings)
    {
        this.store = store;
        this.settings = settings;
        Address = new Uri($"http://127.0.0.1:{port}");
    }

    /// <summary>Starts the process and waits until it is ready (its store answers too), or with
    /// <paramref name="untilReady"/> false only until it answers its liveness probe.</summary>
    public async Task StartAsync(bool untilReady = true)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { Dll, "--listen", Address.ToString().TrimEnd('/'), "--store", store, "--leaderboards", "1,2",
                // every client of a test comes from one address
                "--rate-per-address", "1000000000", "--rate-per-session", "1000000000",
                "--rate-sessions-per-address", "1000000000" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var setting in settings) start.ArgumentList.Add(setting);
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Keep(e.Data, standardOutput: true);
        process.ErrorDataReceived += (_, e) => Keep(e.Data, standardOutput: false);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        using var probe = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException($"the service exited with {process.ExitCode}:\n{Log}");
            try
            {
                if ((await probe.GetAsync(untilReady ? Server.Operations.ReadyPath : Wire.HealthPath)).StatusCode == HttpStatusCode.OK) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the service did not come up:\n{Log}");
            await Task.Delay(50);
        }
    }

    /// <summary>SIGKILL: no shutdown, no flush, no goodbye.</summary>
    public void Kill()
    {
        if (process == null) return;
        try { process.Kill(); } catch (InvalidOperationException) { }   // it had exited already
        process.WaitForExit();
        process.Dispose();
        process = null;
    }

    /// <summary>SIGTERM, as a service manager stops a service: the process drains and exits by itself.</summary>
    public void Terminate()
    {
        if (process == null) throw new InvalidOperationException("the service is not running");
        if (SendSignal(process.Id, 15) != 0) throw new InvalidOperationException($"SIGTERM could not be sent: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>The exit code once the process has ended by itself within <paramref name="timeout"/>, else null.</summary>
    public async Task<int?> WaitForExitAsync(TimeSpan timeout)
    {
        if (process == null) throw new InvalidOperationException("the service is not running");
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        // the exit is known before the last lines written are read: waiting without a limit reads them to the end
        process.WaitForExit();
        return process.ExitCode;
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>The last lines the service wrote, for a failure's message.</summary>
    public string Log => string.Join('\n', output);

    private void Keep(string? line, bool standardOutput)
    {
        if (line == null) return;
        if (KeepAllOutput) Output.Enqueue((standardOutput, line));
        output.Enqueue(line);
        while (output.Count > 50) output.TryDequeue(out _);
    }

    public void Dispose() => Kill();
}
