using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using static Kavdun.Game.SoundBank;
using static Kavdun.Game.Synth;

namespace Kavdun.Game;

/// <summary>
/// The effects of play and of the menus, each a recipe that returns its clip finished and levelled to its place in
/// the mix (see <see cref="SoundBank"/>).
/// </summary>
internal static class SoundEffects
{
    // ---- landings and moves -----------------------------------------------------------------------------------

    // A hollow block of wood: a few inharmonic modes that die within a few hundredths, and a tiny contact click.
    // The rules play every landing at a pitch drawn from 0.75 to 1.25, so no two knocks are quite alike.
    public static float[] Hit()
    {
        // the wood has rung out well before the end, so a quick run of landings never smears
        const double Seconds = 0.16;
        // a millisecond in, 30 ms out: as sharp as a knock gets without a click
        const double Attack = 0.001, Release = 0.03;
        // the knock's slight downward bend reads as "wood", not "bell"
        const float KnockFromHz = 900f, KnockToHz = 480f, KnockGlide = 0.006f, KnockLevel = 0.35f, KnockDecay = 0.012f;
        // the contact: ten milliseconds of bright noise, gone in two
        const double ContactSeconds = 0.01;
        const float ContactHz = 2600f, ContactQ = 1.2f, ContactLevel = 0.3f, ContactDecay = 0.002f;
        // takes the fizz off above the top partial
        const float TopHz = 7000f;

        var b = new float[Len(Seconds)];
        // partials at about 2.3, 4.4 and 7 times the lowest, each dying faster than the one under it: a hollow block
        ReadOnlySpan<Mode> wood = stackalloc Mode[]
        {
            new(520f, 1f, 0.032f), new(1190f, 0.45f, 0.018f), new(2310f, 0.2f, 0.010f), new(3650f, 0.08f, 0.006f),
        };
        AddModes(b, wood, Envelope.Hold(Len(Attack), b.Length, Len(Release)));
        AddSweep(b, KnockFromHz, KnockToHz, KnockGlide, KnockLevel, KnockDecay);
        var n = new Noise(101);
        AddNoise(b.AsSpan(0, Len(ContactSeconds)), ref n, ContactHz, ContactQ, ContactLevel, ContactDecay);
        LowPass(b, TopHz);
        return Finish(b, HitPeak);
    }

    // Stone: lower, heavier, with a gritty crunch on contact.
    public static float[] Stone()
    {
        // over twice the wood's length: a heavy thing settles slowly
        const double Seconds = 0.36;
        // the body: a thud that falls more than an octave, driven a little so it has weight on small speakers
        const float ThudFromHz = 190f, ThudToHz = 68f, ThudGlide = 0.03f, ThudLevel = 1f, ThudDecay = 0.085f, ThudDrive = 1.4f;
        // a quieter knock over it, so the stone has a hard surface and is not only a thump
        const float KnockFromHz = 470f, KnockToHz = 210f, KnockGlide = 0.02f, KnockLevel = 0.25f, KnockDecay = 0.035f;
        // the crunch: broad, low noise under the whole impact
        const float CrunchHz = 900f, CrunchQ = 0.7f, CrunchLevel = 0.6f, CrunchDecay = 0.025f;
        // grit: a short, brighter scrape on contact
        const double GritSeconds = 0.05;
        const float GritHz = 3200f, GritQ = 1.5f, GritLevel = 0.15f, GritDecay = 0.008f;
        // darker than the wood
        const float TopHz = 5000f;
        const float FadeOut = 0.03f;

        var b = new float[Len(Seconds)];
        AddSweep(b, ThudFromHz, ThudToHz, ThudGlide, ThudLevel, ThudDecay, drive: ThudDrive);
        AddSweep(b, KnockFromHz, KnockToHz, KnockGlide, KnockLevel, KnockDecay);
        var n = new Noise(202);
        AddNoise(b, ref n, CrunchHz, CrunchQ, CrunchLevel, CrunchDecay);
        AddNoise(b.AsSpan(0, Len(GritSeconds)), ref n, GritHz, GritQ, GritLevel, GritDecay);
        LowPass(b, TopHz);
        return Finish(b, StonePeak, FadeOut);
    }

    // Rock: a deep impact with rubble settling after it and a short room around it.
    public static float[] Rock()
    {
        // three quarters of a second: long enough for the rubble and the room to die away
        const double Seconds = 0.75;
        // the impact: the deepest thud of the three landings, driven harder
        const float ThudFromHz = 125f, ThudToHz = 38f, ThudGlide = 0.05f, ThudLevel = 1f, ThudDecay = 0.17f, ThudDrive = 1.6f;
        const float KnockFromHz = 260f, KnockToHz = 90f, KnockGlide = 0.03f, KnockLevel = 0.35f, KnockDecay = 0.06f;
        // a low roar of noise under it, louder and longer than the stone's crunch
        const float RoarHz = 420f, RoarQ = 0.6f, RoarLevel = 0.9f, RoarDecay = 0.07f;
        const double CrackSeconds = 0.04;
        const float CrackHz = 2400f, CrackQ = 1.0f, CrackLevel = 0.25f, CrackDecay = 0.01f;
        // rubble: up to nine knocks from 30 ms on, each about a third quieter than the last, 20 to 65 ms apart
        const int Knocks = 9;
        const double RubbleFrom = 0.03, RubbleRoom = 0.08, KnockSeconds = 0.05, GapFrom = 0.02, GapSpread = 0.045;
        const float RubbleLevel = 0.22f, RubbleFade = 0.35f, RubbleHz = 900f, RubbleSpreadHz = 1400f, RubbleQ = 3f, RubbleDecay = 0.008f;
        // a small room, so the rock lands somewhere and not in a void
        const float RoomSize = 1.2f, RoomFeedback = 0.35f;
        const float TopHz = 4500f;
        // a little saturation glues impact and rubble into one event
        const float Glue = 1.3f;
        const float FadeOut = 0.08f;

        var b = new float[Len(Seconds)];
        AddSweep(b, ThudFromHz, ThudToHz, ThudGlide, ThudLevel, ThudDecay, drive: ThudDrive);
        AddSweep(b, KnockFromHz, KnockToHz, KnockGlide, KnockLevel, KnockDecay);
        var n = new Noise(303);
        AddNoise(b, ref n, RoarHz, RoarQ, RoarLevel, RoarDecay);
        AddNoise(b.AsSpan(0, Len(CrackSeconds)), ref n, CrackHz, CrackQ, CrackLevel, CrackDecay);
        // rubble: a scatter of small knocks, sparser and quieter as the pile settles
        var rng = new Noise(304);
        int at = Len(RubbleFrom);
        for (int k = 0; k < Knocks && at < b.Length - Len(RubbleRoom); k++)
        {
            float amp = RubbleLevel * SoundMath.Exp(-k * RubbleFade) * (0.6f + 0.4f * rng.Unit());
            AddNoise(b.AsSpan(at, Len(KnockSeconds)), ref n, RubbleHz + RubbleSpreadHz * rng.Unit(), RubbleQ, amp, RubbleDecay);
            at += Len(GapFrom + GapSpread * rng.Unit());
        }
        Room(b, RoomSize, RoomFeedback);
        LowPass(b, TopHz);
        SoftClip(b, Glue);
        return Finish(b, RockPeak, FadeOut);
    }

    // The drag step: tiny and high, so it can repeat quickly without becoming a buzz.
    public static float[] Tick()
    {
        // 30 ms: shorter than the quickest drag takes over a cell, so two ticks never overlap
        const double Seconds = 0.03;
        const double Attack = 0.0005, Release = 0.01;
        // a brief hiss on top makes it a click rather than a beep
        const double HissSeconds = 0.006;
        const float HissHz = 6000f, HissQ = 1f, HissLevel = 0.25f, HissDecay = 0.0012f;
        const float FadeOut = 0.005f;

        var b = new float[Len(Seconds)];
        // two high partials, the lower one ringing a little longer, gone within a few milliseconds
        ReadOnlySpan<Mode> tick = stackalloc Mode[] { new(2900f, 1f, 0.0035f), new(1870f, 0.5f, 0.005f) };
        AddModes(b, tick, Envelope.Hold(Len(Attack), b.Length, Len(Release)));
        var n = new Noise(404);
        AddNoise(b.AsSpan(0, Len(HissSeconds)), ref n, HissHz, HissQ, HissLevel, HissDecay);
        return Finish(b, TickPeak, FadeOut);
    }

    // Clearing: a bubble-like upward blip and a sparkle on top. The rules replay it higher as the combo grows
    // (twice the pitch by the 31st piece), so it has to stay pleasant far up.
    public static float[] Pop()
    {
        // short, so a fast chain of pops stays a run of notes and not a smear
        const double Seconds = 0.16;
        // the blip rises nearly two octaves in a few milliseconds: up reads as "gone", the way a bubble bursts
        const float BlipFromHz = 420f, BlipToHz = 1500f, BlipGlide = 0.012f, BlipLevel = 1f, BlipDecay = 0.035f;
        // the sparkle starts as the blip arrives and rises a little itself
        const double SparkleAfter = 0.012;
        const float SparkleFromHz = 2600f, SparkleToHz = 3300f, SparkleGlide = 0.02f, SparkleLevel = 0.22f, SparkleDecay = 0.03f;
        const double SnapSeconds = 0.015;
        const float SnapHz = 3500f, SnapQ = 1.3f, SnapLevel = 0.3f, SnapDecay = 0.004f;
        const float FadeOut = 0.02f;

        var b = new float[Len(Seconds)];
        AddSweep(b, BlipFromHz, BlipToHz, BlipGlide, BlipLevel, BlipDecay);
        AddSweep(b.AsSpan(Len(SparkleAfter)), SparkleFromHz, SparkleToHz, SparkleGlide, SparkleLevel, SparkleDecay);
        var n = new Noise(505);
        AddNoise(b.AsSpan(0, Len(SnapSeconds)), ref n, SnapHz, SnapQ, SnapLevel, SnapDecay);
        return Finish(b, PopPeak, FadeOut);
    }

    // The chain: short and clearly pitched; it sounds as each piece starts to clear, while the pop that ends the
    // clear carries the combo's rising pitch. Two fundamentals 2% apart beat at about 16 Hz, which is the shimmer.
    public static float[] Chime()
    {
        // a third of a second; the next link's chime cuts it off, so a chain rings as a run of strikes
        const double Seconds = 0.32;
        // G5, in the tune's F major, so a chain never sounds out of key over the music
        const float f = 784f;
        const double Attack = 0.002, Release = 0.06;
        const float FadeOut = 0.02f;

        var b = new float[Len(Seconds)];
        // nearly harmonic partials, the third a shade sharp and the top one stretched: a small bell, sweet, not clangy
        ReadOnlySpan<Mode> bell = stackalloc Mode[]
        {
            new(f, 0.7f, 0.11f), new(f * 1.02f, 0.45f, 0.09f), new(2f * f, 0.35f, 0.06f),
            new(3f * f * 1.003f, 0.16f, 0.04f), new(4.2f * f, 0.08f, 0.025f),
        };
        AddModes(b, bell, Envelope.Hold(Len(Attack), b.Length, Len(Release)));
        return Finish(b, ChimePeak, FadeOut);
    }

    // A bright triangle blip over a softer octave below: crisp, and gone before the next tap.
    // The rules vary its pitch from 0.75 to 1.25, so a run of taps does not drill.
    public static float[] UiClick()
    {
        const double Seconds = 0.045;
        // the blip: a triangle, brighter than a sine but without a square's buzz, dying in 7 ms
        const float BlipHz = 1480f, BlipDecay = 0.007f;
        // the body an octave below, a little longer, so the click has some warmth
        const float BodyHz = 740f, BodyLevel = 0.6f, BodyDecay = 0.012f;
        const double Attack = 0.0005, Release = 0.012;
        const double TouchSeconds = 0.003;
        const float TouchHz = 4000f, TouchQ = 1f, TouchLevel = 0.2f, TouchDecay = 0.001f;
        const float TopHz = 9000f;
        const float FadeOut = 0.006f;

        var b = new float[Len(Seconds)];
        float phase = 0f, a = 1f, k = DecayCoef(BlipDecay);
        for (int i = 0; i < b.Length; i++)
        {
            b[i] = Triangle(phase) * a;
            phase += BlipHz * Dt;
            if (phase >= 1f) phase -= 1f;
            a *= k;
        }
        ReadOnlySpan<Mode> body = stackalloc Mode[] { new(BodyHz, BodyLevel, BodyDecay) };
        AddModes(b, body, Envelope.Hold(Len(Attack), b.Length, Len(Release)));
        var n = new Noise(606);
        AddNoise(b.AsSpan(0, Len(TouchSeconds)), ref n, TouchHz, TouchQ, TouchLevel, TouchDecay);
        LowPass(b, TopHz);   // takes the edge off the triangle so a run of clicks never turns harsh
        return Finish(b, ClickPeak, FadeOut);
    }

    // ---- fanfares and warnings --------------------------------------------------------------------------------

    /// <summary>
    /// A soft brass-like note: a rounded square whose brightness follows its own envelope, as when a player blows
    /// harder, plus a quiet bell an octave up to give the attack a glint.
    /// </summary>
    [MethodImpl(Hot)]
    static void AddHorn(Span<float> dst, float hz, int length, float amp, float vibrato = 0f)
    {
        // a soft 12 ms onset, a fall to three quarters as the breath settles, and a 90 ms release inside the note
        const double Attack = 0.012, Decay = 0.12, Release = 0.09;
        const float Sustain = 0.75f;
        // the vibrato comes in over 0.2 s at 5.5 Hz, as a player's does on a held note
        const double VibratoArrives = 0.2;
        const float VibratoHz = 5.5f;
        // the square's drive when fully blown: rounded, never buzzing
        const float Brightest = 2.2f;
        // the glint: an octave and two octaves up, a few hundredths long, at under a fifth of the note
        const float GlintLevel = 0.18f;
        const double GlintAttack = 0.002, GlintRelease = 0.05;

        length = Math.Min(length, dst.Length);
        var env = new Envelope(Len(Attack), Len(Decay), Sustain, length - Len(Release), Len(Release));
        int w = Vector128<float>.Count;
        float phase = 0f, lfo = 0f, inc = hz * Dt, vibFade = 1f / Len(VibratoArrives);
        var a = Vector128.Create(amp);
        for (int i = 0; i < length; i += w)
        {
            float bent = inc * (1f + vibrato * Sine(lfo) * MathF.Min(1f, i * vibFade));
            var ph = Vector128.Create(phase) + LaneIndex * Vector128.Create(bent);
            var e = env.Over(i, LaneFraction);
            var mellow = Sine(ph);
            // blown harder, brass gains its upper harmonics: the brightness rides the envelope
            var tone = mellow + (SoftSquare(ph, Brightest) - mellow) * e * e;
            AddAt(dst[..length], i, tone * e * a);
            phase += bent * w;
            phase -= MathF.Floor(phase);
            lfo += VibratoHz * w * Dt;
        }
        ReadOnlySpan<Mode> glint = stackalloc Mode[] { new(2f * hz, 1f, 0.08f), new(4.01f * hz, 0.3f, 0.04f) };
        AddModes(dst, glint, Envelope.Hold(Len(GlintAttack), length, Len(GlintRelease)), GlintLevel * amp);
    }

    // The level-up: a quick horn call, bright and short enough to cheer without halting the play.
    public static float[] Fanfare()
    {
        // a second, most of it the held top note and its echoes
        const double Seconds = 1.05;
        // notes 75 ms apart, each held 140 ms so they overlap into one gesture; the top one half a second
        const double Step = 0.075, NoteSeconds = 0.14, TopSeconds = 0.5;
        // the top note louder, with a touch of vibrato, as a held note is played
        const float NoteLevel = 0.7f, TopLevel = 0.9f, TopVibrato = 0.006f;
        // a short slap-back, as from a wall across a hall
        const double EchoSeconds = 0.11;
        const float EchoFeedback = 0.28f, EchoDamping = 0.6f;
        const float FadeOut = 0.12f;

        var b = new float[Len(Seconds)];
        // up the tonic arpeggio of the tune's key, the top note held: F5 A5 C6 F6
        ReadOnlySpan<float> notes = stackalloc float[] { 77f, 81f, 84f, 89f };
        int step = Len(Step);
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            int len = last ? Len(TopSeconds) : Len(NoteSeconds);
            AddHorn(b.AsSpan(k * step), Midi(notes[k]), len, last ? TopLevel : NoteLevel, last ? TopVibrato : 0f);
        }
        Echo(b, Len(EchoSeconds), EchoFeedback, EchoDamping);
        return Finish(b, FanfarePeak, FadeOut);
    }

    // The bonus word: bigger than a level-up, since it is rarer and clears the whole board.
    public static float[] Flourish()
    {
        // over a second and a half: as long as the whole board takes to clear (1.2 s), and the ring after it
        const double Seconds = 1.6;
        // the run: five short notes 45 ms apart, quicker than the fanfare, so it reads as a rush upwards
        const double RunStep = 0.045, RunNoteSeconds = 0.1;
        const float RunLevel = 0.5f;
        // the chord lands as the run ends and holds nearly a second; its three low notes carry the weight
        const double ChordAt = 0.24, ChordSeconds = 0.95;
        const float LowChordLevel = 0.4f, HighChordLevel = 0.3f, ChordVibrato = 0.004f;
        // quiet bells an octave over the four upper notes, struck one after another 30 ms apart
        const double BellStagger = 0.03, BellAttack = 0.002, BellSeconds = 1.2, BellRelease = 0.3;
        const float BellLevel = 0.12f;
        // a low boom under the chord, so it lands with weight
        const float BoomFromHz = 110f, BoomToHz = 45f, BoomGlide = 0.06f, BoomLevel = 0.6f, BoomDecay = 0.25f;
        // glitter for the first second: grains 12 to 42 ms apart, high and narrow, fading as they thin out
        const double GlitterSeconds = 1.0, GrainSeconds = 0.03, GrainGap = 0.012, GrainGapSpread = 0.03;
        const float GrainHz = 6000f, GrainSpreadHz = 4000f, GrainQ = 6f, GrainLevel = 0.12f, GrainDecay = 0.006f;
        // a bigger room than the rock's, and longer: a celebration carries
        const float RoomSize = 1.5f, RoomFeedback = 0.4f;
        const float Glue = 1.2f;
        const float FadeOut = 0.3f;

        var b = new float[Len(Seconds)];
        // a quick run up the scale into a wide major chord with an added ninth
        ReadOnlySpan<float> run = stackalloc float[] { 77f, 79f, 81f, 84f, 86f };
        int step = Len(RunStep);
        for (int k = 0; k < run.Length; k++) AddHorn(b.AsSpan(k * step), Midi(run[k]), Len(RunNoteSeconds), RunLevel);

        int hitAt = Len(ChordAt);
        var chordSpan = b.AsSpan(hitAt);
        // F major from F4 to C6, with the ninth (G5) added
        ReadOnlySpan<float> chord = stackalloc float[] { 65f, 69f, 72f, 77f, 79f, 81f, 84f };
        for (int k = 0; k < chord.Length; k++)
            AddHorn(chordSpan, Midi(chord[k]), Len(ChordSeconds), k < 3 ? LowChordLevel : HighChordLevel, ChordVibrato);
        Span<Mode> bell = stackalloc Mode[3];
        for (int k = 3; k < chord.Length; k++)
        {
            float f = Midi(chord[k] + 12f);
            // a bell's own partials (2.76 and 5.4 times the note), so these ring as struck metal over the horns
            bell[0] = new(f, 1f, 0.5f);
            bell[1] = new(2.76f * f, 0.3f, 0.18f);
            bell[2] = new(5.4f * f, 0.1f, 0.06f);
            AddModes(chordSpan.Slice(Len(BellStagger * (k - 3))), bell, Envelope.Hold(Len(BellAttack), Len(BellSeconds), Len(BellRelease)), BellLevel);
        }
        AddSweep(chordSpan, BoomFromHz, BoomToHz, BoomGlide, BoomLevel, BoomDecay);

        // glitter: sparse high noise grains that thin out as the chord rings
        var n = new Noise(707);
        var rng = new Noise(708);
        int at = 0;
        while (at < Len(GlitterSeconds))
        {
            float fade = 1f - at / (float)Len(GlitterSeconds);
            AddNoise(chordSpan.Slice(at, Len(GrainSeconds)), ref n, GrainHz + GrainSpreadHz * rng.Unit(), GrainQ, GrainLevel * fade, GrainDecay);
            at += Len(GrainGap + GrainGapSpread * rng.Unit());
        }
        Room(b, RoomSize, RoomFeedback);
        SoftClip(b, Glue);
        return Finish(b, FlourishPeak, FadeOut);
    }

    // Down a fourth and back, twice: a reedy rounded pulse, urgent without grating, at a level that does not startle.
    [MethodImpl(Hot)]
    public static float[] Alarm()
    {
        // under three quarters of a second: said once, not a siren
        const double Seconds = 0.72;
        // Bb5 down to F5, both in the tune's key, so the warning stands out by its rhythm, not by clashing
        const float High = 82f, Low = 77f;
        // four tones of 140 ms, a 50 ms breath after each pair
        const int Tones = 4;
        const double ToneSeconds = 0.14, GapSeconds = 0.05;
        const double Attack = 0.006, Decay = 0.05, Release = 0.03;
        const float Sustain = 0.8f;
        // a pulse high 40 % of each cycle, softly driven: reedy, fewer harsh edges than a square
        const float Duty = 0.4f, Drive = 2f;
        // dark enough that a repeated warning never grates
        const float TopHz = 2600f;
        const float FadeOut = 0.02f;

        var b = new float[Len(Seconds)];
        float hi = Midi(High), lo = Midi(Low);
        int tone = Len(ToneSeconds), gap = Len(GapSeconds);
        int at = 0;
        for (int k = 0; k < Tones; k++)
        {
            float hz = (k & 1) == 0 ? hi : lo;
            var env = new Envelope(Len(Attack), Len(Decay), Sustain, tone - Len(Release), Len(Release));
            float phase = 0f;
            for (int i = 0; i < env.Length && at + i < b.Length; i++)
            {
                b[at + i] += SoftPulse(phase, Duty, Drive) * env.At(i);
                phase += hz * Dt;
                if (phase >= 1f) phase -= 1f;
            }
            at += tone + ((k & 1) == 1 ? gap : 0);
        }
        LowPass(b, TopHz);
        return Finish(b, AlarmPeak, FadeOut);
    }
}
