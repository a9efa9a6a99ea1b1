using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>Where the desktop keeps the match the window was closed on, for the next start to go on with.</summary>
public interface ISuspendedMatch
{
    /// <summary>The match left unfinished, recorded up to its last frame; none when there is nothing to go on with.</summary>
    Replay? Waiting { get; }

    /// <summary>Forgets it: gone on with, or declined.</summary>
    void Forget();
}

/// <summary>
/// A match brought back exactly where it was left: its scene is loaded with the match's own seed and step phase,
/// and its recording is re-played into the player's world frame by frame, without a picture or a sound, up to the
/// last frame it reached; the rules are deterministic, so the board is the very one the player left. The
/// recorder watches the re-play as it watches any frame, so the match goes on in the same recording: one match,
/// one replay, one score. The request is made from a screen and carried out by the host between two frames.
/// </summary>
public static class MatchResume
{
    private sealed class Pending
    {
        public Replay? Replay;
    }

    /// <summary>Asks the host to bring the match back before its next frame.</summary>
    public static void Request(World world, Replay replay) => world.State<Pending>().Replay = replay;

    /// <summary>The match asked for, once; null when none is.</summary>
    public static Replay? TakeRequest(World world)
    {
        if (world.FindState<Pending>() is not { Replay: { } replay } pending) return null;
        pending.Replay = null;
        return replay;
    }

    /// <summary>Loads the match and re-plays its recording to its last frame; between two frames only.</summary>
    public static void Run(World world, Replay replay)
    {
        var platform = world.Platform;
        var (input, seeds, audio) = (platform.Input, platform.Seeds, platform.Audio);
        bool keys = world.Navigation.Enabled, draws = world.Draws;
        var feed = new Feed(replay);
        try
        {
            // as the match began: its seed, its theme, its step phase, a running clock
            platform.Seeds = new FixedSeed(replay.Seed);
            platform.Audio = SilentAudio.Instance;
            world.Globals().darkMode = replay.DarkMode ? 1 : 0;
            world.TimeScale = 1f;
            world.PendingStepMicros = replay.StepPhaseMicros;
            world.LoadSceneNow(KavdunGame.GameplayScene);
            world.PendingStepMicros = replay.StepPhaseMicros;
            // the recording already holds what the keys made of the pointer
            platform.Input = feed;
            world.Navigation.Enabled = false;
            world.Draws = false;
            while (feed.Next()) world.RunFrameMicros(feed.Current.Micros);
        }
        finally
        {
            platform.Input = input;
            platform.Seeds = seeds;
            platform.Audio = audio;
            world.Navigation.Enabled = keys;
            world.Draws = draws;
        }
        // the music started in silence; it starts again where it can be heard
        if (world.Globals().bgm == 1) world.Find(ObjectNames.Audio)?.Get<_scr_audio>()?.audio.Play();
        platform.Log.Write($"resume: {replay} brought back at frame {replay.FrameCount}");
    }

    /// <summary>The recording's frames as the world's input, one a frame.</summary>
    private sealed class Feed(Replay replay) : IInputSource
    {
        private readonly ReplayFrameReader frames = replay.ReadFrames();
        public ReplayFrame Current;

        public bool Next() => frames.Next(out Current);

        public void Poll(InputState state)
        {
            // the world as the recorder saw it: the canvas itself, at its own size
            state.ScreenWidth = Canvas.Width;
            state.ScreenHeight = Canvas.Height;
            ReplayPlayback.Fill(state, Current);
        }
    }
}
