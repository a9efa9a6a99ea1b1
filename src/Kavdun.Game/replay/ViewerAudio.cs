using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The sound of a watched match: the player's device, silent while the viewer runs through frames to reach a
/// moment (a jump would otherwise play every effect on the way at once), and stopped whole when the viewer closes.
/// </summary>
internal sealed class ViewerAudio(IAudioDevice device) : IAudioDevice
{
    private readonly List<IVoice> loops = new();

    public bool Muted { get; set; }

    public bool IsReady => device.IsReady;

    public IVoice Play(AudioClip clip, float pitch, float volume, bool loop)
    {
        if (Muted) return SilentAudio.Instance.Play(clip, pitch, volume, loop);
        var voice = device.Play(clip, pitch, volume, loop);
        // one-shots end by themselves; only a loop would outlive the match it belongs to
        if (loop) loops.Add(voice);
        return voice;
    }

    // the watching world's frames never feed the device: the world the viewer runs in does, once a frame
    public void Update() { }

    public void StopLoops()
    {
        foreach (var v in loops) v.Stop();
        loops.Clear();
    }
}
