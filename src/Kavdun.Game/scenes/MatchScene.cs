using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The match scene "_scn_gameplay": the board with its floor, the controller, the dispenser with its preview and
/// column marker, the tutorial hint, the bonus-word marks, the danger counter, the continue offer, the pause button
/// and the game-over panel. The HUD's texts and the popups' own behaviours join it as they are built.
/// </summary>
public static class MatchScene
{
    /// <summary>Canvas units per board cell.</summary>
    private const float Cell = 120f;

    private static readonly string[] Letters = ["K", "A", "V", "D", "U", "N"];

    /// <summary>The marker above the column of the next piece: a soft cell that the dispenser fades in.</summary>
    public static readonly Sprite ColumnMarker = new("column marker",
        new RoundedRectPart { Size = new Vector2(0.9f), Roundness = 0.3f });

    /// <summary>Two bars, the usual sign for a pause.</summary>
    public static readonly Sprite PauseIcon = new("pause icon",
        new RoundedRectPart { Center = new Vector2(-0.17f, 0f), Size = new Vector2(0.2f, 0.7f), Roundness = 0.5f },
        new RoundedRectPart { Center = new Vector2(0.17f, 0f), Size = new Vector2(0.2f, 0.7f), Roundness = 0.5f });

    public static void Build(World world)
    {
        var sounds = KavdunGame.Sounds;
        var camera = SceneKit.MainCamera(world);
        SceneKit.AudioService(world);
        BoardBackdrop(world);

        var marks = LetterMarks(world);
        var danger = SceneKit.Text(world, "_obj_dangerCounter", null, new Vector2(0f, Cell), new Vector2(1000f, 400f), "", 300f);
        // large enough to be seen at a glance, faint enough to play through
        danger.Object.Get<ThemeFollower>()!.alpha = 0.4f;
        danger.Enabled = false;

        var pause = PauseButton(world);
        var (reward, watchReward) = ContinueOffer(world);
        var (gameOverPanel, options) = GameOverPanel(world);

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

        var preview = Preview(world);
        var marker = Marker(world);
        var tutorial = TutorialHint(world);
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

        PieceTemplates.Floor(world);
    }

    /// <summary>A faint well behind the six columns, so the board reads as a place even when it is empty.</summary>
    private static void BoardBackdrop(World world)
    {
        var o = new SceneObject("board") { LocalPosition = new Vector3(-0.5f, -0.5f, 20f), LocalScale = new Vector3(6.2f, 10.2f, 1f) };
        o.Add<SpriteRenderer>(r => r.Sprite = new Sprite("board well", new RoundedRectPart { Roundness = 0.04f }));
        o.Add<ThemeFollower>(f =>
        {
            f.role = ThemeRole.Foreground;
            f.alpha = 0.06f;
        });
        world.Spawn(o);
    }

    /// <summary>The six letters of the bonus word above the board, each shown once it is collected.</summary>
    private static SceneObject[] LetterMarks(World world)
    {
        var marks = new SceneObject[6];
        for (int i = 0; i < 6; i++)
        {
            var text = SceneKit.Text(world, "_obj_kavdun" + Letters[i], null, new Vector2((i - 2.5f) * 100f, 830f),
                new Vector2(100f, 110f), Letters[i], 90f);
            marks[i] = text.Object;
            marks[i].SetActive(false);
        }
        return marks;
    }

    /// <summary>The next piece, shown where it will enter the board; the dispenser moves it over its column.</summary>
    private static SceneObject Preview(World world)
    {
        var image = SceneKit.Image(world, "_obj_nextHUD", null, new Vector2(60f, 510f),
            new Vector2(Cell * PieceTemplates.FaceScale), ShapeSprites.Square, Color.White);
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

    private static SceneObject PauseButton(World world)
    {
        var icon = SceneKit.Image(world, "_obj_pauseButton", null, new Vector2(430f, 860f), new Vector2(110f), PauseIcon, Color.White);
        icon.BlocksPointer = true;
        icon.Object.Add<ThemeFollower>(f => f.role = ThemeRole.Foreground);
        return icon.Object;
    }

    /// <summary>The continue offer: a card with its wording, hidden; the controller settles the wording.</summary>
    private static (SceneObject Panel, UiText Wording) ContinueOffer(World world)
    {
        var panel = SceneKit.Panel(world, "_obj_reward", null, Vector2.Zero, new Vector2(900f, 520f));
        panel.Add<UiImage>(i => i.Sprite = new Sprite("card", new RoundedRectPart { Roundness = 0.12f }));
        panel.Add<ThemeFollower>(f => f.role = ThemeRole.Background);
        var wording = SceneKit.Text(world, "watchReward", panel, new Vector2(0f, 40f), new Vector2(820f, 300f), "", 64f);
        panel.SetActive(false);
        return (panel, wording);
    }

    /// <summary>The panel that rises at the end of a match, with its new-best line and its buttons' group.</summary>
    private static (SceneObject Panel, SceneObject Options) GameOverPanel(World world)
    {
        var panel = SceneKit.Panel(world, "_obj_gameOver", null, Vector2.Zero, new Vector2(960f, 1200f));
        panel.Add<UiImage>(i => i.Sprite = new Sprite("card", new RoundedRectPart { Roundness = 0.08f }));
        panel.Add<ThemeFollower>(f => f.role = ThemeRole.Background);
        SceneKit.Text(world, "title", panel, new Vector2(0f, 460f), new Vector2(900f, 140f), "Game over", 110f);
        SceneKit.Text(world, "actualScore", panel, new Vector2(0f, 250f), new Vector2(900f, 200f), "", 180f);
        SceneKit.Text(world, "highScore", panel, new Vector2(0f, 90f), new Vector2(900f, 90f), "", 56f);
        var newHighScore = SceneKit.Text(world, "newHighScore", panel, new Vector2(0f, -20f), new Vector2(900f, 90f), "", 64f, role: null);
        newHighScore.Color = PaletteData.Sun;
        // shown only once the controller has compared the score with the best one
        newHighScore.Enabled = false;

        var options = SceneKit.Panel(world, "gameOverOptions", panel, new Vector2(0f, -340f), new Vector2(900f, 300f));
        for (int i = 0; i < 3; i++)
        {
            var button = SceneKit.Image(world, "option" + i, options, new Vector2((i - 1) * 280f, 0f), new Vector2(240f, 160f),
                new Sprite("button", new RoundedRectPart { Roundness = 0.4f }), PaletteData.Create()[i]);
            button.BlocksPointer = true;
            button.Object.Add<UiButton>();
        }
        options.SetActive(false);
        panel.SetActive(false);
        return (panel, options);
    }
}
