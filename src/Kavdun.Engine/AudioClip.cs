namespace Kavdun.Engine;

/// <summary>
/// Mono PCM samples in -1..1 at a sample rate. Clips are compared by identity: two requests "for the same clip"
/// mean the same object.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<float[]>? render;
    private float[]? samples;

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>How many samples the clip holds, known before they are made.</summary>
    public int Frames { get; }

    /// <summary>The samples. A clip made on demand renders them the first time they are asked for and keeps them
    /// from then on.</summary>
    public float[] Samples
    {
        get
        {
            if (Volatile.Read(ref samples) is { } kept) return kept;
            var made = Made();
            if (made.Length != Frames) made = made[..Frames];
            return Interlocked.CompareExchange(ref samples, made, null) ?? made;
        }
    }

    /// <summary>Opaque slot for the audio device's own copy of the clip.</summary>
    public object? DeviceData { get; set; }

    public AudioClip(string name, float[] samples, int sampleRate) : this(name, samples.Length, sampleRate)
    {
        this.samples = samples;
    }

    /// <summary>A clip whose samples are made only when something needs them. <paramref name="render"/> returns at
    /// least <paramref name="frames"/> samples: the clip is the first <paramref name="frames"/> of them, so a
    /// renderer may hand back its own longer working buffer instead of copying out of it.</summary>
    public AudioClip(string name, int frames, int sampleRate, Func<float[]> render) : this(name, frames, sampleRate)
    {
        this.render = render;
    }

    private AudioClip(string name, int frames, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Name = name;
        Frames = frames;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// The samples for a caller that copies them at once into a form of its own (an audio device): a clip made on
    /// demand that has not kept its samples renders them afresh and keeps nothing, so the tune lives once, in the
    /// device, and the floats it was rendered in go back to the collector.
    /// </summary>
    public ReadOnlyMemory<float> Render() =>
        Volatile.Read(ref samples) is { } kept ? kept : Made().AsMemory(0, Frames);

    private float[] Made()
    {
        var made = render!();
        if (made.Length < Frames) throw new InvalidOperationException($"{Name} rendered {made.Length} samples of {Frames}");
        return made;
    }

    /// <summary>Length in seconds at pitch 1.</summary>
    public double Length => (double)Frames / SampleRate;

    public override string ToString() => Name;
}
