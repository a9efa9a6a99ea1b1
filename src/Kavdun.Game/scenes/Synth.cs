using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kavdun.Game;

/// <summary>
/// The little DSP kit the sound bank is built from. Everything writes into buffers the caller owns, so building every
/// sound allocates only the clips themselves and a couple of mix buses. Oscillator phases are in cycles (0..1) so
/// callers can accumulate them with a plain add.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;
    public const float Dt = 1f / Rate;

    // The bank is built exactly once, at start-up: waiting for tiered compilation to warm these loops would cost more
    // than the loops themselves.
    internal const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;
    const MethodImplOptions Inline = MethodImplOptions.AggressiveInlining;

    public static int Len(double seconds) => (int)Math.Round(seconds * Rate);

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    // ---- oscillators ------------------------------------------------------------------------------------------

    /// <summary>sin(2π·phase), accurate to about 5e-7 and several times cheaper than MathF.Sin.</summary>
    [MethodImpl(Inline)]
    public static float Sine(float phase)
    {
        float x = phase - MathF.Floor(phase + 0.5f);   // -0.5..0.5
        float t = 6.2831853f * (0.25f - MathF.Abs(x));  // sin(2πx) = ±cos of this, and |t| ≤ π/2 keeps the series short
        float u = t * t;
        float c = 1f + u * (-0.5f + u * (1f / 24f + u * (-1f / 720f + u * (1f / 40320f + u * (-1f / 3628800f)))));
        return MathF.CopySign(c, x);
    }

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
        const float rise = 0.36f, fall = 0.24f;
        if (phase < rise) return 0.5f - 0.5f * Sine(0.5f * phase / rise + 0.25f);
        if (phase < rise + fall) return Sine(0.25f * (phase - rise) / fall + 0.25f);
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

    // ---- envelopes ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Attack–decay–sustain–release in samples. Every segment is eased, so there is no corner to hear; the release runs
    /// from whatever level the gate closed at, which also lets a note end during its attack without a step.
    /// </summary>
    public readonly struct Envelope
    {
        readonly int a, d, gate, r;
        readonly float s, gateLevel;

        public Envelope(int attack, int decay, float sustain, int gate, int release)
        {
            a = Math.Max(attack, 1);
            d = Math.Max(decay, 1);
            s = sustain;
            this.gate = Math.Max(gate, 0);
            r = Math.Max(release, 1);
            gateLevel = 1f;
            gateLevel = Before(this.gate);
        }

        /// <summary>Fade in, hold full level, fade out, <paramref name="total"/> samples in all.</summary>
        public static Envelope Hold(int attack, int total, int release) =>
            new(attack, 1, 1f, total - release, release);

        public int Length => gate + r;

        [MethodImpl(Inline)]
        public float At(int i)
        {
            if (i < gate) return Before(i);
            if (i >= gate + r) return 0f;
            float x = 1f - (float)(i - gate) / r;
            return gateLevel * x * x;
        }

        [MethodImpl(Inline)]
        float Before(int i)
        {
            if (i < a)
            {
                float x = (float)i / a;
                return x * x * (3f - 2f * x);
            }
            if (i < a + d)
            {
                float x = (float)(i - a) / d;
                return 1f - (1f - s) * x * (2f - x);
            }
            return s;
        }
    }

    /// <summary>Per-sample multiplier that shrinks a level to 1/e after <paramref name="seconds"/>.</summary>
    public static float DecayCoef(float seconds) => seconds <= 0f ? 0f : MathF.Exp(-Dt / seconds);

    // ---- tones -------------------------------------------------------------------------------------------------

    /// <summary>One exponentially decaying partial; an infinite decay holds steady.</summary>
    public readonly record struct Mode(float Hz, float Amp, float Decay = float.PositiveInfinity);

    /// <summary>
    /// Adds a bank of decaying sine partials shaped by one envelope: bells, plucks, woods, pads and soft leads are all
    /// this. Each partial is a "magic circle" rotation (two multiply-adds a sample, exact pitch even for bass notes),
    /// and the partials run side by side in SIMD lanes. Vibrato bends every partial together.
    /// </summary>
    [MethodImpl(Hot)]
    public static void AddModes(Span<float> dst, ReadOnlySpan<Mode> modes, in Envelope env, float gain = 1f,
        float vibratoHz = 0f, float vibratoDepth = 0f, int vibratoDelay = 0)
    {
        int n = Math.Min(dst.Length, env.Length);
        if (n <= 0 || modes.Length == 0) return;
        int w = Vector<float>.Count;
        int nv = (modes.Length + w - 1) / w;
        if (nv > 4) throw new ArgumentException("at most four vectors of partials", nameof(modes));

        Span<float> lanes = stackalloc float[4 * w * 4];
        lanes.Clear();
        for (int m = 0; m < modes.Length; m++)
        {
            var mode = modes[m];
            if (mode.Hz <= 0f || mode.Hz >= 0.45f * Rate) continue;   // past Nyquist it would only alias
            lanes[m] = 2f * MathF.Sin(MathF.PI * mode.Hz * Dt);         // e
            lanes[4 * w + m] = float.IsPositiveInfinity(mode.Decay) ? 1f : DecayCoef(mode.Decay);   // r
            lanes[8 * w + m] = mode.Amp;                                  // x: starting on the cosine keeps y at 0
        }
        Vector<float> e0 = Load(lanes, 0, w), e1 = Load(lanes, 1, w), e2 = Load(lanes, 2, w), e3 = Load(lanes, 3, w);
        Vector<float> r0 = Load(lanes, 4, w), r1 = Load(lanes, 5, w), r2 = Load(lanes, 6, w), r3 = Load(lanes, 7, w);
        Vector<float> x0 = Load(lanes, 8, w), x1 = Load(lanes, 9, w), x2 = Load(lanes, 10, w), x3 = Load(lanes, 11, w);
        Vector<float> y0 = default, y1 = default, y2 = default, y3 = default;

        // the vibrato LFO is itself a magic circle; its depth fades in after the delay like a player's would
        float lfoE = 2f * MathF.Sin(MathF.PI * vibratoHz * Dt), lfoX = 1f, lfoY = 0f;
        int fadeVib = Len(0.25);
        bool vib = vibratoDepth > 0f && vibratoHz > 0f;

        for (int i = 0; i < n; i++)
        {
            float scale = 1f;
            if (vib)
            {
                lfoX -= lfoE * lfoY;
                lfoY += lfoE * lfoX;
                if (i > vibratoDelay)
                    scale = 1f + vibratoDepth * lfoY * MathF.Min(1f, (float)(i - vibratoDelay) / fadeVib);
            }
            var k = new Vector<float>(scale);
            x0 -= e0 * k * y0; y0 += e0 * k * x0; x0 *= r0; y0 *= r0;
            var sum = y0;
            if (nv > 1) { x1 -= e1 * k * y1; y1 += e1 * k * x1; x1 *= r1; y1 *= r1; sum += y1; }
            if (nv > 2) { x2 -= e2 * k * y2; y2 += e2 * k * x2; x2 *= r2; y2 *= r2; sum += y2; }
            if (nv > 3) { x3 -= e3 * k * y3; y3 += e3 * k * x3; x3 *= r3; y3 *= r3; sum += y3; }
            dst[i] += Vector.Sum(sum) * env.At(i) * gain;
        }
    }

    [MethodImpl(Inline)]
    static Vector<float> Load(Span<float> lanes, int row, int w) => new(lanes.Slice(row * w, w));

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

    // ---- filters -----------------------------------------------------------------------------------------------

    public struct OnePoleLP
    {
        float a, z;

        public OnePoleLP(float hz) { a = 0; z = 0; Cutoff(hz); }

        public void Cutoff(float hz) => a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(hz, 0.49f * Rate) * Dt);

        [MethodImpl(Inline)]
        public float Process(float x) => z += a * (x - z);
    }

    public struct OnePoleHP
    {
        OnePoleLP lp;

        public OnePoleHP(float hz) => lp = new OnePoleLP(hz);

        [MethodImpl(Inline)]
        public float Process(float x) => x - lp.Process(x);
    }

    /// <summary>
    /// Two-pole resonance with unity gain at DC (Klatt's form). Chained, these shape a voice: each one a formant,
    /// their peaks falling into natural proportion without hand-set gains.
    /// </summary>
    public struct Resonator
    {
        float a, b, c, y1, y2;

        public void Set(float hz, float bandwidth)
        {
            float r = MathF.Exp(-MathF.PI * bandwidth * Dt);
            c = -r * r;
            b = 2f * r * MathF.Cos(2f * MathF.PI * hz * Dt);
            a = 1f - b - c;
        }

        [MethodImpl(Inline)]
        public float Process(float x)
        {
            float y = a * x + b * y1 + c * y2;
            y2 = y1;
            y1 = y;
            return y;
        }
    }

    /// <summary>Band-pass with unity gain at its centre, for colouring noise.</summary>
    public struct BandPass
    {
        float b0, a1, a2, x1, x2, y1, y2;

        public BandPass(float hz, float q) { this = default; Set(hz, q); }

        public void Set(float hz, float q)
        {
            float w = 2f * MathF.PI * MathF.Min(hz, 0.45f * Rate) * Dt;
            float alpha = MathF.Sin(w) / (2f * q);
            float a0 = 1f + alpha;
            b0 = alpha / a0;
            a1 = -2f * MathF.Cos(w) / a0;
            a2 = (1f - alpha) / a0;
        }

        [MethodImpl(Inline)]
        public float Process(float x)
        {
            float y = b0 * (x - x2) - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            return y;
        }
    }

    [MethodImpl(Hot)]
    public static void LowPass(Span<float> buf, float hz)
    {
        var f = new OnePoleLP(hz);
        for (int i = 0; i < buf.Length; i++) buf[i] = f.Process(buf[i]);
    }

    [MethodImpl(Hot)]
    public static void HighPass(Span<float> buf, float hz)
    {
        var f = new OnePoleHP(hz);
        for (int i = 0; i < buf.Length; i++) buf[i] = f.Process(buf[i]);
    }

    // ---- space -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Feedback delay, in place: the buffer keeps its dry sound and gains echoes, each darker than the last. The
    /// buffer itself is the delay line, so it needs room after the sound for the echoes to ring into.
    /// </summary>
    [MethodImpl(Hot)]
    public static void Echo(Span<float> buf, int delay, float feedback, float dampHz)
    {
        var lp = new OnePoleLP(dampHz);
        for (int i = delay; i < buf.Length; i++) buf[i] += feedback * lp.Process(buf[i - delay]);
    }

    /// <summary>
    /// Schroeder all-pass, in place: smears transients without colouring the spectrum much. The forward pass leaves the
    /// feedback state in the buffer; the backward pass then reads it before overwriting it, so no delay line is needed.
    /// </summary>
    [MethodImpl(Hot)]
    public static void Diffuse(Span<float> buf, int delay, float g)
    {
        for (int i = delay; i < buf.Length; i++) buf[i] += g * buf[i - delay];
        for (int i = buf.Length - 1; i >= 0; i--) buf[i] = -g * buf[i] + (i >= delay ? buf[i - delay] : 0f);
    }

    /// <summary>A small room: a few damped echoes at unrelated spacings, blurred together.</summary>
    public static void Room(Span<float> buf, float size, float feedback)
    {
        Echo(buf, Len(0.0297 * size), feedback, 5000f);
        Echo(buf, Len(0.0371 * size), feedback * 0.9f, 4200f);
        Echo(buf, Len(0.0411 * size), feedback * 0.8f, 3600f);
        Diffuse(buf, Len(0.0050 * size), 0.5f);
        Diffuse(buf, Len(0.0017 * size), 0.5f);
    }

    // ---- level -------------------------------------------------------------------------------------------------

    /// <summary>Smooth saturation: nearly linear below 0.5, never past ±1.</summary>
    [MethodImpl(Inline)]
    public static float SoftClip(float x)
    {
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    [MethodImpl(Hot)]
    public static void SoftClip(Span<float> buf, float drive)
    {
        float norm = 1f / SoftClip(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = SoftClip(buf[i] * drive) * norm;
    }

    [MethodImpl(Hot)]
    public static void Mix(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        int n = Math.Min(dst.Length, src.Length);
        for (int i = 0; i < n; i++) dst[i] += src[i] * gain;
    }

    [MethodImpl(Hot)]
    public static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0f;
        for (int i = 0; i < buf.Length; i++) p = MathF.Max(p, MathF.Abs(buf[i]));
        return p;
    }

    [MethodImpl(Hot)]
    public static void Scale(Span<float> buf, float gain)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    public static void Normalize(Span<float> buf, float peak)
    {
        float p = Peak(buf);
        if (p > 0f) Scale(buf, peak / p);
    }

    /// <summary>Eased fades that land exactly on zero at both ends, so a clip can start or be cut without a click.</summary>
    public static void Fade(Span<float> buf, int fadeIn, int fadeOut)
    {
        int n = buf.Length;
        fadeIn = Math.Min(fadeIn, n);
        fadeOut = Math.Min(fadeOut, n);
        for (int i = 0; i < fadeIn; i++)
        {
            float x = (float)i / fadeIn;
            buf[i] *= x * x * (3f - 2f * x);
        }
        for (int i = 0; i < fadeOut; i++)
        {
            float x = (float)i / fadeOut;
            buf[n - 1 - i] *= x * x * (3f - 2f * x);
        }
    }
}
