using System.Security.Cryptography;
using Kavdun.Game;

namespace Kavdun.Leaderboard.Server;

/// <summary>
/// Submitted replays re-played by the game's own rules on threads of this process, at most <c>threads</c> at once.
/// A replay that cannot be what it declares is refused before it waits for anything (<see cref="ReplayPlausibility"/>).
/// The rest wait in a queue of their install's own, and the queues are served in turn, so one install's flood waits
/// behind its own submits rather than in front of everyone's: an install has at most <c>perInstall</c> replays
/// waiting or being checked, and past that it alone is refused (429), while the others go on. At most
/// <c>queue</c> wait in all; past that a submit is refused as busy (503), rather than piling up work no player
/// would wait for. An install never holds more than half the threads, nor more than its even share while others wait.
/// <para>
/// A check stops when its time is up, or when nobody waits for its verdict any more (every request that asked has
/// gone). The rules are deterministic, so the same bytes always come to the same verdict: the last
/// <see cref="RememberedVerdicts"/> are kept, the least recently asked for forgotten first, and bytes sent again
/// while their check runs wait for that same check.
/// </para>
/// </summary>
public sealed class ReplayCheckPool : IReplayCheck, IDisposable
{
    /// <summary>Two hours of fixed steps: a longer match is refused unplayed. It takes a few seconds to check.</summary>
    public const int MaxMatchSteps = 2 * 60 * 60 * 50;
    /// <summary>What a busy service asks a client to wait, in seconds, before it tries again.</summary>
    public const int RetryAfterSeconds = 2;
    public const int RememberedVerdicts = 4096;

    private readonly int threads, queue, perInstall;
    private readonly TimeSpan timeLimit;
    // every field below is guarded by it; the threads wait on it for work
    private readonly object gate = new();
    // each install's replays waiting, oldest first; an install is here only while one waits
    private readonly Dictionary<string, LinkedList<Job>> waiting = new(StringComparer.Ordinal);
    // replays waiting or being checked for each install that has any, and when it was last served a thread
    private readonly Dictionary<string, Share> installs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Job> underway = new(StringComparer.Ordinal);
    private readonly VerdictCache verdicts = new(RememberedVerdicts);
    private readonly Thread[] workers;
    private int queued, running;
    private long admissions, served;
    private bool stopping;

    /// <param name="threads">replays re-played at once</param>
    /// <param name="queue">replays that may wait for a thread, all installs together</param>
    /// <param name="perInstall">replays one install may have waiting or being checked</param>
    /// <param name="timeLimit">the longest one check may re-play</param>
    public ReplayCheckPool(int threads, int queue, int perInstall, TimeSpan timeLimit)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(threads, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(perInstall, 1);
        (this.threads, this.queue, this.perInstall, this.timeLimit) = (threads, queue, perInstall, timeLimit);
        workers = new Thread[threads];
        for (int i = 0; i < threads; i++)
        {
            workers[i] = new Thread(Serve) { IsBackground = true, Name = $"replay check {i + 1}" };
            workers[i].Start();
        }
    }

    /// <summary>Checks that may run at once.</summary>
    public int Workers => threads;

    /// <summary>Checks re-playing a match now.</summary>
    public int Busy
    {
        get { lock (gate) return running; }
    }

    /// <summary>Submits admitted and waiting for a thread.</summary>
    public int Waiting
    {
        get { lock (gate) return queued; }
    }

    public async Task<ProvenMatch> ScoreOfAsync(byte[] replay, string install, CancellationToken cancel)
    {
        // what a replay declares is judged on the request's own thread, in less time than queueing it takes
        if (ReplayPlausibility.Problem(replay) is { } implausible)
            throw new LeaderboardException(Refusal.BadRequest, "the replay " + implausible);
        string key = Convert.ToHexString(SHA256.HashData(replay));
        Job job;
        lock (gate)
        {
            if (verdicts.TryGet(key, out var known)) return Answer(known);
            if (!underway.TryGetValue(key, out job!))
            {
                if (stopping) throw new LeaderboardException(Refusal.Unavailable, "the service is stopping");
                int admitted = installs.GetValueOrDefault(install)?.Admitted ?? 0;
                if (admitted >= perInstall)
                    throw new LeaderboardException(Refusal.TooManyRequests,
                        $"this install has {admitted} replays waiting or being checked, the most one may have: wait for their answers");
                if (queued + running >= threads + queue) throw new LeaderboardException(Refusal.Busy, "every replay checker is busy: try again in a moment");
                job = new Job(key, replay, install);
                Admit(job);
            }
            job.Waiters++;
        }
        try
        {
            return Answer(await job.Done.Task.WaitAsync(cancel));
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            lock (gate)
                if (--job.Waiters == 0) Abandon(job);
            throw;
        }
    }

    private static ProvenMatch Answer(ReplayVerdict verdict) =>
        verdict.Proven ? new ProvenMatch(verdict.Score, verdict.Seed, verdict.Steps) : throw new LeaderboardException(Refusal.BadRequest, verdict.Problem!);

    // ---------- the queues (under the gate) ----------

    private void Admit(Job job)
    {
        underway[job.Key] = job;
        job.Admitted = ++admissions;
        if (!installs.TryGetValue(job.Install, out var share)) installs[job.Install] = share = new Share();
        share.Admitted++;
        if (!waiting.TryGetValue(job.Install, out var line)) waiting[job.Install] = line = new LinkedList<Job>();
        job.Node = line.AddLast(job);
        queued++;
        Monitor.Pulse(gate);
    }

    /// <summary>Nobody waits for the verdict any more: a check not yet started is dropped, one under way stopped.</summary>
    private void Abandon(Job job)
    {
        // a check that has ended has nothing left to stop, and the same bytes may be under way again since
        if (!underway.TryGetValue(job.Key, out var same) || same != job) return;
        underway.Remove(job.Key);
        if (job.Node is { } node)
        {
            var line = node.List!;
            line.Remove(node);
            if (line.Count == 0) waiting.Remove(job.Install);
            job.Node = null;
            queued--;
            Release(job.Install, wasRunning: false);
            job.Done.TrySetCanceled();
        }
        else job.Stop.Cancel();
    }

    private void Release(string install, bool wasRunning)
    {
        var share = installs[install];
        share.Admitted--;
        if (wasRunning) share.Running--;
        if (share.Admitted == 0) installs.Remove(install);
    }

    /// <summary>
    /// The first replay of the install served longest ago (one never served first of all, then the one whose replay
    /// has waited longest): each install in turn, however many it sent. An install is passed over while it holds its
    /// share of the threads: half of them when it is alone, so that another's replay finds threads free and the
    /// cores not all taken, and an even share beside others, so that a flood's checks under way give way as they end.
    /// </summary>
    private Job? Next()
    {
        if (waiting.Count == 0) return null;
        int sharing = Math.Max(2, installs.Count);
        int most = Math.Max(1, Math.Min(threads - 1, (threads + sharing - 1) / sharing));
        LinkedList<Job>? pick = null;
        Share? picked = null;
        foreach (var (install, line) in waiting)
        {
            var share = installs[install];
            if (share.Running >= most) continue;
            if (picked == null || share.LastServed < picked.LastServed ||
                (share.LastServed == picked.LastServed && line.First!.Value.Admitted < pick!.First!.Value.Admitted))
                (pick, picked) = (line, share);
        }
        if (pick == null) return null;
        var job = pick.First!.Value;
        pick.RemoveFirst();
        if (pick.Count == 0) waiting.Remove(job.Install);
        job.Node = null;
        queued--;
        running++;
        picked!.Running++;
        picked.LastServed = ++served;
        return job;
    }

    // ---------- the threads ----------

    private void Serve()
    {
        while (true)
        {
            Job? job;
            lock (gate)
            {
                while ((job = stopping ? null : Next()) == null)
                {
                    if (stopping) return;
                    Monitor.Wait(gate);
                }
            }
            Run(job);
        }
    }

    private void Run(Job job)
    {
        ReplayVerdict? verdict = null;
        Exception? failure = null;
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(job.Stop.Token))
        {
            limit.CancelAfter(timeLimit);
            try
            {
                verdict = SubmittedReplay.Judge(job.Replay, MaxMatchSteps, limit.Token);
            }
            catch (OperationCanceledException) when (job.Stop.IsCancellationRequested)
            {
            }
            catch (OperationCanceledException)
            {
                failure = new LeaderboardException(Refusal.Unavailable,
                    $"the replay was not checked within {timeLimit.TotalSeconds:0.#} s; try again later");
            }
            catch (Exception e)
            {
                // a fault in the rules while re-playing: the replay is not to blame, and may be tried again
                failure = new LeaderboardException(Refusal.Unavailable, "the replay could not be checked: " + e.GetType().Name);
            }
        }
        lock (gate)
        {
            running--;
            Release(job.Install, wasRunning: true);
            if (underway.TryGetValue(job.Key, out var same) && same == job) underway.Remove(job.Key);
            // only a verdict is remembered: a check that could not run is tried again on the next submit
            if (verdict is { } v) verdicts.Add(job.Key, v);
            Monitor.PulseAll(gate);
        }
        if (verdict is { } reached) job.Done.TrySetResult(reached);
        else if (failure != null) job.Done.TrySetException(failure);
        else job.Done.TrySetCanceled();
        job.Stop.Dispose();
    }

    /// <summary>Stops every check under way and lets the threads end; what waits is answered as unavailable.</summary>
    public void Dispose()
    {
        List<Job> dropped;
        lock (gate)
        {
            if (stopping) return;
            stopping = true;
            dropped = waiting.Values.SelectMany(l => l).ToList();
            foreach (var job in underway.Values.Where(j => j.Node == null)) job.Stop.Cancel();
            Monitor.PulseAll(gate);
        }
        foreach (var job in dropped)
            job.Done.TrySetException(new LeaderboardException(Refusal.Unavailable, "the service is stopping"));
    }

    private sealed class Job(string key, byte[] replay, string install)
    {
        public string Key { get; } = key;
        public byte[] Replay { get; } = replay;
        public string Install { get; } = install;
        public TaskCompletionSource<ReplayVerdict> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public CancellationTokenSource Stop { get; } = new();
        /// <summary>Requests waiting for the verdict.</summary>
        public int Waiters;
        /// <summary>Its place in its install's queue while it waits.</summary>
        public LinkedListNode<Job>? Node;
        /// <summary>When it was let in, counted in submits.</summary>
        public long Admitted;
    }

    private sealed class Share
    {
        public int Admitted, Running;
        /// <summary>When the install last had a replay started, counted in starts; 0: never while it had any.</summary>
        public long LastServed;
    }

    /// <summary>Verdicts by the hash of their bytes, the least recently asked for forgotten first.</summary>
    private sealed class VerdictCache(int capacity)
    {
        private readonly Dictionary<string, LinkedListNode<(string Key, ReplayVerdict Verdict)>> byKey = new(StringComparer.Ordinal);
        private readonly LinkedList<(string Key, ReplayVerdict Verdict)> order = new();

        public bool TryGet(string key, out ReplayVerdict verdict)
        {
            verdict = default;
            if (!byKey.TryGetValue(key, out var node)) return false;
            order.Remove(node);
            order.AddFirst(node);
            verdict = node.Value.Verdict;
            return true;
        }

        public void Add(string key, ReplayVerdict verdict)
        {
            if (byKey.ContainsKey(key)) return;
            if (byKey.Count >= capacity)
            {
                byKey.Remove(order.Last!.Value.Key);
                order.RemoveLast();
            }
            byKey[key] = order.AddFirst((key, verdict));
        }
    }
}
