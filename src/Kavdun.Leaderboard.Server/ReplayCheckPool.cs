using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Kavdun.Game;

namespace Kavdun.Leaderboard.Server;

/// <summary>
/// Submitted replays re-played by the game's own rules, each in a worker process of its own: the game keeps its
/// state in the process, so one process re-plays one match at a time, and only a process can be stopped when its
/// time is up. At most <c>workers</c> run at once and <c>queue</c> more wait; past that a submit is refused as busy
/// at once, rather than piling up work no player would wait for. The rules are deterministic, so the same bytes
/// always come to the same verdict: one sent again is answered from memory.
/// </summary>
public sealed class ReplayCheckPool(int workers, int queue, TimeSpan timeLimit) : IReplayCheck
{
    /// <summary>The argument that makes the service's executable a worker: a replay in on stdin, one line out.</summary>
    public const string WorkerFlag = "--replay-worker";
    /// <summary>Two hours of fixed steps: a longer match is refused unplayed. It takes a few seconds to check.</summary>
    public const int MaxMatchSteps = 2 * 60 * 60 * 50;
    /// <summary>What a busy service asks a client to wait, in seconds, before it tries again.</summary>
    public const int RetryAfterSeconds = 2;

    private const int RememberedVerdicts = 4096;

    private readonly SemaphoreSlim running = new(workers, workers);
    // a verdict being reached is shared by every submit of the same bytes meanwhile; a check that could not run
    // (busy, too slow, given up) is forgotten, so the next submit tries again
    private readonly ConcurrentDictionary<string, Task<(ProvenMatch Match, string? Problem)>> verdicts = new();
    private int admitted;

    /// <summary>Checkers that may run at once.</summary>
    public int Workers => workers;
    /// <summary>Checkers re-playing a match now.</summary>
    public int Busy => workers - running.CurrentCount;
    /// <summary>Submits admitted and waiting for a checker.</summary>
    public int Waiting => Math.Max(0, Volatile.Read(ref admitted) - Busy);

    public async Task<ProvenMatch> ScoreOfAsync(byte[] replay, CancellationToken cancel)
    {
        string key = Convert.ToHexString(SHA256.HashData(replay));
        if (verdicts.Count >= RememberedVerdicts) verdicts.Clear();
        var verdict = verdicts.GetOrAdd(key, _ => Check(replay, CancellationToken.None));
        try
        {
            var (match, problem) = await verdict.WaitAsync(cancel);
            return problem == null ? match : throw new LeaderboardException(Refusal.BadRequest, problem);
        }
        catch (Exception) when (verdict.IsFaulted)
        {
            verdicts.TryRemove(KeyValuePair.Create(key, verdict));
            throw;
        }
    }

    /// <summary>A verdict on the replay: its score, or why it proves nothing. Throws when it could not be checked.</summary>
    private async Task<(ProvenMatch Match, string? Problem)> Check(byte[] replay, CancellationToken cancel)
    {
        if (Interlocked.Increment(ref admitted) > workers + queue)
        {
            Interlocked.Decrement(ref admitted);
            throw new LeaderboardException(Refusal.Busy, "every replay checker is busy: try again in a moment");
        }
        try
        {
            await running.WaitAsync(cancel);
            try
            {
                return await RunWorker(replay, cancel);
            }
            finally
            {
                running.Release();
            }
        }
        finally
        {
            Interlocked.Decrement(ref admitted);
        }
    }

    private async Task<(ProvenMatch, string?)> RunWorker(byte[] replay, CancellationToken cancel)
    {
        using var process = Process.Start(WorkerStart())
            ?? throw new LeaderboardException(Refusal.Unavailable, "a replay checker could not be started");
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeLimit);
        string answer;
        try
        {
            var reading = process.StandardOutput.ReadToEndAsync(limit.Token);
            await process.StandardInput.BaseStream.WriteAsync(replay, limit.Token);
            process.StandardInput.Close();
            answer = await reading;
            await process.WaitForExitAsync(limit.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }   // it had exited
            cancel.ThrowIfCancellationRequested();
            if (limit.IsCancellationRequested)
                throw new LeaderboardException(Refusal.Unavailable,
                    $"the replay was not checked within {timeLimit.TotalSeconds:0.#} s; try again later");
            throw new LeaderboardException(Refusal.Unavailable, "a replay checker failed: " + e.Message);
        }
        return Read(answer.TrimEnd('\n'));
    }

    private static (ProvenMatch, string?) Read(string line)
    {
        // "score N seed S"
        var parts = line.Split(' ');
        if (parts is ["score", var score, "seed", var seed] &&
            int.TryParse(score, NumberStyles.None, CultureInfo.InvariantCulture, out int s) &&
            int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int m))
            return (new ProvenMatch(s, m), null);
        if (line.StartsWith("refused ", StringComparison.Ordinal)) return (default, line["refused ".Length..]);
        throw new LeaderboardException(Refusal.Unavailable, "a replay checker failed");
    }

    /// <summary>This service's own executable again: itself when it runs as one, else its assembly under dotnet.</summary>
    private static ProcessStartInfo WorkerStart()
    {
        string dll = typeof(ReplayCheckPool).Assembly.Location;
        string? self = Environment.ProcessPath;
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (self != null && Path.GetFileNameWithoutExtension(self) == Path.GetFileNameWithoutExtension(dll))
        {
            start.FileName = self;
        }
        else
        {
            start.FileName = self != null && Path.GetFileNameWithoutExtension(self) == "dotnet"
                ? self : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            start.ArgumentList.Add(dll);
        }
        start.ArgumentList.Add(WorkerFlag);
        return start;
    }

    /// <summary>The worker's side: one replay from stdin, its verdict as one line on stdout.</summary>
    public static int RunAsWorker(Stream input, TextWriter output)
    {
        using var bytes = new MemoryStream();
        input.CopyTo(bytes);
        var verdict = bytes.Length > Rules.MaxReplayBytes
            ? new ReplayVerdict(0, $"the replay is {bytes.Length} bytes; one is at most {Rules.MaxReplayBytes}")
            : SubmittedReplay.Judge(bytes.GetBuffer().AsSpan(0, (int)bytes.Length), MaxMatchSteps);
        // one line whatever the reason holds
        output.WriteLine(verdict.Proven
            ? "score " + verdict.Score.ToString(CultureInfo.InvariantCulture) + " seed " + verdict.Seed.ToString(CultureInfo.InvariantCulture)
            : "refused " + verdict.Problem!.ReplaceLineEndings(" "));
        output.Flush();
        return 0;
    }
}
