using System.Collections.Immutable;

namespace Kavdun.Engine;

/// <summary>Checksums of bytes, to tell a damaged file from a whole one.</summary>
public static class Checksums
{
    private static readonly ImmutableArray<uint> Table = BuildTable();

    private static ImmutableArray<uint> BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return ImmutableArray.Create(table);
    }

    /// <summary>CRC-32 as zip and PNG have it: polynomial 0x04C11DB7, reflected; start and final XOR 0xFFFFFFFF.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = Table[(int)((c ^ b) & 0xFF)] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
