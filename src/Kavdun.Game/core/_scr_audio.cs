using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Music and every sound effect. The first service to come to life survives all later loads, so the music runs on
/// between the title and the matches; a duplicate brought by a later scene removes itself. Effects are one-shot
/// objects made from <see cref="prefSFX"/>. The service is its world's: another world has its own.
/// </summary>
public sealed class _scr_audio : GameBehaviour
{
    public SoundSource audio = null!;
    public Template prefSFX = null!;
    public List<SceneObject> sfxs = new();

    protected override void OnAwake()
    {
        if (_scr_startUp.bgm == 1) audio.Play();
        var kept = _scr_startUp.audio;
        if (kept.IsAlive() && kept != this) World.Destroy(Object);
        else _scr_startUp.audio = this;
        World.KeepAcrossLoads(Object);
    }

    public void PlaySFX(AudioClip _sfx, float _pitch)
    {
        if (_scr_startUp.sfx != 1) return;
        World.FindAllWithTag(Tags.Sfx, sfxs);
        for (int i = 0; i < sfxs.Count; i++)
        {
            var source = sfxs[i].Get<_scr_sfx>()?.audio;
            // one clip never plays twice at once: the newest request starts it over
            if (source != null && source.Clip == _sfx && source.IsPlaying) World.Destroy(sfxs[i]);
        }
        var copy = World.Instantiate(prefSFX, Object.Position);
        var src = copy.Get<_scr_sfx>()!.audio;
        src.Clip = _sfx;
        src.Pitch = _pitch;
        src.Play();
    }
}
