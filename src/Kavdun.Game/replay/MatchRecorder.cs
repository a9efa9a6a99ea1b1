using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Records every match played in a world, from the moment its scene is built to its game-over result or to its
/// being left, and hands each one over whole through <see cref="Recorded"/>. It watches the world as its
/// <see cref="World.Observer"/>: each frame's length and input as the world read them, and the board's checksum
/// every <see cref="Replay.ChecksumInterval"/> fixed steps. Everything it writes goes into buffers made once, so
/// recording allocates nothing from frame to frame; only the finished replay is new.
/// </summary>
public sealed class MatchRecorder : IFrameObserver
{
    private readonly World world;
    private readonly byte[] buffer = new byte[Replay.MaxBytes];
    private readonly uint[] checksums = new uint[Replay.MaxSteps / Replay.ChecksumInterval + 1];
    private readonly List<SceneObject> scratch = new(64);
    private readonly FrameEncoder encoder;

    private bool recording;
    private int seed, phase, steps, checksumCount;
    private bool darkMode;
    private uint lastChecksum;
    private int score, level = 1, dealt;

    /// <param name="cutOffSteps">Development: the desktop ends every match after this many fixed steps
    /// (--end-match-after); the replay says so, so that its playback ends it there too. 0: matches run their course.</param>
    public MatchRecorder(World world, int cutOffSteps = 0)
    {
        this.world = world;
        CutOffSteps = cutOffSteps;
        // room kept for the header, the checksums and the end of the file
        encoder = new FrameEncoder(buffer, Replay.MaxBytes - 4 * checksums.Length - 256);
        world.Observer = this;
        world.SceneLoaded += OnSceneLoaded;
    }

    public int CutOffSteps { get; }

    /// <summary>A match has been recorded whole: at its game-over result, or when it was left.</summary>
    public event Action<Replay>? Recorded;

    public bool IsRecording => recording;

    /// <summary>The last match recorded, if any.</summary>
    public Replay? Last { get; private set; }

    /// <summary>Ends the match being recorded as left, as when the window closes in the middle of one.</summary>
    public void Finish()
    {
        if (recording) Complete(ReplayEnding.Left);
    }

    private void OnSceneLoaded(string scene)
    {
        if (recording) Complete(ReplayEnding.Left);
        if (scene == KavdunGame.GameplayScene) Begin();
    }

    private void Begin()
    {
        recording = true;
        seed = MatchDice.Of(world).Seed;
        darkMode = world.Globals().darkMode == 1;
        phase = (int)world.PendingStepMicros;
        steps = 0;
        checksumCount = 0;
        encoder.Reset();
        score = 0;
        level = 1;
        dealt = 0;
        lastChecksum = 0;
        if (world.TimeScale != 1f) Abandon("it began with the clock stopped");
    }

    void IFrameObserver.FrameInputRead(World w)
    {
        if (!recording) return;
        if (encoder.Count == Replay.MaxFrames) Abandon($"it ran past {Replay.MaxFrames} frames");
        else if (!encoder.Add((int)Math.Min(w.FrameMicros, int.MaxValue), w.Input))
            Abandon(w.FrameMicros > Replay.MaxFrameMicros
                ? $"a frame lasted {w.FrameMicros} µs, more than a replay keeps"
                : "it grew past what a replay file may hold");
    }

    void IFrameObserver.FixedStepEnded(World w)
    {
        if (!recording) return;
        steps++;
        if (steps > Replay.MaxSteps)
        {
            Abandon($"it ran past {Replay.MaxSteps} steps");
            return;
        }
        if (steps % Replay.ChecksumInterval == 0) checksums[checksumCount++] = BoardChecksum.Of(w, scratch);
    }

    void IFrameObserver.FrameEnded(World w)
    {
        if (!recording) return;
        lastChecksum = BoardChecksum.Of(w, scratch);
        var c = w.Find(ObjectNames.GameControl)?.Get<_scr_gameControl>();
        var d = w.Find(ObjectNames.Next)?.Get<_scr_next>();
        if (c != null)
        {
            score = c.score;
            level = c.level;
        }
        if (d != null) dealt = d.pieceID;
        if (c != null && c.gameOver >= MatchTiming.Result) Complete(ReplayEnding.GameOver);
    }

    private void Complete(ReplayEnding ending)
    {
        recording = false;
        // a match left before its first step holds nothing to replay
        if (steps == 0 || !encoder.Finish()) return;
        var replay = new Replay(KavdunGame.RulesVersion, seed, darkMode, phase, CutOffSteps, encoder.Count,
            buffer[..encoder.Bytes], checksums[..checksumCount], steps, lastChecksum, score, level, dealt, ending);
        Last = replay;
        Recorded?.Invoke(replay);
    }

    private void Abandon(string why)
    {
        recording = false;
        world.Platform.Log.Write($"replay: the match is not recorded: {why}");
    }
}
