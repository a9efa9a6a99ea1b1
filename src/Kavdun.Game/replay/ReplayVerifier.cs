using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>What re-playing a replay came to.</summary>
public sealed record ReplayOutcome
{
    /// <summary>The match came out as recorded: every checksum, the steps, the final board and figures.</summary>
    public bool Reproduced { get; init; }
    public int Score { get; init; }
    public int Level { get; init; }
    public int Dealt { get; init; }
    public long Steps { get; init; }
    /// <summary>The step of the first checksum that differed: the match had gone another way by then, and had not
    /// yet <see cref="Replay.ChecksumInterval"/> steps before. Null when every checksum agreed.</summary>
    public long? FirstDivergingStep { get; init; }
    /// <summary>What differed first, in words; null when it reproduced.</summary>
    public string? Problem { get; init; }

    public override string ToString() =>
        (Reproduced ? "reproduced" : "NOT reproduced: " + Problem) +
        $"; replayed: score {Score}, level {Level}, {Dealt} pieces dealt, {Steps} steps";
}

/// <summary>
/// Re-plays a replay in a fresh headless world and says whether the match came out as it was recorded, and if not,
/// where it first went another way. Base class library only, so the ranking service can check a submitted match
/// with the very rules the player played. Each check is a world of its own: any number may run at once, on any
/// threads, beside a game being played.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Plays the whole match, to say where it went even once it has gone another way.</summary>
    public static ReplayOutcome Verify(Replay replay) => Verify(replay, stopAtVerdict: false, CancellationToken.None);

    /// <summary>As <see cref="Verify(Replay)"/>; with <paramref name="stopAtVerdict"/> it stops as soon as the
    /// verdict is known (at the first checksum that differs, or at the first step past those the replay declares),
    /// which is all a judge of a submitted match needs. Throws <see cref="OperationCanceledException"/> when
    /// <paramref name="cancel"/> stops it.</summary>
    public static ReplayOutcome Verify(Replay replay, bool stopAtVerdict, CancellationToken cancel)
    {
        if (replay.RulesVersion != KavdunGame.RulesVersion)
            return new ReplayOutcome
            {
                Problem = $"recorded under rules version {replay.RulesVersion}; this game plays version {KavdunGame.RulesVersion}",
            };
        return Play(replay, stopAtVerdict, cancel);
    }

    private static ReplayOutcome Play(Replay replay, bool stopAtVerdict, CancellationToken cancel)
    {
        var playback = new ReplayPlayback(replay);
        var platform = new Platform { Input = playback };
        // nobody looks at a check: its frames build no picture (what the rules do is the same either way)
        var world = new World(platform) { Draws = false };
        KavdunGame.Register(world);
        playback.Begin(world);
        var check = new Check(replay, playback);
        world.Observer = check;
        while (!(stopAtVerdict && check.Settled) && playback.RunFrame()) cancel.ThrowIfCancellationRequested();
        world.Observer = null;
        return check.Outcome();
    }

    /// <summary>Follows the replayed match step by step, against the recorded checksums.</summary>
    private sealed class Check(Replay replay, ReplayPlayback playback) : IFrameObserver
    {
        private readonly List<SceneObject> scratch = new(64);
        private long steps;
        private long? diverged;
        private uint lastChecksum;
        private int score, level = 1, dealt;
        private bool over;

        /// <summary>The verdict is known before the last frame: the board went another way, or the match ran on past
        /// the steps the replay declares.</summary>
        public bool Settled => diverged != null || steps > replay.Steps;

        public void FrameInputRead(World world) { }

        public void FixedStepEnded(World world)
        {
            steps++;
            if (diverged != null || steps % Replay.ChecksumInterval != 0) return;
            long k = steps / Replay.ChecksumInterval - 1;
            if (k >= replay.Checksums.Count || BoardChecksum.Of(world, scratch) != replay.Checksums[(int)k]) diverged = steps;
        }

        public void FrameEnded(World world)
        {
            // only the last frame's board is held against the recorded end
            if (playback.FramesLeft == 0) lastChecksum = BoardChecksum.Of(world, scratch);
            if (world.Find(ObjectNames.GameControl)?.Get<_scr_gameControl>() is { } c)
            {
                score = c.score;
                level = c.level;
                // as the recorder tells a match played to its end from one left
                over = c.gameOver >= MatchTiming.Result;
            }
            if (world.Find(ObjectNames.Next)?.Get<_scr_next>() is { } d) dealt = d.pieceID;
        }

        public ReplayOutcome Outcome()
        {
            string? problem = null;
            if (diverged is { } at)
                problem = at == Replay.ChecksumInterval
                    ? $"the board differs at the first checksum, by step {at}"
                    : $"the board differs by step {at} (it agreed at step {at - Replay.ChecksumInterval})";
            else if (steps > replay.Steps && playback.FramesLeft > 0)
                problem = $"the match ran past the {replay.Steps} steps recorded";
            else if (steps != replay.Steps)
                problem = $"the match ran {steps} steps, recorded {replay.Steps}";
            else if (lastChecksum != replay.FinalChecksum)
                problem = "the board differs at the end, after the last checksum agreed";
            else if (score != replay.Score || level != replay.Level || dealt != replay.Dealt)
                problem = $"it ends at score {score}, level {level}, {dealt} dealt; recorded score {replay.Score}, " +
                          $"level {replay.Level}, {replay.Dealt} dealt";
            else if (over != (replay.Ending == ReplayEnding.GameOver))
                problem = over ? "the match ends in game over, recorded as left before its end"
                    : "the match was left before its end, recorded as ended in game over";
            return new ReplayOutcome
            {
                Reproduced = problem == null,
                Score = score,
                Level = level,
                Dealt = dealt,
                Steps = steps,
                FirstDivergingStep = diverged,
                Problem = problem,
            };
        }
    }
}
