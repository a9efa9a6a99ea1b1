using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Music, sound effects and dark mode, each switched on or off and saved before anything else happens, so the
/// choice survives even a crash a moment later. The page exists on the title screen and in the pause popup; both
/// show the same global switches. Dark mode also recolours the screen the page is open on.
/// </summary>
public sealed class _scr_settings : Behaviour
{
    public SceneObject bgmButton = null!;
    public SceneObject sfxButton = null!;
    public SceneObject darkModeButton = null!;
    public SceneObject darkModeON = null!;
    public SceneObject darkModeOFF = null!;
    public SceneObject bgmON = null!;
    public SceneObject bgmOFF = null!;
    public SceneObject sfxON = null!;
    public SceneObject sfxOFF = null!;
    public UiText warningText = null!;
    public AudioClip hit = null!;
    public UiText[] HUDElementsTextBlack = [];
    public UiImage[] HUDElementsImageBlack = [];
    public UiImage[] HUDElementsImageWhite = [];
    public SceneObject gameCamera = null!;

    protected override void OnStart()
    {
        SetHUDElementsColor();
        // the other copy of the page may have changed a switch in an earlier scene: show what is saved now
        Show(darkModeON, darkModeOFF, _scr_startUp.darkMode != 0);
        Show(bgmON, bgmOFF, _scr_startUp.bgm != 0);
        Show(sfxON, sfxOFF, _scr_startUp.sfx != 0);
    }

    public void DarkMode(int _active)
    {
        Save("darkMode", _active);
        _scr_startUp.darkMode = _active;

        var hud = World.Find("_obj_HUD")?.Get<_scr_HUD>();
        if (hud != null) hud.SetHUDElementsColor();
        else World.Find("_obj_mainMenu")?.Get<IThemedScreen>()?.SetHUDElementsColor();
        SetHUDElementsColor();
        Show(darkModeON, darkModeOFF, _active == 1);
    }

    public void BGM(int _active)
    {
        Save("bgm", _active);
        _scr_startUp.bgm = _active;
        var music = World.Find("_obj_audio")?.Get<_scr_audio>()?.audio;
        Show(bgmON, bgmOFF, _active == 1);
        // from the top of the tune, also when it was already playing: switching it on is heard as a fresh start
        if (_active == 1) music?.Play();
        else music?.Stop();
    }

    public void SFX(int _active)
    {
        Save("sfx", _active);
        _scr_startUp.sfx = _active;
        // the audio service asks for the switch at every sound, so nothing else needs telling
        Show(sfxON, sfxOFF, _active == 1);
    }

    public void ClickSFX() =>
        World.Find("_obj_audio")?.Get<_scr_audio>()?.PlaySFX(hit, World.Random.Range(0.75f, 1.25f));

    private void SetHUDElementsColor()
    {
        if (!ThemeColours.Current(out var background, out var foreground)) return;
        ThemeColours.Paint(gameCamera?.Get<Camera>(), background);
        ThemeColours.Paint(HUDElementsTextBlack, foreground);
        ThemeColours.Paint(HUDElementsImageBlack, foreground);
        ThemeColours.Paint(HUDElementsImageWhite, background);
    }

    private void Save(string key, int value)
    {
        var prefs = World.Platform.Preferences;
        prefs.SetInt(key, value);
        prefs.Save();
    }

    private static void Show(SceneObject? on, SceneObject? off, bool isOn)
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }
}

/// <summary>
/// A screen with lists of themed elements that the settings page recolours when dark mode changes outside a match:
/// the title screen's menu carries it.
/// </summary>
public interface IThemedScreen
{
    void SetHUDElementsColor();
}
