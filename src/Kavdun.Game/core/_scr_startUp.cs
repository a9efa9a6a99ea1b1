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

        darkMode = prefs.GetInt("darkMode", 0);
        bgm = prefs.GetInt("bgm", 1);
        sfx = prefs.GetInt("sfx", 1);
        LAnguage = prefs.GetInt("LAnguage", 4);
        firstPlay = prefs.GetInt("firstPlay", 1);
        highScore = prefs.GetInt("highScore", 0);
        secretID = prefs.GetInt("secretID", r);
        playerName = prefs.GetString("playerName", "");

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
            prefs.SetInt("darkMode", darkMode);
            prefs.SetInt("bgm", bgm);
            prefs.SetInt("sfx", sfx);
            prefs.SetInt("LAnguage", LAnguage);
            prefs.SetInt("firstPlay", firstPlay);
            prefs.SetInt("highScore", highScore);
            prefs.SetInt("secretID", secretID);
            prefs.SetString("playerName", playerName);
            prefs.Save();
        }

        Palette = palette;
        Shapes = shapes;
    }

    protected override void OnFixedStep()
    {
        var p = Object.Position;
        Object.Position = new System.Numerics.Vector3(0f, p.Y + (0f - p.Y) * 0.2f, 0f);
        count++;
        if (count > 200) World.LoadScene(KavdunGame.TitleScene);
    }
}
