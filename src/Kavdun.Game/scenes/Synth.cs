using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kavdun.Game;

/// <summary>
/// The little DSP kit the sound bank is built from. Everything writes into buffers the caller owns, so building every
/// sound allocates only the clips themselves and the tune's one mix bus. Oscillator phases are in cycles (0..1) so
/// callers can accumulate them with a plain add.
/// </summary>
internal static class Synth
{
    // CD rate: every audio device takes it, and it leaves room above the brightest grains of the bank (10 kHz)
    public const int Rate = 44100;
    public const float Dt = 1f / Rate;

    // The bank is built exactly once, at start-up: waiting for tiered compilation to warm these loops would cost more
    // than the loops themselves.
    internal const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;
    const MethodImplOptions Inline = MethodImplOptions.AggressiveInlining;

    public static int Len(double seconds) => (int)Math.Round(seconds * Rate);

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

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
    public static Vector<float> Sine(Vector<float> phase)
    {
        var x = phase - Vector.Floor(phase + new Vector<float>(0.5f));
        var t = new Vector<float>(6.2831853f) * (new Vector<float>(0.25f) - Vector.Abs(x));
        var u = t * t;
        var c = new Vector<float>(-1f / 3628800f);
        c = c * u + new Vector<float>(1f / 40320f);
        c = c * u + new Vector<float>(-1f / 720f);
        c = c * u + new Vector<float>(1f / 24f);
        c = c * u + new Vector<float>(-0.5f);
        c = c * u + Vector<float>.One;
        return Vector.ConditionalSelect(Vector.LessThan(x, Vector<float>.Zero), -c, c);
    }

    /// <summary>sin and cos of 2π·phase together, sharing one range reduction.</summary>
    [MethodImpl(Inline)]
    public static void SinCos(Vector<float> phase, out Vector<float> sin, out Vector<float> cos)
    {
        var x = phase - Vector.Floor(phase + new Vector<float>(0.5f));
        var t = new Vector<float>(6.2831853f) * (new Vector<float>(0.25f) - Vector.Abs(x));
        var u = t * t;
        var c = new Vector<float>(-1f / 3628800f);
        c = c * u + new Vector<float>(1f / 40320f);
        c = c * u + new Vector<float>(-1f / 720f);
        c = c * u + new Vector<float>(1f / 24f);
        c = c * u + new Vector<float>(-0.5f);
        c = c * u + Vector<float>.One;
        var s = new Vector<float>(-1f / 39916800f);
        s = s * u + new Vector<float>(1f / 362880f);
        s = s * u + new Vector<float>(-1f / 5040f);
        s = s * u + new Vector<float>(1f / 120f);
        s = s * u + new Vector<float>(-1f / 6f);
        s = s * u + Vector<float>.One;
        sin = Vector.ConditionalSelect(Vector.LessThan(x, Vector<float>.Zero), -c, c);
        cos = s * t;   // 2π|x| = π/2 − t, and cosine is even
    }

    /// <summary><see cref="SoftSquare(float, float)"/> for a vector of phases.</summary>
    [MethodImpl(Inline)]
    public static Vector<float> SoftSquare(Vector<float> phase, float drive) =>
        SoftClip(Sine(phase) * new Vector<float>(drive)) * new Vector<float>(1f / SoftClip(drive));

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

        /// <summary>
        /// The envelope over the vector of samples from <paramref name="start"/>, drawn as a straight line between its
        /// ends: a vector spans a fifth of a millisecond, too short for the difference to be heard.
        /// </summary>
        [MethodImpl(Inline)]
        public Vector<float> Over(int start, Vector<float> laneFraction)
        {
            float e0 = At(start), e1 = At(start + Vector<float>.Count);
            return new Vector<float>(e0) + new Vector<float>(e1 - e0) * laneFraction;
        }

        /// <summary>Whether samples start..start+count all sit at one level, which lets callers skip per-sample work.</summary>
        public bool IsFlat(int start, int count, out float level)
        {
            level = s;
            if (start >= gate + r) { level = 0f; return true; }
            return start >= a + d && start + count <= gate;
        }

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

    /// <summary>
    /// Moves a level a step towards its target, landing on it exactly once close: left to creep, the level would sink
    /// into denormal floats, which are dozens of times slower to multiply.
    /// </summary>
    [MethodImpl(Inline)]
    public static void Approach(ref float level, float target, float step)
    {
        float d = target - level;
        level = MathF.Abs(d) < 1e-6f ? target : level + d * step;
    }

    // ---- tones -------------------------------------------------------------------------------------------------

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
        int w = Vector<float>.Count;
        int count = (modes.Length + 1) & ~1;
        if (count > 32) throw new ArgumentException("at most 32 partials", nameof(modes));

        Span<Vector<float>> state = stackalloc Vector<float>[4 * count];
        Prepare(modes, state);

        var frac = LaneFraction;
        const int Block = 256;
        Span<Vector<float>> acc = stackalloc Vector<float>[Block / 4];   // enough for the narrowest vectors in use
        for (int b0 = 0; b0 < n; b0 += Block)
        {
            int len = Math.Min(Block, n - b0);
            int steps = (len + w - 1) / w;
            acc[..steps].Clear();
            // two partials at a time: enough independent work to hide the multiply latency, few enough to stay in registers
            for (int g = 0; g < count; g += 2)
            {
                var s0 = state.Slice(4 * g, 8);
                Vector<float> x0 = s0[0], y0 = s0[1], c0 = s0[2], q0 = s0[3];
                Vector<float> x1 = s0[4], y1 = s0[5], c1 = s0[6], q1 = s0[7];
                for (int v = 0; v < steps; v++)
                {
                    acc[v] += y0 + y1;
                    var t0 = c0 * x0 - q0 * y0; y0 = q0 * x0 + c0 * y0; x0 = t0;
                    var t1 = c1 * x1 - q1 * y1; y1 = q1 * x1 + c1 * y1; x1 = t1;
                }
                s0[0] = x0; s0[1] = y0; s0[4] = x1; s0[5] = y1;
            }
            bool flat = env.IsFlat(b0, len, out float level);
            var k = new Vector<float>(level * gain);
            var g1 = new Vector<float>(gain);
            var block = dst.Slice(b0, len);
            for (int v = 0; v < steps; v++) AddAt(block, v * w, acc[v] * (flat ? k : env.Over(b0 + v * w, frac) * g1));
        }
    }

    /// <summary>0, 1, 2 … across the lanes of a vector, and the same divided by the lane count.</summary>
    public static readonly Vector<float> LaneIndex = MakeLanes(1f), LaneFraction = MakeLanes(1f / Vector<float>.Count);

    static Vector<float> MakeLanes(float step)
    {
        Span<float> f = stackalloc float[Vector<float>.Count];
        for (int j = 0; j < f.Length; j++) f[j] = j * step;
        return new Vector<float>(f);
    }

    /// <summary>Adds a vector of samples at <paramref name="i"/>, dropping lanes that fall past the end.</summary>
    [MethodImpl(Inline)]
    public static void AddAt(Span<float> dst, int i, Vector<float> y)
    {
        int w = Vector<float>.Count;
        if (i + w <= dst.Length)
        {
            (new Vector<float>(dst[i..]) + y).CopyTo(dst[i..]);
            return;
        }
        for (int j = 0; i + j < dst.Length; j++) dst[i + j] += y[j];
    }

    /// <summary>
    /// Per partial, four vectors: the lanes' cosine and sine (lane j holds sample j), then the rotation that advances
    /// every lane by a whole vector of samples.
    /// </summary>
    static void Prepare(ReadOnlySpan<Mode> modes, Span<Vector<float>> state)
    {
        int w = Vector<float>.Count;
        Span<float> lane = stackalloc float[2 * w];
        for (int m = 0; 4 * m < state.Length; m++)
        {
            bool real = m < modes.Length && modes[m].Hz > 0f && modes[m].Hz < 0.45f * Rate;   // past Nyquist it would only alias
            double omega = real ? 2.0 * Math.PI * modes[m].Hz / Rate : 0.0;
            double r = real && !float.IsPositiveInfinity(modes[m].Decay) ? Math.Exp(-1.0 / (modes[m].Decay * Rate)) : 1.0;
            // step a phasor one sample per lane, in double so the rounding stays far below hearing
            double stepRe = r * Math.Cos(omega), stepIm = r * Math.Sin(omega);
            double re = real ? modes[m].Amp : 0.0, im = 0.0;
            for (int j = 0; j < w; j++)
            {
                lane[j] = (float)re;
                lane[w + j] = (float)im;
                (re, im) = (re * stepRe - im * stepIm, re * stepIm + im * stepRe);
            }
            double rw = Math.Pow(r, w);
            state[4 * m] = new Vector<float>(lane[..w]);
            state[4 * m + 1] = new Vector<float>(lane[w..]);
            state[4 * m + 2] = new Vector<float>((float)(rw * Math.Cos(omega * w)));
            state[4 * m + 3] = new Vector<float>((float)(rw * Math.Sin(omega * w)));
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
        int n = Math.Min(dst.Length, env.Length), w = Vector<float>.Count;
        var a1 = new Vector<float>(amps.Length > 0 ? amps[0] : 0f);
        var a2 = new Vector<float>(amps.Length > 1 ? amps[1] : 0f);
        var a3 = new Vector<float>(amps.Length > 2 ? amps[2] : 0f);
        var a4 = new Vector<float>(amps.Length > 3 ? amps[3] : 0f);
        var frac = LaneFraction;
        var lanes = LaneIndex;
        var two = new Vector<float>(2f);
        var g = new Vector<float>(gain);
        // once it starts, the vibrato grows in over a quarter of a second, as a player lets a note bloom
        const double VibratoGrows = 0.25;
        float phase = 0f, inc = hz * Dt, fadeIn = 1f / Len(VibratoGrows);
        // the vibrato is a magic-circle LFO stepped once a vector: a 5 Hz wobble needs nothing finer
        float lfoE = 2f * MathF.Sin(MathF.PI * vibratoHz * w * Dt), lfoX = 1f, lfoY = 0f;
        for (int i = 0; i < n; i += w)
        {
            float bentInc = inc;
            lfoX -= lfoE * lfoY;
            lfoY += lfoE * lfoX;
            if (i > vibratoDelay) bentInc = inc * (1f + vibratoDepth * MathF.Min(1f, (i - vibratoDelay) * fadeIn) * lfoY);

            var ph = new Vector<float>(phase) + lanes * new Vector<float>(bentInc);
            SinCos(ph, out var s1, out var c1);
            var s2 = two * s1 * c1;
            var c2 = Vector<float>.One - two * s1 * s1;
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

    // ---- filters -----------------------------------------------------------------------------------------------

    public struct OnePoleLP
    {
        float a, b, z;

        public OnePoleLP(float hz) { a = b = z = 0; Cutoff(hz); }

        public void Cutoff(float hz)
        {
            b = MathF.Exp(-2f * MathF.PI * MathF.Min(hz, 0.49f * Rate) * Dt);
            a = 1f - b;
        }

        // written so the state feeds back through a single multiply-add: filters over whole tracks are bound by it
        [MethodImpl(Inline)]
        public float Process(float x) => z = float.MultiplyAddEstimate(b, z, a * x);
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
    /// <paramref name="damping"/> (0..1) is how much each repeat is smoothed.
    /// </summary>
    [MethodImpl(Hot)]
    public static void Echo(Span<float> buf, int delay, float feedback, float damping)
    {
        int w = Vector<float>.Count;
        if (delay <= w) throw new ArgumentOutOfRangeException(nameof(delay), "shorter than a vector");
        if (buf.Length <= delay + 1) return;
        // The darkening is a three-tap smoothing rather than a recursive filter, so nothing waits on the previous
        // sample and the loop runs a vector at a time: every tap it reads lies at least a vector behind.
        float side = 0.25f * damping * feedback, mid = (1f - 0.5f * damping) * feedback;
        buf[delay] += mid * buf[0] + side * buf[1];
        int i = delay + 1;
        var vs = new Vector<float>(side);
        var vm = new Vector<float>(mid);
        for (; i + w <= buf.Length; i += w)
        {
            int j = i - delay;
            var echo = vs * (new Vector<float>(buf[(j - 1)..]) + new Vector<float>(buf[(j + 1)..])) + vm * new Vector<float>(buf[j..]);
            (new Vector<float>(buf[i..]) + echo).CopyTo(buf[i..]);
        }
        for (; i < buf.Length; i++)
        {
            int j = i - delay;
            buf[i] += side * (buf[j - 1] + buf[j + 1]) + mid * buf[j];
        }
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

    // three walls 30 to 41 ms away at unrelated spacings, so their echoes never line up into a flutter; the further
    // ones a little weaker and darker, as further walls are
    const double NearWall = 0.0297, MiddleWall = 0.0371, FarWall = 0.0411;
    const float MiddleFeedback = 0.9f, FarFeedback = 0.8f, NearDamping = 0.5f, MiddleDamping = 0.6f, FarDamping = 0.7f;
    // two short all-passes blur the echoes into one wash
    const double LongBlur = 0.0050, ShortBlur = 0.0017;
    const float Blur = 0.5f;

    /// <summary>A small room: a few damped echoes at unrelated spacings, blurred together.</summary>
    public static void Room(Span<float> buf, float size, float feedback)
    {
        Echo(buf, Len(NearWall * size), feedback, NearDamping);
        Echo(buf, Len(MiddleWall * size), feedback * MiddleFeedback, MiddleDamping);
        Echo(buf, Len(FarWall * size), feedback * FarFeedback, FarDamping);
        Diffuse(buf, Len(LongBlur * size), Blur);
        Diffuse(buf, Len(ShortBlur * size), Blur);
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

    [MethodImpl(Inline)]
    public static Vector<float> SoftClip(Vector<float> x)
    {
        x = Vector.Min(Vector.Max(x, new Vector<float>(-3f)), new Vector<float>(3f));
        var x2 = x * x;
        return x * (new Vector<float>(27f) + x2) / (new Vector<float>(27f) + new Vector<float>(9f) * x2);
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
        int n = Math.Min(dst.Length, src.Length), w = Vector<float>.Count, i = 0;
        var g = new Vector<float>(gain);
        for (; i + w <= n; i += w) (new Vector<float>(dst[i..]) + new Vector<float>(src[i..]) * g).CopyTo(dst[i..]);
        for (; i < n; i++) dst[i] += src[i] * gain;
    }

    [MethodImpl(Hot)]
    public static float Peak(ReadOnlySpan<float> buf)
    {
        int w = Vector<float>.Count, i = 0;
        var p = Vector<float>.Zero;
        for (; i + w <= buf.Length; i += w) p = Vector.Max(p, Vector.Abs(new Vector<float>(buf[i..])));
        float peak = 0f;
        for (int j = 0; j < w; j++) peak = MathF.Max(peak, p[j]);
        for (; i < buf.Length; i++) peak = MathF.Max(peak, MathF.Abs(buf[i]));
        return peak;
    }

    [MethodImpl(Hot)]
    public static void Scale(Span<float> buf, float gain)
    {
        int w = Vector<float>.Count, i = 0;
        var g = new Vector<float>(gain);
        for (; i + w <= buf.Length; i += w) (new Vector<float>(buf[i..]) * g).CopyTo(buf[i..]);
        for (; i < buf.Length; i++) buf[i] *= gain;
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
