using System.Buffers.Binary;

namespace Kavdun.Game;

/// <summary>A replay file that cannot be read, and why, in words: cut short, damaged, too big, made by another
/// version, or holding a value no match could have had.</summary>
public sealed class InvalidReplayException(string message) : Exception(message);

/// <summary>The building blocks of the file: unsigned variable-length integers (7 bits a byte, low bits first, the
/// high bit set on every byte but the last), zigzag for signed ones, little-endian fixed-size numbers.</summary>
internal static class Varint
{
    /// <summary>The most bytes a 32-bit number takes.</summary>
    public const int MaxBytes = 5;

    public static int Write(Span<byte> to, uint value)
    {
        int n = 0;
        while (value >= 0x80)
        {
            to[n++] = (byte)(value | 0x80);
            value >>= 7;
        }
        to[n++] = (byte)value;
        return n;
    }

    public static uint ZigZag(int value) => (uint)((value << 1) ^ (value >> 31));

    public static int UnZigZag(uint value) => (int)(value >> 1) ^ -(int)(value & 1);
}

/// <summary>Reads a replay's bytes front to back, refusing with the field's name and place whatever is cut short
/// or out of bounds.</summary>
internal ref struct ByteReader
{
    private readonly ReadOnlySpan<byte> data;

    public ByteReader(ReadOnlySpan<byte> data, int start = 0)
    {
        this.data = data;
        Position = start;
    }

    public int Position { get; private set; }

    public readonly int Remaining => data.Length - Position;

    public uint Varint(string field)
    {
        int start = Position;
        uint value = 0;
        for (int i = 0; i < Game.Varint.MaxBytes; i++)
        {
            if (Position >= data.Length) throw Short(field, start);
            byte b = data[Position++];
            // the fifth byte carries the top four bits only
            if (i == Game.Varint.MaxBytes - 1 && b > 0x0F)
                throw new InvalidReplayException($"{field} at byte {start}: a number too big for 32 bits");
            value |= (uint)(b & 0x7F) << (7 * i);
            if (b < 0x80) return value;
        }
        throw new InvalidReplayException($"{field} at byte {start}: a number longer than {Game.Varint.MaxBytes} bytes");
    }

    /// <summary>A varint that must lie in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public int Bounded(string field, int min, int max)
    {
        int start = Position;
        uint v = Varint(field);
        if (v < (uint)min || v > (uint)max)
            throw new InvalidReplayException($"{field} at byte {start} is {v}, outside {min} to {max}");
        return (int)v;
    }

    public uint UInt32(string field)
    {
        if (Remaining < 4) throw Short(field, Position);
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data[Position..]);
        Position += 4;
        return v;
    }

    public ReadOnlySpan<byte> Bytes(string field, int count)
    {
        if (count > Remaining) throw Short(field, Position);
        var span = data.Slice(Position, count);
        Position += count;
        return span;
    }

    public readonly InvalidReplayException Short(string field, int at) =>
        new($"the file is cut short: {field} at byte {at} runs past its end");
}
