using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Kavdun.Game;

/// <summary>
/// The little DSP kit the sound bank is built from. Everything writes into buffers the caller owns, so building every
/// sound allocates only the clips themselves and the tune's one mix bus. Oscillator phases are in cycles (0..1) so
/// callers can accumulate them with a plain add.
///
/// The vectors are four lanes wide on every machine, though AVX2 could take eight: the oscillators step their phase,
/// the vibrato and an envelope's slope once a vector, so a wider vector on one machine would make a slightly
/// different clip there. Every processor the game runs on does four lanes in hardware.
/// </summary>
internal static partial class Synth
{
    // CD rate: every audio device takes it, and it leaves room above the brightest grains of the bank (10 kHz)
    public const int Rate = 44100;
    public const float Dt = 1f / Rate;

    // The bank is built exactly once, at start-up: waiting for tiered compilation to warm these loops would cost more
    // than the loops themselves.
    internal const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;
    const MethodImplOptions Inline = MethodImplOptions.AggressiveInlining;

    public static int Len(double seconds) => (int)Math.Round(seconds * Rate);

    public static float Midi(float note) => 440f * SoundMath.Pow(2f, (note - 69f) / 12f);

    // ---- oscillators ------------------------------------------------------------------------------------------

    /// <summary>
    /// sin(2π·phase), accurate to about 5e-7. Phase in cycles needs no 2π bookkeeping, and the same few multiply-adds
    /// vectorise (see the overload), which MathF.Sin does not.
    /// </summary>
    [MethodImpl(Inline)]
    public static float Sine(float phase)
    {
        float x = phase - MathF.Floor(phase + 0.5f);   // -0.5..0.5
        float t = 6.2831853f * (0.25f - MathF.Abs(x));  // sin(2πx) = ±cos of this, and |t| ≤ π/2 keeps the series short
        float u = t * t;
        float c = 1f + u * (-0.5f + u * (1f / 24f + u * (-1f / 720f + u * (1f / 40320f + u * (-1f / 3628800f)))));
        return MathF.CopySign(c, x);
    }

    /// <summary><see cref="Sine(float)"/> for a vector of phases.</summary>
    [MethodImpl(Inline)]
    public static Vector128<float> Sine(Vector128<float> phase)
    {
        var x = phase - Vector128.Floor(phase + Vector128.Create(0.5f));
        var t = Vector128.Create(6.2831853f) * (Vector128.Create(0.25f) - Vector128.Abs(x));
        return ReducedSine(x, t * t);
    }

    /// <summary>sin and cos of 2π·phase together, sharing one range reduction.</summary>
    [MethodImpl(Inline)]
    public static void SinCos(Vector128<float> phase, out Vector128<float> sin, out Vector128<float> cos)
    {
        var x = phase - Vector128.Floor(phase + Vector128.Create(0.5f));
        var t = Vector128.Create(6.2831853f) * (Vector128.Create(0.25f) - Vector128.Abs(x));
        var u = t * t;
        var s = Vector128.Create(-1f / 39916800f);
        s = s * u + Vector128.Create(1f / 362880f);
        s = s * u + Vector128.Create(-1f / 5040f);
        s = s * u + Vector128.Create(1f / 120f);
        s = s * u + Vector128.Create(-1f / 6f);
        s = s * u + Vector128<float>.One;
        sin = ReducedSine(x, u);
        cos = s * t;   // 2π|x| = π/2 − t, and cosine is even
    }

    /// <summary>
    /// The vector sine once the phase is reduced: <paramref name="x"/> in -0.5..0.5 and <paramref name="u"/> the
    /// square of the angle the scalar <see cref="Sine(float)"/> calls t, whose cosine is the sine's magnitude.
    /// </summary>
    [MethodImpl(Inline)]
    static Vector128<float> ReducedSine(Vector128<float> x, Vector128<float> u)
    {
        var c = Vector128.Create(-1f / 3628800f);
        c = c * u + Vector128.Create(1f / 40320f);
        c = c * u + Vector128.Create(-1f / 720f);
        c = c * u + Vector128.Create(1f / 24f);
        c = c * u + Vector128.Create(-0.5f);
        c = c * u + Vector128<float>.One;
        return Vector128.ConditionalSelect(Vector128.LessThan(x, Vector128<float>.Zero), -c, c);
    }

    /// <summary><see cref="SoftSquare(float, float)"/> for a vector of phases.</summary>
    [MethodImpl(Inline)]
    public static Vector128<float> SoftSquare(Vector128<float> phase, float drive) =>
        SoftClip(Sine(phase) * Vector128.Create(drive)) * Vector128.Create(1f / SoftClip(drive));

    /// <summary>Triangle starting at 0 and rising, like <see cref="Sine"/>.</summary>
    [MethodImpl(Inline)]
    public static float Triangle(float phase)
    {
        float x = phase - 0.25f;
        x -= MathF.Floor(x);
        return 4f * MathF.Abs(x - 0.5f) - 1f;
    }

    /// <summary>A square with rounded edges: a saturated sine. Higher drive, more upper harmonics.</summary>
    [MethodImpl(Inline)]
    public static float SoftSquare(float phase, float drive) => SoftClip(Sine(phase) * drive) / SoftClip(drive);

    /// <summary>
    /// A rounded pulse high for the first <paramref name="duty"/> of each cycle. The offset keeps it roughly centred,
    /// which is all a short effect needs.
    /// </summary>
    [MethodImpl(Inline)]
    public static float SoftPulse(float phase, float duty, float drive)
    {
        float v = Sine(phase - 0.5f * duty + 0.25f) - Sine(0.5f * duty + 0.25f);
        return SoftClip(v * drive) - (2f * duty - 1f);
    }

    /// <summary>Glottal airflow over one period (Rosenberg's shape): a smooth opening, a quicker closing, then shut.</summary>
    [MethodImpl(Inline)]
    public static float Glottal(float phase)
    {
        // open over 36 % of the period, shut in 24 %: a relaxed voice, neither breathy nor pressed
        const float rise = 0.36f, fall = 0.24f;
        if (phase < rise) return 0.5f - 0.5f * Sine(phase * (0.5f / rise) + 0.25f);
        if (phase < rise + fall) return Sine((phase - rise) * (0.25f / fall) + 0.25f);
        return 0f;
    }

    /// <summary>xorshift32: tiny, fast, and the same on every machine, so every build of the bank is identical.</summary>
    public struct Noise
    {
        uint s;

        public Noise(uint seed)
        {
            s = (seed + 1u) * 0x9E3779B9u ^ 0x6A09E667u;
            if (s == 0) s = 0x2545F491u;
        }

        /// <summary>Uniform in -1..1.</summary>
        [MethodImpl(Inline)]
        public float Next()
        {
            uint x = s;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            s = x;
            return (int)x * (1f / 2147483648f);
        }

        /// <summary>Uniform in 0..1.</summary>
        [MethodImpl(Inline)]
        public float Unit() => 0.5f + 0.5f * Next();
    }
}
