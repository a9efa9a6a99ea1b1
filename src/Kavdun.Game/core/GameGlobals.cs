using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The game's global state: what the boot reads from the saved preferences and every scene after it reads and
/// writes by name. It belongs to the world the game runs in and lives as long as that world, through every scene
/// load, while the boot object that fills it goes with the boot scene. Behaviours reach it as <c>_scr_startUp</c>
/// (see <see cref="GameBehaviour"/>); anything else through <see cref="GameWorld.Globals"/>.
/// </summary>
public sealed class GameGlobals
{
    public Color[] Palette = [];
    public Sprite[] Shapes = [];
    public int darkMode;
    public int bgm;
    public int sfx;
    public int highScore;
    public int LAnguage;
    public int firstPlay;
    public int secretID;
    public string playerName = "";
    /// <summary>Whether this run of the game has started a match yet: the first one starts with the tutorial.</summary>
    public bool firstPlayOnRun;
    public bool extended;
    /// <summary>Whether ordinary pieces carry the mark of their colour: a look only, which no rule reads.</summary>
    public int symbols;

    /// <summary>The music and effects service that outlives the scene loads; the first to wake keeps the place.</summary>
    public _scr_audio? audio;
}

/// <summary>Where a world keeps the game's own state.</summary>
public static class GameWorld
{
    /// <summary>The game's global state in this world, made the first time it is asked for.</summary>
    public static GameGlobals Globals(this World world) => world.State<GameGlobals>();

    /// <summary>What the host handed the game when it registered it; the defaults where it handed nothing.</summary>
    public static GameOptions Options(this World world) => world.State<GameOptions>();
}

/// <summary>A behaviour of this game: it reads and writes the game's global state by name, as
/// <c>_scr_startUp.highScore</c>, and that state is its own world's.</summary>
public abstract class GameBehaviour : Behaviour
{
    private GameGlobals? globals;

    // a behaviour stays in the world it was made in, so the look-up is made once
    protected GameGlobals _scr_startUp => globals ??= World.Globals();
}
