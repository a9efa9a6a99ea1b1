using Kavdun.Engine;

namespace Kavdun.Testing;

/// <summary>An audio device that remembers every clip it is asked to play, with its pitch, and plays nothing.</summary>
public sealed class SoundLog : IAudioDevice
{
    public readonly List<(AudioClip Clip, float Pitch)> Heard = new();

    public bool IsReady => false;

    public IVoice Play(AudioClip clip, float pitch, float volume, bool loop)
    {
        Heard.Add((clip, pitch));
        return SilentAudio.Instance.Play(clip, pitch, volume, loop);
    }

    public void Update() { }

    public int Count(AudioClip clip) => Heard.Count(h => h.Clip == clip);

    public void Forget() => Heard.Clear();
}
