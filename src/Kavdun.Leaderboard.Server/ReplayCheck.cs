using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Leaderboard.Server;

/// <summary>
/// One submitted replay judged on the calling thread: held to what it declares (<see cref="ReplayPlausibility"/>),
/// read, held to the rules this build plays, and re-played in a world of its own as <see cref="ReplayVerifier"/>
/// re-plays it, with the same verdict. Unlike the verifier, which plays every match to its end to say where it
/// went, the service only needs to know whether it holds: it stops at the first checksum that differs, at the first
/// step past those the replay declares, and when it is told to (its time is up, or nobody waits for it any more).
/// </summary>
public static class ReplayCheck
{
    /// <summary>Throws <see cref="OperationCanceledException"/> when <paramref name="cancel"/> stops it.</summary>
    /// <param name="maxSteps">the longest match worth re-playing here; a longer one is refused unplayed</param>
    public static ReplayVerdict Judge(ReadOnlySpan<byte> bytes, int maxSteps, CancellationToken cancel)
    {
        if (ReplayPlausibility.Problem(bytes) is { } implausible) return Refused("the replay " + implausible);
        if (!Replay.TryRead(bytes, out var replay, out string? error)) return Refused("the replay cannot be read: " + error);
        if (replay!.RulesVersion != KavdunGame.RulesVersion)
            return Refused($"rules version {replay.RulesVersion} is not known here; the rules here are version {KavdunGame.RulesVersion}");
        if (replay.Steps > maxSteps)
            return Refused($"the replay's match runs {replay.Steps} steps; one is checked up to {maxSteps}");
        var check = Play(replay, cancel);
        if (check.Diverged is { } at)
            return Refused(at == Replay.ChecksumInterval
                ? $"the replay diverges at step {at}: the board differs at the first checksum, by step {at}"
                : $"the replay diverges at step {at}: the board differs by step {at} (it agreed at step {at - Replay.ChecksumInterval})");
        if (check.Problem() is { } problem) return Refused("the replay does not come out as recorded: " + problem);
        return new ReplayVerdict(check.Score, null, replay.Seed);
    }

    private static ReplayVerdict Refused(string problem) => new(0, problem);

    /// <summary>Each check is a world of its own: any number run at once, on any threads.</summary>
    private static Check Play(Replay replay, CancellationToken cancel)
    {
        var playback = new ReplayPlayback(replay);
        var world = new World(new Platform { Input = playback });
        KavdunGame.Register(world);
        playback.Begin(world);
        var check = new Check(replay);
        world.Observer = check;
        while (!check.Settled && playback.RunFrame()) cancel.ThrowIfCancellationRequested();
        world.Observer = null;
        return check;
    }

    /// <summary>Follows the replayed match step by step against the recorded checksums, as the verifier's does.</summary>
    private sealed class Check(Replay replay) : IFrameObserver
    {
        private readonly List<SceneObject> scratch = new(64);
        private long steps;
        private uint lastChecksum;

        public long? Diverged { get; private set; }
        public int Score { get; private set; }
        private int level = 1, dealt;

        /// <summary>The verdict is known before the last frame: the board went another way, or the match ran on past
        /// the steps the replay declares.</summary>
        public bool Settled => Diverged != null || steps > replay.Steps;

        public void FrameInputRead(World world) { }

        public void FixedStepEnded(World world)
        {
            steps++;
            if (Diverged != null || steps % Replay.ChecksumInterval != 0) return;
            long k = steps / Replay.ChecksumInterval - 1;
            if (k >= replay.Checksums.Count || BoardChecksum.Of(world, scratch) != replay.Checksums[(int)k]) Diverged = steps;
        }

        public void FrameEnded(World world)
        {
            lastChecksum = BoardChecksum.Of(world, scratch);
            if (world.Find(ObjectNames.GameControl)?.Get<_scr_gameControl>() is { } c)
            {
                Score = c.score;
                level = c.level;
            }
            if (world.Find(ObjectNames.Next)?.Get<_scr_next>() is { } d) dealt = d.pieceID;
        }

        public string? Problem()
        {
            if (steps > replay.Steps) return $"the match ran past the {replay.Steps} steps recorded";
            if (steps != replay.Steps) return $"the match ran {steps} steps, recorded {replay.Steps}";
            if (lastChecksum != replay.FinalChecksum) return "the board differs at the end, after the last checksum agreed";
            if (Score != replay.Score || level != replay.Level || dealt != replay.Dealt)
                return $"it ends at score {Score}, level {level}, {dealt} dealt; recorded score {replay.Score}, " +
                       $"level {replay.Level}, {replay.Dealt} dealt";
            return null;
        }
    }
}
