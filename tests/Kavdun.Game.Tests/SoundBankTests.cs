/*
 * Checks the clips a SoundBank builds: level, ends, names, repeatability, the music's loop point
 * and how different six letters sound. Most tests read one shared static bank; those that need a
 * second or untouched one build their own. The per-clip theory takes names from ClipNames and
 * finds each clip again through Clip, while the letter test turns clips into dB vectors with
 * Profile and compares them in pairs with MeanAbsDifference.
 */
using System.Reflection;
using Kavdun.Engine;

namespace Kavdun.Game.Tests;

public class SoundBankTests
{
    // building the bank takes a tenth of a second: one serves every check that only reads it
    static readonly SoundBank Bank = SoundBank.Create();

    public static TheoryData<string> ClipNames()
    {
        var names = new TheoryData<string>();
        foreach (var clip in Bank.All) names.Add(clip.Name);
        return names;
    }

    static AudioClip Clip(string name) => Bank.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_audible_bounded_and_starts_and_ends_on_silence(string name)
    {
        var clip = Clip(name);
        var s = clip.Samples;
        Assert.Equal(44100, clip.SampleRate);
        Assert.NotEmpty(s);
        float peak = 0f;
        foreach (var x in s)
        {
            Assert.True(float.IsFinite(x), $"{name} has a non-finite sample");
            peak = MathF.Max(peak, MathF.Abs(x));
        }
        // The lower bound rejects a near-silent clip; the extra 1e-4 leaves room for rounding at
        // the 0.8 ceiling.
        Assert.InRange(peak, 0.1f, 0.8f + 1e-4f);
        Assert.InRange(s[0], -0.005f, 0.005f);
        Assert.InRange(s[^1], -0.005f, 0.005f);
    }

    [Fact]
    public void All_lists_each_clip_field_once_and_every_name_is_unique()
    {
        // Reflection picks up a newly added clip field by itself, so leaving it out of All makes
        // the counts differ.
        var fields = typeof(SoundBank).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(AudioClip))
            .Select(f => (AudioClip)f.GetValue(Bank)!)
            .ToList();
        var all = Bank.All.ToList();

        Assert.Equal(fields.Count, all.Count);
        Assert.Equal(all.Count, all.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.All(fields, f => Assert.Contains(f, all));
        Assert.Equal(all.Count, all.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void Building_again_gives_the_same_samples()
    {
        var again = SoundBank.Create();
        foreach (var (a, b) in Bank.All.Zip(again.All))
        {
            Assert.Equal(a.Name, b.Name);
            Assert.NotSame(a, b);
            Assert.True(a.Samples.AsSpan().SequenceEqual(b.Samples), $"{a.Name} differs between builds");
        }
    }

    [Fact]
    public void Music_loops_seamlessly()
    {
        var m = Bank.music.Samples;
        Assert.InRange(m.Length / 44100.0, 32.0, 64.0);

        double meanStep = 0;
        for (int i = 1; i < m.Length; i++) meanStep += Math.Abs(m[i] - m[i - 1]);
        meanStep /= m.Length - 1;
        // In a loop the first sample follows the last, so this is one more step of the wave; no
        // larger than the average step, it does not stand out as a click.
        double seam = Math.Abs(m[0] - m[^1]);
        Assert.True(seam <= meanStep, $"jump at the loop point {seam:G3} exceeds the mean step {meanStep:G3}");
    }

    [Fact]
    public void The_tune_a_sound_device_renders_into_its_own_memory_is_the_clip_and_the_bank_keeps_none_of_it()
    {
        // Needs its own bank: other tests read Bank.music.Samples, and the last assertion only
        // means something on a clip whose Samples was never read.
        var fresh = SoundBank.Create();
        Assert.Equal(Bank.music.Samples.Length, fresh.music.Frames);

        // what a device copies, made before anything asked the clip for its samples, in a buffer of its own
        var work = new float[fresh.music.WorkFrames];
        fresh.music.RenderInto(work);
        Assert.True(work.AsSpan(0, fresh.music.Frames).SequenceEqual(Bank.music.Samples), "the device's tune differs from the clip's samples");
        var samples = typeof(AudioClip).GetField("samples", BindingFlags.NonPublic | BindingFlags.Instance)!;
        Assert.Null(samples.GetValue(fresh.music));
    }

    [Fact]
    public void The_six_letters_sound_different_from_one_another()
    {
        var letters = new[] { Bank.K, Bank.A, Bank.V, Bank.D, Bank.U, Bank.N };
        var profiles = letters.Select(Profile).ToArray();
        for (int i = 0; i < letters.Length; i++)
        for (int j = i + 1; j < letters.Length; j++)
        {
            double d = MeanAbsDifference(profiles[i], profiles[j]);
            Assert.True(d > 2.5, $"{letters[i].Name} and {letters[j].Name} differ by only {d:F2} dB");
        }
    }

    /// <summary>
    /// How the clip's energy spreads over log-spaced bands in six moments across its length, in dB relative to the
    /// whole clip: it tracks both the vowel's formants and the consonant's place in time, as an ear does.
    /// </summary>
    static double[] Profile(AudioClip clip)
    {
        const int segments = 6, bands = 16, n = 1024;
        const double low = 100, high = 8000;
        var x = clip.Samples;
        var energy = new double[segments * bands];
        var frame = new double[n];
        for (int s = 0; s < segments; s++)
        {
            // Spreads the six windows evenly from first sample to last: 11024 samples give starts
            // 0, 2000, up to 10000. The clip must hold at least 1024 samples; the long cast keeps
            // the product from overflowing an int.
            int start = (int)((long)(x.Length - n) * s / (segments - 1));
            // The Hann window fades both ends of the frame, so the cut edges do not smear energy
            // into distant bins.
            for (int i = 0; i < n; i++) frame[i] = x[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
            for (int k = 1; k < n / 2; k++)
            {
                double hz = (double)k * clip.SampleRate / n;
                // Floor matters below 100 Hz: at 44100 Hz, bin 2 is 86 Hz and gives about -0.5,
                // which becomes -1 and is skipped, where a plain cast would put it in band 0. 1000
                // Hz lands in band 8.
                int band = (int)Math.Floor(bands * Math.Log(hz / low) / Math.Log(high / low));
                if (band < 0 || band >= bands) continue;
                // Goertzel: the power of one DFT bin without a transform
                double c = 2 * Math.Cos(2 * Math.PI * k / n), s1 = 0, s2 = 0;
                for (int i = 0; i < n; i++) (s1, s2) = (frame[i] + c * s1 - s2, s1);
                energy[s * bands + band] += s1 * s1 + s2 * s2 - c * s1 * s2;
            }
        }
        double total = energy.Sum();
        // Dividing by the whole clip's energy cancels loudness but keeps the differences between
        // moments; the 1e-6 floor holds an empty band at -60 dB instead of minus infinity.
        return energy.Select(e => 10 * Math.Log10(Math.Max(e / total, 1e-6))).ToArray();
    }

    static double MeanAbsDifference(double[] a, double[] b) => a.Zip(b, (p, q) => Math.Abs(p - q)).Average();
}
