namespace Kavdun.Engine;

/// <summary>
/// Mono PCM samples in -1..1 at a sample rate. Clips are compared by identity: two requests "for the same clip"
/// mean the same object.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Renders a clip into the first <see cref="Frames"/> samples of a silent buffer of
    /// <see cref="WorkFrames"/>, the rest being room it may work in.</summary>
    public delegate void Renderer(Span<float> work);

    private readonly Renderer? render;
    private float[]? samples;

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>How many samples the clip holds, known before they are made.</summary>
    public int Frames { get; }
    /// <summary>How long a buffer <see cref="RenderInto"/> wants: <see cref="Frames"/> or more.</summary>
    public int WorkFrames { get; }

    /// <summary>The samples. A clip made on demand renders them the first time they are asked for and keeps them
    /// from then on.</summary>
    public float[] Samples
    {
        get
        {
            if (Volatile.Read(ref samples) is { } kept) return kept;
            var work = new float[WorkFrames];
            render!(work);
            var made = WorkFrames == Frames ? work : work[..Frames];
            return Interlocked.CompareExchange(ref samples, made, null) ?? made;
        }
    }

    /// <summary>Opaque slot for the audio device's own copy of the clip.</summary>
    public object? DeviceData { get; set; }

    public AudioClip(string name, float[] samples, int sampleRate) : this(name, samples.Length, samples.Length, sampleRate)
    {
        this.samples = samples;
    }

    /// <summary>A clip whose samples are made only when something needs them, in a buffer of
    /// <paramref name="workFrames"/> (at least <paramref name="frames"/>).</summary>
    public AudioClip(string name, int frames, int sampleRate, int workFrames, Renderer render) : this(name, frames, workFrames, sampleRate)
    {
        this.render = render;
    }

    private AudioClip(string name, int frames, int workFrames, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentOutOfRangeException.ThrowIfLessThan(workFrames, frames);
        Name = name;
        Frames = frames;
        WorkFrames = workFrames;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// Writes the clip into the first <see cref="Frames"/> samples of <paramref name="work"/>, a silent buffer of
    /// <see cref="WorkFrames"/>, for a caller that keeps the samples in a form of its own (an audio device): a clip
    /// made on demand that has not kept its samples renders them there afresh and keeps nothing, so the tune lives
    /// once, in the device's memory.
    /// </summary>
    public void RenderInto(Span<float> work)
    {
        if (work.Length != WorkFrames) throw new ArgumentException($"{Name} renders into {WorkFrames} samples", nameof(work));
        if (Volatile.Read(ref samples) is { } kept) kept.CopyTo(work);
        else render!(work);
    }

    /// <summary>Length in seconds at pitch 1.</summary>
    public double Length => (double)Frames / SampleRate;

    public override string ToString() => Name;
}
