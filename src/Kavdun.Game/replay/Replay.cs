using System.Buffers.Binary;

namespace Kavdun.Game;

/// <summary>How a recorded match came to its end.</summary>
public enum ReplayEnding
{
    /// <summary>Its top row stayed full: the game-over panel showed the result.</summary>
    GameOver = 0,
    /// <summary>The player left it before that (the pause's quit, or closing the window).</summary>
    Left = 1,
}

/// <summary>
/// One match, recorded: the seed its dice were given, the preferences its rules read, every frame's length and
/// input, the board's checksum every <see cref="ChecksumInterval"/> fixed steps, and how it ended. The game and the
/// input replay the match exactly (<see cref="ReplayVerifier"/>, <see cref="ReplayPlayback"/>). The file format is
/// in docs/replay-format.md; <see cref="Read"/> takes any bytes at all and either gives a replay whose every value
/// a match could have had, or refuses with the reason in words.
/// </summary>
public sealed class Replay
{
    public static ReadOnlySpan<byte> Magic => "KVDR"u8;
    public const int FormatVersion = 1;

    /// <summary>No replay file is bigger: a longer match is not recorded.</summary>
    public const int MaxBytes = 1 << 20;
    /// <summary>The longest match a replay holds: four hours of fixed steps.</summary>
    public const int MaxSteps = 4 * 60 * 60 * 50;
    /// <summary>And of frames: four hours at 150 frames a second (a paused match runs frames, not steps).</summary>
    public const int MaxFrames = 4 * 60 * 60 * 150;
    /// <summary>The longest frame: the desktop never hands the world one over a quarter of a second.</summary>
    public const int MaxFrameMicros = 1_000_000;
    /// <summary>How far from the canvas's centre a pointer may be, in canvas units: far off any screen.</summary>
    public const float MaxCoordinate = 100_000f;
    public const int ChecksumInterval = 50;
    /// <summary>How a refusal of a file of another format version begins, so a viewer can tell it from damage.</summary>
    public const string OtherFormatPrefix = "written in format version ";

    /// <summary>The least a file takes: the magic, its numbers a byte each, one byte of frames, seed, final checksum
    /// and CRC.</summary>
    private const int SmallestFile = 4 + 14 + 3 * 4;

    private readonly byte[] frames;
    private readonly uint[] checksums;

    internal Replay(int rulesVersion, int seed, bool darkMode, int stepPhaseMicros, int cutOffSteps, int frameCount,
        byte[] frames, uint[] checksums, int steps, uint finalChecksum, int score, int level, int dealt, ReplayEnding ending)
    {
        RulesVersion = rulesVersion;
        Seed = seed;
        DarkMode = darkMode;
        StepPhaseMicros = stepPhaseMicros;
        CutOffSteps = cutOffSteps;
        FrameCount = frameCount;
        this.frames = frames;
        this.checksums = checksums;
        Steps = steps;
        FinalChecksum = finalChecksum;
        Score = score;
        Level = level;
        Dealt = dealt;
        Ending = ending;
    }

    /// <summary>The rules the match was played under (<see cref="KavdunGame.RulesVersion"/>).</summary>
    public int RulesVersion { get; }
    /// <summary>The match's seed (<see cref="MatchDice"/>).</summary>
    public int Seed { get; }
    /// <summary>The theme at the start: the opening's rock takes its colour. The only preference a rule reads.</summary>
    public bool DarkMode { get; }
    /// <summary>Microseconds the world's clock had counted towards its next fixed step when the match began.</summary>
    public int StepPhaseMicros { get; }
    /// <summary>Development: the match was ended by its controller's <c>Quit()</c> after this many fixed steps, as
    /// the desktop's --end-match-after does; 0 for a match played to its end.</summary>
    public int CutOffSteps { get; }
    public int FrameCount { get; }
    /// <summary>The board's checksum after every <see cref="ChecksumInterval"/>th fixed step
    /// (<see cref="BoardChecksum"/>).</summary>
    public IReadOnlyList<uint> Checksums => checksums;
    /// <summary>Fixed steps the match ran.</summary>
    public int Steps { get; }
    /// <summary>The board's checksum at the end of the last frame.</summary>
    public uint FinalChecksum { get; }
    public int Score { get; }
    public int Level { get; }
    /// <summary>Pieces dealt, the rows of rocks' counted one by one.</summary>
    public int Dealt { get; }
    public ReplayEnding Ending { get; }

    /// <summary>The frames from the first, as the match saw them.</summary>
    public ReplayFrameReader ReadFrames() => new(frames, FrameCount);

    /// <summary>Bytes the frame records take in the file.</summary>
    public int FrameBytes => frames.Length;

    public override string ToString() =>
        $"{(Ending == ReplayEnding.GameOver ? "a match to its end" : "a match left before its end")}: score {Score}, " +
        $"level {Level}, {Dealt} pieces dealt, {Steps} steps, {FrameCount} frames, seed {Seed}, rules version {RulesVersion}";

    // ---------- writing ----------

    public byte[] ToBytes()
    {
        // the magic, fourteen numbers of at most five bytes, three of four, then the frames and checksums
        var buffer = new byte[4 + 14 * Varint.MaxBytes + 3 * 4 + frames.Length + 4 * checksums.Length];
        int n = 0;
        void Put(uint v) => n += Varint.Write(buffer.AsSpan(n), v);
        void Put32(uint v)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(n), v);
            n += 4;
        }

        Magic.CopyTo(buffer);
        n = Magic.Length;
        Put(FormatVersion);
        Put((uint)RulesVersion);
        Put32((uint)Seed);
        Put(DarkMode ? 1u : 0u);
        Put((uint)StepPhaseMicros);
        Put((uint)CutOffSteps);
        Put((uint)FrameCount);
        Put((uint)frames.Length);
        frames.CopyTo(buffer, n);
        n += frames.Length;
        Put(ChecksumInterval);
        Put((uint)checksums.Length);
        foreach (uint c in checksums) Put32(c);
        Put((uint)Steps);
        Put32(FinalChecksum);
        Put((uint)Score);
        Put((uint)Level);
        Put((uint)Dealt);
        Put((uint)Ending);
        Put32(Engine.Checksums.Crc32(buffer.AsSpan(0, n)));
        return buffer[..n];
    }

    // ---------- reading ----------

    /// <summary>A replay file, read whole; refused before reading when it is bigger than <see cref="MaxBytes"/>.
    /// Throws <see cref="InvalidReplayException"/>, or the file system's own exception when it cannot be read.</summary>
    public static Replay Load(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxBytes)
            throw new InvalidReplayException($"the file is {stream.Length} bytes; a replay is at most {MaxBytes}");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return Read(bytes);
    }

    public static bool TryRead(ReadOnlySpan<byte> bytes, out Replay? replay, out string? error)
    {
        try
        {
            replay = Read(bytes);
            error = null;
            return true;
        }
        catch (InvalidReplayException e)
        {
            replay = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads a replay, every field checked against what a recorder writes and what a match can hold, in
    /// time and memory bounded by the file's size: a count is believed only as far as the bytes left can hold it.</summary>
    public static Replay Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
            throw new InvalidReplayException($"the file is {bytes.Length} bytes; a replay is at most {MaxBytes}");
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new InvalidReplayException("not a replay: it does not begin with KVDR");
        var r = new ByteReader(bytes, Magic.Length);
        uint format = r.Varint("the format version");
        if (format != FormatVersion)
            throw new InvalidReplayException($"{OtherFormatPrefix}{format}; this game reads version {FormatVersion}");
        if (bytes.Length < SmallestFile)
            throw new InvalidReplayException($"the file is cut short: {bytes.Length} bytes, and a replay takes at least {SmallestFile}");
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        if (Engine.Checksums.Crc32(bytes[..^4]) != crc)
            throw new InvalidReplayException("the file is damaged: its contents do not match its CRC");
        // the fields end where the CRC begins
        r = new ByteReader(bytes[..^4], r.Position);

        int rules = r.Bounded("the rules version", 1, int.MaxValue);
        int seed = (int)r.UInt32("the seed");
        int settings = r.Bounded("the settings", 0, 1);
        int phase = r.Bounded("the step phase", 0, (int)Engine.World.FixedStepMicros - 1);
        int cutOff = r.Bounded("the cut-off", 0, MaxSteps);
        int frameCount = r.Bounded("the frame count", 1, MaxFrames);
        int frameBytes = r.Bounded("the frames' length", 1, r.Remaining);
        var frames = r.Bytes("the frames", frameBytes).ToArray();
        // every record but a run stands for one frame, and a run for at most all that are left
        int interval = r.Bounded("the checksum interval", ChecksumInterval, ChecksumInterval);
        int count = r.Bounded("the checksum count", 0, Math.Min(MaxSteps / interval, r.Remaining / 4));
        var checksums = new uint[count];
        for (int i = 0; i < count; i++) checksums[i] = r.UInt32("a checksum");
        int steps = r.Bounded("the step count", 0, MaxSteps);
        if (steps / interval != count)
            throw new InvalidReplayException($"{steps} steps have {steps / interval} checksums, one every {interval}; the file holds {count}");
        if (steps > (long)frameCount * Engine.World.MaxStepsPerFrame)
            throw new InvalidReplayException($"{steps} steps in {frameCount} frames; a frame runs at most {Engine.World.MaxStepsPerFrame}");
        uint final = r.UInt32("the final checksum");
        int score = r.Bounded("the score", 0, int.MaxValue);
        int level = r.Bounded("the level", 1, int.MaxValue);
        int dealt = r.Bounded("the pieces dealt", 0, int.MaxValue);
        int ending = r.Bounded("the ending", 0, 1);
        if (r.Remaining != 0)
            throw new InvalidReplayException($"{r.Remaining} {(r.Remaining == 1 ? "byte follows" : "bytes follow")} the last field");

        var replay = new Replay(rules, seed, settings == 1, phase, cutOff, frameCount, frames, checksums, steps, final,
            score, level, dealt, (ReplayEnding)ending);
        // every frame decoded once, so a replay that was read never fails later
        var reader = replay.ReadFrames();
        while (reader.Next(out _)) { }
        return replay;
    }
}
