namespace Kavdun.Engine;

/// <summary>Checksums of bytes, to tell a damaged file from a whole one.</summary>
public static class Checksums
{
    /// <summary>CRC-32 as zip and PNG have it: polynomial 0x04C11DB7, reflected; start and final XOR 0xFFFFFFFF.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);
}
