using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>A one-shot sound: it outlives scene loads and removes itself in the first frame it has gone quiet.</summary>
public sealed class _scr_sfx : GameBehaviour
{
    public SoundSource audio = null!;

    // at creation rather than at start: a click that loads a scene in the same frame must still be heard
    protected override void OnAwake() => World.KeepAcrossLoads(Object);

    protected override void OnFrame()
    {
        if (!audio.IsPlaying) World.Destroy(Object);
    }
}
