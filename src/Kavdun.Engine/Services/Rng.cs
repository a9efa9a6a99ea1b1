namespace Kavdun.Engine;

/// <summary>A seedable xoshiro128** generator. Only integer arithmetic feeds the state, so a seed gives the
/// same sequence on every machine, which replays and shared seeds depend on.</summary>
public sealed class Rng
{
    private uint s0, s1, s2, s3;

    public Rng(int seed)
    {
        // splitmix64 spreads even neighbouring seeds over the whole state and never yields the all-zero
        // state that xoshiro cannot leave.
        ulong x = (uint)seed;
        ulong a = SplitMix(ref x), b = SplitMix(ref x);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = uint.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = uint.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Uniform in [0, 1], both ends included: 2^24 evenly spaced steps, 0 and 1 among them.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>Uniform over the closed interval between the bounds, in either order.</summary>
    public float Range(float min, float max)
    {
        float t = Value;
        // This form gives each bound exactly at t = 0 and t = 1, where min + (max - min) * t can round past
        // max; the clamp catches the last-bit overshoot in between.
        float r = min * (1f - t) + max * t;
        return Math.Clamp(r, MathF.Min(min, max), MathF.Max(min, max));
    }

    /// <summary>Uniform over [min, max); min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        uint span = (uint)(max - min);
        // Lemire's multiply-and-reject: the high half of value * span is the pick, and rejecting the few
        // low halves below 2^32 mod span removes the bias a plain modulo has.
        ulong m = (ulong)NextUInt() * span;
        if ((uint)m < span)
        {
            uint threshold = (0u - span) % span;
            while ((uint)m < threshold) m = (ulong)NextUInt() * span;
        }
        return min + (int)(m >> 32);
    }
}
