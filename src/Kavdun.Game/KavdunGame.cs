using System.Numerics;
using System.Reflection;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>What a host hands the game it registers in a world: they stay with that world.</summary>
public sealed class GameOptions
{
    /// <summary>Development switch: every boot starts from default preferences and writes them.</summary>
    public bool Reset { get; init; }

    /// <summary>Which ranking at the leaderboard service is this game's.</summary>
    public int LeaderboardId { get; init; } = DefaultLeaderboardId;
    public const int DefaultLeaderboardId = 1;

    /// <summary>The ranking is kept on this computer, not by a service that other players reach: the ranking page
    /// says so.</summary>
    public bool LocalRanking { get; init; }

    /// <summary>The studio's page that goes with every shared result.</summary>
    public string StudioPage { get; init; } = _scr_gameOver.DefaultStudioPage;

    /// <summary>The advertising account's game ids and the units of each kind of advert.</summary>
    public string AdsGameIdAndroid { get; init; } = "";
    public string AdsGameIdIOS { get; init; } = "";
    public string AdsBannerAndroid { get; init; } = BannerAdsButton.DefaultAndroidUnitId;
    public string AdsBannerIOS { get; init; } = BannerAdsButton.DefaultIOSUnitId;
    public string AdsInterstitialAndroid { get; init; } = InterstitialAdsButton.DefaultAndroidUnitId;
    public string AdsInterstitialIOS { get; init; } = InterstitialAdsButton.DefaultIOSUnitId;
    public string AdsRewardedAndroid { get; init; } = RewardedAdsButton.DefaultAndroidUnitId;
    public string AdsRewardedIOS { get; init; } = RewardedAdsButton.DefaultIOSUnitId;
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

    /// <summary>Registers the scenes, and gives the world the game's state and the host's options. Every world
    /// is a game of its own: nothing one does is seen by another.</summary>
    public static void Register(World world, GameOptions? options = null)
    {
        options ??= new GameOptions();
        world.SetState(options);
        world.SetState(new GameGlobals());
        world.RegisterScene(BootScene, w => Game.BootScene.Build(w, options));
        world.RegisterScene(TitleScene, Game.TitleScene.Build);
        world.RegisterScene(GameplayScene, MatchScene.Build);
        world.RegisterScene(ReplayWatch.Scene, ReplayScene.Build);
        world.Navigation.RingLook = new FocusRingLook(world);
    }
}
