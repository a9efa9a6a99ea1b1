using System.Collections.Immutable;
using static Kavdun.Game.SoundBank;
using static Kavdun.Game.Synth;
using System.Globalization;

namespace Kavdun.Game;

/// <summary>
/// A calm piece in F major, five four-bar sections over a loop of twenty bars. The lead changes voice and rests
/// for a section, the accompaniment and drums thin out and build up, so ten minutes of it never feels like one
/// phrase on repeat.
/// </summary>
internal static class SoundTune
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

    /// <summary>The mix bus the tune is rendered in: the loop and the room after it.</summary>
    public static readonly int BusLength = Length + Len(Tail);

    /// <summary>Renders the loop into the first <see cref="Length"/> samples of a silent bus of
    /// <see cref="BusLength"/>: folded back in place, the whole tune is made without a second buffer of its length,
    /// in memory the caller chooses.</summary>
    public static void Mixdown(Span<float> mix)
    {
        // Everything is rendered straight through with room after the end, then whatever rang past the loop point is
        // folded back onto the start. The result is exactly what endless looping would sound like: echoes and
        // releases from the last bar are already under the first, and the seam has no click.
        if (mix.Length != BusLength) throw new ArgumentException("the mix bus is the loop and its tail", nameof(mix));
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

        var loop = mix[..Length];
        Mix(loop, mix[Length..], 1f);
        Normalize(loop, MusicPeak);
    }

    // the pad: slow swells that cross-fade from chord to chord, a quiet bed under everything
    const double PadAttack = 0.5, PadRelease = 1.1;
    const float PadGain = 0.05f;
    // each note with a detuned twin and a soft octave; in the breather the pad comes forward and brightens
    // while the drums step back, and it stays a little forward for the last section
    const float PadTwin = 1.0035f, PadOctaveDetune = 0.9985f, PadTwinLevel = 0.6f, PadOctaveLevel = 0.22f;
    const float PadLevel = 0.85f, BreatherPadLevel = 1.15f, LastPadLevel = 0.95f, BreatherBrightness = 1.4f;

    static void Pad(Span<float> mix, Note[] chords)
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
            AddModes(mix[start..], modes, new Envelope(attack, 1, 1f, gate, release), PadGain * level);
        }
    }

    // each bass note stops 20 ms short, so repeated notes are heard as notes
    const double BassGap = 0.02, BassAttack = 0.006, BassRelease = 0.07;
    const float BassGain = 0.24f;
    // the bar's first note leads; the bass steps back in the breather
    const float BassAfterFirst = 0.85f, BreatherBass = 0.8f;

    static void Bass(Span<float> mix, Note[] chords, ref Noise rng)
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
                AddModes(mix[Math.Max(start, 0)..], modes, new Envelope(Len(BassAttack), 1, 1f, len, Len(BassRelease)), BassGain * vel);
            }
        }
    }

    delegate void Instrument(Span<float> dst, float hz, int length, float amp, ref Noise rng);

    static void Lead(Span<float> mix, Note[] notes, Instrument play, float level, ref Noise rng)
    {
        foreach (var n in notes)
        {
            int start = Math.Max(n.Start * Eighth + Humanize(ref rng), 0);
            // each note within a tenth of its level, as a player's are
            float vel = level * (0.9f + 0.1f * rng.Unit());
            play(mix[start..], Midi(n.Midi), n.Length * Eighth, vel, ref rng);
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

    static void Arpeggios(Span<float> mix, Note[] chords, ref Noise rng)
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
                Pluck(mix[start..], Midi(midi), level * accent * (0.85f + 0.15f * rng.Unit()));
            }
        }
    }

    enum Drum { Kick, Hat, Shaker, Snap }

    /// <summary>One drum over the sixteen steps of a bar: the velocity of each hit, 0 for none.</summary>
    readonly record struct Track(Drum Drum, ImmutableArray<float> Steps, bool EveryOtherBar = false);

    // the opening: a kick on the bar and a shaker on the eighths, leaning on the off-beats: the tune sets out
    static readonly ImmutableArray<Track> Opening =
    [
        new(Drum.Kick, [0.7f, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]),
        new(Drum.Shaker, [0.45f, 0, 0.8f, 0, 0.45f, 0, 0.8f, 0, 0.45f, 0, 0.8f, 0, 0.45f, 0, 0.8f, 0]),
    ];

    // the second section walks: a syncopated kick, the hat on the off-beats, the shaker in between
    static readonly ImmutableArray<Track> Walk =
    [
        new(Drum.Kick, [0.85f, 0, 0, 0, 0, 0, 0.6f, 0, 0.6f, 0, 0, 0, 0, 0, 0, 0]),
        new(Drum.Hat, [0, 0, 0.8f, 0, 0, 0, 0.8f, 0, 0, 0, 0.8f, 0, 0, 0, 0.8f, 0]),
        new(Drum.Shaker, [0, 0.35f, 0, 0.35f, 0, 0.35f, 0, 0.35f, 0, 0.35f, 0, 0.35f, 0, 0.35f, 0, 0.35f]),
    ];

    // the third is the fullest: the snap comes in on two and four and the hat plays every eighth
    static readonly ImmutableArray<Track> Lilt =
    [
        new(Drum.Kick, [0.9f, 0, 0, 0, 0, 0, 0.65f, 0, 0, 0, 0.65f, 0, 0, 0, 0, 0]),
        new(Drum.Snap, [0, 0, 0, 0, 0.8f, 0, 0, 0, 0, 0, 0, 0, 0.8f, 0, 0, 0]),
        new(Drum.Hat, [0.5f, 0, 0.9f, 0, 0.5f, 0, 0.9f, 0, 0.5f, 0, 0.9f, 0, 0.5f, 0, 0.9f, 0]),
        new(Drum.Shaker, [0, 0.4f, 0, 0.4f, 0, 0.4f, 0, 0.4f, 0, 0.4f, 0, 0.4f, 0, 0.4f, 0, 0.4f]),
    ];

    // the breather: a soft kick every other bar under the shaker, so the pad and the bells can be heard
    static readonly ImmutableArray<Track> Breather =
    [
        new(Drum.Kick, [0.55f, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], EveryOtherBar: true),
        new(Drum.Shaker, [0.4f, 0, 0.7f, 0, 0.4f, 0, 0.7f, 0, 0.4f, 0, 0.7f, 0, 0.4f, 0, 0.7f, 0]),
    ];

    // the last section drives back towards the top of the loop, a little lighter than the third
    static readonly ImmutableArray<Track> Drive =
    [
        new(Drum.Kick, [0.9f, 0, 0, 0, 0, 0, 0.6f, 0, 0, 0, 0, 0, 0, 0, 0, 0]),
        new(Drum.Snap, [0, 0, 0, 0, 0.7f, 0, 0, 0, 0, 0, 0, 0, 0.7f, 0, 0, 0]),
        new(Drum.Hat, [0.45f, 0, 0.85f, 0, 0.45f, 0, 0.85f, 0, 0.45f, 0, 0.85f, 0, 0.45f, 0, 0.85f, 0]),
    ];

    // the final bar: one kick and two hats in its first half, then quiet, so the loop can come round softly
    static readonly ImmutableArray<Track> Ending =
    [
        new(Drum.Kick, [0.75f, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0]),
        new(Drum.Hat, [0, 0, 0.6f, 0, 0, 0, 0.6f, 0, 0, 0, 0, 0, 0, 0, 0, 0]),
    ];

    /// <summary>The groove of each section, in order.</summary>
    static readonly ImmutableArray<ImmutableArray<Track>> Grooves = [Opening, Walk, Lilt, Breather, Drive];

    static void Drums(Span<float> mix, ref Noise rng)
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

    static void Place(Span<float> mix, float[] hit, int at, float gain, ref Noise rng)
    {
        at = Math.Max(at + Humanize(ref rng), 0);
        Mix(mix[at..], hit, gain);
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
            int len = int.Parse(token[(colon + 1)..], CultureInfo.InvariantCulture);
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
