using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>The game's process-wide state (the boot's static fields and the audio service), kept aside while a
/// replay is checked in a world of its own and put back afterwards, so a check leaves a game being played as it was.</summary>
internal readonly record struct GlobalState(
    Color[] Palette, Sprite[] Shapes, int DarkMode, int Bgm, int Sfx, int HighScore, int Language, int FirstPlay,
    int SecretId, string PlayerName, bool FirstPlayOnRun, bool Extended, int Symbols, _scr_audio? Audio)
{
    public static GlobalState Save() => new(
        _scr_startUp.Palette, _scr_startUp.Shapes, _scr_startUp.darkMode, _scr_startUp.bgm, _scr_startUp.sfx,
        _scr_startUp.highScore, _scr_startUp.LAnguage, _scr_startUp.firstPlay, _scr_startUp.secretID,
        _scr_startUp.playerName, _scr_startUp.firstPlayOnRun, _scr_startUp.extended, _scr_startUp.symbols, _scr_audio.instance);

    public void Restore()
    {
        _scr_startUp.Palette = Palette;
        _scr_startUp.Shapes = Shapes;
        _scr_startUp.darkMode = DarkMode;
        _scr_startUp.bgm = Bgm;
        _scr_startUp.sfx = Sfx;
        _scr_startUp.highScore = HighScore;
        _scr_startUp.LAnguage = Language;
        _scr_startUp.firstPlay = FirstPlay;
        _scr_startUp.secretID = SecretId;
        _scr_startUp.playerName = PlayerName;
        _scr_startUp.firstPlayOnRun = FirstPlayOnRun;
        _scr_startUp.extended = Extended;
        _scr_startUp.symbols = Symbols;
        _scr_audio.instance = Audio;
    }
}
