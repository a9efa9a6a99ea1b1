using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Testing;

/// <summary>The bots' matches with a recorder on: the match as it was played, and its replay.</summary>
public static class RecordedMatches
{
    /// <param name="dealtFrom">the seed the match's dice get, as the game deals the day's match; none: the host's own</param>
    public static (BotMatch Match, Replay Replay) Careful(int seed, double hz = 60, int playingSteps = BotMatch.DefaultPlayingSteps,
        bool darkMode = false, int? dealtFrom = null)
    {
        MatchRecorder? recorder = null;
        var prefs = new MemoryPreferenceStore();
        if (darkMode) prefs.SetInt("darkMode", 1);
        var host = MatchHost.Start(seed, prefs, beforeLoad: h =>
        {
            if (dealtFrom is { } dealt) h.World.Platform.Seeds = new FixedSeed(dealt);
            recorder = new MatchRecorder(h.World);
        });
        var match = new BotMatch(host, seed, playingSteps) { FrameSeconds = 1.0 / hz };
        match.Play();
        return (match, Taken(recorder!));
    }

    /// <param name="dealtFrom">as for <see cref="Careful"/></param>
    public static (ClumsyMatch Match, Replay Replay) Clumsy(int seed, double? hz = null, int? dealtFrom = null)
    {
        MatchRecorder? recorder = null;
        var match = new ClumsyMatch(seed, h =>
        {
            if (dealtFrom is { } dealt) h.World.Platform.Seeds = new FixedSeed(dealt);
            recorder = new MatchRecorder(h.World);
        }) { FrameSeconds = hz == null ? null : 1.0 / hz };
        match.Play();
        return (match, Taken(recorder!));
    }

    /// <summary>The match recorded, ended as left if it is still going (a bot that stopped short of the end).</summary>
    public static Replay Taken(MatchRecorder recorder)
    {
        recorder.Finish();
        return recorder.Last ?? throw new InvalidOperationException("nothing was recorded");
    }
}
