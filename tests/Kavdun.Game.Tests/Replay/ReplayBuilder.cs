using System.Buffers.Binary;

namespace Kavdun.Game.Tests.Replays;

/// <summary>
/// Writes a replay file by hand, field by field as docs/replay-format.md gives them, with its CRC made to fit
/// unless told otherwise: a file another tool could have written, good or bad on purpose. Frames are added as
/// records; the frame count follows them unless set.
/// </summary>
internal sealed class ReplayBuilder
{
    public byte[] Magic = "KVDR"u8.ToArray();
    public uint Format = 1;
    public uint Rules = KavdunGame.RulesVersion;
    public int Seed = 7;
    public uint Settings, Phase, CutOff;
    public uint? FrameCount;
    public uint? FrameBytes;
    public uint Interval = 50;
    public uint? ChecksumCount;
    public List<uint> Checksums = new();
    public uint Steps;
    public uint Final;
    public uint Score, Level = 1, Dealt, Ending;
    public byte[] Trailing = [];
    public bool Reseal = true;

    private readonly List<byte> frames = new();
    private uint counted;

    // ---------- frame records ----------

    /// <summary>A run of quiet frames.</summary>
    public ReplayBuilder Run(uint frames)
    {
        Put(this.frames, 0);
        Put(this.frames, frames - 1);
        counted += frames;
        return this;
    }

    /// <summary>A frame whose length is the base's plus <paramref name="offset"/> µs.</summary>
    public ReplayBuilder Near(int offset)
    {
        Put(frames, (ZigZag(offset) + 1) << 1);
        counted++;
        return this;
    }

    /// <summary>A frame with changes: <paramref name="flags"/> as the format names them, then each flagged field.</summary>
    public ReplayBuilder Changes(uint flags, int? length = null, byte[]? x = null, byte[]? y = null, uint? keys = null)
    {
        Put(frames, (flags << 1) | 1);
        if (length is { } l) Put(frames, ZigZag(l));
        if (x != null) frames.AddRange(x);
        if (y != null) frames.AddRange(y);
        if (keys is { } k) Put(frames, k);
        counted++;
        return this;
    }

    /// <summary>Bytes as they are, counted as no frame.</summary>
    public ReplayBuilder Raw(params byte[] bytes)
    {
        frames.AddRange(bytes);
        return this;
    }

    public const uint X = 1, Y = 2, Length = 4, Press = 8, Release = 16, HeldSwitched = 32, FocusLost = 64, Keys = 128;

    /// <summary>A coordinate in full: 1, then its 32 bits.</summary>
    public static byte[] Exact(float v)
    {
        var b = new byte[5];
        b[0] = 1;
        BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(1), v);
        return b;
    }

    /// <summary>A coordinate as a step on the grid of sixteenths.</summary>
    public static byte[] Step(int sixteenths)
    {
        var list = new List<byte>();
        Put(list, ZigZag(sixteenths) << 1);
        return list.ToArray();
    }

    // ---------- the file ----------

    public byte[] Build()
    {
        var b = new List<byte>(Magic);
        Put(b, Format);
        Put(b, Rules);
        Put32(b, (uint)Seed);
        Put(b, Settings);
        Put(b, Phase);
        Put(b, CutOff);
        Put(b, FrameCount ?? counted);
        Put(b, FrameBytes ?? (uint)frames.Count);
        b.AddRange(frames);
        Put(b, Interval);
        Put(b, ChecksumCount ?? (uint)Checksums.Count);
        foreach (uint c in Checksums) Put32(b, c);
        Put(b, Steps);
        Put32(b, Final);
        Put(b, Score);
        Put(b, Level);
        Put(b, Dealt);
        Put(b, Ending);
        b.AddRange(Trailing);
        var body = b.ToArray();
        Put32(b, Reseal ? Crc(body) : Crc(body) ^ 1);
        return b.ToArray();
    }

    /// <summary>A file's last four bytes made to fit the rest again, after a test has changed it.</summary>
    public static byte[] Resealed(byte[] file)
    {
        var copy = file.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(copy.Length - 4), Crc(copy.AsSpan(0, copy.Length - 4)));
        return copy;
    }

    public static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));

    public static void Put(List<byte> to, uint v)
    {
        while (v >= 0x80)
        {
            to.Add((byte)(v | 0x80));
            v >>= 7;
        }
        to.Add((byte)v);
    }

    private static void Put32(List<byte> to, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        to.AddRange(b.ToArray());
    }

    public static uint Crc(ReadOnlySpan<byte> data) => Kavdun.Engine.Checksums.Crc32(data);
}
