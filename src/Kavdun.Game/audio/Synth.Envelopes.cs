using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Kavdun.Game;

internal static partial class Synth
{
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
        /// ends: a vector spans a tenth of a millisecond, too short for the difference to be heard.
        /// </summary>
        [MethodImpl(Inline)]
        public Vector128<float> Over(int start, Vector128<float> laneFraction)
        {
            float e0 = At(start), e1 = At(start + Vector128<float>.Count);
            return Vector128.Create(e0) + Vector128.Create(e1 - e0) * laneFraction;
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
    public static float DecayCoef(float seconds) => seconds <= 0f ? 0f : SoundMath.Exp(-Dt / seconds);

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
}
