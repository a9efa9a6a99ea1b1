using System.Collections.Immutable;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// A recorded match being watched: the match runs in a world of its own with the replay as its input, frame by
/// recorded frame, at a chosen speed; it can be paused, stepped a frame on, and sent to any frame, which re-plays
/// it without a picture or a sound from its start (or from where it stands, when the frame lies ahead), so every
/// moment shows exactly the board a straight re-play reaches there. The watched match's game is its world's own:
/// the watcher's world, and any other, never sees it.
/// </summary>
public sealed class ReplayWatcher : IDisposable
{
    /// <summary>The speeds on offer, slowest first; <see cref="NormalSpeed"/> is the match's own pace.</summary>
    public static readonly ImmutableArray<float> Speeds = [0.25f, 0.5f, 1f, 2f, 4f, 8f];
    public const int NormalSpeed = 2;

    // at 8× a 144 Hz recording gives about twenty frames a display frame; a stall is not made up past this
    private const int MostFramesAtOnce = 64;

    private readonly ReplayLooks looks;
    private readonly ViewerAudio audio;
    // when each frame ends, from the start of the match, for the progress bar and for jumps by time
    private readonly long[] frameEnds;
    private ReplayPlayback playback = null!;
    private long owed;
    // the boot's steps, which the match's own count leaves out
    private long stepsBeforeMatch;
    private bool disposed;

    public ReplayWatcher(Replay replay, ReplayLooks looks, IAudioDevice? audio = null)
    {
        if (replay.RulesVersion != KavdunGame.RulesVersion)
            throw new ArgumentException($"recorded under rules version {replay.RulesVersion}", nameof(replay));
        Replay = replay;
        this.looks = looks;
        this.audio = new ViewerAudio(audio ?? SilentAudio.Instance);
        frameEnds = new long[replay.FrameCount];
        long t = 0;
        int i = 0;
        for (var frames = replay.ReadFrames(); frames.Next(out var f); i++) frameEnds[i] = t += f.Micros;
        Restart();
        // the first frame at once, so there is a picture from the start
        RunFrames(1, muted: false);
    }

    public Replay Replay { get; }

    /// <summary>The world the match plays in; a new one after a jump back.</summary>
    public World World { get; private set; } = null!;

    public bool Paused { get; set; }

    /// <summary>While set, the match plays on without a picture: the last one built stays, as a still of that
    /// moment.</summary>
    public bool HoldPicture
    {
        get => holdPicture;
        set
        {
            holdPicture = value;
            World.Draws = !value;
        }
    }
    private bool holdPicture;

    public int SpeedIndex { get; private set; } = NormalSpeed;
    public float Speed => Speeds[SpeedIndex];

    /// <summary>Recorded frames played so far.</summary>
    public int Frame => playback.FramesPlayed;
    public int FrameCount => Replay.FrameCount;
    public bool Ended => playback.FramesLeft == 0;

    public long PlayedMicros => Frame == 0 ? 0 : frameEnds[Frame - 1];
    public long TotalMicros => frameEnds.Length == 0 ? 0 : frameEnds[^1];

    /// <summary>Fixed steps the match has run so far: its played time, a pause left out, as the kept-matches list
    /// counts a match's length (<see cref="Replay.Steps"/>).</summary>
    public int PlayedSteps => (int)Math.Clamp(World.FixedStepCount - stepsBeforeMatch, 0, Replay.Steps);

    /// <summary>The recorded frame last played: where the player's pointer was, and whether it was down.</summary>
    public ReplayFrame Current => playback.Current;

    public _scr_gameControl? Control => World.Find(ObjectNames.GameControl)?.Get<_scr_gameControl>();

    public void Faster() => SpeedIndex = Math.Min(SpeedIndex + 1, Speeds.Length - 1);
    public void Slower() => SpeedIndex = Math.Max(SpeedIndex - 1, 0);

    /// <summary>The match goes on for <paramref name="micros"/> of the watcher's time, at the speed; nothing while
    /// paused or once it has ended.</summary>
    public void Advance(long micros)
    {
        if (Paused || Ended)
        {
            owed = 0;
            return;
        }
        owed += (long)(micros * (double)Speed);
        int n = 0;
        // a frame runs as soon as any of its time is owed, and what it ran over is owed back: the pace holds on average
        while (owed > 0 && !Ended && n < MostFramesAtOnce)
        {
            RunFrames(1, muted: false);
            owed -= Current.Micros;
            n++;
        }
        if (Ended || n == MostFramesAtOnce) owed = Math.Min(owed, 0);
    }

    /// <summary>One recorded frame on, paused or not.</summary>
    public void Step()
    {
        if (!Ended) RunFrames(1, muted: false);
    }

    /// <summary>Plays on, without a sound, until the match has run <paramref name="steps"/> fixed steps of its own
    /// or has ended, at most <paramref name="mostFrames"/> frames at once: another match's clock sets the pace, its
    /// own frame lengths and pauses aside. False while it is still behind.</summary>
    public bool CatchUpTo(int steps, int mostFrames)
    {
        audio.Muted = true;
        try
        {
            // which frame reaches the steps is known only once it has run, so every one of them builds its picture
            for (int i = 0; i < mostFrames && !Ended && PlayedSteps < steps; i++) playback.RunFrame();
        }
        finally { audio.Muted = false; }
        owed = 0;
        return Ended || PlayedSteps >= steps;
    }

    /// <summary>Brings the match to the end of frame <paramref name="frame"/> (at least the first, at most the
    /// last) without a sound on the way.</summary>
    public void JumpTo(int frame)
    {
        frame = Math.Clamp(frame, 1, FrameCount);
        if (frame < Frame) Restart();
        RunFrames(frame - Frame, muted: true);
        owed = 0;
    }

    /// <summary>As <see cref="JumpTo"/>, to the frame being played at <paramref name="share"/> of the match's length.</summary>
    public void JumpToShare(float share)
    {
        long at = (long)(Math.Clamp(share, 0f, 1f) * (double)TotalMicros);
        int i = Array.BinarySearch(frameEnds, at);
        JumpTo((i >= 0 ? i : ~i) + 1);
    }

    private void Restart()
    {
        audio.StopLoops();
        playback = new ReplayPlayback(Replay);
        var world = new World(new Platform { Input = playback, Audio = audio });
        KavdunGame.Register(world);
        playback.Begin(world, looks);
        stepsBeforeMatch = world.FixedStepCount;
        World = world;
    }

    private void RunFrames(int count, bool muted)
    {
        if (count <= 0) return;
        audio.Muted = muted;
        try
        {
            // only the frame that will be seen builds a picture
            for (int i = 0; i < count; i++)
            {
                World.Draws = !HoldPicture && i == count - 1;
                if (!playback.RunFrame()) break;
            }
        }
        finally
        {
            World.Draws = !HoldPicture;
            audio.Muted = false;
        }
    }

    /// <summary>Where the player's pointer was, on the canvas of the match.</summary>
    public Vector2 Pointer => Current.Pointer;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audio.StopLoops();
    }
}
