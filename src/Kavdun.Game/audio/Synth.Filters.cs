using System.Runtime.CompilerServices;

namespace Kavdun.Game;

internal static partial class Synth
{
    public struct OnePoleLP
    {
        float a, b, z;

        public OnePoleLP(float hz) { a = b = z = 0; Cutoff(hz); }

        public void Cutoff(float hz)
        {
            b = SoundMath.Exp(-2f * MathF.PI * MathF.Min(hz, 0.49f * Rate) * Dt);
            a = 1f - b;
        }

        // written so the state feeds back through a single multiply-add: filters over whole tracks are bound by it.
        // Always fused, never "fused where the processor can": a fused multiply-add is rounded once by definition, so
        // every machine gets the same bits, where an estimate would round twice on one without the instruction
        [MethodImpl(Inline)]
        public float Process(float x) => z = MathF.FusedMultiplyAdd(b, z, a * x);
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
            float r = SoundMath.Exp(-MathF.PI * bandwidth * Dt);
            c = -r * r;
            b = 2f * r * SoundMath.Cos(2f * MathF.PI * hz * Dt);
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
            float alpha = SoundMath.Sin(w) / (2f * q);
            float a0 = 1f + alpha;
            b0 = alpha / a0;
            a1 = -2f * SoundMath.Cos(w) / a0;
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
}
