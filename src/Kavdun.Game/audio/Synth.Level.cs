/*
 * Shapes and measures the level of sample buffers, rewriting them in place and keeping no state
 * between calls. Mixing, peak search and scaling take a vector at a time, then finish the leftover
 * samples singly. Normalising chains two of these passes: it measures the peak, then scales by the
 * ratio to the wanted one.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Kavdun.Game;

internal static partial class Synth
{
    /// <summary>Smooth saturation: nearly linear below 0.5, never past ±1.</summary>
    [MethodImpl(Inline)]
    public static float SoftClip(float x)
    {
        // The curve reaches exactly 1 at 3 (3 × 36 / 108), so the cut-off joins it without a step.
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    [MethodImpl(Inline)]
    public static Vector128<float> SoftClip(Vector128<float> x)
    {
        // Clamping the input replaces the scalar version's branches, since the curve itself gives
        // ±1 at ±3.
        x = Vector128.Min(Vector128.Max(x, Vector128.Create(-3f)), Vector128.Create(3f));
        var x2 = x * x;
        return x * (Vector128.Create(27f) + x2) / (Vector128.Create(27f) + Vector128.Create(9f) * x2);
    }

    [MethodImpl(Hot)]
    public static void SoftClip(Span<float> buf, float drive)
    {
        // Undoes the curve's gain at full scale, so an input of ±1 stays at ±1 whatever the
        // non-zero drive.
        float norm = 1f / SoftClip(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = SoftClip(buf[i] * drive) * norm;
    }

    [MethodImpl(Hot)]
    public static void Mix(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        // Only the overlap is mixed; samples past the shorter span are left alone.
        int n = Math.Min(dst.Length, src.Length), w = Vector128<float>.Count, i = 0;
        var g = Vector128.Create(gain);
        for (; i + w <= n; i += w) (Vector128.Create(dst[i..]) + Vector128.Create(src[i..]) * g).CopyTo(dst[i..]);
        for (; i < n; i++) dst[i] += src[i] * gain;
    }

    [MethodImpl(Hot)]
    public static float Peak(ReadOnlySpan<float> buf)
    {
        int w = Vector128<float>.Count, i = 0;
        var p = Vector128<float>.Zero;
        for (; i + w <= buf.Length; i += w) p = Vector128.Max(p, Vector128.Abs(Vector128.Create(buf[i..])));
        float peak = 0f;
        // Each lane holds the maximum of its own samples, so they are folded into one before the
        // tail.
        for (int j = 0; j < w; j++) peak = MathF.Max(peak, p[j]);
        for (; i < buf.Length; i++) peak = MathF.Max(peak, MathF.Abs(buf[i]));
        return peak;
    }

    [MethodImpl(Hot)]
    public static void Scale(Span<float> buf, float gain)
    {
        int w = Vector128<float>.Count, i = 0;
        var g = Vector128.Create(gain);
        for (; i + w <= buf.Length; i += w) (Vector128.Create(buf[i..]) * g).CopyTo(buf[i..]);
        for (; i < buf.Length; i++) buf[i] *= gain;
    }

    public static void Normalize(Span<float> buf, float peak)
    {
        float p = Peak(buf);
        // Silence is skipped, as dividing by a zero peak would turn it into NaN.
        if (p > 0f) Scale(buf, peak / p);
    }

    /// <summary>Eased fades that land exactly on zero at both ends, so a clip can start or be cut without a click.</summary>
    public static void Fade(Span<float> buf, int fadeIn, int fadeOut)
    {
        int n = buf.Length;
        // In a clip shorter than both fades together they overlap, and their gains multiply.
        fadeIn = Math.Min(fadeIn, n);
        fadeOut = Math.Min(fadeOut, n);
        for (int i = 0; i < fadeIn; i++)
        {
            float x = (float)i / fadeIn;
            buf[i] *= x * x * (3f - 2f * x);
        }
        for (int i = 0; i < fadeOut; i++)
        {
            // Counted back from the last sample: a fade of 4 gives it 0, then 0.156, 0.5 and 0.844
            // moving inwards.
            float x = (float)i / fadeOut;
            buf[n - 1 - i] *= x * x * (3f - 2f * x);
        }
    }
}
