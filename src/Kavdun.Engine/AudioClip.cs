namespace Kavdun.Engine;

/// <summary>
/// Mono PCM samples in -1..1 at a sample rate. Clips are compared by identity: two requests "for the same clip"
/// mean the same object.
/// </summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Opaque slot for the audio device's own copy of the clip.</summary>
    public object? DeviceData { get; set; }

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>Length in seconds at pitch 1.</summary>
    public double Length => (double)Samples.Length / SampleRate;

    public override string ToString() => Name;
}
