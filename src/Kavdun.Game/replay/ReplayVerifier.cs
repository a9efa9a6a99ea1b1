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
    public static ReplayOutcome Verify(Replay replay)
    {
        if (replay.RulesVersion != KavdunGame.RulesVersion)
            return new ReplayOutcome
            {
                Problem = $"recorded under rules version {replay.RulesVersion}; this game plays version {KavdunGame.RulesVersion}",
            };
        return Play(replay);
    }

    private static ReplayOutcome Play(Replay replay)
    {
        var playback = new ReplayPlayback(replay);
        var platform = new Platform { Input = playback };
        var world = new World(platform);
        KavdunGame.Register(world);
        playback.Begin(world);
        var check = new Check(replay);
        world.Observer = check;
        while (playback.RunFrame()) { }
        world.Observer = null;
        return check.Outcome();
    }

    /// <summary>Follows the replayed match step by step, against the recorded checksums.</summary>
    private sealed class Check(Replay replay) : IFrameObserver
    {
        private readonly List<SceneObject> scratch = new(64);
        private long steps;
        private long? diverged;
        private uint lastChecksum;
        private int score, level = 1, dealt;
        private bool over;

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
            lastChecksum = BoardChecksum.Of(world, scratch);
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
