using System.Security.Cryptography;

namespace Kavdun.Engine;

/// <summary>Where a game takes the seed of something that must replay from its seed alone (a match, say): fresh
/// from the operating system in play, a known sequence in tests and tools.</summary>
public interface ISeedSource
{
    int NextSeed();
}

/// <summary>Seeds from the operating system's cryptographic generator: nothing a player does, nor the clock,
/// tells the next one.</summary>
public sealed class SystemSeeds : ISeedSource
{
    public static readonly SystemSeeds Instance = new();

    public int NextSeed()
    {
        Span<byte> bytes = stackalloc byte[4];
        RandomNumberGenerator.Fill(bytes);
        return BitConverter.ToInt32(bytes);
    }
}

/// <summary>The same seeds, in the same order, for the same starting seed: a run that is given its seed gives every
/// match in it a known one.</summary>
public sealed class SeedSequence(int seed) : ISeedSource
{
    // a generator of its own, so that drawing seeds never shifts any other draw
    private readonly Rng source = new(seed ^ 0x5ee0_5ee0);

    public int NextSeed() => (int)source.NextUInt();
}

/// <summary>One seed, every time: the seed a replay was recorded with.</summary>
public sealed class FixedSeed(int seed) : ISeedSource
{
    public int NextSeed() => seed;
}
