/*
 * Tests the settings page of the pause popup against the preference store, the globals of the
 * running match and the on and off faces it shows. Each test starts a match through ScreensHost,
 * then taps the page's switches or calls its methods directly, and reads the state back. Switch
 * and Global turn a preference key into its pair of faces and its global, so that one theory can
 * cover the four switches.
 */
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;

namespace Kavdun.Game.Tests.Screens;

public class SettingsTests
{
    private static SoundSource Music(HeadlessHost host) => host.Get<_scr_audio>(ObjectNames.Audio).audio;

    /// <summary>
    /// The ON face is the one shown while the value is 1, so it is also the one to tap to switch
    /// off. A key not named here falls to the sound effects.
    /// </summary>
    private static (SceneObject On, SceneObject Off) Switch(_scr_settings s, string key) => key switch
    {
        "darkMode" => (s.darkModeON, s.darkModeOFF),
        "bgm" => (s.bgmON, s.bgmOFF),
        "symbols" => (s.symbolsON, s.symbolsOFF),
        _ => (s.sfxON, s.sfxOFF),
    };

    private static int Global(HeadlessHost host, string key) => key switch
    {
        "darkMode" => host.Globals().darkMode,
        "bgm" => host.Globals().bgm,
        "symbols" => host.Globals().symbols,
        _ => host.Globals().sfx,
    };

    [Theory]
    [InlineData("darkMode", 0)]
    [InlineData("bgm", 1)]
    [InlineData("sfx", 1)]
    [InlineData("symbols", 0)]
    public void A_switch_pressed_writes_and_saves_its_key_at_once_and_shows_the_other_face(string key, int saved)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(key, saved);
        var host = ScreensHost.Match(prefs);
        host.OpenSettings();
        var settings = host.Settings();
        var (on, off) = Switch(settings, key);
        Assert.Equal((saved == 1, saved == 0), (on.ActiveSelf, off.ActiveSelf));

        // With bgm starting at 1, the first tap goes to bgmON and leaves 0, and the second goes to
        // bgmOFF and brings back 1. The save count is read again before each tap, so each must
        // save exactly once.
        for (int press = 1; press <= 2; press++)
        {
            int saves = prefs.SaveCount;
            host.Tap(saved == 1 ? on : off);
            saved = 1 - saved;
            Assert.Equal(saves + 1, prefs.SaveCount);
            // The default of -1 would show up here if the key were missing from the store.
            Assert.Equal((saved, saved), (prefs.GetInt(key, -1), Global(host, key)));
            Assert.Equal((saved == 1, saved == 0), (on.ActiveSelf, off.ActiveSelf));
        }
        // the match stays frozen behind the page the whole time
        Assert.Equal(0f, host.World.TimeScale);
    }

    [Fact]
    public void Music_stops_at_once_when_switched_off_and_starts_from_the_top_when_switched_on()
    {
        var sounds = new SoundLog();
        var host = ScreensHost.Match(sounds: sounds);
        var music = Music(host);
        var settings = host.Settings();
        // Counted after the match has begun, so the tune's own first start is not among the two
        // expected below.
        int starts = sounds.Count(KavdunGame.Sounds.music);
        Assert.True(music.IsPlaying);

        settings.BGM(0);
        Assert.False(music.IsPlaying);
        settings.BGM(1);
        Assert.True(music.IsPlaying);
        // also when it was already playing: switching on is always a fresh start of the tune
        settings.BGM(1);
        Assert.Equal(starts + 2, sounds.Count(KavdunGame.Sounds.music));
    }

    [Fact]
    public void With_sound_effects_switched_off_the_press_itself_still_clicks_and_the_next_click_is_silent()
    {
        var host = ScreensHost.Match();
        host.OpenSettings();
        var settings = host.Settings();
        List<_scr_sfx> Clicks() => host.World.FindAllWithTag("_tag_sfx").Select(o => o.Get<_scr_sfx>()!)
            .Where(s => s.audio.Clip == KavdunGame.Sounds.click && s.audio.IsPlaying).ToList();

        host.PressCanvas(settings.sfxON.Get<UiRect>()!.Center);
        host.Frame();
        host.ReleaseCanvas(settings.sfxON.Get<UiRect>()!.Center);
        host.Frame();
        Assert.Equal(0, host.Globals().sfx);
        var ringing = Assert.Single(Clicks());

        host.PressCanvas(settings.darkModeOFF.Get<UiRect>()!.Center);
        host.Frame();
        host.ReleaseCanvas(settings.darkModeOFF.Get<UiRect>()!.Center);
        host.Frame();
        // Proves that the second press landed, so the silence checked next can't come from a
        // missed button.
        Assert.Equal(1, host.Globals().darkMode);
        // the earlier click rings out; the new one made no sound at all
        Assert.Same(ringing, Assert.Single(Clicks()));
    }

    [Fact]
    public void The_page_of_the_next_match_opens_on_what_the_last_one_saved()
    {
        var prefs = new MemoryPreferenceStore();
        var host = ScreensHost.Match(prefs);
        host.OpenSettings();
        var settings = host.Settings();
        settings.DarkMode(1);
        settings.BGM(0);
        host.Tap(host.Pause().settings.Child("back"));
        host.Tap(host.Pause().mainMenu.Child("quit"));

        // a new match, as the game-over panel's play-again would start it
        host.World.TimeScale = 1f;
        host.Load(KavdunGame.GameplayScene);
        host.Step();
        host.OpenSettings();
        // Fetched again, because the earlier page belonged to the scene that the load replaced.
        settings = host.Settings();
        Assert.Equal((true, false), (settings.darkModeON.ActiveSelf, settings.darkModeOFF.ActiveSelf));
        Assert.Equal((false, true), (settings.bgmON.ActiveSelf, settings.bgmOFF.ActiveSelf));
        // Sound effects were never touched, so they must still be on.
        Assert.Equal((true, false), (settings.sfxON.ActiveSelf, settings.sfxOFF.ActiveSelf));
        Assert.False(Music(host).IsPlaying);
    }
}
