using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>What a replay's bytes declare: the fixed steps its match ran, its frames, and how long they lasted.</summary>
public readonly record struct ReplayClaims(int Steps, int Frames, long LengthMicros, int ZeroLengthFrames);

/// <summary>
/// Whether a replay could be what it declares, told by arithmetic on its bytes before anything re-plays it: a re-play
/// costs a frame's work for every frame and a step's for every step, so a file that claims millions of frames in a
/// few bytes must be refused before it costs that. The walk takes each frame record once and a run of frames at
/// once, so it costs the file's size, never its frame count; it does not check all <see cref="Replay.Read"/> checks
/// (the CRC, the pointer's values), only what bounds the work.
/// <para>
/// What a real recording cannot hold: a match is kept only once it has run a step; a step needs
/// <see cref="World.FixedStepMicros"/> of frame time and a frame runs at most <see cref="World.MaxStepsPerFrame"/>;
/// no display hands out frames faster than <see cref="MostFramesASecond"/>; a frame's record takes at most
/// <see cref="MostRecordBytes"/>. A frame of no time at all comes only right after one that ran a step early for
/// the pointer (<see cref="World.PointerStepLeadMicros"/>): the desktop gives the next frame that much less, and
/// never less than nothing, so such a frame follows a frame that lasted a while and saw the pointer go down or
/// move, or is the very first one.
/// </para>
/// </summary>
public static class ReplayPlausibility
{
    /// <summary>About twice the fastest displays made, and the desktop paces itself to its display: a replay's frames
    /// come no faster on average.</summary>
    public const int MostFramesASecond = 1000;
    /// <summary>Frames beyond that rate, for the few a window runs unpaced before the desktop caps it.</summary>
    public const int FramesUnpaced = 250;
    /// <summary>A record with every flag: its head (two bytes), a length and two coordinates of at most five bytes,
    /// and the keys (two).</summary>
    public const int MostRecordBytes = 2 + 3 * Varint.MaxBytes + 2;

    /// <summary>The magic, its numbers a byte each, one byte of frames, seed, final checksum and CRC.</summary>
    private const int SmallestFile = 4 + 14 + 3 * 4;

    /// <summary>Null when the replay could be what it declares; else why it cannot, in words that follow "the replay".</summary>
    public static string? Problem(ReadOnlySpan<byte> bytes) => Problem(bytes, out _);

    /// <inheritdoc cref="Problem(ReadOnlySpan{byte})"/>
    public static string? Problem(ReadOnlySpan<byte> bytes, out ReplayClaims claims)
    {
        claims = default;
        try
        {
            return Judge(bytes, out claims);
        }
        catch (InvalidReplayException e)
        {
            return "cannot be read: " + e.Message;
        }
    }

    private static string? Judge(ReadOnlySpan<byte> bytes, out ReplayClaims claims)
    {
        claims = default;
        // the reader's own first refusals, in its words, so that a damaged file is told as damaged
        if (bytes.Length > Replay.MaxBytes) return $"cannot be read: the file is {bytes.Length} bytes; a replay is at most {Replay.MaxBytes}";
        if (bytes.Length < Replay.Magic.Length || !bytes[..Replay.Magic.Length].SequenceEqual(Replay.Magic))
            return "cannot be read: not a replay: it does not begin with KVDR";
        if (bytes.Length < SmallestFile) return $"cannot be read: the file is cut short: {bytes.Length} bytes, and a replay takes at least {SmallestFile}";
        if (Engine.Checksums.Crc32(bytes[..^4]) != System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]))
            return "cannot be read: the file is damaged: its contents do not match its CRC";
        // the fields end where the CRC begins
        var r = new ByteReader(bytes[..^4], Replay.Magic.Length);
        uint format = r.Varint("the format version");
        if (format != Replay.FormatVersion) return $"cannot be read: {Replay.OtherFormatPrefix}{format}; this game reads version {Replay.FormatVersion}";
        r.Varint("the rules version");
        r.UInt32("the seed");
        r.Varint("the settings");
        int phase = r.Bounded("the step phase", 0, (int)World.FixedStepMicros - 1);
        r.Varint("the cut-off");
        int frameCount = r.Bounded("the frame count", 1, Replay.MaxFrames);
        int frameBytes = r.Bounded("the frames' length", 1, r.Remaining);
        var frames = r.Bytes("the frames", frameBytes);
        r.Varint("the checksum interval");
        int checksums = r.Bounded("the checksum count", 0, r.Remaining / 4);
        r.Bytes("the checksums", 4 * checksums);
        int steps = r.Bounded("the step count", 0, Replay.MaxSteps);

        // what the header alone gives away, before a single record is looked at
        if (steps == 0) return "declares no fixed step; a match is kept only once it has run one";
        if (steps > (long)frameCount * World.MaxStepsPerFrame)
            return $"declares {steps} steps in {frameCount} frames; a frame runs at most {World.MaxStepsPerFrame}";
        if (frameBytes > (long)frameCount * MostRecordBytes)
            return $"has {frameBytes} bytes of frame records for {frameCount} frames; a frame's record takes at most {MostRecordBytes}";

        var walk = Walk(frames, frameCount);
        if (walk.Problem != null) return walk.Problem;
        claims = new ReplayClaims(steps, frameCount, walk.Micros, walk.ZeroLength);
        long needed = steps * World.FixedStepMicros - phase;
        if (walk.Micros < needed)
            return $"declares {steps} steps, which need {Seconds(needed)} of frames, and its frames last {Seconds(walk.Micros)}";
        long timed = frameCount - walk.ZeroLength;
        long most = walk.Micros * MostFramesASecond / 1_000_000 + FramesUnpaced;
        if (timed > most)
            return $"declares {timed} frames in {Seconds(walk.Micros)}; no display runs more than {MostFramesASecond} a second";
        return null;
    }

    private static string Seconds(long micros) => $"{micros / 1e6:0.######} s";

    private readonly record struct Walked(long Micros, int ZeroLength, string? Problem);

    /// <summary>The frame records front to back as <see cref="ReplayFrameReader"/> reads them, keeping only the
    /// lengths: a run is counted whole, its base followed only while it still moves.</summary>
    private static Walked Walk(ReadOnlySpan<byte> frames, int total)
    {
        var r = new ByteReader(frames);
        long micros = 0;
        int index = 0, zero = 0;
        int length = 0, baseLength = 0;
        // the frame before lasted a while and saw the pointer go down or move: it could have run a step early
        bool ledBefore = false;
        while (r.Remaining > 0)
        {
            if (index == total) return new Walked(0, 0, $"has frame records past frame {total}, the last it declares");
            uint head = r.Varint("its head");
            if (head == 0)
            {
                int run = r.Bounded("its run", 0, total - index - 1) + 1;
                if (length == 0 && (index > 0 || run > 1))
                    return new Walked(0, 0, $"has {run} frames of no time in a row from frame {index + 1}");
                micros += (long)run * length;
                for (int i = 0; i < run; i++)
                {
                    int next = FrameRecord.NextBase(baseLength, length);
                    if (next == baseLength) break;
                    baseLength = next;
                }
                index += run;
                ledBefore = false;
                continue;
            }
            bool led = false;
            if ((head & 1) == 0) length = Checked(baseLength + (long)Varint.UnZigZag((head >> 1) - 1));
            else
            {
                int flags = (int)(head >> 1);
                if (flags > FrameRecord.AllFlags) throw new InvalidReplayException($"frame {index + 1}: its head has flags {flags} that no recorder writes");
                if ((flags & FrameRecord.Length) != 0) length = baseLength = Checked(baseLength + (long)Varint.UnZigZag(r.Varint("its length")));
                if ((flags & FrameRecord.X) != 0) SkipAxis(ref r);
                if ((flags & FrameRecord.Y) != 0) SkipAxis(ref r);
                if ((flags & FrameRecord.Keys) != 0) r.Varint("its keys");
                led = (flags & (FrameRecord.X | FrameRecord.Y | FrameRecord.Press)) != 0;
            }
            if (length == 0)
            {
                if (index > 0 && !ledBefore)
                    return new Walked(0, 0, $"has a frame of no time, frame {index + 1}, after one that ran no step early");
                zero++;
            }
            micros += length;
            baseLength = FrameRecord.NextBase(baseLength, length);
            ledBefore = led && length > 0;
            index++;
        }
        if (index != total) return new Walked(0, 0, $"has frame records for {index} frames and declares {total}");
        return new Walked(micros, zero, null);
    }

    private static int Checked(long micros) =>
        micros is >= 0 and <= Replay.MaxFrameMicros ? (int)micros
            : throw new InvalidReplayException($"a length comes to {micros} µs, outside 0 to {Replay.MaxFrameMicros}");

    private static void SkipAxis(ref ByteReader r)
    {
        // in full: 1 and its 32 bits; anything else is a step on the grid, or a form the reader refuses
        if (r.Varint("a coordinate") == 1) r.UInt32("a coordinate");
    }
}
