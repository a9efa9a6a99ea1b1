using System.Runtime.CompilerServices;
using static Kavdun.Game.SoundBank;
using static Kavdun.Game.Synth;

namespace Kavdun.Game;

/// <summary>
/// A small formant synthesiser. A glottal pulse train (plus breath) runs through a cascade of resonators, one per
/// formant; bursts and hiss come from band-passed noise added alongside. Each letter is a list of targets the
/// parameters glide between.
/// </summary>
internal static class SoundVoice
{
    /// <summary>
    /// Voicing, aspiration and frication levels; frication centre; Muffle (0..1) darkens the output, as closed
    /// lips or a nasal murmur do. The defaults: no breath or hiss, the hiss centred where most consonants put
    /// it, open lips, and the formant bandwidths of a clear, unhurried vowel.
    /// </summary>
    readonly record struct F(float T, float F1, float F2, float F3, float Av, float Ah = 0f, float Af = 0f,
        float FricHz = 4000f, float Muffle = 0f, float B1 = 70f, float B2 = 100f, float B3 = 140f);

    // "kay": closure, velar burst, aspiration, then the /e/ gliding up to /ɪ/
    public static float[] Kay() => Render(1, stackalloc F[]
    {
        new(0.000f, 420, 1900, 2600, 0f),
        new(0.006f, 420, 1900, 2600, 0f, FricHz: 2700),
        new(0.008f, 420, 1900, 2600, 0f, Af: 1.0f, FricHz: 2700),
        new(0.018f, 430, 1920, 2620, 0f, Ah: 0.6f, Af: 0.35f, FricHz: 2700, B1: 220),
        new(0.040f, 450, 1950, 2650, 0f, Ah: 0.55f, Af: 0.08f, FricHz: 2700, B1: 220),
        new(0.070f, 460, 1950, 2650, 0f, Ah: 0.35f, B1: 150),
        new(0.088f, 470, 1960, 2650, 1f, Ah: 0.04f),
        new(0.200f, 490, 1980, 2650, 1f),
        new(0.330f, 340, 2250, 2850, 0.9f),
        new(0.410f, 320, 2300, 2900, 0f),
    });

    // "ah": open and plain, with a breathy start
    public static float[] Ah() => Render(2, stackalloc F[]
    {
        new(0.000f, 700, 1150, 2500, 0f, Ah: 0.15f),
        new(0.045f, 740, 1150, 2520, 1f, Ah: 0.04f),
        new(0.300f, 730, 1120, 2500, 0.95f),
        new(0.400f, 680, 1100, 2480, 0f, Ah: 0.05f),
    });

    // "vee": a buzzing lip fricative, voiced throughout, opening into /i/
    public static float[] Vee() => Render(3, stackalloc F[]
    {
        new(0.000f, 220, 1400, 2300, 0f, FricHz: 5000, Muffle: 0.8f),
        new(0.025f, 220, 1400, 2300, 0.5f, Af: 0.22f, FricHz: 5000, Muffle: 0.8f),
        new(0.085f, 240, 1600, 2400, 0.55f, Af: 0.2f, FricHz: 5000, Muffle: 0.75f),
        new(0.120f, 280, 2100, 2800, 1f),
        new(0.180f, 280, 2250, 3000, 1f),
        new(0.330f, 280, 2250, 3000, 0.9f),
        new(0.420f, 270, 2250, 3000, 0f),
    });

    // "doh": a murmur behind closed teeth, a sharp alveolar burst, /o/ rounding towards /ʊ/
    public static float[] Doh() => Render(4, stackalloc F[]
    {
        new(0.000f, 200, 1700, 2600, 0f, Muffle: 0.85f),
        new(0.012f, 200, 1700, 2600, 0.25f, Muffle: 0.85f),
        new(0.030f, 200, 1700, 2600, 0.25f, Muffle: 0.85f),
        new(0.031f, 220, 1700, 2600, 0.3f, Af: 1.1f, FricHz: 4000, Muffle: 0.4f),
        new(0.038f, 280, 1680, 2580, 0.6f, Af: 0.3f, FricHz: 4000),
        new(0.048f, 330, 1600, 2550, 1f),
        new(0.110f, 470, 950, 2450, 1f),
        new(0.250f, 470, 900, 2450, 1f),
        new(0.360f, 380, 780, 2400, 0.8f, Muffle: 0.2f),
        new(0.420f, 370, 760, 2400, 0f, Muffle: 0.25f),
    });

    // "you": the /j/ glide from /i/ sweeping down to a rounded /u/
    public static float[] You() => Render(5, stackalloc F[]
    {
        new(0.000f, 260, 2250, 3000, 0f),
        new(0.030f, 260, 2250, 3000, 0.7f),
        new(0.070f, 270, 2150, 2900, 0.9f),
        new(0.180f, 310, 900, 2350, 1f, Muffle: 0.2f),
        new(0.300f, 310, 800, 2300, 0.95f, Muffle: 0.3f),
        new(0.420f, 300, 780, 2300, 0f, Muffle: 0.4f),
    });

    // "na": a nasal murmur (one low resonance, the rest damped), released abruptly into /æ/
    public static float[] Na() => Render(6, stackalloc F[]
    {
        new(0.000f, 260, 1300, 2600, 0f, Muffle: 0.75f, B1: 60, B2: 300, B3: 400),
        new(0.020f, 260, 1300, 2600, 0.6f, Muffle: 0.75f, B1: 60, B2: 300, B3: 400),
        new(0.090f, 260, 1350, 2600, 0.6f, Muffle: 0.75f, B1: 60, B2: 300, B3: 400),
        new(0.100f, 550, 1750, 2550, 1f, B1: 80, B2: 110, B3: 150),
        new(0.150f, 680, 1700, 2500, 1f),
        new(0.310f, 660, 1650, 2480, 0.95f),
        new(0.410f, 600, 1650, 2450, 0f),
    });

    // a fixed upper formant lends presence without needing a target per letter
    const float PresenceHz = 3600f, PresenceBandwidth = 260f;
    // the hiss band broad enough to sound like air, not a whistle
    const float FricQ = 1.1f;
    // open lips let everything through; Muffle 1 brings the cutoff down to a twentieth of this
    const float OpenLipsHz = 12000f, ClosedLips = 0.05f;
    // breath darkened like air through the throat
    const float BreathHz = 5000f;
    // levels glide over about a millisecond: quick enough for a burst, slow enough not to click
    const float LevelGlideSeconds = 0.0012f;
    // a friendly mid voice: from G3 it lifts over the first tenth of a second, then falls like a statement
    const float StartHz = 196f, LiftPerSecond = 140f, LiftSeconds = 0.1f, TopHz = 210f, FallHz = 45f;
    // lip radiation's level, scaled by the period so every pitch comes out as loud
    const float Radiation = 0.12f;
    // period-to-period wobble in pitch and in level: small, but without it the voice turns robotic
    const float Jitter = 0.008f, Shimmer = 0.06f;
    // how much breath goes with aspiration, and the little that rides on the voicing itself
    const float AspirationMix = 0.5f, BreathinessMix = 0.05f;
    // while the voice buzzes, the hiss swells with each glottal pulse
    const float PulseReach = 3f, PulseDepth = 1.2f, PulseCentre = 0.6f, HissMix = 0.5f;
    const float FadeOut = 0.02f;

    [MethodImpl(Hot)]
    static float[] Render(uint seed, ReadOnlySpan<F> frames)
    {
        float dur = frames[^1].T;
        var b = new float[Len(dur)];
        var noise = new Noise(seed * 7919u);   // a prime spreads the six letters' seeds apart
        Resonator r1 = default, r2 = default, r3 = default, r4 = default;
        r4.Set(PresenceHz, PresenceBandwidth);
        var fric = new BandPass(4000f, FricQ);   // its centre follows each frame's FricHz from the first sample on
        var muffle = new OnePoleLP(OpenLipsHz);
        var breathLp = new OnePoleLP(BreathHz);
        float smooth = 1f - SoundMath.Exp(-Dt / LevelGlideSeconds);
        float phase = 0f, prevFlow = 0f, jitter = 1f, shimmer = 1f, pitch = StartHz, sourceGain = 0f;
        float av = 0f, ah = 0f, af = 0f;
        F cur = frames[0];
        int k = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i * Dt;
            // coefficients move every 32 samples (0.7 ms): smooth to the ear, and it keeps exp/cos out of the loop
            if ((i & 31) == 0)
            {
                while (k < frames.Length - 2 && t >= frames[k + 1].T) k++;
                var a = frames[k];
                var c = frames[k + 1];
                float x = Math.Clamp((t - a.T) / MathF.Max(c.T - a.T, 1e-6f), 0f, 1f);
                cur = Lerp(a, c, x);
                r1.Set(cur.F1, cur.B1);
                r2.Set(cur.F2, cur.B2);
                r3.Set(cur.F3, cur.B3);
                fric.Set(cur.FricHz, FricQ);
                muffle.Cutoff(OpenLipsHz * SoundMath.Pow(ClosedLips, cur.Muffle));
                // a friendly mid voice: a lift over the first syllable, then falling like a statement
                pitch = t < LiftSeconds ? StartHz + LiftPerSecond * t : TopHz - FallHz * (t - LiftSeconds) / (dur - LiftSeconds);
                // radiation at the lips differentiates the flow; scaling by the period keeps the level pitch-independent
                sourceGain = Radiation * Rate / pitch;
            }
            Approach(ref av, cur.Av, smooth);
            Approach(ref ah, cur.Ah, smooth);
            Approach(ref af, cur.Af, smooth);

            phase += pitch * jitter * Dt;
            if (phase >= 1f)
            {
                phase -= 1f;
                // real voices never repeat a period exactly; without this the tone turns buzzy and robotic
                jitter = 1f + Jitter * noise.Next();
                shimmer = 1f + Shimmer * noise.Next();
            }
            float flow = Glottal(phase);
            float source = (flow - prevFlow) * sourceGain;
            prevFlow = flow;

            float breath = breathLp.Process(noise.Next());
            float excite = av * source * shimmer + ah * breath * AspirationMix + av * BreathinessMix * breath * flow;
            float voiced = muffle.Process(r4.Process(r3.Process(r2.Process(r1.Process(excite)))));
            // while the voice buzzes, the hiss pulses with each period, as it does in a voiced fricative
            float pulse = 1f + MathF.Min(av * PulseReach, 1f) * (PulseDepth * flow - PulseCentre);
            float hiss = fric.Process(noise.Next()) * af * HissMix * pulse;
            b[i] = voiced + hiss;
        }
        return Finish(b, VoicePeak, FadeOut);
    }

    static F Lerp(in F a, in F b, float x) => new(
        a.T + (b.T - a.T) * x,
        a.F1 + (b.F1 - a.F1) * x, a.F2 + (b.F2 - a.F2) * x, a.F3 + (b.F3 - a.F3) * x,
        a.Av + (b.Av - a.Av) * x, a.Ah + (b.Ah - a.Ah) * x, a.Af + (b.Af - a.Af) * x,
        a.FricHz + (b.FricHz - a.FricHz) * x, a.Muffle + (b.Muffle - a.Muffle) * x,
        a.B1 + (b.B1 - a.B1) * x, a.B2 + (b.B2 - a.B2) * x, a.B3 + (b.B3 - a.B3) * x);
}
