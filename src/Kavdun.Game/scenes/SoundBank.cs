using System.Collections.ObjectModel;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kavdun.Engine;
using static Kavdun.Game.Synth;

namespace Kavdun.Game;

/// <summary>
/// Every sound in the game, synthesised at start-up: no audio files ship with it. All clips are mono at
/// <see cref="Synth.Rate"/>, begin and end on silence, and peak at or below 0.8 so several can overlap.
/// </summary>
public sealed class SoundBank
{
    /// <summary>The background tune. It loops sample-exactly: its last sample runs straight on into its first.</summary>
    public readonly AudioClip music;

    public readonly AudioClip hit, gray, black, move, destroyPiece, chainPiece, click;
    public readonly AudioClip levelUp, kavdunComplete, dangerAlert;

    /// <summary>The spoken letters, collected in the order of the game's name.</summary>
    public readonly AudioClip K, A, V, D, U, N;

    readonly ReadOnlyCollection<AudioClip> all;

    /// <summary>Every clip, each once.</summary>
    public IEnumerable<AudioClip> All => all;

    SoundBank()
    {
        music = Clip(nameof(music), Tune.Render());
        hit = Clip(nameof(hit), Hit());
        gray = Clip(nameof(gray), Stone());
        black = Clip(nameof(black), Rock());
        move = Clip(nameof(move), Tick());
        destroyPiece = Clip(nameof(destroyPiece), Pop());
        chainPiece = Clip(nameof(chainPiece), Chime());
        click = Clip(nameof(click), UiClick());
        levelUp = Clip(nameof(levelUp), Fanfare());
        kavdunComplete = Clip(nameof(kavdunComplete), Flourish());
        dangerAlert = Clip(nameof(dangerAlert), Alarm());
        K = Clip(nameof(K), Voice.Kay());
        A = Clip(nameof(A), Voice.Ah());
        V = Clip(nameof(V), Voice.Vee());
        D = Clip(nameof(D), Voice.Doh());
        U = Clip(nameof(U), Voice.You());
        N = Clip(nameof(N), Voice.Na());
        all = new ReadOnlyCollection<AudioClip>(new[]
        {
            music, hit, gray, black, move, destroyPiece, chainPiece, click, levelUp, kavdunComplete, dangerAlert,
            K, A, V, D, U, N,
        });
    }

    public static SoundBank Create() => new();

    static AudioClip Clip(string name, float[] samples) => new(name, samples, Rate);

    /// <summary>Level, then land both ends on exactly zero. Half a millisecond in keeps attacks crisp.</summary>
    static float[] Finish(float[] b, float peak, float fadeOutSeconds = 0.008f)
    {
        HighPass(b, 20f);   // saturation and pulse shapes leave a little DC that would thump when the clip stops
        Normalize(b, peak);
        Fade(b, Len(0.0005), Len(fadeOutSeconds));
        return b;
    }

    // ---- landings and moves -----------------------------------------------------------------------------------

    // A hollow block of wood: a few inharmonic modes that die within a few hundredths, and a tiny contact click.
    static float[] Hit()
    {
        var b = new float[Len(0.16)];
        ReadOnlySpan<Mode> wood = stackalloc Mode[]
        {
            new(520f, 1f, 0.032f), new(1190f, 0.45f, 0.018f), new(2310f, 0.2f, 0.010f), new(3650f, 0.08f, 0.006f),
        };
        AddModes(b, wood, Envelope.Hold(Len(0.001), b.Length, Len(0.03)));
        AddSweep(b, 900f, 480f, 0.006f, 0.35f, 0.012f);   // the knock's slight downward bend reads as "wood", not "bell"
        var n = new Noise(101);
        AddNoise(b.AsSpan(0, Len(0.01)), ref n, 2600f, 1.2f, 0.3f, 0.002f);
        LowPass(b, 7000f);
        return Finish(b, 0.6f);
    }

    // Stone: lower, heavier, with a gritty crunch on contact.
    static float[] Stone()
    {
        var b = new float[Len(0.36)];
        AddSweep(b, 190f, 68f, 0.03f, 1f, 0.085f, drive: 1.4f);
        AddSweep(b, 470f, 210f, 0.02f, 0.25f, 0.035f);
        var n = new Noise(202);
        AddNoise(b, ref n, 900f, 0.7f, 0.6f, 0.025f);
        AddNoise(b.AsSpan(0, Len(0.05)), ref n, 3200f, 1.5f, 0.15f, 0.008f);
        LowPass(b, 5000f);
        return Finish(b, 0.7f, 0.03f);
    }

    // Rock: a deep impact with rubble settling after it and a short room around it.
    static float[] Rock()
    {
        var b = new float[Len(0.75)];
        AddSweep(b, 125f, 38f, 0.05f, 1f, 0.17f, drive: 1.6f);
        AddSweep(b, 260f, 90f, 0.03f, 0.35f, 0.06f);
        var n = new Noise(303);
        AddNoise(b, ref n, 420f, 0.6f, 0.9f, 0.07f);
        AddNoise(b.AsSpan(0, Len(0.04)), ref n, 2400f, 1.0f, 0.25f, 0.01f);
        // rubble: a scatter of small knocks, sparser and quieter as the pile settles
        var rng = new Noise(304);
        int at = Len(0.03);
        for (int k = 0; k < 9 && at < b.Length - Len(0.08); k++)
        {
            float amp = 0.22f * MathF.Exp(-k * 0.35f) * (0.6f + 0.4f * rng.Unit());
            AddNoise(b.AsSpan(at, Len(0.05)), ref n, 900f + 1400f * rng.Unit(), 3f, amp, 0.008f);
            at += Len(0.02 + 0.045 * rng.Unit());
        }
        Room(b, 1.2f, 0.35f);
        LowPass(b, 4500f);
        SoftClip(b, 1.3f);
        return Finish(b, 0.8f, 0.08f);
    }

    // The drag step: tiny and high, so it can repeat quickly without becoming a buzz.
    static float[] Tick()
    {
        var b = new float[Len(0.03)];
        ReadOnlySpan<Mode> tick = stackalloc Mode[] { new(2900f, 1f, 0.0035f), new(1870f, 0.5f, 0.005f) };
        AddModes(b, tick, Envelope.Hold(Len(0.0005), b.Length, Len(0.01)));
        var n = new Noise(404);
        AddNoise(b.AsSpan(0, Len(0.006)), ref n, 6000f, 1f, 0.25f, 0.0012f);
        return Finish(b, 0.35f, 0.005f);
    }

    // Clearing: a bubble-like upward blip and a sparkle on top.
    static float[] Pop()
    {
        var b = new float[Len(0.16)];
        AddSweep(b, 420f, 1500f, 0.012f, 1f, 0.035f);
        AddSweep(b.AsSpan(Len(0.012)), 2600f, 3300f, 0.02f, 0.22f, 0.03f);
        var n = new Noise(505);
        AddNoise(b.AsSpan(0, Len(0.015)), ref n, 3500f, 1.3f, 0.3f, 0.004f);
        return Finish(b, 0.6f, 0.02f);
    }

    // The chain: short and clearly pitched (it is replayed higher as the combo grows). Two fundamentals 2% apart
    // beat at about 16 Hz, which is the shimmer.
    static float[] Chime()
    {
        var b = new float[Len(0.32)];
        const float f = 784f;
        ReadOnlySpan<Mode> bell = stackalloc Mode[]
        {
            new(f, 0.7f, 0.11f), new(f * 1.02f, 0.45f, 0.09f), new(2f * f, 0.35f, 0.06f),
            new(3f * f * 1.003f, 0.16f, 0.04f), new(4.2f * f, 0.08f, 0.025f),
        };
        AddModes(b, bell, Envelope.Hold(Len(0.002), b.Length, Len(0.06)));
        return Finish(b, 0.55f, 0.02f);
    }

    // A bright triangle blip over a softer octave below: crisp, and gone before the next tap.
    static float[] UiClick()
    {
        var b = new float[Len(0.045)];
        float phase = 0f, a = 1f, k = DecayCoef(0.007f);
        for (int i = 0; i < b.Length; i++)
        {
            b[i] = Triangle(phase) * a;
            phase += 1480f * Dt;
            if (phase >= 1f) phase -= 1f;
            a *= k;
        }
        ReadOnlySpan<Mode> body = stackalloc Mode[] { new(740f, 0.6f, 0.012f) };
        AddModes(b, body, Envelope.Hold(Len(0.0005), b.Length, Len(0.012)));
        var n = new Noise(606);
        AddNoise(b.AsSpan(0, Len(0.003)), ref n, 4000f, 1f, 0.2f, 0.001f);
        LowPass(b, 9000f);   // takes the edge off the triangle so a run of clicks never turns harsh
        return Finish(b, 0.45f, 0.006f);
    }

    // ---- fanfares and warnings --------------------------------------------------------------------------------

    /// <summary>
    /// A soft brass-like note: a rounded square whose brightness follows its own envelope, as when a player blows
    /// harder, plus a quiet bell an octave up to give the attack a glint.
    /// </summary>
    [MethodImpl(Hot)]
    static void AddHorn(Span<float> dst, float hz, int length, float amp, float vibrato = 0f)
    {
        length = Math.Min(length, dst.Length);
        var env = new Envelope(Len(0.012), Len(0.12), 0.75f, length - Len(0.09), Len(0.09));
        int w = Vector<float>.Count;
        float phase = 0f, lfo = 0f, inc = hz * Dt, vibFade = 1f / Len(0.2);
        var a = new Vector<float>(amp);
        for (int i = 0; i < length; i += w)
        {
            float bent = inc * (1f + vibrato * Sine(lfo) * MathF.Min(1f, i * vibFade));
            var ph = new Vector<float>(phase) + LaneIndex * new Vector<float>(bent);
            var e = env.Over(i, LaneFraction);
            var mellow = Sine(ph);
            // blown harder, brass gains its upper harmonics: the brightness rides the envelope
            var tone = mellow + (SoftSquare(ph, 2.2f) - mellow) * e * e;
            AddAt(dst[..length], i, tone * e * a);
            phase += bent * w;
            phase -= MathF.Floor(phase);
            lfo += 5.5f * w * Dt;
        }
        ReadOnlySpan<Mode> glint = stackalloc Mode[] { new(2f * hz, 1f, 0.08f), new(4.01f * hz, 0.3f, 0.04f) };
        AddModes(dst, glint, Envelope.Hold(Len(0.002), length, Len(0.05)), 0.18f * amp);
    }

    static float[] Fanfare()
    {
        var b = new float[Len(1.05)];
        // up the tonic arpeggio of the tune's key, the top note held
        ReadOnlySpan<float> notes = stackalloc float[] { 77f, 81f, 84f, 89f };
        int step = Len(0.075);
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            int len = last ? Len(0.5) : Len(0.14);
            AddHorn(b.AsSpan(k * step), Midi(notes[k]), len, last ? 0.9f : 0.7f, last ? 0.006f : 0f);
        }
        Echo(b, Len(0.11), 0.28f, 0.6f);
        return Finish(b, 0.7f, 0.12f);
    }

    static float[] Flourish()
    {
        var b = new float[Len(1.6)];
        // a quick run up the scale into a wide major chord with an added ninth
        ReadOnlySpan<float> run = stackalloc float[] { 77f, 79f, 81f, 84f, 86f };
        int step = Len(0.045);
        for (int k = 0; k < run.Length; k++) AddHorn(b.AsSpan(k * step), Midi(run[k]), Len(0.1), 0.5f);

        int hitAt = Len(0.24);
        var chordSpan = b.AsSpan(hitAt);
        ReadOnlySpan<float> chord = stackalloc float[] { 65f, 69f, 72f, 77f, 79f, 81f, 84f };
        for (int k = 0; k < chord.Length; k++)
            AddHorn(chordSpan, Midi(chord[k]), Len(0.95), k < 3 ? 0.4f : 0.3f, 0.004f);
        Span<Mode> bell = stackalloc Mode[3];
        for (int k = 3; k < chord.Length; k++)
        {
            float f = Midi(chord[k] + 12f);
            bell[0] = new(f, 1f, 0.5f);
            bell[1] = new(2.76f * f, 0.3f, 0.18f);
            bell[2] = new(5.4f * f, 0.1f, 0.06f);
            AddModes(chordSpan.Slice(Len(0.03 * (k - 3))), bell, Envelope.Hold(Len(0.002), Len(1.2), Len(0.3)), 0.12f);
        }
        AddSweep(chordSpan, 110f, 45f, 0.06f, 0.6f, 0.25f);

        // glitter: sparse high noise grains that thin out as the chord rings
        var n = new Noise(707);
        var rng = new Noise(708);
        int at = 0;
        while (at < Len(1.0))
        {
            float fade = 1f - at / (float)Len(1.0);
            AddNoise(chordSpan.Slice(at, Len(0.03)), ref n, 6000f + 4000f * rng.Unit(), 6f, 0.12f * fade, 0.006f);
            at += Len(0.012 + 0.03 * rng.Unit());
        }
        Room(b, 1.5f, 0.4f);
        SoftClip(b, 1.2f);
        return Finish(b, 0.8f, 0.3f);
    }

    // Down a fourth and back, twice: a reedy rounded pulse, urgent without grating, at a level that does not startle.
    [MethodImpl(Hot)]
    static float[] Alarm()
    {
        var b = new float[Len(0.72)];
        float hi = Midi(82f), lo = Midi(77f);
        int tone = Len(0.14), gap = Len(0.05);
        int at = 0;
        for (int k = 0; k < 4; k++)
        {
            float hz = (k & 1) == 0 ? hi : lo;
            var env = new Envelope(Len(0.006), Len(0.05), 0.8f, tone - Len(0.03), Len(0.03));
            float phase = 0f;
            for (int i = 0; i < env.Length && at + i < b.Length; i++)
            {
                b[at + i] += SoftPulse(phase, 0.4f, 2f) * env.At(i);
                phase += hz * Dt;
                if (phase >= 1f) phase -= 1f;
            }
            at += tone + ((k & 1) == 1 ? gap : 0);
        }
        LowPass(b, 2600f);
        return Finish(b, 0.55f, 0.02f);
    }

    // ---- voices -------------------------------------------------------------------------------------------------

    /// <summary>
    /// A small formant synthesiser. A glottal pulse train (plus breath) runs through a cascade of resonators, one per
    /// formant; bursts and hiss come from band-passed noise added alongside. Each letter is a list of targets the
    /// parameters glide between.
    /// </summary>
    static class Voice
    {
        /// <summary>
        /// Voicing, aspiration and frication levels; frication centre; Muffle (0..1) darkens the output, as closed
        /// lips or a nasal murmur do.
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

        [MethodImpl(Hot)]
        static float[] Render(uint seed, ReadOnlySpan<F> frames)
        {
            float dur = frames[^1].T;
            var b = new float[Len(dur)];
            var noise = new Noise(seed * 7919u);
            Resonator r1 = default, r2 = default, r3 = default, r4 = default;
            r4.Set(3600f, 260f);   // a fixed upper formant lends presence without needing a target per letter
            var fric = new BandPass(4000f, 1.1f);
            var muffle = new OnePoleLP(12000f);
            var breathLp = new OnePoleLP(5000f);
            float smooth = 1f - MathF.Exp(-Dt / 0.0012f);
            float phase = 0f, prevFlow = 0f, jitter = 1f, shimmer = 1f, pitch = 196f, sourceGain = 0f;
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
                    fric.Set(cur.FricHz, 1.1f);
                    muffle.Cutoff(12000f * MathF.Pow(0.05f, cur.Muffle));
                    // a friendly mid voice: a lift over the first syllable, then falling like a statement
                    pitch = t < 0.1f ? 196f + 140f * t : 210f - 45f * (t - 0.1f) / (dur - 0.1f);
                    // radiation at the lips differentiates the flow; scaling by the period keeps the level pitch-independent
                    sourceGain = 0.12f * Rate / pitch;
                }
                Approach(ref av, cur.Av, smooth);
                Approach(ref ah, cur.Ah, smooth);
                Approach(ref af, cur.Af, smooth);

                phase += pitch * jitter * Dt;
                if (phase >= 1f)
                {
                    phase -= 1f;
                    // real voices never repeat a period exactly; without this the tone turns buzzy and robotic
                    jitter = 1f + 0.008f * noise.Next();
                    shimmer = 1f + 0.06f * noise.Next();
                }
                float flow = Glottal(phase);
                float source = (flow - prevFlow) * sourceGain;
                prevFlow = flow;

                float breath = breathLp.Process(noise.Next());
                float excite = av * source * shimmer + ah * breath * 0.5f + av * 0.05f * breath * flow;
                float voiced = muffle.Process(r4.Process(r3.Process(r2.Process(r1.Process(excite)))));
                // while the voice buzzes, the hiss pulses with each period, as it does in a voiced fricative
                float pulse = 1f + MathF.Min(av * 3f, 1f) * (1.2f * flow - 0.6f);
                float hiss = fric.Process(noise.Next()) * af * 0.5f * pulse;
                b[i] = voiced + hiss;
            }
            return Finish(b, 0.7f, 0.02f);
        }

        static F Lerp(in F a, in F b, float x) => new(
            a.T + (b.T - a.T) * x,
            a.F1 + (b.F1 - a.F1) * x, a.F2 + (b.F2 - a.F2) * x, a.F3 + (b.F3 - a.F3) * x,
            a.Av + (b.Av - a.Av) * x, a.Ah + (b.Ah - a.Ah) * x, a.Af + (b.Af - a.Af) * x,
            a.FricHz + (b.FricHz - a.FricHz) * x, a.Muffle + (b.Muffle - a.Muffle) * x,
            a.B1 + (b.B1 - a.B1) * x, a.B2 + (b.B2 - a.B2) * x, a.B3 + (b.B3 - a.B3) * x);
    }

    // ---- the tune -----------------------------------------------------------------------------------------------

    /// <summary>
    /// A calm piece in F major, five four-bar sections over a loop of twenty bars. The lead changes voice and rests
    /// for a section, the accompaniment and drums thin out and build up, so ten minutes of it never feels like one
    /// phrase on repeat.
    /// </summary>
    static class Tune
    {
        // 88.2 beats a minute puts every eighth on exactly 15,000 samples, so the loop length is a whole number of
        // samples and nothing drifts against the loop point.
        const int Eighth = 15000;
        const int Sixteenth = Eighth / 2;
        const int Bar = 8 * Eighth;
        const int Bars = 20;
        public const int Length = Bars * Bar;

        const string Chords =
            "F:8 Dm:8 Bb:8 Csus:8 " +
            "F:8 Am:8 Bb:8 Gm:4 Csus:4 " +
            "Dm:8 Bb:8 F:8 Csus:4 C:4 " +
            "Bb:8 Csus:8 Am:8 Dm:8 " +
            "Gm:8 Am:8 Bb:8 Csus:8";

        // eighths; "r" rests. Each section's line is its own, though the last recalls the first.
        const string LeadA = "A4:2 C5:2 E5:3 D5:1 C5:2 A4:2 D5:4 r:1 F4:1 A4:1 Bb4:1 D5:3 C5:1 C5:6 r:2";
        const string LeadA2 = "A4:2 C5:2 E5:3 F5:1 G5:2 E5:2 C5:4 D5:2 C5:1 Bb4:1 A4:2 F4:2 G4:6 r:2";
        const string LeadB = "F5:3 E5:1 D5:2 A4:2 D5:3 C5:1 Bb4:2 F5:2 E5:3 D5:1 C5:2 A4:2 G4:2 A4:1 Bb4:1 C5:4";
        const string Bells = "r:4 D5:4 C5:8 r:4 E5:4 F5:8";
        const string LeadA3 = "Bb4:2 D5:2 F5:3 E5:1 E5:2 C5:1 D5:1 E5:4 F5:2 D5:1 C5:1 D5:2 A4:2 C5:3 r:5";

        readonly record struct Note(int Midi, int Start, int Length);

        public static float[] Render()
        {
            // Everything is rendered straight through with room after the end, then whatever rang past the loop point is
            // folded back onto the start. The result is exactly what endless looping would sound like: echoes and
            // releases from the last bar are already under the first, and the seam has no click.
            var mix = new float[Length + Len(4.0)];
            var rng = new Noise(88);
            var chords = Parse(Chords, 0, isChord: true);

            // the melodic parts go down first, so the echo can run over the whole mix and still touch only them
            Lead(mix, Parse(LeadA, 0), Flute, 1f, ref rng);
            Lead(mix, Parse(LeadA2, 4 * 8), Flute, 1f, ref rng);
            Lead(mix, Parse(LeadB, 8 * 8), Mallet, 1f, ref rng);
            Lead(mix, Parse(Bells, 12 * 8), Bell, 0.8f, ref rng);
            Lead(mix, Parse(LeadA3, 16 * 8), Flute, 1f, ref rng);
            Lead(mix, Parse(LeadA3, 16 * 8), Mallet, 0.35f, ref rng);
            Arpeggios(mix, chords, ref rng);
            Echo(mix, 3 * Sixteenth, 0.3f, 0.9f);

            Pad(mix, chords);
            Bass(mix, chords, ref rng);
            Drums(mix, ref rng);

            var loop = new float[Length];
            mix.AsSpan(0, Length).CopyTo(loop);
            Mix(loop, mix.AsSpan(Length), 1f);
            Normalize(loop, 0.72f);
            return loop;
        }

        static void Pad(float[] mix, Note[] chords)
        {
            Span<Mode> modes = stackalloc Mode[12];
            Span<int> voicing = stackalloc int[4];
            int attack = Len(0.5), release = Len(1.1);
            for (int c = 0; c < chords.Length; c++)
            {
                var ch = chords[c];
                int start = ch.Start * Eighth, len = ch.Length * Eighth;
                int section = start / (4 * Bar);
                // the last chord must be silent by the loop point, so the first bar can begin from quiet
                int gate = c == chords.Length - 1 ? len - release : len;
                float level = section switch { 3 => 1.15f, 4 => 0.95f, _ => 0.85f };
                float bright = section == 3 ? 1.4f : 1f;
                Voicing(ch.Midi, voicing, out _);
                for (int v = 0; v < 4; v++)
                {
                    float f = Midi(voicing[v]);
                    modes[3 * v] = new Mode(f, 1f);
                    modes[3 * v + 1] = new Mode(f * 1.0035f, 0.6f);   // slow beating: the pad breathes
                    modes[3 * v + 2] = new Mode(2f * f * 0.9985f, 0.22f * bright);
                }
                AddModes(mix.AsSpan(start), modes, new Envelope(attack, 1, 1f, gate, release), 0.05f * level);
            }
        }

        static void Bass(float[] mix, Note[] chords, ref Noise rng)
        {
            // pattern per section: (start, length, interval above the root) in eighths within a bar
            ReadOnlySpan<int> calm = stackalloc int[] { 0, 6, 0, 6, 2, 7 };
            ReadOnlySpan<int> walk = stackalloc int[] { 0, 3, 0, 3, 3, 7, 6, 2, 12 };
            ReadOnlySpan<int> lilt = stackalloc int[] { 0, 3, 0, 3, 1, 0, 4, 2, 7, 6, 2, 12 };
            ReadOnlySpan<int> whole = stackalloc int[] { 0, 8, 0 };
            ReadOnlySpan<int> half = stackalloc int[] { 0, 3, 0, 3, 1, 7 };
            // the final bar is a single held root: it lets the tune breathe out before the loop comes round
            ReadOnlySpan<int> breathe = stackalloc int[] { 0, 4, 0 };
            Span<Mode> modes = stackalloc Mode[4];
            Span<int> voicing = stackalloc int[4];
            for (int c = 0; c < chords.Length; c++)
            {
                var ch = chords[c];
                Voicing(ch.Midi, voicing, out int root);
                int bar = ch.Start / 8, section = bar / 4;
                var pattern = bar == Bars - 1 ? breathe
                    : ch.Length < 8 ? half
                    : section switch { 0 => calm, 1 => walk, 2 => lilt, 3 => whole, _ => walk };
                for (int p = 0; p < pattern.Length; p += 3)
                {
                    int start = (ch.Start + pattern[p]) * Eighth + Humanize(ref rng);
                    int len = pattern[p + 1] * Eighth - Len(0.02);
                    float f = Midi(root + pattern[p + 2]);
                    modes[0] = new Mode(f, 1f, 1.2f);
                    modes[1] = new Mode(2f * f, 0.45f, 0.5f);
                    modes[2] = new Mode(3f * f, 0.18f, 0.25f);
                    modes[3] = new Mode(4f * f, 0.06f, 0.12f);
                    float vel = (section == 3 ? 0.8f : 1f) * (p == 0 ? 1f : 0.85f) * (0.93f + 0.07f * rng.Unit());
                    AddModes(mix.AsSpan(Math.Max(start, 0)), modes, new Envelope(Len(0.006), 1, 1f, len, Len(0.07)), 0.24f * vel);
                }
            }
        }

        delegate void Instrument(Span<float> dst, float hz, int length, float amp, ref Noise rng);

        static void Lead(float[] mix, Note[] notes, Instrument play, float level, ref Noise rng)
        {
            foreach (var n in notes)
            {
                int start = Math.Max(n.Start * Eighth + Humanize(ref rng), 0);
                float vel = level * (0.9f + 0.1f * rng.Unit());
                play(mix.AsSpan(start), Midi(n.Midi), n.Length * Eighth, vel, ref rng);
            }
        }

        // soft and breathy, with a vibrato that arrives only on held notes
        static void Flute(Span<float> dst, float hz, int length, float amp, ref Noise rng)
        {
            ReadOnlySpan<float> harmonics = stackalloc float[] { 1f, 0.22f, 0.07f, 0.02f };
            var env = new Envelope(Len(0.06), Len(0.2), 0.8f, length, Len(0.18));
            AddHarmonics(dst, hz, harmonics, env, 0.2f * amp, vibratoHz: 5.2f, vibratoDepth: 0.004f, vibratoDelay: Len(0.22));
            int chiff = Math.Min(Len(0.06), dst.Length);
            AddNoise(dst[..chiff], ref rng, 2.5f * hz, 2f, 0.05f * amp, 0.02f, attack: Len(0.008));
        }

        // struck, warm, ringing past its written length
        static void Mallet(Span<float> dst, float hz, int length, float amp, ref Noise rng)
        {
            ReadOnlySpan<Mode> modes = stackalloc Mode[]
            {
                new(hz, 1f, 0.8f), new(4f * hz, 0.22f, 0.15f), new(10.1f * hz, 0.04f, 0.04f),
            };
            AddModes(dst, modes, Envelope.Hold(Len(0.002), length + Len(0.6), Len(0.25)), 0.22f * amp);
        }

        static void Bell(Span<float> dst, float hz, int length, float amp, ref Noise rng)
        {
            ReadOnlySpan<Mode> modes = stackalloc Mode[]
            {
                new(hz, 1f, 1.3f), new(2f * hz * 1.002f, 0.4f, 0.8f), new(2.76f * hz, 0.2f, 0.4f),
                new(5.4f * hz, 0.08f, 0.15f),
            };
            AddModes(dst, modes, Envelope.Hold(Len(0.002), length + Len(1.5), Len(0.4)), 0.16f * amp);
        }

        // a music-box pluck
        static void Pluck(Span<float> dst, float hz, float amp)
        {
            ReadOnlySpan<Mode> modes = stackalloc Mode[]
            {
                new(hz, 1f, 0.45f), new(2f * hz * 1.002f, 0.12f, 0.2f), new(5.95f * hz, 0.05f, 0.05f),
            };
            AddModes(dst, modes, Envelope.Hold(Len(0.002), Len(1.0), Len(0.3)), amp);
        }

        static void Arpeggios(float[] mix, Note[] chords, ref Noise rng)
        {
            // chord-tone orders per section (index 4 is the root an octave up); -1 leaves the eighth empty
            ReadOnlySpan<int> offbeats = stackalloc int[] { -1, 1, -1, 2, -1, 3, -1, 2 };
            ReadOnlySpan<int> rising = stackalloc int[] { 0, 1, 2, 3, 2, 1, 2, 3 };
            ReadOnlySpan<int> wide = stackalloc int[] { 0, 2, 1, 3, 2, 4, 3, 1 };
            ReadOnlySpan<int> falling = stackalloc int[] { 3, 2, 1, 2, 3, 2, 1, 0 };
            Span<int> voicing = stackalloc int[4];
            foreach (var ch in chords)
            {
                int bar = ch.Start / 8, section = bar / 4;
                if (section == 0 || bar == Bars - 1) continue;
                var order = section switch { 1 => offbeats, 2 => rising, 3 => wide, _ => falling };
                float level = section switch { 1 => 0.07f, 2 => 0.06f, 3 => 0.11f, _ => 0.05f };
                Voicing(ch.Midi, voicing, out _);
                for (int e = 0; e < ch.Length; e++)
                {
                    int idx = order[(ch.Start + e) % 8];
                    if (idx < 0) continue;
                    int midi = idx == 4 ? voicing[0] + 24 : voicing[idx] + 12;
                    int start = Math.Max((ch.Start + e) * Eighth + Humanize(ref rng), 0);
                    float accent = (ch.Start + e) % 2 == 0 ? 1f : 0.8f;
                    Pluck(mix.AsSpan(start), Midi(midi), level * accent * (0.85f + 0.15f * rng.Unit()));
                }
            }
        }

        static void Drums(float[] mix, ref Noise rng)
        {
            var kick = Kick();
            var hat = Hat();
            var shaker = Shaker();
            var snap = Snap();
            for (int bar = 0; bar < Bars; bar++)
            {
                int section = bar / 4;
                bool last = bar == Bars - 1;
                for (int s = 0; s < 16; s++)
                {
                    int at = bar * Bar + s * Sixteenth;
                    float v = 0.85f + 0.15f * rng.Unit();
                    bool eighth = s % 2 == 0, offbeat = s % 4 == 2;
                    switch (section)
                    {
                        case 0:
                            if (s == 0) Place(mix, kick, at, 0.7f * v, ref rng);
                            if (eighth) Place(mix, shaker, at, (offbeat ? 0.8f : 0.45f) * v, ref rng);
                            break;
                        case 1:
                            if (s is 0 or 6 or 8) Place(mix, kick, at, (s == 0 ? 0.85f : 0.6f) * v, ref rng);
                            if (offbeat) Place(mix, hat, at, 0.8f * v, ref rng);
                            if (!eighth) Place(mix, shaker, at, 0.35f * v, ref rng);
                            break;
                        case 2:
                            if (s is 0 or 6 or 10) Place(mix, kick, at, (s == 0 ? 0.9f : 0.65f) * v, ref rng);
                            if (s is 4 or 12) Place(mix, snap, at, 0.8f * v, ref rng);
                            if (eighth) Place(mix, hat, at, (offbeat ? 0.9f : 0.5f) * v, ref rng);
                            if (!eighth) Place(mix, shaker, at, 0.4f * v, ref rng);
                            break;
                        case 3:
                            if (s == 0 && bar % 2 == 0) Place(mix, kick, at, 0.55f * v, ref rng);
                            if (eighth) Place(mix, shaker, at, (offbeat ? 0.7f : 0.4f) * v, ref rng);
                            break;
                        default:
                            if (last)
                            {
                                if (s == 0) Place(mix, kick, at, 0.75f * v, ref rng);
                                if (s is 2 or 6) Place(mix, hat, at, 0.6f * v, ref rng);
                                break;
                            }
                            if (s is 0 or 6) Place(mix, kick, at, (s == 0 ? 0.9f : 0.6f) * v, ref rng);
                            if (s is 4 or 12) Place(mix, snap, at, 0.7f * v, ref rng);
                            if (eighth) Place(mix, hat, at, (offbeat ? 0.85f : 0.45f) * v, ref rng);
                            break;
                    }
                }
            }
        }

        static void Place(float[] mix, float[] hit, int at, float gain, ref Noise rng)
        {
            at = Math.Max(at + Humanize(ref rng), 0);
            Mix(mix.AsSpan(at), hit, gain);
        }

        // within ±2 ms: enough to stop the parts sounding stamped out, too little to sound late
        static int Humanize(ref Noise rng) => (int)(rng.Next() * 88f);

        static float[] Kick()
        {
            var b = new float[Len(0.45)];
            AddSweep(b, 150f, 48f, 0.035f, 0.42f, 0.14f, drive: 1.2f);
            var n = new Noise(11);
            AddNoise(b.AsSpan(0, Len(0.01)), ref n, 3000f, 1f, 0.04f, 0.003f);
            LowPass(b, 3000f);
            Fade(b, Len(0.0005), Len(0.05));
            return b;
        }

        static float[] Hat()
        {
            var b = new float[Len(0.07)];
            var n = new Noise(12);
            AddNoise(b, ref n, 8000f, 0.8f, 0.05f, 0.018f);
            HighPass(b, 5000f);
            Fade(b, Len(0.0005), Len(0.02));
            return b;
        }

        static float[] Shaker()
        {
            var b = new float[Len(0.1)];
            var n = new Noise(13);
            AddNoise(b, ref n, 6000f, 1.2f, 0.04f, 0.03f, attack: Len(0.008));
            Fade(b, 0, Len(0.03));
            return b;
        }

        static float[] Snap()
        {
            var b = new float[Len(0.18)];
            var n = new Noise(14);
            AddNoise(b, ref n, 1900f, 1.5f, 0.09f, 0.045f, attack: Len(0.001));
            AddSweep(b, 320f, 200f, 0.02f, 0.04f, 0.03f);
            Fade(b, 0, Len(0.04));
            return b;
        }

        /// <summary>The pad's four notes for a chord name, and the bass root.</summary>
        static void Voicing(int chord, Span<int> notes, out int root)
        {
            (root, notes[0], notes[1], notes[2], notes[3]) = chord switch
            {
                0 => (41, 53, 57, 60, 64),   // Fmaj7
                1 => (38, 50, 57, 60, 65),   // Dm7
                2 => (34, 46, 53, 57, 62),   // Bbmaj7
                3 => (36, 48, 55, 58, 62),   // C9sus4
                4 => (36, 48, 55, 60, 64),   // C
                5 => (33, 45, 52, 55, 60),   // Am7
                _ => (31, 43, 50, 53, 58),   // Gm7
            };
        }

        static int ChordIndex(ReadOnlySpan<char> name) => name switch
        {
            "F" => 0, "Dm" => 1, "Bb" => 2, "Csus" => 3, "C" => 4, "Am" => 5, "Gm" => 6,
            _ => throw new FormatException($"unknown chord {name.ToString()}"),
        };

        /// <summary>Reads "name:eighths" tokens. For chords the note's Midi holds the chord's index.</summary>
        static Note[] Parse(string score, int startEighth, bool isChord = false)
        {
            int count = 0;
            foreach (var range in score.AsSpan().Split(' '))
                if (!score.AsSpan(range).IsEmpty && !score.AsSpan(range).StartsWith("r:")) count++;
            var notes = new Note[count];
            int pos = startEighth, k = 0;
            foreach (var range in score.AsSpan().Split(' '))
            {
                var token = score.AsSpan(range);
                if (token.IsEmpty) continue;
                int colon = token.IndexOf(':');
                var name = token[..colon];
                int len = int.Parse(token[(colon + 1)..]);
                if (isChord) notes[k++] = new Note(ChordIndex(name), pos, len);
                else if (name is not "r") notes[k++] = new Note(NoteNumber(name), pos, len);
                pos += len;
            }
            return notes;
        }

        static int NoteNumber(ReadOnlySpan<char> name)
        {
            int pc = name[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => throw new FormatException(name.ToString()) };
            int i = 1;
            if (name[i] == 'b') { pc--; i++; }
            else if (name[i] == '#') { pc++; i++; }
            return 12 * (name[i] - '0' + 1) + pc;
        }
    }
}
