using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Music, sound effects, dark mode and the pieces' symbols, each switched on or off and saved before anything else
/// happens, so the choice survives even a crash a moment later. The page exists on the title screen and in the pause popup; both
/// show the same global switches. Dark mode tells the whole scene that the theme has changed, this page among it.
/// </summary>
public sealed class _scr_settings : GameBehaviour, IThemed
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
    public SceneObject symbolsButton = null!;
    public SceneObject symbolsON = null!;
    public SceneObject symbolsOFF = null!;
    public UiText symbolsLabel = null!;
    /// <summary>The names of the music, sound and dark mode rows.</summary>
    public UiText[] rowLabels = [];
    /// <summary>The sound row's icon, which shows the speaker crossed out while the effects are off.</summary>
    public UiImage? sfxIcon;
    public UiText warningText = null!;
    public AudioClip hit = null!;
    public UiText[] HUDElementsTextBlack = [];
    public UiImage[] HUDElementsImageBlack = [];
    public UiImage[] HUDElementsImageWhite = [];
    public SceneObject gameCamera = null!;

    private readonly SceneLink<_scr_audio> audioService;

    public _scr_settings() => audioService = new SceneLink<_scr_audio>(this, ObjectNames.Audio);

    protected override void OnStart()
    {
        SetHUDElementsColor();
        // the other copy of the page may have changed a switch in an earlier scene: show what is saved now
        Show(darkModeON, darkModeOFF, _scr_startUp.darkMode != 0);
        Show(bgmON, bgmOFF, _scr_startUp.bgm != 0);
        ShowSound(_scr_startUp.sfx != 0);
        Show(symbolsON, symbolsOFF, _scr_startUp.symbols != 0);
    }

    private static readonly System.Collections.Immutable.ImmutableArray<LocalisedText> RowNames = [Texts.Music, Texts.Sounds, Texts.DarkMode];

    // the language can change on the title's language page while this page waits behind it
    protected override void OnFrame()
    {
        int language = _scr_startUp.LAnguage;
        Texts.Write(symbolsLabel, Texts.Symbols.In(language));
        for (int i = 0; i < rowLabels.Length && i < RowNames.Length; i++) Texts.Write(rowLabels[i], RowNames[i].In(language));
    }

    private void ShowSound(bool isOn)
    {
        Show(sfxON, sfxOFF, isOn);
        if (sfxIcon != null) sfxIcon.Sprite = isOn ? Icons.Sound : Icons.SoundOff;
    }

    public void DarkMode(int _active)
    {
        Save("darkMode", _active);
        _scr_startUp.darkMode = _active;
        Theme.Changed(World);
        Show(darkModeON, darkModeOFF, _active == 1);
    }

    public void BGM(int _active)
    {
        Save("bgm", _active);
        _scr_startUp.bgm = _active;
        var music = audioService.Get()?.audio;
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
        ShowSound(_active == 1);
    }

    /// <summary>Marks on the pieces for telling their colours apart; every piece's mark follows the switch from
    /// the next frame.</summary>
    public void Symbols(int _active)
    {
        Save(Game._scr_startUp.SymbolsKey, _active);
        _scr_startUp.symbols = _active;
        Show(symbolsON, symbolsOFF, _active == 1);
    }

    public void ClickSFX() => audioService.Get()?.PlaySFX(hit, World.Looks.Range(0.75f, 1.25f));

    private void SetHUDElementsColor() =>
        Theme.Paint(World, gameCamera, ink: [.. HUDElementsTextBlack, .. HUDElementsImageBlack], page: HUDElementsImageWhite);

    void IThemed.ThemeChanged() => SetHUDElementsColor();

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
