using System.Collections.Immutable;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The match scene "_scn_gameplay": the board with its floor, the controller, the dispenser with its preview and
/// column marker, the tutorial hint, the HUD round the board (bonus word above it, level and score below it, the
/// pause button in the corner), the danger counter, the continue offer, the pause popup with its settings page and
/// the game-over panel.
///
/// Themes: every element drawn in a full theme colour is in one of the HUD's lists (or the settings page's), which
/// are painted at every change of theme, shown or hidden. Only the faint ones (the well, the ghost letters, the
/// danger counter) and the camera follow the theme by themselves, each at its own softness. Buttons colour
/// themselves. Canvas objects are drawn in the order they are made, so the popups come last, over everything.
/// </summary>
public static partial class MatchScene
{
    /// <summary>Canvas units per board cell: the rules' scale, in which a column stands at canvas x column × 120 + 60.</summary>
    private const float Cell = 120f;

    // the rules' bonus word, one mark per letter
    private static readonly ImmutableArray<string> Letters = ["K", "A", "V", "D", "U", "N"];

    /// <summary>The marker above the column of the next piece: a soft cell that the dispenser fades in, a little
    /// smaller than a face so it reads as a hint of a piece and never as one.</summary>
    public static readonly Sprite ColumnMarker = new("column marker",
        new RoundedRectPart { Size = new Vector2(0.9f), Roundness = 0.3f });

    /// <summary>Darker than either theme colour, so the plate under the quit warning reads as a plate on both.</summary>
    private static readonly Color WarningPlate = Color.FromHex(0x15171C);
    /// <summary>A straight bar with round ends, for a box of that width over height.</summary>
    private static Sprite Bar(float aspect) => new("bar", new RoundedRectPart { Roundness = 1f, Aspect = aspect });

    // ---- the board ----
    // the well sits far behind everything, centred on the six columns and ten rows, a tenth of a cell wider all round
    private static readonly Vector3 WellAt = new(Board.MiddleX, Board.MiddleY, 20f);
    private static readonly Vector3 WellScale = new(Board.Columns + 0.2f, Board.Rows + 0.2f, 1f);
    // barely rounded: a place on the screen, not a button
    private const float WellRoundness = 0.04f;
    // faint enough to vanish behind the pieces, enough to show the board when it is empty
    private const float WellAlpha = 0.06f;
    // the floor line just under the bottom row's faces, in front of the well and a hair narrower than it
    private static readonly Vector3 FloorLineAt = new(Board.MiddleX, Board.BottomRow - 0.56f, 19f);
    private const float FloorLineLength = Board.Columns + 0.1f, FloorLineThickness = 0.07f;

    // ---- the bonus word, across the top ----
    // level with the pause button, above the space where pieces enter
    private const float LettersY = 862f;
    // spaced wide, so the word reads as six places to fill rather than as a title
    private const float LetterPitch = 92f, LetterSize = 84f;
    private static readonly Vector2 LetterBox = new(92f, 100f);
    // the uncollected letters: faint enough to read as still to come beside a collected one in full colour
    private const float GhostAlpha = 0.14f;

    // ---- the danger counter ----
    // over the board, a cell above the screen's middle, where the eyes already are
    private static readonly Vector2 DangerAt = new(0f, Cell);
    // room for the longest warning word of the six languages
    private static readonly Vector2 DangerBox = new(1000f, 400f);
    // the rules' size for the counter's digits
    private const float DangerFontSize = 300f;
    // large enough to be seen at a glance, faint enough to play through
    private const float DangerAlpha = 0.4f;

    // ---- level and score, under the board ----
    // the bottom strip under the board: level on the left, score on the right, each near the middle of its half
    private const float StatsCaptionY = -742f, StatsValueY = -842f, StatsX = 250f;
    // the captions at body size
    private static readonly Vector2 StatsCaptionBox = new(440f, 60f);
    private const float StatsCaptionSize = 50f;
    // the numbers at over twice that: the one thing to read in the middle of a move
    private static readonly Vector2 StatsValueBox = new(440f, 120f);
    private const float StatsValueSize = 112f;
    // a thin bar between the two halves, about as tall as caption and number together
    private static readonly Vector2 StatsDividerSize = new(6f, 150f);

    // ---- next piece ----
    // the rules' resting place of the preview, over column 0 until the dispenser moves it
    private static readonly Vector2 PreviewAt = new(60f, 510f);
    // its caption small and just above it, a label and not a headline
    private static readonly Vector2 NextCaptionAt = new(0f, 90f), NextCaptionBox = new(240f, 50f);
    private const float NextCaptionSize = 40f;
    // the rules' row and depth of the column marker; the dispenser sets its column
    private static readonly Vector3 MarkerAt = new(0f, Board.TopRow, 5f);

    // ---- the continue offer ----
    // a card smaller than the game-over panel: it only asks one question
    private static readonly Vector2 OfferSize = new(900f, 520f);
    // the offer's wording over the upper part, with room for a few lines
    private static readonly Vector2 OfferWordingAt = new(0f, 40f), OfferWordingBox = new(820f, 300f);
    private const float OfferWordingSize = 40f;
    // one play button under it
    private static readonly Vector2 WatchAt = new(0f, -150f), WatchSize = new(320f, 150f);

    // ---- the game-over panel ----
    // nearly the canvas's width and two thirds of its height: the board goes under it, level and score stay in view
    private static readonly Vector2 GameOverSize = new(980f, 1300f);
    /// <summary>How far above the middle of the screen the game-over panel comes to rest.</summary>
    private const float GameOverRise = 110f;
    // every line as wide as the card less its margin
    private const float GameOverLineWidth = 900f;
    // the title at the top
    private const float GameOverTitleY = 500f, GameOverTitleHeight = 140f, GameOverTitleSize = 104f;
    // the score the biggest thing on the card: the one number the player came for
    private const float FinalScoreY = 295f, FinalScoreHeight = 240f, FinalScoreSize = 220f;
    // the best score under it at body size
    private const float BestScoreY = 120f, BestScoreHeight = 70f, BestScoreSize = 46f;
    // the new-best line bigger than the body lines, so it catches the eye
    private static readonly Vector2 NewBestAt = new(0f, 25f), NewBestBox = new(900f, 80f);
    private const float NewBestSize = 62f;
    // the best level at body size, last of the lines
    private const float BestLevelY = -60f, BestLevelHeight = 60f, BestLevelSize = 46f;
    // the three buttons in the lower part, big and far enough apart for a thumb
    private static readonly Vector2 GameOverOptionsAt = new(0f, -380f), GameOverOptionsBox = new(900f, 260f);
    private static readonly Vector2 GameOverButtonSize = new(240f, 170f);
    private const float GameOverButtonX = 290f;
    // watching the match again, where the desktop keeps replays: a quiet button under the three, in the card's foot
    private static readonly Vector2 WatchAgainAt = new(0f, -195f), WatchAgainSize = new(240f, 110f);

    // ---- the pause popup ----
    // a black dim at 45 %: the board stays in sight but is clearly asleep
    private static readonly Color PauseDim = new(0f, 0f, 0f, 0.45f);
    // the same width as the game-over panel, a little shorter
    private static readonly Vector2 PauseBoxSize = new(980f, 1080f);
    // the title on every page of the box
    private static readonly Vector2 PausedTitleAt = new(0f, 400f), PausedTitleBox = new(920f, 120f);
    // one heading size for the two cards of the match
    private const float PausedTitleSize = GameOverTitleSize;
    // resume first and biggest, the press most pauses end with; quit last, furthest from it
    private static readonly Vector2 ResumeAt = new(0f, 150f), ResumeSize = new(560f, 190f);
    private static readonly Vector2 PauseSettingsAt = new(0f, -70f), PauseQuitAt = new(0f, -270f), PauseMenuButtonSize = new(560f, 150f);
    // how to play under the three, smaller: a look at the rules, not a way on
    private static readonly Vector2 PauseHowToPlayAt = new(0f, -445f), PauseHowToPlaySize = new(300f, 110f);
    // the warning on its plate across the box, with the two answers side by side under it, the safe one on the right
    private static readonly Vector2 WarningAt = new(0f, 170f), WarningPlateSize = new(940f, 130f), WarningBox = new(900f, 120f);
    private const float WarningSize = 50f;
    private static readonly Vector2 ConfirmQuitAt = new(-160f, -120f), KeepPlayingAt = new(160f, -120f), AnswerSize = new(270f, 170f);
    // the pause button in the top right corner, level with the word and a cell in size: one press away at any time
    private static readonly Vector2 PauseButtonAt = new(440f, LettersY), PauseButtonSize = new(Cell);

    // ---- the pause popup's settings page ----
    // four rows 150 apart, each an icon on the left and its switch on the right, the symbols' name between them
    private static readonly SettingsPageKit.Layout SettingsRows = new(
        MusicY: 230f, SoundY: 80f, DarkModeY: -70f, RowSize: new Vector2(800f, 140f),
        IconAt: new Vector2(-290f, 0f), IconSize: new Vector2(120f), SwitchAt: new Vector2(210f, 0f), SwitchSize: new Vector2(270f, 124f),
        SymbolsY: -220f, LabelAt: new Vector2(-75f, 0f), LabelBox: new Vector2(290f, 76f), LabelSize: 50f);
    // back under the rows, about a switch's size
    private static readonly Vector2 SettingsBackAt = new(0f, -390f), SettingsBackSize = new(300f, 140f);

    public static void Build(World world)
    {
        // the match's own random numbers, seeded before anything of it can draw
        MatchDice.Begin(world);
        DailyRun.Build(world);
        var sounds = KavdunGame.Sounds;
        var themed = new ThemedLists(_scr_HUD.TextCount);
        var camera = SceneKit.MainCamera(world);
        SceneKit.AudioService(world);
        BoardBackdrop(world, themed);

        var marks = LetterMarks(world, themed);
        var danger = SceneKit.Text(world, "_obj_dangerCounter", null, DangerAt, DangerBox, "", DangerFontSize, alpha: DangerAlpha);
        danger.Enabled = false;

        var (level, score) = Stats(world, themed);
        var preview = Preview(world, themed);
        var marker = Marker(world);
        var tutorial = TutorialHint(world);

        var (reward, watchReward) = ContinueOffer(world, themed);
        var (gameOverPanel, options) = GameOverPanel(world, themed);
        var pause = PausePopup(world, themed, camera);

        var control = new SceneObject(ObjectNames.GameControl);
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

        var next = new SceneObject(ObjectNames.Next);
        next.Add<_scr_next>(n =>
        {
            n.piecePrefab = PieceTemplates.Piece;
            n.nextHUD = preview;
            n.NEXT = marker;
            n.tutorialOBJ = tutorial;
            n.dangerAlert = sounds.dangerAlert;
        });
        world.Spawn(next);

        var hud = new SceneObject(ObjectNames.HUD);
        hud.Add<_scr_HUD>(h =>
        {
            h.score = score;
            h.level = level;
            h.warningText = danger;
            h.gameCamera = camera;
            h.HUDElementsTextBlack = themed.Texts();
            h.HUDElementsImageBlack = themed.ImagesBlack.ToArray();
            h.HUDElementsImageWhite = themed.ImagesWhite.ToArray();
            h.HUDElementsSpriteWhite = themed.SpritesWhite.ToArray();
            h.HUDElementsSpriteBlack = themed.SpritesBlack.ToArray();
        });
        world.Spawn(hud);

        PieceTemplates.Floor(world);
        BoardCursor.Build(world, pause);
        HintKit.Bubble(world);
    }

    /// <summary>A faint well behind the six columns, so the board reads as a place even when it is empty, and a
    /// firm line under it where the floor holds the bottom row.</summary>
    private static void BoardBackdrop(World world, ThemedLists themed)
    {
        var well = new SceneObject("board") { LocalPosition = WellAt, LocalScale = WellScale };
        var wellSprite = well.Add<SpriteRenderer>(r => r.Sprite = new Sprite("board well", new RoundedRectPart { Roundness = WellRoundness }));
        Theme.Follow(wellSprite, ThemeRole.Foreground, WellAlpha);
        world.Spawn(well);

        var line = new SceneObject("board floor line")
        {
            LocalPosition = FloorLineAt,
            LocalScale = new Vector3(FloorLineLength, FloorLineThickness, 1f),
        };
        themed.SpritesBlack.Add(line.Add<SpriteRenderer>(r => r.Sprite = Bar(FloorLineLength / FloorLineThickness)));
        world.Spawn(line);
    }

    /// <summary>The six letters of the bonus word above the board, each shown once it is collected, over a faint
    /// copy of the whole word so the player knows what there is to collect.</summary>
    private static SceneObject[] LetterMarks(World world, ThemedLists themed)
    {
        var marks = new SceneObject[6];
        for (int i = 0; i < 6; i++)
        {
            var at = new Vector2((i - 2.5f) * LetterPitch, LettersY);
            SceneKit.Text(world, "ghost" + Letters[i], null, at, LetterBox, Letters[i], LetterSize, alpha: GhostAlpha);
            var text = themed.Place(_scr_HUD.FirstLetter + i,
                SceneKit.Text(world, "_obj_kavdun" + Letters[i], null, at, LetterBox, Letters[i], LetterSize, role: null));
            marks[i] = text.Object;
            marks[i].SetActive(false);
        }
        return marks;
    }

    /// <summary>Level and score in the strip under the board, each with its caption above it.</summary>
    private static (UiText Level, UiText Score) Stats(World world, ThemedLists themed)
    {
        themed.Place(_scr_HUD.LevelCaption, Caption(world, "levelCaption", new Vector2(-StatsX, StatsCaptionY), "Level"));
        var level = themed.Place(_scr_HUD.Level, Value(world, "level", new Vector2(-StatsX, StatsValueY), "1"));
        themed.Place(_scr_HUD.ScoreCaption, Caption(world, "scoreCaption", new Vector2(StatsX, StatsCaptionY), "Score"));
        var score = themed.Place(_scr_HUD.Score, Value(world, "score", new Vector2(StatsX, StatsValueY), "0"));

        var divider = SceneKit.Image(world, "statsDivider", null, new Vector2(0f, (StatsCaptionY + StatsValueY) / 2f),
            StatsDividerSize, Bar(StatsDividerSize.X / StatsDividerSize.Y), Color.White);
        themed.ImagesBlack.Add(divider);
        return (level, score);

        static UiText Caption(World w, string name, Vector2 at, string text) =>
            SceneKit.Text(w, name, null, at, StatsCaptionBox, text, StatsCaptionSize, role: null);

        static UiText Value(World w, string name, Vector2 at, string text) =>
            SceneKit.Text(w, name, null, at, StatsValueBox, text, StatsValueSize, role: null);
    }

    /// <summary>The next piece, shown where it will enter the board; the dispenser moves it over its column, and
    /// its caption rides along above it.</summary>
    private static SceneObject Preview(World world, ThemedLists themed)
    {
        // as big as a piece on the board, so it reads as the piece itself
        var image = SceneKit.Image(world, "_obj_nextHUD", null, PreviewAt,
            new Vector2(Cell * PieceTemplates.FaceScale), ShapeSprites.Square, Color.White);
        themed.Place(_scr_HUD.NextCaption, SceneKit.Text(world, "nextCaption", image.Object, NextCaptionAt,
            NextCaptionBox, "Next", NextCaptionSize, role: null));
        var markSize = Cell * PieceTemplates.FaceScale * PieceMark.MiddleSize;
        var mark = SceneKit.Image(world, "mark", image.Object, Vector2.Zero, new Vector2(markSize), null, Color.White);
        mark.Enabled = false;
        image.Object.Add<PieceMark>(m =>
        {
            m.face = image;
            m.mark = mark;
        });
        image.Object.SetActive(false);
        return image.Object;
    }

    private static SceneObject Marker(World world)
    {
        var o = new SceneObject("_obj_nextMarker") { LocalPosition = MarkerAt };
        o.Add<SpriteRenderer>(r =>
        {
            r.Sprite = ColumnMarker;
            r.Enabled = false;
        });
        return world.Spawn(o);
    }

    /// <summary>The continue offer: a card with its wording, hidden; the controller settles the wording.</summary>
    private static (SceneObject Panel, UiText Wording) ContinueOffer(World world, ThemedLists themed)
    {
        var panel = SceneKit.Panel(world, "_obj_reward", null, Vector2.Zero, OfferSize);
        themed.ImagesWhite.Add(CardKit.Face(panel, OfferSize));
        var wording = themed.Place(_scr_HUD.OfferWording,
            SceneKit.Text(world, "watchReward", panel, OfferWordingAt, OfferWordingBox, "", OfferWordingSize, role: null));
        // the watch button carries the advert initialiser of the offer; it stays unpressable until a video has
        // loaded, and nothing loads one until an offer calls InitializeAds()
        var watch = ButtonKit.Button(world, ObjectNames.RewardButton, panel, WatchAt, WatchSize, ButtonStyle.Sky, Icons.Play)
            .Hint(Texts.HintWatchVideo);
        // unpressable from the start: the panel is hidden, so its controller wakes only when an offer shows it
        watch.Button.Interactable = false;
        var rewarded = watch.Object.Add<RewardedAdsButton>(r => r._showAdButton = watch.Button);
        watch.Object.Add<AdsInitializer>(a => a.rewardedAdsButton = rewarded);
        panel.SetActive(false);
        return (panel, wording);
    }

    /// <summary>The panel that rises at the end of a match: the score, the best one and the new-best line, and its
    /// buttons, which the controller shows once the panel has arrived.</summary>
    private static (SceneObject Panel, SceneObject Options) GameOverPanel(World world, ThemedLists themed)
    {
        var size = GameOverSize;
        var panel = SceneKit.Panel(world, "_obj_gameOver", null, Vector2.Zero, size);
        // the controller brings the panel to rest at anchored (0, 0); anchored a little above the middle, it rests
        // high enough to cover the next-piece preview that stays over the board, and leaves the level and score
        // in view below it
        panel.Get<UiRect>()!.Anchor = new Vector2(0.5f, 0.5f + GameOverRise / Canvas.Height);
        CardKit.Card(world, panel, size, themed);

        Line(_scr_HUD.GameOverTitle, "title", GameOverTitleY, GameOverTitleHeight, "Game over", GameOverTitleSize);
        var actualScore = Line(_scr_HUD.FinalScore, "actualScore", FinalScoreY, FinalScoreHeight, "0", FinalScoreSize);
        var highScore = Line(_scr_HUD.BestScore, "highScore", BestScoreY, BestScoreHeight, "", BestScoreSize);
        var newHighScore = SceneKit.Text(world, "newHighScore", panel, NewBestAt, NewBestBox, "", NewBestSize, role: null);
        // a warm colour of its own that stands out on both themes
        newHighScore.Color = PaletteData.Coral;
        // shown only once the controller has compared the score with the best one
        newHighScore.Enabled = false;
        var highLevel = Line(_scr_HUD.BestLevel, "highLevel", BestLevelY, BestLevelHeight, "", BestLevelSize);

        var options = SceneKit.Panel(world, "gameOverOptions", panel, GameOverOptionsAt, GameOverOptionsBox);
        var buttonSize = GameOverButtonSize;
        // play again in the middle, leaving and sharing either side of it
        // back to the title, not out of the game: the house, not the power sign
        var quit = ButtonKit.Button(world, "quit", options, new Vector2(-GameOverButtonX, 0f), buttonSize, ButtonStyle.Coral, Icons.Home);
        var again = ButtonKit.Button(world, "playAgain", options, Vector2.Zero, buttonSize, ButtonStyle.Sky, Icons.Play);
        var share = ButtonKit.Button(world, "share", options, new Vector2(GameOverButtonX, 0f), buttonSize, ButtonStyle.Plum, Icons.Share);

        var behaviour = panel.Add<_scr_gameOver>(g =>
        {
            g.highScore = highScore;
            g.highLevel = highLevel;
            g.actualScore = actualScore;
            g.newHighScore = newHighScore;
            g.options = options;
        });
        again.OnClick(behaviour.PlayAgain);
        quit.OnClick(behaviour.Quit);
        share.OnClick(behaviour.Share);
        if (ReplayWatch.Library(world) != null)
            ButtonKit.Button(world, "watchAgain", options, WatchAgainAt, WatchAgainSize, ButtonStyle.Outline, Icons.Replay)
                .OnClick(() => ReplayWatch.Open(world, new ReplayRequest.LastMatch(), WatchReturn.GameOver));

        options.SetActive(false);
        panel.SetActive(false);
        return (panel, options);

        UiText Line(int place, string name, float y, float height, string text, float font) => themed.Place(place,
            SceneKit.Text(world, name, panel, new Vector2(0f, y), new Vector2(GameOverLineWidth, height), text, font, role: null));
    }

    /// <summary>
    /// The pause popup over a dimmed board, and the pause button in the corner, made after it so that it stays
    /// on top and can also end the pause. The box holds three pages: the main one, the quit confirmation and the
    /// settings; its title shows on all of them. Every button is an icon, so no page needs words of its own.
    /// </summary>
    private static SceneObject PausePopup(World world, ThemedLists themed, SceneObject camera)
    {
        var popup = SceneKit.Panel(world, "pausePopup", null, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        // a dim that darkens both themes alike; it also keeps a press from reaching what lies under it
        popup.Add<UiImage>(i => i.Color = PauseDim);

        var boxSize = PauseBoxSize;
        var menu = SceneKit.Panel(world, "menu", popup, Vector2.Zero, boxSize);
        CardKit.Card(world, menu, boxSize, themed);
        themed.Place(_scr_HUD.PausedTitle, SceneKit.Text(world, "title", menu, PausedTitleAt, PausedTitleBox,
            "Game paused", PausedTitleSize, role: null));

        var pause = new SceneObject("_obj_pause");
        var behaviour = pause.Add<_scr_pause>();

        var mainMenu = SceneKit.Panel(world, "mainMenu", menu, Vector2.Zero, boxSize);
        ButtonKit.Button(world, "resume", mainMenu, ResumeAt, ResumeSize, ButtonStyle.Sky, Icons.Play)
            .Hint(Texts.HintResume).OnClick(behaviour.ResumeGame);
        ButtonKit.Button(world, "settings", mainMenu, PauseSettingsAt, PauseMenuButtonSize, ButtonStyle.Sun, Icons.Settings)
            .OnClick(behaviour.Settings);
        ButtonKit.Button(world, "quit", mainMenu, PauseQuitAt, PauseMenuButtonSize, ButtonStyle.Coral, Icons.Home)
            .OnClick(behaviour.QuitGame);
        ButtonKit.Button(world, "howToPlayButton", mainMenu, PauseHowToPlayAt, PauseHowToPlaySize, ButtonStyle.Outline, Icons.Help)
            .OnClick(behaviour.HowToPlay);

        var quitGame = SceneKit.Panel(world, "quitGame", menu, Vector2.Zero, boxSize);
        // the warning comes in the sun colour, which a light card would wash out: it sits on a dark plate of its
        // own in both themes
        SceneKit.Image(world, "warningPlate", quitGame, WarningAt, WarningPlateSize,
            ButtonKit.Fill(WarningPlateSize.X, WarningPlateSize.Y, CardKit.PlateCorner), WarningPlate);
        var warning = themed.Place(_scr_HUD.QuitWarning,
            SceneKit.Text(world, "warning", quitGame, WarningAt, WarningBox, "", WarningSize, role: null));
        ButtonKit.Button(world, "confirm", quitGame, ConfirmQuitAt, AnswerSize, ButtonStyle.Coral, Icons.Check)
            .OnClick(behaviour.Quit);
        ButtonKit.Button(world, "back", quitGame, KeepPlayingAt, AnswerSize, ButtonStyle.Leaf, Icons.Back)
            .Hint(Texts.HintKeepPlaying).OnClick(behaviour.ContinueGame);

        // the settings page: the four switches, and back to the main page under them
        var settings = SettingsPageKit.Build(world, menu, boxSize, camera, SettingsRows).Object;
        ButtonKit.Button(world, "back", settings, SettingsBackAt, SettingsBackSize, ButtonStyle.Outline, Icons.Back)
            .OnClick(behaviour.ContinueGame);

        // the rules over the whole popup, back to its main page
        var howToPlay = HowToPlayKit.Build(world, popup, behaviour.CloseHowToPlay).Object;

        popup.SetActive(false);
        mainMenu.SetActive(false);
        quitGame.SetActive(false);
        settings.SetActive(false);

        var button = ButtonKit.Button(world, ObjectNames.PauseButton, null, PauseButtonAt, PauseButtonSize, ButtonStyle.Outline, Icons.Pause);
        button.OnClick(behaviour.PauseGame);

        behaviour.popup = popup;
        behaviour.mainMenu = mainMenu;
        behaviour.quitGame = quitGame;
        behaviour.settings = settings;
        behaviour.howToPlay = howToPlay;
        behaviour.warning = warning;
        behaviour.menu = menu;
        behaviour.pauseButtonIcon = button.Icon;
        behaviour.pauseIcon = Icons.Pause;
        behaviour.playIcon = Icons.Play;
        world.Spawn(pause);
        return button.Object;
    }
}
