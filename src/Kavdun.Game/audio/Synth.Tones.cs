using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Kavdun.Game;

internal static partial class Synth
{
    /// <summary>One exponentially decaying partial; an infinite decay holds steady.</summary>
    public readonly record struct Mode(float Hz, float Amp, float Decay = float.PositiveInfinity);

    /// <summary>
    /// Adds a bank of decaying sine partials shaped by one envelope: bells, plucks, woods, pads and basses are all
    /// this. Rather than stepping one sample at a time, each partial is a rotation that advances a whole vector of
    /// consecutive samples at once, and partials run in interleaved pairs so the processor never waits on one of them.
    /// </summary>
    [MethodImpl(Hot)]
    public static void AddModes(Span<float> dst, ReadOnlySpan<Mode> modes, in Envelope env, float gain = 1f)
    {
        int n = Math.Min(dst.Length, env.Length);
        if (n <= 0 || modes.Length == 0) return;
        int w = Vector128<float>.Count;
        int count = (modes.Length + 1) & ~1;
        if (count > 32) throw new ArgumentException("at most 32 partials", nameof(modes));

        Span<Vector128<float>> state = stackalloc Vector128<float>[4 * count];
        Prepare(modes, state);

        var frac = LaneFraction;
        const int Block = 256;
        Span<Vector128<float>> acc = stackalloc Vector128<float>[Block / Vector128<float>.Count];
        for (int b0 = 0; b0 < n; b0 += Block)
        {
            int len = Math.Min(Block, n - b0);
            int steps = (len + w - 1) / w;
            acc[..steps].Clear();
            // two partials at a time: enough independent work to hide the multiply latency, few enough to stay in registers
            for (int g = 0; g < count; g += 2)
            {
                var s0 = state.Slice(4 * g, 8);
                Vector128<float> x0 = s0[0], y0 = s0[1], c0 = s0[2], q0 = s0[3];
                Vector128<float> x1 = s0[4], y1 = s0[5], c1 = s0[6], q1 = s0[7];
                for (int v = 0; v < steps; v++)
                {
                    acc[v] += y0 + y1;
                    var t0 = c0 * x0 - q0 * y0; y0 = q0 * x0 + c0 * y0; x0 = t0;
                    var t1 = c1 * x1 - q1 * y1; y1 = q1 * x1 + c1 * y1; x1 = t1;
                }
                s0[0] = x0; s0[1] = y0; s0[4] = x1; s0[5] = y1;
            }
            bool flat = env.IsFlat(b0, len, out float level);
            var k = Vector128.Create(level * gain);
            var g1 = Vector128.Create(gain);
            var block = dst.Slice(b0, len);
            for (int v = 0; v < steps; v++) AddAt(block, v * w, acc[v] * (flat ? k : env.Over(b0 + v * w, frac) * g1));
        }
    }

    /// <summary>0, 1, 2 … across the lanes of a vector, and the same divided by the lane count.</summary>
    public static readonly Vector128<float> LaneIndex = MakeLanes(1f), LaneFraction = MakeLanes(1f / Vector128<float>.Count);

    static Vector128<float> MakeLanes(float step)
    {
        Span<float> f = stackalloc float[Vector128<float>.Count];
        for (int j = 0; j < f.Length; j++) f[j] = j * step;
        return Vector128.Create(f);
    }

    /// <summary>Adds a vector of samples at <paramref name="i"/>, dropping lanes that fall past the end.</summary>
    [MethodImpl(Inline)]
    public static void AddAt(Span<float> dst, int i, Vector128<float> y)
    {
        int w = Vector128<float>.Count;
        if (i + w <= dst.Length)
        {
            (Vector128.Create(dst[i..]) + y).CopyTo(dst[i..]);
            return;
        }
        for (int j = 0; i + j < dst.Length; j++) dst[i + j] += y[j];
    }

    /// <summary>
    /// Per partial, four vectors: the lanes' cosine and sine (lane j holds sample j), then the rotation that advances
    /// every lane by a whole vector of samples.
    /// </summary>
    static void Prepare(ReadOnlySpan<Mode> modes, Span<Vector128<float>> state)
    {
        int w = Vector128<float>.Count;
        Span<float> lane = stackalloc float[2 * w];
        for (int m = 0; 4 * m < state.Length; m++)
        {
            bool real = m < modes.Length && modes[m].Hz > 0f && modes[m].Hz < 0.45f * Rate;   // past Nyquist it would only alias
            double omega = real ? 2.0 * Math.PI * modes[m].Hz / Rate : 0.0;
            double r = real && !float.IsPositiveInfinity(modes[m].Decay) ? SoundMath.Exp(-1.0 / (modes[m].Decay * Rate)) : 1.0;
            // step a phasor one sample per lane, in double so the rounding stays far below hearing
            double stepRe = r * SoundMath.Cos(omega), stepIm = r * SoundMath.Sin(omega);
            double re = real ? modes[m].Amp : 0.0, im = 0.0;
            for (int j = 0; j < w; j++)
            {
                lane[j] = (float)re;
                lane[w + j] = (float)im;
                (re, im) = (re * stepRe - im * stepIm, re * stepIm + im * stepRe);
            }
            double rw = SoundMath.Pow(r, w);
            state[4 * m] = Vector128.Create(lane[..w]);
            state[4 * m + 1] = Vector128.Create(lane[w..]);
            state[4 * m + 2] = Vector128.Create((float)(rw * SoundMath.Cos(omega * w)));
            state[4 * m + 3] = Vector128.Create((float)(rw * SoundMath.Sin(omega * w)));
        }
    }

    /// <summary>
    /// Adds a tone of whole-number harmonics (up to four) with vibrato, for voices that have to bend in pitch, which
    /// <see cref="AddModes"/> cannot. Only the fundamental's phase is tracked; the harmonics follow by identity.
    /// </summary>
    [MethodImpl(Hot)]
    public static void AddHarmonics(Span<float> dst, float hz, ReadOnlySpan<float> amps, in Envelope env, float gain,
        float vibratoHz, float vibratoDepth, int vibratoDelay)
    {
        int n = Math.Min(dst.Length, env.Length), w = Vector128<float>.Count;
        var a1 = Vector128.Create(amps.Length > 0 ? amps[0] : 0f);
        var a2 = Vector128.Create(amps.Length > 1 ? amps[1] : 0f);
        var a3 = Vector128.Create(amps.Length > 2 ? amps[2] : 0f);
        var a4 = Vector128.Create(amps.Length > 3 ? amps[3] : 0f);
        var frac = LaneFraction;
        var lanes = LaneIndex;
        var two = Vector128.Create(2f);
        var g = Vector128.Create(gain);
        // once it starts, the vibrato grows in over a quarter of a second, as a player lets a note bloom
        const double VibratoGrows = 0.25;
        float phase = 0f, inc = hz * Dt, fadeIn = 1f / Len(VibratoGrows);
        // the vibrato is a magic-circle LFO stepped once a vector: a 5 Hz wobble needs nothing finer
        float lfoE = 2f * SoundMath.Sin(MathF.PI * vibratoHz * w * Dt), lfoX = 1f, lfoY = 0f;
        for (int i = 0; i < n; i += w)
        {
            float bentInc = inc;
            lfoX -= lfoE * lfoY;
            lfoY += lfoE * lfoX;
            if (i > vibratoDelay) bentInc = inc * (1f + vibratoDepth * MathF.Min(1f, (i - vibratoDelay) * fadeIn) * lfoY);

            var ph = Vector128.Create(phase) + lanes * Vector128.Create(bentInc);
            SinCos(ph, out var s1, out var c1);
            var s2 = two * s1 * c1;
            var c2 = Vector128<float>.One - two * s1 * s1;
            var s3 = s2 * c1 + c2 * s1;
            var s4 = two * s2 * c2;
            AddAt(dst[..n], i, (a1 * s1 + a2 * s2 + a3 * s3 + a4 * s4) * env.Over(i, frac) * g);
            phase += bentInc * w;
            phase -= MathF.Floor(phase);
        }
    }

    /// <summary>
    /// Adds a sine whose pitch glides exponentially from one frequency towards another while its level decays: kicks,
    /// thuds, pops and zaps.
    /// </summary>
    [MethodImpl(Hot)]
    public static void AddSweep(Span<float> dst, float fromHz, float toHz, float glide, float amp, float decay,
        float drive = 0f)
    {
        float kGlide = DecayCoef(glide), kAmp = DecayCoef(decay);
        float g = 1f, a = amp, phase = 0f, span = fromHz - toHz;
        float norm = drive > 0f ? 1f / SoftClip(drive) : 1f;
        for (int i = 0; i < dst.Length; i++)
        {
            float s = Sine(phase);
            dst[i] += a * (drive > 0f ? SoftClip(s * drive) * norm : s);
            phase += (toHz + span * g) * Dt;
            if (phase >= 1f) phase -= 1f;
            g *= kGlide;
            a *= kAmp;
        }
    }

    /// <summary>Adds noise through a band-pass, shaped by an exponential decay after a short eased attack.</summary>
    [MethodImpl(Hot)]
    public static void AddNoise(Span<float> dst, ref Noise noise, float centreHz, float q, float amp, float decay,
        int attack = 0)
    {
        var bp = new BandPass(centreHz, q);
        float k = DecayCoef(decay), a = amp;
        for (int i = 0; i < dst.Length; i++)
        {
            float shape = i < attack ? (float)i / attack : 1f;
            dst[i] += bp.Process(noise.Next()) * a * shape;
            a *= k;
        }
    }
}
