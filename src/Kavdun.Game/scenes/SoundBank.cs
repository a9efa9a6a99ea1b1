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

    // ---- the mix: each clip's peak level, so sounds that share a moment sit right against each other ----------
    // (the sources then play effects at 0.8 and the music at 0.45, see SceneKit; noise seeds throughout are
    // arbitrary, one per sound, fixed so every build of the bank is the same)

    // the commonest sound of a match: present, never tiring
    const float HitPeak = 0.6f;
    // a stone lands heavier than a piece
    const float StonePeak = 0.7f;
    // the loudest landing: a rock is a threat
    const float RockPeak = 0.8f;
    // repeats on every cell of a drag, so it stays the softest
    const float TickPeak = 0.35f;
    // each clear, as present as a landing
    const float PopPeak = 0.6f;
    // a touch under the pop: the chime announces a clear, the pop is the clear itself
    const float ChimePeak = 0.55f;
    // menus only: under the sounds of play, above the drag's tick
    const float ClickPeak = 0.45f;
    // a level-up rides over the play without drowning it
    const float FanfarePeak = 0.7f;
    // the bonus word is the biggest moment of a match
    const float FlourishPeak = 0.8f;
    // urgent, at a level that does not startle
    const float AlarmPeak = 0.55f;
    // the letters have to be understood over the music and a clear
    const float VoicePeak = 0.7f;
    // the tune a touch under the loudest effects; its source's volume then sets it well under the play
    const float MusicPeak = 0.72f;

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
    // The rules play every landing at a pitch drawn from 0.75 to 1.25, so no two knocks are quite alike.
    static float[] Hit()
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
    static float[] Stone()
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
    static float[] Rock()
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
            float amp = RubbleLevel * MathF.Exp(-k * RubbleFade) * (0.6f + 0.4f * rng.Unit());
            AddNoise(b.AsSpan(at, Len(KnockSeconds)), ref n, RubbleHz + RubbleSpreadHz * rng.Unit(), RubbleQ, amp, RubbleDecay);
            at += Len(GapFrom + GapSpread * rng.Unit());
        }
        Room(b, RoomSize, RoomFeedback);
        LowPass(b, TopHz);
        SoftClip(b, Glue);
        return Finish(b, RockPeak, FadeOut);
    }

    // The drag step: tiny and high, so it can repeat quickly without becoming a buzz.
    static float[] Tick()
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
    static float[] Pop()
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
    static float[] Chime()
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
    static float[] UiClick()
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
        int w = Vector<float>.Count;
        float phase = 0f, lfo = 0f, inc = hz * Dt, vibFade = 1f / Len(VibratoArrives);
        var a = new Vector<float>(amp);
        for (int i = 0; i < length; i += w)
        {
            float bent = inc * (1f + vibrato * Sine(lfo) * MathF.Min(1f, i * vibFade));
            var ph = new Vector<float>(phase) + LaneIndex * new Vector<float>(bent);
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
    static float[] Fanfare()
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
    static float[] Flourish()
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
    static float[] Alarm()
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
            float smooth = 1f - MathF.Exp(-Dt / LevelGlideSeconds);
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
                    muffle.Cutoff(OpenLipsHz * MathF.Pow(ClosedLips, cur.Muffle));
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
        // five sections of four bars, about eleven seconds each: something changes before a phrase can wear out
        const int SectionBars = 4, SectionEighths = SectionBars * 8;
        // twenty bars, a loop of 54 seconds
        const int Bars = 20;
        public const int Length = Bars * Bar;

        // one line per section. The last bar's Csus leans back into the first bar's F, so the loop always turns home.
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
        // the fourth section, the breather: the lead rests and a few bell notes ring over the pad
        const string Bells = "r:4 D5:4 C5:8 r:4 E5:4 F5:8";
        const string LeadA3 = "Bb4:2 D5:2 F5:3 E5:1 E5:2 C5:1 D5:1 E5:4 F5:2 D5:1 C5:1 D5:2 A4:2 C5:3 r:5";

        readonly record struct Note(int Midi, int Start, int Length);

        // room after the loop point for the longest bell and the echo to ring into before they are folded back
        const double Tail = 4.0;
        // the lead's voice per section: flute, flute, mallet, bells a little under (they ring longer), flute with a
        // quiet mallet doubling it, so the last section's recall of the first sounds new
        const float LeadLevel = 1f, BellsLevel = 0.8f, DoublingLevel = 0.35f;
        // a dotted-eighth echo on the melodic parts, dark and with few repeats: space without mud
        const int EchoDelay = 3 * Sixteenth;
        const float EchoFeedback = 0.3f, EchoDamping = 0.9f;

        public static float[] Render()
        {
            // Everything is rendered straight through with room after the end, then whatever rang past the loop point is
            // folded back onto the start. The result is exactly what endless looping would sound like: echoes and
            // releases from the last bar are already under the first, and the seam has no click.
            var mix = new float[Length + Len(Tail)];
            var rng = new Noise(88);
            var chords = Parse(Chords, 0, isChord: true);

            // the melodic parts go down first, so the echo can run over the whole mix and still touch only them
            Lead(mix, Parse(LeadA, 0), Flute, LeadLevel, ref rng);
            Lead(mix, Parse(LeadA2, SectionEighths), Flute, LeadLevel, ref rng);
            Lead(mix, Parse(LeadB, 2 * SectionEighths), Mallet, LeadLevel, ref rng);
            Lead(mix, Parse(Bells, 3 * SectionEighths), Bell, BellsLevel, ref rng);
            Lead(mix, Parse(LeadA3, 4 * SectionEighths), Flute, LeadLevel, ref rng);
            Lead(mix, Parse(LeadA3, 4 * SectionEighths), Mallet, DoublingLevel, ref rng);
            Arpeggios(mix, chords, ref rng);
            Echo(mix, EchoDelay, EchoFeedback, EchoDamping);

            Pad(mix, chords);
            Bass(mix, chords, ref rng);
            Drums(mix, ref rng);

            var loop = new float[Length];
            mix.AsSpan(0, Length).CopyTo(loop);
            Mix(loop, mix.AsSpan(Length), 1f);
            Normalize(loop, MusicPeak);
            return loop;
        }

        // the pad: slow swells that cross-fade from chord to chord, a quiet bed under everything
        const double PadAttack = 0.5, PadRelease = 1.1;
        const float PadGain = 0.05f;
        // each note with a detuned twin and a soft octave; in the breather the pad comes forward and brightens
        // while the drums step back, and it stays a little forward for the last section
        const float PadTwin = 1.0035f, PadOctaveDetune = 0.9985f, PadTwinLevel = 0.6f, PadOctaveLevel = 0.22f;
        const float PadLevel = 0.85f, BreatherPadLevel = 1.15f, LastPadLevel = 0.95f, BreatherBrightness = 1.4f;

        static void Pad(float[] mix, Note[] chords)
        {
            Span<Mode> modes = stackalloc Mode[12];
            Span<int> voicing = stackalloc int[4];
            int attack = Len(PadAttack), release = Len(PadRelease);
            for (int c = 0; c < chords.Length; c++)
            {
                var ch = chords[c];
                int start = ch.Start * Eighth, len = ch.Length * Eighth;
                int section = start / (SectionBars * Bar);
                // the last chord must be silent by the loop point, so the first bar can begin from quiet
                int gate = c == chords.Length - 1 ? len - release : len;
                float level = section switch { 3 => BreatherPadLevel, 4 => LastPadLevel, _ => PadLevel };
                float bright = section == 3 ? BreatherBrightness : 1f;
                Voicing(ch.Midi, voicing, out _);
                for (int v = 0; v < 4; v++)
                {
                    float f = Midi(voicing[v]);
                    modes[3 * v] = new Mode(f, 1f);
                    modes[3 * v + 1] = new Mode(f * PadTwin, PadTwinLevel);   // slow beating: the pad breathes
                    modes[3 * v + 2] = new Mode(2f * f * PadOctaveDetune, PadOctaveLevel * bright);
                }
                AddModes(mix.AsSpan(start), modes, new Envelope(attack, 1, 1f, gate, release), PadGain * level);
            }
        }

        // each bass note stops 20 ms short, so repeated notes are heard as notes
        const double BassGap = 0.02, BassAttack = 0.006, BassRelease = 0.07;
        const float BassGain = 0.24f;
        // the bar's first note leads; the bass steps back in the breather
        const float BassAfterFirst = 0.85f, BreatherBass = 0.8f;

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
                int bar = ch.Start / 8, section = bar / SectionBars;
                var pattern = bar == Bars - 1 ? breathe
                    : ch.Length < 8 ? half
                    : section switch { 0 => calm, 1 => walk, 2 => lilt, 3 => whole, _ => walk };
                for (int p = 0; p < pattern.Length; p += 3)
                {
                    int start = (ch.Start + pattern[p]) * Eighth + Humanize(ref rng);
                    int len = pattern[p + 1] * Eighth - Len(BassGap);
                    float f = Midi(root + pattern[p + 2]);
                    // a round, plucked bass: four harmonics, the upper ones dying first
                    modes[0] = new Mode(f, 1f, 1.2f);
                    modes[1] = new Mode(2f * f, 0.45f, 0.5f);
                    modes[2] = new Mode(3f * f, 0.18f, 0.25f);
                    modes[3] = new Mode(4f * f, 0.06f, 0.12f);
                    // within 7 % of the written velocity: a bass player's hand is steadier than a drummer's
                    float vel = (section == 3 ? BreatherBass : 1f) * (p == 0 ? 1f : BassAfterFirst) * (0.93f + 0.07f * rng.Unit());
                    AddModes(mix.AsSpan(Math.Max(start, 0)), modes, new Envelope(Len(BassAttack), 1, 1f, len, Len(BassRelease)), BassGain * vel);
                }
            }
        }

        delegate void Instrument(Span<float> dst, float hz, int length, float amp, ref Noise rng);

        static void Lead(float[] mix, Note[] notes, Instrument play, float level, ref Noise rng)
        {
            foreach (var n in notes)
            {
                int start = Math.Max(n.Start * Eighth + Humanize(ref rng), 0);
                // each note within a tenth of its level, as a player's are
                float vel = level * (0.9f + 0.1f * rng.Unit());
                play(mix.AsSpan(start), Midi(n.Midi), n.Length * Eighth, vel, ref rng);
            }
        }

        // soft and breathy, with a vibrato that arrives only on held notes
        const double FluteAttack = 0.06, FluteDecay = 0.2, FluteRelease = 0.18, FluteVibratoDelay = 0.22;
        const float FluteSustain = 0.8f, FluteGain = 0.2f, FluteVibratoHz = 5.2f, FluteVibratoDepth = 0.004f;
        // the chiff: a puff of breath over the start of each note, pitched above it
        const double ChiffSeconds = 0.06, ChiffAttack = 0.008;
        const float ChiffPitch = 2.5f, ChiffQ = 2f, ChiffLevel = 0.05f, ChiffDecay = 0.02f;

        static void Flute(Span<float> dst, float hz, int length, float amp, ref Noise rng)
        {
            // nearly a sine, with a little second and third: a flute, not an organ
            ReadOnlySpan<float> harmonics = stackalloc float[] { 1f, 0.22f, 0.07f, 0.02f };
            var env = new Envelope(Len(FluteAttack), Len(FluteDecay), FluteSustain, length, Len(FluteRelease));
            AddHarmonics(dst, hz, harmonics, env, FluteGain * amp, vibratoHz: FluteVibratoHz, vibratoDepth: FluteVibratoDepth, vibratoDelay: Len(FluteVibratoDelay));
            int chiff = Math.Min(Len(ChiffSeconds), dst.Length);
            AddNoise(dst[..chiff], ref rng, ChiffPitch * hz, ChiffQ, ChiffLevel * amp, ChiffDecay, attack: Len(ChiffAttack));
        }

        // struck, warm, ringing past its written length; every struck voice starts within 2 ms
        const double StrikeAttack = 0.002, MalletRing = 0.6, MalletRelease = 0.25;
        const float MalletGain = 0.22f;

        static void Mallet(Span<float> dst, float hz, int length, float amp, ref Noise rng)
        {
            // a tuned bar's partials (1, 4 and about 10 times the note), as on a marimba
            ReadOnlySpan<Mode> modes = stackalloc Mode[]
            {
                new(hz, 1f, 0.8f), new(4f * hz, 0.22f, 0.15f), new(10.1f * hz, 0.04f, 0.04f),
            };
            AddModes(dst, modes, Envelope.Hold(Len(StrikeAttack), length + Len(MalletRing), Len(MalletRelease)), MalletGain * amp);
        }

        // rings a second and a half past its note, so the breather's few notes fill their bars
        const double BellRing = 1.5, BellRelease = 0.4;
        const float BellGain = 0.16f;

        static void Bell(Span<float> dst, float hz, int length, float amp, ref Noise rng)
        {
            // a bell's own partials, the octave a shade sharp as on a cast bell
            ReadOnlySpan<Mode> modes = stackalloc Mode[]
            {
                new(hz, 1f, 1.3f), new(2f * hz * 1.002f, 0.4f, 0.8f), new(2.76f * hz, 0.2f, 0.4f),
                new(5.4f * hz, 0.08f, 0.15f),
            };
            AddModes(dst, modes, Envelope.Hold(Len(StrikeAttack), length + Len(BellRing), Len(BellRelease)), BellGain * amp);
        }

        // a music-box pluck: a second long whatever the note, so the arpeggios overlap into a haze
        const double PluckSeconds = 1.0, PluckRelease = 0.3;

        static void Pluck(Span<float> dst, float hz, float amp)
        {
            // a music box's tine: the note, a faint octave a shade sharp, and a quick high partial for the pluck
            ReadOnlySpan<Mode> modes = stackalloc Mode[]
            {
                new(hz, 1f, 0.45f), new(2f * hz * 1.002f, 0.12f, 0.2f), new(5.95f * hz, 0.05f, 0.05f),
            };
            AddModes(dst, modes, Envelope.Hold(Len(StrikeAttack), Len(PluckSeconds), Len(PluckRelease)), amp);
        }

        const float ArpLevel2 = 0.07f, ArpLevel3 = 0.06f, BreatherArpLevel = 0.11f, LastArpLevel = 0.05f;
        // the off-beat eighths a little softer, so the pattern sways
        const float ArpOffbeat = 0.8f;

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
                int bar = ch.Start / 8, section = bar / SectionBars;
                // none in the opening section or the final bar; loudest in the breather, where they carry the motion
                if (section == 0 || bar == Bars - 1) continue;
                var order = section switch { 1 => offbeats, 2 => rising, 3 => wide, _ => falling };
                float level = section switch { 1 => ArpLevel2, 2 => ArpLevel3, 3 => BreatherArpLevel, _ => LastArpLevel };
                Voicing(ch.Midi, voicing, out _);
                for (int e = 0; e < ch.Length; e++)
                {
                    int idx = order[(ch.Start + e) % 8];
                    if (idx < 0) continue;
                    // an octave over the pad's own notes, so the plucks sparkle above it
                    int midi = idx == 4 ? voicing[0] + 24 : voicing[idx] + 12;
                    int start = Math.Max((ch.Start + e) * Eighth + Humanize(ref rng), 0);
                    float accent = (ch.Start + e) % 2 == 0 ? 1f : ArpOffbeat;
                    // within 15 % of the written level, like the drums
                    Pluck(mix.AsSpan(start), Midi(midi), level * accent * (0.85f + 0.15f * rng.Unit()));
                }
            }
        }

        enum Drum { Kick, Hat, Shaker, Snap }

        /// <summary>One drum over the sixteen steps of a bar: the velocity of each hit, 0 for none.</summary>
        readonly record struct Track(Drum Drum, float[] Steps, bool EveryOtherBar = false);

        // the opening: a kick on the bar and a shaker on the eighths, leaning on the off-beats: the tune sets out
        static readonly Track[] Opening =
        [
            new(Drum.Kick, [0.7f, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]),
            new(Drum.Shaker, [0.45f, 0, 0.8f, 0, 0.45f, 0, 0.8f, 0, 0.45f, 0, 0.8f, 0, 0.45f, 0, 0.8f, 0]),
        ];

        // the second section walks: a syncopated kick, the hat on the off-beats, the shaker in between
        static readonly Track[] Walk =
        [
            new(Drum.Kick, [0.85f, 0, 0, 0, 0, 0, 0.6f, 0, 0.6f, 0, 0, 0, 0, 0, 0, 0]),
            new(Drum.Hat, [0, 0, 0.8f, 0, 0, 0, 0.8f, 0, 0, 0, 0.8f, 0, 0, 0, 0.8f, 0]),
            new(Drum.Shaker, [0, 0.35f, 0, 0.35f, 0, 0.35f, 0, 0.35f, 0, 0.35f, 0, 0.35f, 0, 0.35f, 0, 0.35f]),
        ];

        // the third is the fullest: the snap comes in on two and four and the hat plays every eighth
        static readonly Track[] Lilt =
        [
            new(Drum.Kick, [0.9f, 0, 0, 0, 0, 0, 0.65f, 0, 0, 0, 0.65f, 0, 0, 0, 0, 0]),
            new(Drum.Snap, [0, 0, 0, 0, 0.8f, 0, 0, 0, 0, 0, 0, 0, 0.8f, 0, 0, 0]),
            new(Drum.Hat, [0.5f, 0, 0.9f, 0, 0.5f, 0, 0.9f, 0, 0.5f, 0, 0.9f, 0, 0.5f, 0, 0.9f, 0]),
            new(Drum.Shaker, [0, 0.4f, 0, 0.4f, 0, 0.4f, 0, 0.4f, 0, 0.4f, 0, 0.4f, 0, 0.4f, 0, 0.4f]),
        ];

        // the breather: a soft kick every other bar under the shaker, so the pad and the bells can be heard
        static readonly Track[] Breather =
        [
            new(Drum.Kick, [0.55f, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], EveryOtherBar: true),
            new(Drum.Shaker, [0.4f, 0, 0.7f, 0, 0.4f, 0, 0.7f, 0, 0.4f, 0, 0.7f, 0, 0.4f, 0, 0.7f, 0]),
        ];

        // the last section drives back towards the top of the loop, a little lighter than the third
        static readonly Track[] Drive =
        [
            new(Drum.Kick, [0.9f, 0, 0, 0, 0, 0, 0.6f, 0, 0, 0, 0, 0, 0, 0, 0, 0]),
            new(Drum.Snap, [0, 0, 0, 0, 0.7f, 0, 0, 0, 0, 0, 0, 0, 0.7f, 0, 0, 0]),
            new(Drum.Hat, [0.45f, 0, 0.85f, 0, 0.45f, 0, 0.85f, 0, 0.45f, 0, 0.85f, 0, 0.45f, 0, 0.85f, 0]),
        ];

        // the final bar: one kick and two hats in its first half, then quiet, so the loop can come round softly
        static readonly Track[] Ending =
        [
            new(Drum.Kick, [0.75f, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]),
            new(Drum.Hat, [0, 0, 0.6f, 0, 0, 0, 0.6f, 0, 0, 0, 0, 0, 0, 0, 0, 0]),
        ];

        /// <summary>The groove of each section, in order.</summary>
        static readonly Track[][] Grooves = [Opening, Walk, Lilt, Breather, Drive];

        static void Drums(float[] mix, ref Noise rng)
        {
            // in the order of Drum
            var hits = new[] { Kick(), Hat(), Shaker(), Snap() };
            for (int bar = 0; bar < Bars; bar++)
            {
                var groove = bar == Bars - 1 ? Ending : Grooves[bar / SectionBars];
                for (int s = 0; s < 16; s++)
                {
                    int at = bar * Bar + s * Sixteenth;
                    // each step within 15 % of its written velocity, as a drummer's are
                    float v = 0.85f + 0.15f * rng.Unit();
                    foreach (var track in groove)
                    {
                        float velocity = track.Steps[s];
                        if (velocity > 0f && (!track.EveryOtherBar || bar % 2 == 0))
                            Place(mix, hits[(int)track.Drum], at, velocity * v, ref rng);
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

        // a soft, round kick, lighter than the rock's thud so the music never sounds like a landing
        static float[] Kick()
        {
            const double Seconds = 0.45, Click = 0.01, FadeIn = 0.0005, FadeOut = 0.05;
            const float FromHz = 150f, ToHz = 48f, Glide = 0.035f, Level = 0.42f, Decay = 0.14f, Drive = 1.2f;
            const float ClickHz = 3000f, ClickQ = 1f, ClickLevel = 0.04f, ClickDecay = 0.003f, TopHz = 3000f;

            var b = new float[Len(Seconds)];
            AddSweep(b, FromHz, ToHz, Glide, Level, Decay, drive: Drive);
            var n = new Noise(11);
            AddNoise(b.AsSpan(0, Len(Click)), ref n, ClickHz, ClickQ, ClickLevel, ClickDecay);
            LowPass(b, TopHz);
            Fade(b, Len(FadeIn), Len(FadeOut));
            return b;
        }

        // a closed hat: high, thin noise gone in a few hundredths
        static float[] Hat()
        {
            const double Seconds = 0.07, FadeIn = 0.0005, FadeOut = 0.02;
            const float CentreHz = 8000f, Q = 0.8f, Level = 0.05f, Decay = 0.018f, LowCutHz = 5000f;

            var b = new float[Len(Seconds)];
            var n = new Noise(12);
            AddNoise(b, ref n, CentreHz, Q, Level, Decay);
            HighPass(b, LowCutHz);
            Fade(b, Len(FadeIn), Len(FadeOut));
            return b;
        }

        // a shaker: a little lower and longer than the hat, with a soft 8 ms onset, so it swishes rather than ticks
        static float[] Shaker()
        {
            const double Seconds = 0.1, Onset = 0.008, FadeOut = 0.03;
            const float CentreHz = 6000f, Q = 1.2f, Level = 0.04f, Decay = 0.03f;

            var b = new float[Len(Seconds)];
            var n = new Noise(13);
            AddNoise(b, ref n, CentreHz, Q, Level, Decay, attack: Len(Onset));
            Fade(b, 0, Len(FadeOut));
            return b;
        }

        // a finger snap for the back beat: mid noise with a little falling tone, softer than a snare
        static float[] Snap()
        {
            const double Seconds = 0.18, Onset = 0.001, FadeOut = 0.04;
            const float CentreHz = 1900f, Q = 1.5f, Level = 0.09f, Decay = 0.045f;
            const float ToneFromHz = 320f, ToneToHz = 200f, ToneGlide = 0.02f, ToneLevel = 0.04f, ToneDecay = 0.03f;

            var b = new float[Len(Seconds)];
            var n = new Noise(14);
            AddNoise(b, ref n, CentreHz, Q, Level, Decay, attack: Len(Onset));
            AddSweep(b, ToneFromHz, ToneToHz, ToneGlide, ToneLevel, ToneDecay);
            Fade(b, 0, Len(FadeOut));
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
