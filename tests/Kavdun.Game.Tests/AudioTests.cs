/*
 * Starts the game's title scene in a headless host and checks its audio service. Music belongs to
 * one service object that must outlive scene loads, while each sound effect is a tagged object of
 * its own, found here by that tag. The tests request sounds through PlaySFX, then look at which
 * tagged objects exist, what they play and when they are gone.
 */
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests;

public class AudioTests
{
    private static _scr_audio Service(HeadlessHost host) => host.Get<_scr_audio>(ObjectNames.Audio);

    private static List<SceneObject> OneShots(HeadlessHost host) => host.World.FindAllWithTag("_tag_sfx").ToList();

    [Fact]
    public void One_service_survives_loads_and_its_music_runs_on()
    {
        var host = GameHost.Title();
        var first = Service(host);
        Assert.Same(first, host.Globals().audio);
        Assert.True(first.audio.IsPlaying);

        host.World.LoadScene(KavdunGame.TitleScene); // the new scene brings its own "_obj_audio"
        host.Step(3);
        var services = host.World.Objects.Where(o => o.IsAlive() && o.Name == ObjectNames.Audio).ToList();
        Assert.Equal([first.Object], services);
        Assert.Same(first, host.Globals().audio);
        Assert.True(first.audio.IsPlaying);
    }

    [Fact]
    public void With_music_off_at_creation_the_service_stays_silent()
    {
        var prefs = new MemoryPreferenceStore();
        // Has to be set before the title scene is built, because the service decides at its
        // creation whether to start the music.
        prefs.SetInt("bgm", 0);
        var host = GameHost.Title(prefs);
        Assert.False(Service(host).audio.IsPlaying);
    }

    [Fact]
    public void One_clip_never_plays_twice_at_once_but_different_clips_play_together()
    {
        var host = GameHost.Title();
        var audio = Service(host);
        var sounds = KavdunGame.Sounds;

        audio.PlaySFX(sounds.hit, 1f);
        var firstHit = Assert.Single(OneShots(host));
        // The repeat replaces the first hit at once, before any frame has run, and brings its own
        // pitch of 1.2.
        audio.PlaySFX(sounds.hit, 1.2f);
        audio.PlaySFX(sounds.move, 1f);
        Assert.False(firstHit.IsAlive());

        host.Frame();
        var playing = OneShots(host).Select(o => o.Get<_scr_sfx>()!.audio).ToList();
        Assert.Equal(2, playing.Count);
        // The second hit was requested before the move, so it comes first in the list, and the
        // pitch check below can use index 0.
        Assert.Equal([sounds.hit, sounds.move], playing.Select(s => s.Clip));
        Assert.All(playing, s => Assert.True(s.IsPlaying));
        Assert.Equal(1.2f, playing[0].Pitch);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]
    public void Each_request_makes_one_object_only_while_sound_effects_are_on(int sfx, int expected)
    {
        var host = GameHost.Title();
        // Changed after the service was created and with no frame before the requests, so PlaySFX
        // must look at the current value each time.
        host.Globals().sfx = sfx;
        var sounds = KavdunGame.Sounds;
        Service(host).PlaySFX(sounds.hit, 1f);
        Service(host).PlaySFX(sounds.gray, 1f);
        Service(host).PlaySFX(sounds.black, 1f);
        Assert.Equal(expected, OneShots(host).Count);
    }

    [Fact]
    public void A_sound_requested_just_before_a_load_plays_on_in_the_next_scene_until_it_ends()
    {
        var host = GameHost.Title();
        var clip = KavdunGame.Sounds.levelUp;
        Service(host).PlaySFX(clip, 1f);
        var shot = Assert.Single(OneShots(host));
        host.World.LoadScene(KavdunGame.TitleScene);
        host.Frame();
        Assert.True(shot.IsAlive());
        Assert.True(shot.Get<_scr_sfx>()!.audio.IsPlaying);

        // Converts the clip's seconds to frames at 60 a second, rounded up, with two to spare for
        // the end and the removal: 0.51 s would give 31 + 2 = 33.
        host.Frame((int)Math.Ceiling(clip.Length * 60) + 2);
        Assert.False(shot.IsAlive());
        Assert.Empty(OneShots(host));
    }
}
