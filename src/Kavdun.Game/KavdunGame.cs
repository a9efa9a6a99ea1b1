using System.Numerics;
using System.Reflection;
using Kavdun.Engine;

namespace Kavdun.Game;

public sealed class GameOptions
{
    /// <summary>Development switch: every boot starts from default preferences and writes them.</summary>
    public bool Reset { get; init; }
}

/// <summary>The game's entry point for any host: registers its scenes in a world.</summary>
public static class KavdunGame
{
    public const string BootScene = "_scn_startUp";
    public const string TitleScene = "_scn_tittleScreen";
    public const string GameplayScene = "_scn_gameplay";

    /// <summary>
    /// The version of the rules, as a replay knows them: raise it with every change that alters what any match
    /// plays out to from its seed and its input (a rule's number, the order of the dice, the pieces' physics), and
    /// record the stored replays of the tests again. A replay made under another version is not replayed.
    /// </summary>
    public const int RulesVersion = 2;

    /// <summary>The game's version, as the build stamps it on every assembly of the game.</summary>
    public static readonly string Version = typeof(KavdunGame).Assembly
        .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    private static readonly Lazy<SoundBank> sounds = new(SoundBank.Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Every clip, synthesised once per process.</summary>
    public static SoundBank Sounds => sounds.Value;

    /// <summary>Starts building the sounds on a worker so the first scene that needs them does not wait long.</summary>
    public static void WarmUp() => ThreadPool.QueueUserWorkItem(_ => _ = sounds.Value);

    /// <summary>The window icon: three pieces on the dark theme colour.</summary>
    public static readonly Sprite IconSprite = new("icon",
        new RoundedRectPart { Size = new Vector2(1f), Roundness = 0.35f, Shade = PaletteData.Ink, Absolute = true },
        new RoundedRectPart { Center = new Vector2(-0.2f, -0.2f), Size = new Vector2(0.36f), Roundness = 0.35f, Shade = PaletteData.Coral, Absolute = true },
        new CirclePart { Center = new Vector2(0.2f, -0.2f), Radius = 0.18f, Shade = PaletteData.Sky, Absolute = true },
        new PolygonPart { Points = ShapeSprites.Regular(3, 0.22f, 90f, new Vector2(0f, 0.18f)), Shade = PaletteData.Sun, Absolute = true });

    public static readonly Color IconColor = Color.White;

    /// <summary>Which ranking at the leaderboard service is this game's. The desktop may set it from its settings
    /// before the title is first loaded.</summary>
    public static int LeaderboardId { get; set; } = 1;

    /// <summary>Registers the scenes. A new world is a new run: the state that lives only for one process starts
    /// over, as it would in a fresh process.</summary>
    public static void Register(World world, GameOptions? options = null)
    {
        options ??= new GameOptions();
        _scr_startUp.ResetProcessState();
        _scr_audio.instance = null;
        world.RegisterScene(BootScene, w => Game.BootScene.Build(w, options));
        world.RegisterScene(TitleScene, Game.TitleScene.Build);
        world.RegisterScene(GameplayScene, MatchScene.Build);
        world.RegisterScene(ReplayWatch.Scene, ReplayScene.Build);
        world.Navigation.RingLook = new FocusRingLook();
    }
}
