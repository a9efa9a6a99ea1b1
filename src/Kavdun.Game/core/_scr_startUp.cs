using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The boot object. At start it fills the game's global state (<see cref="GameGlobals"/>, which its world keeps for
/// as long as the game runs) from the saved preferences, publishes the palette and the shapes, and after 200 fixed
/// steps hands over to the title scene.
/// </summary>
public sealed class _scr_startUp : GameBehaviour
{
    /// <summary>The preference the symbols switch is kept under; off when it is missing.</summary>
    public const string SymbolsKey = "symbols";

    public Color[] palette = [];
    public Sprite[] shapes = [];
    public int count;
    public bool RESET;

    protected override void OnStart()
    {
        // drawn on every boot, used only where a player number is still missing
        int r = World.Random.Range(10000, 99999);
        var prefs = World.Platform.Preferences;
        var g = _scr_startUp;

        g.darkMode = ReadInt("darkMode", 0);
        g.bgm = ReadInt("bgm", 1);
        g.sfx = ReadInt("sfx", 1);
        g.LAnguage = ReadInt("LAnguage", 4);
        g.firstPlay = ReadInt("firstPlay", 1);
        g.highScore = ReadInt("highScore", 0);
        g.secretID = ReadInt("secretID", r);
        // kept by an older game, it may hold what the ranking now refuses (a space at its end, say)
        g.playerName = Leaderboard.Nicknames.Mend(ReadString("playerName", ""), TitleScene.NicknameLimit);
        g.symbols = ReadInt(SymbolsKey, 0);

        // every theme colour is palette slot 6 + darkMode or 7 − darkMode: any other value would index past the
        // palette or paint with a piece colour, and rocks would turn into ordinary pieces
        if (g.darkMode is not (0 or 1))
        {
            World.Platform.Log.Write($"preferences: \"darkMode\" is {Texts.Number(g.darkMode)}, which is no theme; " +
                                     "the light theme (0) is used");
            g.darkMode = 0;
        }
        // a language index outside 0..5 stays as it is: it breaks nothing, the texts only leave the screens' words alone

        if (RESET)
        {
            g.darkMode = 0;
            g.bgm = 1;
            g.sfx = 1;
            g.LAnguage = 4;
            g.firstPlay = 1;
            g.highScore = 0;
            g.secretID = r;
            g.playerName = "";
            g.symbols = 0;
            prefs.SetInt("darkMode", g.darkMode);
            prefs.SetInt("bgm", g.bgm);
            prefs.SetInt("sfx", g.sfx);
            prefs.SetInt("LAnguage", g.LAnguage);
            prefs.SetInt("firstPlay", g.firstPlay);
            prefs.SetInt("highScore", g.highScore);
            prefs.SetInt("secretID", g.secretID);
            prefs.SetString("playerName", g.playerName);
            prefs.SetInt(SymbolsKey, g.symbols);
            prefs.Save();
        }

        g.Palette = palette;
        g.Shapes = shapes;
    }

    // A key that holds the other kind of value answers any default with that default, so two reads tell it from
    // a stored value; it is read as missing, which is what the store does, and said in the log.
    private int ReadInt(string key, int fallback)
    {
        var prefs = World.Platform.Preferences;
        if (prefs.HasKey(key) && prefs.GetInt(key, 0) != prefs.GetInt(key, 1)) OtherKind(key, "a number", Texts.Number(fallback));
        return prefs.GetInt(key, fallback);
    }

    private string ReadString(string key, string fallback)
    {
        var prefs = World.Platform.Preferences;
        if (prefs.HasKey(key) && prefs.GetString(key, "0") != prefs.GetString(key, "1")) OtherKind(key, "text", $"\"{fallback}\"");
        return prefs.GetString(key, fallback);
    }

    private void OtherKind(string key, string kind, string fallback) =>
        World.Platform.Log.Write($"preferences: \"{key}\" does not hold {kind}; its default {fallback} is used");

    protected override void OnFixedStep()
    {
        var p = Object.Position;
        Object.Position = new System.Numerics.Vector3(0f, p.Y + (0f - p.Y) * 0.2f, 0f);
        count++;
        if (count > 200) World.LoadScene(KavdunGame.TitleScene);
    }
}
