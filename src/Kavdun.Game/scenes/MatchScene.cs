using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The match scene "_scn_gameplay": the board with its floor, the controller, the dispenser with its preview and
/// column marker, the tutorial hint, the HUD round the board (bonus word above it, level and score below it, the
/// pause button in the corner), the danger counter, the continue offer, the pause popup with its settings page and
/// the game-over panel.
///
/// Themes: every element drawn in a full theme colour is in one of the HUD's lists (or the settings page's), so the
/// one recolouring that dark mode runs reaches all of them, shown or hidden. Only the faint ones (the well, the
/// ghost letters, the danger counter) keep their own follower, which holds their softness. Buttons colour
/// themselves. Canvas objects are drawn in the order they are made, so the popups come last, over everything.
/// </summary>
public static class MatchScene
{
    /// <summary>Canvas units per board cell.</summary>
    private const float Cell = 120f;

    private static readonly string[] Letters = ["K", "A", "V", "D", "U", "N"];

    /// <summary>The marker above the column of the next piece: a soft cell that the dispenser fades in.</summary>
    public static readonly Sprite ColumnMarker = new("column marker",
        new RoundedRectPart { Size = new Vector2(0.9f), Roundness = 0.3f });

    private const float CardCorner = 44f;
    /// <summary>Darker than either theme colour, so the plate under the quit warning reads as a plate on both.</summary>
    private static readonly Color WarningPlate = Color.FromHex(0x15171C);
    /// <summary>A straight bar with round ends, for a box of that width over height.</summary>
    private static Sprite Bar(float aspect) => new("bar", new RoundedRectPart { Roundness = 1f, Aspect = aspect });

    // the bottom strip under the board: level on the left, score on the right
    private const float StatsCaptionY = -742f, StatsValueY = -842f, StatsX = 250f;
    private const float LettersY = 862f;
    /// <summary>How far above the middle of the screen the game-over panel comes to rest.</summary>
    private const float GameOverRise = 110f;

    /// <summary>What the HUD needs to know of the scene, gathered while it is built.</summary>
    private sealed class Themed
    {
        public readonly UiText[] Texts = new UiText[18];
        public readonly List<UiImage> ImagesBlack = new();
        public readonly List<UiImage> ImagesWhite = new();
        public readonly List<SpriteRenderer> SpritesBlack = new();
        public readonly List<SpriteRenderer> SpritesWhite = new();
    }

    public static void Build(World world)
    {
        var sounds = KavdunGame.Sounds;
        var themed = new Themed();
        var camera = SceneKit.MainCamera(world);
        SceneKit.AudioService(world);
        BoardBackdrop(world, themed);

        var marks = LetterMarks(world, themed);
        var danger = SceneKit.Text(world, "_obj_dangerCounter", null, new Vector2(0f, Cell), new Vector2(1000f, 400f), "", 300f);
        // large enough to be seen at a glance, faint enough to play through
        danger.Object.Get<ThemeFollower>()!.alpha = 0.4f;
        danger.Enabled = false;

        var (level, score) = Stats(world, themed);
        var preview = Preview(world, themed);
        var marker = Marker(world);
        var tutorial = TutorialHint(world);

        var (reward, watchReward) = ContinueOffer(world, themed);
        var (gameOverPanel, options) = GameOverPanel(world, themed);
        var pause = PausePopup(world, themed, camera);

        var control = new SceneObject("_obj_gameControl");
        control.Add<_scr_gameControl>(c =>
        {
            c.gameCamera = camera;
            c.OBJkavdun = marks;
            c.dangerCounter = danger;
            c.watchReward = watchReward;
            c.pauseButton = pause;
            c.gameOverOBJ = gameOverPanel;
            c.gameOverOptions = options;
            c.reward = reward;
            c.levelUp = sounds.levelUp;
            c.kavdunComplete = sounds.kavdunComplete;
        });
        world.Spawn(control);

        var next = new SceneObject("_obj_next");
        next.Add<_scr_next>(n =>
        {
            n.piecePrefab = PieceTemplates.Piece;
            n.nextHUD = preview;
            n.NEXT = marker;
            n.tutorialOBJ = tutorial;
            n.dangerAlert = sounds.dangerAlert;
        });
        world.Spawn(next);

        var hud = new SceneObject("_obj_HUD");
        hud.Add<_scr_HUD>(h =>
        {
            h.score = score;
            h.level = level;
            h.warningText = danger;
            h.gameCamera = camera;
            h.HUDElementsTextBlack = themed.Texts;
            h.HUDElementsImageBlack = themed.ImagesBlack.ToArray();
            h.HUDElementsImageWhite = themed.ImagesWhite.ToArray();
            h.HUDElementsSpriteWhite = themed.SpritesWhite.ToArray();
            h.HUDElementsSpriteBlack = themed.SpritesBlack.ToArray();
        });
        world.Spawn(hud);

        PieceTemplates.Floor(world);
    }

    /// <summary>A faint well behind the six columns, so the board reads as a place even when it is empty, and a
    /// firm line under it where the floor holds the bottom row.</summary>
    private static void BoardBackdrop(World world, Themed themed)
    {
        var well = new SceneObject("board") { LocalPosition = new Vector3(-0.5f, -0.5f, 20f), LocalScale = new Vector3(6.2f, 10.2f, 1f) };
        well.Add<SpriteRenderer>(r => r.Sprite = new Sprite("board well", new RoundedRectPart { Roundness = 0.04f }));
        well.Add<ThemeFollower>(f =>
        {
            f.role = ThemeRole.Foreground;
            f.alpha = 0.06f;
        });
        world.Spawn(well);

        var line = new SceneObject("board floor line") { LocalPosition = new Vector3(-0.5f, -5.56f, 19f), LocalScale = new Vector3(6.1f, 0.07f, 1f) };
        themed.SpritesBlack.Add(line.Add<SpriteRenderer>(r => r.Sprite = Bar(6.1f / 0.07f)));
        world.Spawn(line);
    }

    /// <summary>The six letters of the bonus word above the board, each shown once it is collected, over a faint
    /// copy of the whole word so the player knows what there is to collect.</summary>
    private static SceneObject[] LetterMarks(World world, Themed themed)
    {
        var marks = new SceneObject[6];
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector2((i - 2.5f) * 92f, LettersY);
            var ghost = SceneKit.Text(world, "ghost" + Letters[i], null, at, new Vector2(92f, 100f), Letters[i], 84f);
            ghost.Object.Get<ThemeFollower>()!.alpha = 0.14f;
            var text = SceneKit.Text(world, "_obj_kavdun" + Letters[i], null, at, new Vector2(92f, 100f), Letters[i], 84f, role: null);
            themed.Texts[5 + i] = text;
            marks[i] = text.Object;
            marks[i].SetActive(false);
        }
        return marks;
    }

    /// <summary>Level and score in the strip under the board, each with its caption above it.</summary>
    private static (UiText Level, UiText Score) Stats(World world, Themed themed)
    {
        themed.Texts[_scr_HUD.LevelCaption] = Caption(world, "levelCaption", new Vector2(-StatsX, StatsCaptionY), "Level");
        var level = Value(world, "level", new Vector2(-StatsX, StatsValueY), "1");
        themed.Texts[2] = level;
        themed.Texts[_scr_HUD.ScoreCaption] = Caption(world, "scoreCaption", new Vector2(StatsX, StatsCaptionY), "Score");
        var score = Value(world, "score", new Vector2(StatsX, StatsValueY), "0");
        themed.Texts[4] = score;

        var divider = SceneKit.Image(world, "statsDivider", null, new Vector2(0f, (StatsCaptionY + StatsValueY) / 2f),
            new Vector2(6f, 150f), Bar(6f / 150f), Color.White);
        themed.ImagesBlack.Add(divider);
        return (level, score);

        static UiText Caption(World w, string name, Vector2 at, string text) =>
            SceneKit.Text(w, name, null, at, new Vector2(440f, 60f), text, 50f, role: null);

        static UiText Value(World w, string name, Vector2 at, string text) =>
            SceneKit.Text(w, name, null, at, new Vector2(440f, 120f), text, 112f, role: null);
    }

    /// <summary>The next piece, shown where it will enter the board; the dispenser moves it over its column, and
    /// its caption rides along above it.</summary>
    private static SceneObject Preview(World world, Themed themed)
    {
        var image = SceneKit.Image(world, "_obj_nextHUD", null, new Vector2(60f, 510f),
            new Vector2(Cell * PieceTemplates.FaceScale), ShapeSprites.Square, Color.White);
        themed.Texts[_scr_HUD.NextCaption] = SceneKit.Text(world, "nextCaption", image.Object, new Vector2(0f, 90f),
            new Vector2(240f, 50f), "Next", 40f, role: null);
        image.Object.SetActive(false);
        return image.Object;
    }

    private static SceneObject Marker(World world)
    {
        var o = new SceneObject("_obj_nextMarker") { LocalPosition = new Vector3(0f, 4f, 5f) };
        o.Add<SpriteRenderer>(r =>
        {
            r.Sprite = ColumnMarker;
            r.Enabled = false;
        });
        return world.Spawn(o);
    }

    /// <summary>Three pieces in the first shapes of the opening, hidden until a tutorial stop has lasted a while.</summary>
    private static SceneObject TutorialHint(World world)
    {
        var hint = new SceneObject("_obj_tutorial");
        hint.SetActive(false);
        var pieces = new SceneObject[3];
        var faces = new[] { ShapeSprites.Square, ShapeSprites.Circle, ShapeSprites.Triangle };
        for (int i = 0; i < 3; i++)
        {
            var piece = new SceneObject("hint piece " + (i + 1))
            {
                LocalScale = new Vector3(PieceTemplates.FaceScale, PieceTemplates.FaceScale, 1f),
            };
            var face = faces[i];
            piece.Add<SpriteRenderer>(r =>
            {
                r.Sprite = face;
                r.Enabled = false;
            });
            piece.SetParent(hint);
            pieces[i] = piece;
        }
        hint.Add<_scr_tutorial>(t =>
        {
            t.piece1 = pieces[0];
            t.piece2 = pieces[1];
            t.piece3 = pieces[2];
        });
        return world.Spawn(hint);
    }

    /// <summary>The continue offer: a card with its wording, hidden; the controller settles the wording.</summary>
    private static (SceneObject Panel, UiText Wording) ContinueOffer(World world, Themed themed)
    {
        var panel = SceneKit.Panel(world, "_obj_reward", null, Vector2.Zero, new Vector2(900f, 520f));
        themed.ImagesWhite.Add(panel.Add<UiImage>(i => i.Sprite = ButtonKit.Fill(900f, 520f, CardCorner)));
        var wording = SceneKit.Text(world, "watchReward", panel, new Vector2(0f, 40f), new Vector2(820f, 300f), "", 40f, role: null);
        themed.Texts[11] = wording;
        // the watch button carries the advert initialiser of the offer; it stays unpressable until a video has
        // loaded, and nothing loads one until an offer calls InitializeAds()
        var watch = ButtonKit.Button(world, "_pref_button_reward", panel, new Vector2(0f, -150f), new Vector2(320f, 150f), 1, Icons.Play);
        // unpressable from the start: the panel is hidden, so its controller wakes only when an offer shows it
        watch.Button.Interactable = false;
        var rewarded = watch.Object.Add<RewardedAdsButton>(r => r._showAdButton = watch.Button);
        watch.Object.Add<AdsInitializer>(a => a.rewardedAdsButton = rewarded);
        panel.SetActive(false);
        return (panel, wording);
    }

    /// <summary>The panel that rises at the end of a match: the score, the best one and the new-best line, and its
    /// buttons, which the controller shows once the panel has arrived.</summary>
    private static (SceneObject Panel, SceneObject Options) GameOverPanel(World world, Themed themed)
    {
        var size = new Vector2(980f, 1300f);
        var panel = SceneKit.Panel(world, "_obj_gameOver", null, Vector2.Zero, size);
        // the controller brings the panel to rest at anchored (0, 0); anchored a little above the middle, it rests
        // high enough to cover the next-piece preview that stays over the board, and leaves the level and score
        // in view below it
        panel.Get<UiRect>()!.Anchor = new Vector2(0.5f, 0.5f + GameOverRise / Canvas.Height);
        themed.ImagesWhite.Add(panel.Add<UiImage>(i => i.Sprite = ButtonKit.Fill(size.X, size.Y, CardCorner)));
        themed.ImagesBlack.Add(Frame(world, panel, size));

        themed.Texts[_scr_HUD.GameOverTitle] = Line(panel, "title", 500f, 140f, "Game over", 104f);
        var actualScore = Line(panel, "actualScore", 295f, 240f, "0", 220f);
        themed.Texts[15] = actualScore;
        var highScore = Line(panel, "highScore", 120f, 70f, "", 46f);
        themed.Texts[16] = highScore;
        var newHighScore = SceneKit.Text(world, "newHighScore", panel, new Vector2(0f, 25f), new Vector2(900f, 80f), "", 62f, role: null);
        // a warm colour of its own that stands out on both themes
        newHighScore.Color = PaletteData.Coral;
        // shown only once the controller has compared the score with the best one
        newHighScore.Enabled = false;
        var highLevel = Line(panel, "highLevel", -60f, 60f, "", 46f);
        themed.Texts[17] = highLevel;

        var options = SceneKit.Panel(world, "gameOverOptions", panel, new Vector2(0f, -380f), new Vector2(900f, 260f));
        var buttonSize = new Vector2(240f, 170f);
        var quit = ButtonKit.Button(world, "quit", options, new Vector2(-290f, 0f), buttonSize, 0, Icons.Quit);
        var again = ButtonKit.Button(world, "playAgain", options, Vector2.Zero, buttonSize, 1, Icons.Play);
        var share = ButtonKit.Button(world, "share", options, new Vector2(290f, 0f), buttonSize, 4, Icons.Share);

        var behaviour = panel.Add<_scr_gameOver>(g =>
        {
            g.highScore = highScore;
            g.highLevel = highLevel;
            g.actualScore = actualScore;
            g.newHighScore = newHighScore;
        });
        again.OnClick(behaviour.PlayAgain);
        quit.OnClick(behaviour.Quit);
        share.OnClick(behaviour.Share);

        options.SetActive(false);
        panel.SetActive(false);
        return (panel, options);

        UiText Line(SceneObject parent, string name, float y, float height, string text, float font) =>
            SceneKit.Text(world, name, parent, new Vector2(0f, y), new Vector2(900f, height), text, font, role: null);
    }

    /// <summary>
    /// The pause popup over a dimmed board, and the pause button in the corner, made after it so that it stays
    /// on top and can also end the pause. The box holds three pages: the main one, the quit confirmation and the
    /// settings; its title shows on all of them. Every button is an icon, so no page needs words of its own.
    /// </summary>
    private static SceneObject PausePopup(World world, Themed themed, SceneObject camera)
    {
        var popup = SceneKit.Panel(world, "pausePopup", null, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        // a dim that darkens both themes alike; it also keeps a press from reaching what lies under it
        popup.Add<UiImage>(i => i.Color = new Color(0f, 0f, 0f, 0.45f));

        var boxSize = new Vector2(980f, 1080f);
        var menu = SceneKit.Panel(world, "menu", popup, Vector2.Zero, boxSize);
        themed.ImagesWhite.Add(menu.Add<UiImage>(i => i.Sprite = ButtonKit.Fill(boxSize.X, boxSize.Y, CardCorner)));
        themed.ImagesBlack.Add(Frame(world, menu, boxSize));
        themed.Texts[_scr_HUD.PausedTitle] = SceneKit.Text(world, "title", menu, new Vector2(0f, 400f), new Vector2(920f, 120f),
            "Game paused", 92f, role: null);

        var pause = new SceneObject("_obj_pause");
        var behaviour = pause.Add<_scr_pause>();

        var mainMenu = SceneKit.Panel(world, "mainMenu", menu, Vector2.Zero, boxSize);
        ButtonKit.Button(world, "resume", mainMenu, new Vector2(0f, 150f), new Vector2(560f, 190f), 1, Icons.Play)
            .OnClick(behaviour.ResumeGame);
        ButtonKit.Button(world, "settings", mainMenu, new Vector2(0f, -70f), new Vector2(560f, 150f), 2, Icons.Settings)
            .OnClick(behaviour.Settings);
        ButtonKit.Button(world, "quit", mainMenu, new Vector2(0f, -270f), new Vector2(560f, 150f), 0, Icons.Quit)
            .OnClick(behaviour.QuitGame);

        var quitGame = SceneKit.Panel(world, "quitGame", menu, Vector2.Zero, boxSize);
        // the warning comes in the sun colour, which a light card would wash out: it sits on a dark plate of its
        // own in both themes
        SceneKit.Image(world, "warningPlate", quitGame, new Vector2(0f, 170f), new Vector2(940f, 130f),
            ButtonKit.Fill(940f, 130f, 36f), WarningPlate);
        var warning = SceneKit.Text(world, "warning", quitGame, new Vector2(0f, 170f), new Vector2(900f, 120f), "", 50f, role: null);
        themed.Texts[_scr_HUD.QuitWarning] = warning;
        ButtonKit.Button(world, "confirm", quitGame, new Vector2(-160f, -120f), new Vector2(270f, 170f), 0, Icons.Check)
            .OnClick(behaviour.Quit);
        ButtonKit.Button(world, "back", quitGame, new Vector2(160f, -120f), new Vector2(270f, 170f), 3, Icons.Back)
            .OnClick(behaviour.ContinueGame);

        var settings = SettingsPage(world, menu, boxSize, camera, behaviour);

        popup.SetActive(false);
        mainMenu.SetActive(false);
        quitGame.SetActive(false);
        settings.SetActive(false);

        var button = ButtonKit.Button(world, "_obj_pauseButton", null, new Vector2(440f, LettersY), new Vector2(120f), 9, Icons.Pause);
        button.OnClick(behaviour.PauseGame);

        behaviour.popup = popup;
        behaviour.mainMenu = mainMenu;
        behaviour.quitGame = quitGame;
        behaviour.settings = settings;
        behaviour.warning = warning;
        behaviour.menu = menu;
        behaviour.pauseButtonIcon = button.Icon;
        behaviour.pauseIcon = Icons.Pause;
        behaviour.playIcon = Icons.Play;
        world.Spawn(pause);
        return button.Object;
    }

    /// <summary>
    /// The settings page: one row each for music, sound effects and dark mode, its icon on the left and its switch
    /// on the right. A switch is two buttons in one place, the one for "on" (green, a tick) and the one for "off"
    /// (an outline, a cross); the panel shows whichever is true, and a press sets the other state.
    /// </summary>
    private static SceneObject SettingsPage(World world, SceneObject menu, Vector2 boxSize, SceneObject camera, _scr_pause pause)
    {
        var page = SceneKit.Panel(world, "settings", menu, Vector2.Zero, boxSize);
        // made first so the switches can be bound to it; it starts only when the page is first opened
        var settings = page.Add<_scr_settings>(s =>
        {
            s.hit = KavdunGame.Sounds.click;
            s.gameCamera = camera;
        });
        var icons = new List<UiImage>();

        (settings.bgmButton, settings.bgmON, settings.bgmOFF) = Row("music", 200f, Icons.Music, settings.BGM);
        (settings.sfxButton, settings.sfxON, settings.sfxOFF) = Row("sound", 20f, Icons.Sound, settings.SFX);
        (settings.darkModeButton, settings.darkModeON, settings.darkModeOFF) = Row("darkMode", -160f, Icons.DarkMode, settings.DarkMode);
        settings.HUDElementsImageBlack = icons.ToArray();
        ButtonKit.Button(world, "back", page, new Vector2(0f, -360f), new Vector2(300f, 140f), 9, Icons.Back)
            .OnClick(pause.ContinueGame);
        return page;

        (SceneObject Row, SceneObject On, SceneObject Off) Row(string name, float y, Sprite icon, Action<int> set)
        {
            var row = SceneKit.Panel(world, name, page, new Vector2(0f, y), new Vector2(760f, 160f));
            icons.Add(SceneKit.Image(world, "icon", row, new Vector2(-230f, 0f), new Vector2(130f), icon, Color.White));
            var size = new Vector2(280f, 140f);
            var on = ButtonKit.Button(world, name + "ON", row, new Vector2(170f, 0f), size, 3, Icons.Check).OnClick(() => set(0));
            var off = ButtonKit.Button(world, name + "OFF", row, new Vector2(170f, 0f), size, 9, Icons.Cross).OnClick(() => set(1));
            return (row, on.Object, off.Object);
        }
    }

    /// <summary>A thin outline in the theme foreground round a card, so it stands apart from the board.</summary>
    private static UiImage Frame(World world, SceneObject card, Vector2 size)
    {
        const float ring = 6f;
        return SceneKit.Image(world, "frame", card, Vector2.Zero, size + new Vector2(2f * ring),
            ButtonKit.Outline(size.X, size.Y, CardCorner, ring), Color.White);
    }
}
