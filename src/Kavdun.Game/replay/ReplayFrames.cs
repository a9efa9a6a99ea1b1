using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>One frame as the match saw it: its length, where the pointer was on the canvas, its edges and held
/// state, the keys pressed in it (one bit per <see cref="Key"/>) and whether the window lost the focus.</summary>
public readonly record struct ReplayFrame(int Micros, Vector2 Pointer, bool Pressed, bool Released, bool Held,
    bool FocusLost, int Keys)
{
    public bool WasPressed(Key key) => (Keys & (1 << (int)key)) != 0;
}

/// <summary>
/// The frame records: each one says only what changed since the frame before, and a run of frames in which nothing
/// changed is one record. Lengths are told from a base length, which a display's frames jitter about: after every
/// frame it moves an eighth of the way to that frame's length (<see cref="NextBase"/>). A record starts with its
/// head, a varint:
/// 0, a run: the number of quiet frames less one follows; they are as long as the frame before them;
/// even, a frame in which only the length changed: it is the base plus the zigzag of half the head less one, in
/// microseconds (one byte for a jitter of up to 31 µs either way, two up to 4 ms);
/// odd, a frame with changes: half the head is a set of flags, 1 new x, 2 new y, 4 new length, 8 press,
/// 16 release, 32 held switched, 64 focus lost, 128 keys; then, in this order and only where flagged, the new
/// length as its difference from the base (zigzag), which then becomes the base, then x, y (see
/// <see cref="Axis"/>) and the key bits.
/// </summary>
internal static class FrameRecord
{
    public const int X = 1, Y = 2, Length = 4, Press = 8, Release = 16, HeldSwitched = 32, FocusLost = 64, Keys = 128;
    public const int AllFlags = 255;

    /// <summary>A coordinate: on the grid of sixteenths of a canvas unit it is written as the change in sixteenths
    /// (zigzag, shifted left by one, so its low bit is 0), anywhere else as a 1 followed by its 32 bits; a step on
    /// the grid is only written from a value that was on it.</summary>
    public struct Axis
    {
        public const float Grid = 16f;
        public float Value;
        public int Units;
        public bool OnGrid;

        public static Axis Start => new() { Value = 0f, Units = 0, OnGrid = true };

        public static bool ToGrid(float v, out int units)
        {
            units = 0;
            // minus zero stays itself: written as its bits, it comes back as it went
            if (BitConverter.SingleToInt32Bits(v) == int.MinValue) return false;
            float s = v * Grid;
            if (!(MathF.Abs(s) <= Replay.MaxCoordinate * Grid) || s != MathF.Floor(s)) return false;
            units = (int)s;
            return true;
        }
    }

    public static bool Storable(float v) => float.IsFinite(v) && MathF.Abs(v) <= Replay.MaxCoordinate;

    /// <summary>After every frame the base moves an eighth of the way to its length, the division truncating toward
    /// zero: it follows the display's rate and settles in the middle of its jitter.</summary>
    public static int NextBase(int baseLength, int length) => baseLength + (length - baseLength) / 8;
}

/// <summary>Writes frame records into a buffer it was given, allocating nothing: the recorder's pen.</summary>
internal sealed class FrameEncoder(byte[] buffer, int limit)
{
    // the run before a record, its head, a length, two coordinates in full and the keys
    private const int MaxRecordBytes = 2 * Varint.MaxBytes + 2 + Varint.MaxBytes + 2 * (1 + 4) + Varint.MaxBytes;
    // within a millisecond of the base a length is told as an offset (a byte within 31 µs, else two); further off,
    // the frame starts a new base (a hitch, another display)
    private const uint MostNearBase = 2 * 1000;
    private int length, baseLength;
    private FrameRecord.Axis x = FrameRecord.Axis.Start, y = FrameRecord.Axis.Start;
    private bool held;
    private int quiet;

    public int Count { get; private set; }

    /// <summary>Bytes written so far, the run under way not yet counted.</summary>
    public int Bytes { get; private set; }

    public void Reset()
    {
        length = baseLength = 0;
        x = y = FrameRecord.Axis.Start;
        held = false;
        quiet = 0;
        Count = 0;
        Bytes = 0;
    }

    /// <summary>Adds a frame; false when it cannot be kept (the buffer is full, or a value no file may hold).</summary>
    public bool Add(int micros, InputState input)
    {
        var p = input.PointerCanvas;
        if (micros < 0 || micros > Replay.MaxFrameMicros || !FrameRecord.Storable(p.X) || !FrameRecord.Storable(p.Y))
            return false;
        int keys = input.PressedKeys;
        int flags = 0;
        if (BitConverter.SingleToInt32Bits(p.X) != BitConverter.SingleToInt32Bits(x.Value)) flags |= FrameRecord.X;
        if (BitConverter.SingleToInt32Bits(p.Y) != BitConverter.SingleToInt32Bits(y.Value)) flags |= FrameRecord.Y;
        if (micros != length) flags |= FrameRecord.Length;
        if (input.PointerPressed) flags |= FrameRecord.Press;
        if (input.PointerReleased) flags |= FrameRecord.Release;
        if (input.PointerHeld != held) flags |= FrameRecord.HeldSwitched;
        if (input.FocusLost) flags |= FrameRecord.FocusLost;
        if (keys != 0) flags |= FrameRecord.Keys;

        if (flags == 0)
        {
            quiet++;
            Count++;
            baseLength = FrameRecord.NextBase(baseLength, length);
            return true;
        }
        if (Bytes + MaxRecordBytes > limit) return false;
        FlushRun();
        uint offset = Varint.ZigZag(micros - baseLength);
        if (flags == FrameRecord.Length && offset <= MostNearBase) Put((offset + 1) << 1);
        else
        {
            Put(((uint)flags << 1) | 1);
            if ((flags & FrameRecord.Length) != 0)
            {
                Put(offset);
                baseLength = micros;
            }
            if ((flags & FrameRecord.X) != 0) PutAxis(ref x, p.X);
            if ((flags & FrameRecord.Y) != 0) PutAxis(ref y, p.Y);
            if ((flags & FrameRecord.Keys) != 0) Put((uint)keys);
        }
        length = micros;
        held = input.PointerHeld;
        Count++;
        baseLength = FrameRecord.NextBase(baseLength, length);
        return true;
    }

    /// <summary>Writes the run under way, if any; call once the last frame is in.</summary>
    public bool Finish()
    {
        if (Bytes + 2 * Varint.MaxBytes > limit) return false;
        FlushRun();
        return true;
    }

    private void FlushRun()
    {
        if (quiet == 0) return;
        Put(0);
        Put((uint)(quiet - 1));
        quiet = 0;
    }

    private void PutAxis(ref FrameRecord.Axis axis, float v)
    {
        if (axis.OnGrid && FrameRecord.Axis.ToGrid(v, out int units))
        {
            Put(Varint.ZigZag(units - axis.Units) << 1);
            axis = new FrameRecord.Axis { Value = v, Units = units, OnGrid = true };
            return;
        }
        Put(1);
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(Bytes), v);
        Bytes += 4;
        bool on = FrameRecord.Axis.ToGrid(v, out int u);
        axis = new FrameRecord.Axis { Value = v, Units = u, OnGrid = on };
    }

    private void Put(uint value) => Bytes += Varint.Write(buffer.AsSpan(Bytes), value);
}

/// <summary>Reads the frame records of a replay back, one frame at a time, refusing anything no recorder writes.</summary>
public sealed class ReplayFrameReader
{
    private readonly byte[] data;
    private readonly int total;
    private int position;
    private int index;
    private int runLeft;
    private int length, baseLength;
    private FrameRecord.Axis x = FrameRecord.Axis.Start, y = FrameRecord.Axis.Start;
    private bool held;

    internal ReplayFrameReader(byte[] data, int frames)
    {
        this.data = data;
        total = frames;
    }

    /// <summary>Frames read so far.</summary>
    public int Index => index;

    public int Left => total - index;

    /// <summary>The next frame; false once all are read. Throws <see cref="InvalidReplayException"/> on records no
    /// recorder writes, which a replay that was read whole never holds.</summary>
    public bool Next(out ReplayFrame frame)
    {
        frame = default;
        if (index == total)
        {
            if (position != data.Length)
                throw new InvalidReplayException($"the frames end at byte {position} of {data.Length}: something follows the last one");
            return false;
        }
        try
        {
            frame = Read();
            baseLength = FrameRecord.NextBase(baseLength, length);
        }
        catch (InvalidReplayException e)
        {
            throw new InvalidReplayException($"frame {index + 1}: {e.Message}");
        }
        index++;
        return true;
    }

    private ReplayFrame Read()
    {
        if (runLeft > 0)
        {
            runLeft--;
            return Make(0, 0);
        }
        var r = new ByteReader(data, position);
        uint head = r.Varint("its head");
        int flags = 0, keys = 0;
        if (head == 0) runLeft = r.Bounded("its run", 0, total - index - 1);
        else if ((head & 1) == 0) length = Checked(baseLength + (long)Varint.UnZigZag((head >> 1) - 1));
        else
        {
            flags = (int)(head >> 1);
            if (flags > FrameRecord.AllFlags) throw new InvalidReplayException($"its head has flags {flags} that no recorder writes");
            if ((flags & FrameRecord.Length) != 0) length = baseLength = Checked(baseLength + (long)Varint.UnZigZag(r.Varint("its length")));
            if ((flags & FrameRecord.X) != 0) ReadAxis(ref r, ref x, "its x");
            if ((flags & FrameRecord.Y) != 0) ReadAxis(ref r, ref y, "its y");
            if ((flags & FrameRecord.Keys) != 0) keys = r.Bounded("its keys", 1, (1 << (int)Key.Count) - 1);
            if ((flags & FrameRecord.HeldSwitched) != 0) held = !held;
        }
        position = r.Position;
        return Make(flags, keys);
    }

    private static int Checked(long micros)
    {
        if (micros < 0 || micros > Replay.MaxFrameMicros)
            throw new InvalidReplayException($"its length comes to {micros} µs, outside 0 to {Replay.MaxFrameMicros}");
        return (int)micros;
    }

    private ReplayFrame Make(int flags, int keys) =>
        new(length, new Vector2(x.Value, y.Value), (flags & FrameRecord.Press) != 0, (flags & FrameRecord.Release) != 0,
            held, (flags & FrameRecord.FocusLost) != 0, keys);

    private static void ReadAxis(ref ByteReader r, ref FrameRecord.Axis axis, string name)
    {
        uint c = r.Varint(name);
        if (c == 1)
        {
            float v = BitConverter.Int32BitsToSingle((int)r.UInt32(name));
            if (float.IsNaN(v)) throw new InvalidReplayException($"{name} is not a number (NaN)");
            if (float.IsInfinity(v)) throw new InvalidReplayException($"{name} is infinite");
            if (MathF.Abs(v) > Replay.MaxCoordinate)
                throw new InvalidReplayException($"{name} is {v}, beyond ±{Replay.MaxCoordinate} canvas units");
            bool on = FrameRecord.Axis.ToGrid(v, out int u);
            axis = new FrameRecord.Axis { Value = v, Units = u, OnGrid = on };
            return;
        }
        if ((c & 1) != 0) throw new InvalidReplayException($"{name} has the form {c}, which no recorder writes");
        if (!axis.OnGrid) throw new InvalidReplayException($"{name} steps on the grid from a value that is not on it");
        long units = (long)axis.Units + Varint.UnZigZag(c >> 1);
        if (Math.Abs(units) > (long)(Replay.MaxCoordinate * FrameRecord.Axis.Grid))
            throw new InvalidReplayException($"{name} is {units / FrameRecord.Axis.Grid}, beyond ±{Replay.MaxCoordinate} canvas units");
        axis = new FrameRecord.Axis { Value = units / FrameRecord.Axis.Grid, Units = (int)units, OnGrid = true };
    }
}
