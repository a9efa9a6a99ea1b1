using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The boot object. Its static fields are the game's global state for the whole run of the process; at start it
/// fills them from the saved preferences, publishes the palette and the shapes, and after 200 fixed steps hands
/// over to the title scene.
/// </summary>
public sealed class _scr_startUp : Behaviour
{
    public static Color[] Palette = [];
    public static Sprite[] Shapes = [];
    public static int darkMode;
    public static int bgm;
    public static int sfx;
    public static int highScore;
    public static int LAnguage;
    public static int firstPlay;
    public static int secretID;
    public static string playerName = "";
    public static bool firstPlayOnRun;
    public static bool extended;
    /// <summary>Whether ordinary pieces carry the mark of their colour: a look only, which no rule reads.</summary>
    public static int symbols;

    /// <summary>The preference the symbols switch is kept under; off when it is missing.</summary>
    public const string SymbolsKey = "symbols";

    public Color[] palette = [];
    public Sprite[] shapes = [];
    public int count;
    public bool RESET;

    /// <summary>A new process: nothing of an earlier run's match is remembered.</summary>
    internal static void ResetProcessState()
    {
        firstPlayOnRun = false;
        extended = false;
    }

    protected override void OnStart()
    {
        // drawn on every boot, used only where a player number is still missing
        int r = World.Random.Range(10000, 99999);
        var prefs = World.Platform.Preferences;

        darkMode = ReadInt("darkMode", 0);
        bgm = ReadInt("bgm", 1);
        sfx = ReadInt("sfx", 1);
        LAnguage = ReadInt("LAnguage", 4);
        firstPlay = ReadInt("firstPlay", 1);
        highScore = ReadInt("highScore", 0);
        secretID = ReadInt("secretID", r);
        playerName = ReadString("playerName", "");
        symbols = ReadInt(SymbolsKey, 0);

        // every theme colour is palette slot 6 + darkMode or 7 − darkMode: any other value would index past the
        // palette or paint with a piece colour, and rocks would turn into ordinary pieces
        if (darkMode is not (0 or 1))
        {
            World.Platform.Log.Write($"preferences: \"darkMode\" is {Texts.Number(darkMode)}, which is no theme; " +
                                     "the light theme (0) is used");
            darkMode = 0;
        }
        // a language index outside 0..5 stays as it is: it breaks nothing, the texts only leave the screens' words alone

        if (RESET)
        {
            darkMode = 0;
            bgm = 1;
            sfx = 1;
            LAnguage = 4;
            firstPlay = 1;
            highScore = 0;
            secretID = r;
            playerName = "";
            symbols = 0;
            prefs.SetInt("darkMode", darkMode);
            prefs.SetInt("bgm", bgm);
            prefs.SetInt("sfx", sfx);
            prefs.SetInt("LAnguage", LAnguage);
            prefs.SetInt("firstPlay", firstPlay);
            prefs.SetInt("highScore", highScore);
            prefs.SetInt("secretID", secretID);
            prefs.SetString("playerName", playerName);
            prefs.SetInt(SymbolsKey, symbols);
            prefs.Save();
        }

        Palette = palette;
        Shapes = shapes;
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
