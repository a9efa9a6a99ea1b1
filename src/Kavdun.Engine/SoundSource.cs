namespace Kavdun.Engine;

/// <summary>
/// Plays a clip through the platform's audio device. Whether it is playing follows the clip's length at its pitch
/// on the world's unscaled clock, the same with a sound card, without one, and in the headless host, so one-shot
/// sounds end on time everywhere.
/// </summary>
public sealed class SoundSource : Component
{
    private IVoice? voice;
    private double startedAt;
    private float pitch = 1f;
    private float volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            voice?.SetPitch(value);
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = value;
            voice?.SetVolume(value);
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (voice == null || Clip == null) return false;
            if (Loop) return true;
            // a pitch of 0 or less would never end; treat it as the recorded speed
            double speed = pitch > 0f ? pitch : 1f;
            return (World.UnscaledTime - startedAt) * speed < Clip.Length;
        }
    }

    /// <summary>Starts the clip from its beginning, cutting off what this source was playing.</summary>
    public void Play()
    {
        Stop();
        if (Clip == null) return;
        voice = World.Platform.Audio.Play(Clip, pitch, volume, Loop);
        startedAt = World.UnscaledTime;
    }

    public void Stop()
    {
        voice?.Stop();
        voice = null;
    }

    // a removed object's sound stops with it
    internal override void OnRemoved(World world) => Stop();
}
