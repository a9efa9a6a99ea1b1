namespace Kavdun.Game;

/// <summary>What a replay sent in with a score proves: the score its match ends with and the match's seed, or why it
/// proves nothing. The seed names the match: another seed deals other pieces, so any replay that re-plays under a
/// seed is that match or one made from its inputs. <see cref="Steps"/> is its played time in fixed steps, a pause left out.</summary>
public readonly record struct ReplayVerdict(int Score, string? Problem, int Seed = 0, int Steps = 0)
{
    public bool Proven => Problem == null;
}

/// <summary>
/// A replay offered as the proof of a score: held to what it declares (<see cref="ReplayPlausibility"/>), read, held
/// to the rules this build plays, and re-played until its verdict is known. Anyone can send such bytes, so every
/// refusal says in words what was wrong, for the one who sent them. Each judgement is a world of its own: any number
/// run at once, on any threads.
/// </summary>
public static class SubmittedReplay
{
    /// <param name="maxSteps">the longest match worth re-playing here; a longer one is refused unplayed</param>
    /// <param name="cancel">stops the re-play (with <see cref="OperationCanceledException"/>): its time is up, or
    /// nobody waits for it any more</param>
    public static ReplayVerdict Judge(ReadOnlySpan<byte> bytes, int maxSteps, CancellationToken cancel = default)
    {
        if (ReplayPlausibility.Problem(bytes) is { } implausible) return Refused("the replay " + implausible);
        if (!Replay.TryRead(bytes, out var replay, out string? error)) return Refused("the replay cannot be read: " + error);
        if (replay!.RulesVersion != KavdunGame.RulesVersion)
            return Refused($"rules version {replay.RulesVersion} is not known here; the rules here are version {KavdunGame.RulesVersion}");
        if (replay.Steps > maxSteps)
            return Refused($"the replay's match runs {replay.Steps} steps; one is checked up to {maxSteps}");
        var outcome = ReplayVerifier.Verify(replay, stopAtVerdict: true, cancel);
        if (outcome.FirstDivergingStep is { } step) return Refused($"the replay diverges at step {step}: {outcome.Problem}");
        if (!outcome.Reproduced) return Refused("the replay does not come out as recorded: " + outcome.Problem);
        return new ReplayVerdict(outcome.Score, null, replay.Seed, replay.Steps);
    }

    private static ReplayVerdict Refused(string problem) => new(0, problem);
}
