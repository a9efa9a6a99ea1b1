using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>
/// Plays through every screen of the game by itself and saves a picture of each, in both themes where a screen has
/// both. It presses nothing: it calls the operations the buttons call, and counts frames rather than seconds, so a
/// run is the same on a slow machine and a fast one and takes only as long as drawing the frames does.
/// </summary>
public sealed partial class DesktopTour(World world, string folder, Action<string> trace)
{
    /// <summary>The screens shown in both themes, each with the number its pictures start with.</summary>
    private static readonly (int, string)[] ThemedScreens =
    [
        (2, "language"), (3, "title"), (4, "settings"), (5, "credits"), (6, "ranking"),
        (7, "match"), (8, "chain"), (9, "pause"), (10, "game-over"), (11, "share"), (13, "matches"), (14, "replay"), (15, "symbols"),
        (16, "hover"), (17, "held"), (18, "how-to-play"), (19, "resume"), (20, "today"),
        (21, "today-board"), (22, "race"), (23, "today-watch"), (24, "race-wide"),
    ];

    /// <summary>The theme names that end the pictures' file names, in the order the tour shows them.</summary>
    public static readonly string[] Themes = ["light", "dark"];

    /// <summary>The languages' short names that end the text sheets' file names, in the order of their index.</summary>
    public static readonly string[] LanguageCodes = ["fr", "de", "pt", "it", "en", "es"];

    /// <summary>Every picture a tour writes, in order. A screen with both themes is listed once per theme.</summary>
    public static IReadOnlyList<string> PictureNames { get; } = BuildNames();

    /// <summary>While the tour waits for the match's clock (pieces to fall, the panel to rise), each frame it draws
    /// runs the most fixed steps a frame may run, so the wait costs a fifth of the frames.</summary>
    private const double FastFrame = 5 * World.FixedDeltaTime;

    /// <summary>Asks the window for a new size; the tour's wide picture of the race needs one wider than its own.</summary>
    public Action<int, int>? Resize { get; init; }

    /// <summary>The wide window's shape, its width over the tour window's height: room for the race board beside
    /// the canvas at its largest.</summary>
    public const float WideAspect = 4f / 3f;

    private IEnumerator<bool>? script;
    private bool fast;

    /// <summary>How long the next frame lasts on the game's clock.</summary>
    public double FrameSeconds => fast ? FastFrame : 1.0 / 60.0;
    private string? wanted;

    /// <summary>The pictures written so far.</summary>
    public List<string> Written { get; } = new();

    /// <summary>Gets the next frame ready; false once the tour is over.</summary>
    public bool Advance()
    {
        script ??= Script().GetEnumerator();
        return script.MoveNext();
    }

    /// <summary>The path of the picture the frame being drawn should be saved as, once; null for most frames.</summary>
    public string? TakePictureWanted()
    {
        var w = wanted;
        wanted = null;
        return w;
    }

    /// <summary>The scene that writes every wording of one language, the one the tour shows each sheet in.</summary>
    public const string TextSheetScene = "_tour_texts";

    private static string[] BuildNames()
    {
        var names = new List<string> { "01-boot" };
        foreach (var theme in Themes)
            foreach (var (n, screen) in ThemedScreens)
                names.Add($"{n:00}-{screen}-{theme}");
        foreach (var code in LanguageCodes)
            for (int page = 0; page < SheetPages; page++) names.Add(SheetName(code, page));
        return names.OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    private static string SheetName(string code, int page) => $"12-texts-{code}-{page + 1}";

    /// <summary>The rows a sheet holds, and the sheets it takes for the whole table.</summary>
    public const int SheetRows = 32;
    public static int SheetPages => (Texts.All.Length + SheetRows - 1) / SheetRows;

    private static string Name(string screen, string theme)
    {
        foreach (var (n, s) in ThemedScreens)
            if (s == screen) return $"{n:00}-{screen}-{theme}";
        throw new ArgumentException("not a screen of the tour: " + screen);
    }

    private IEnumerable<bool> Script()
    {
        Directory.CreateDirectory(folder);
        // the boot's first frames, before it hands over
        foreach (var f in Frames(2)) yield return f;
        foreach (var f in Picture("01-boot")) yield return f;
        foreach (var f in Until(() => world.CurrentSceneName == KavdunGame.TitleScene, 2000, () => "the title")) yield return f;

        for (int t = 0; t < Themes.Length; t++)
        {
            string theme = Themes[t];
            if (world.CurrentSceneName != KavdunGame.TitleScene)
            {
                world.LoadScene(KavdunGame.TitleScene);
                foreach (var f in Until(() => world.CurrentSceneName == KavdunGame.TitleScene, 600, () => "the title")) yield return f;
            }
            foreach (var f in Frames(2)) yield return f;
            SetTheme(t);
            // the logo plays its opening, after which the credits button is there
            foreach (var f in Frames(240)) yield return f;
            var menu = Get<_scr_tittleScreenMenu>("_obj_mainMenu");
            if (world.Globals().firstPlay == 1)
            {
                // a first run opens on the language page; English is the README's language
                foreach (var f in Picture(Name("language", theme))) yield return f;
                menu.SetLanguage(Texts.English);
            }
            else
            {
                menu.Settings();
                menu.Language();
                foreach (var f in Settle()) yield return f;
                foreach (var f in Picture(Name("language", theme))) yield return f;
                menu.BackFromLanguage();
                menu.MainMenu();
            }
            foreach (var f in Settle()) yield return f;
            foreach (var f in Picture(Name("title", theme))) yield return f;

            // a button under the pointer: its face tinted, its words come up after a moment
            foreach (var f in PointAt(world.Find("settingsButton")?.Get<UiRect>()?.Center)) yield return f;
            foreach (var f in Frames(45)) yield return f;
            foreach (var f in Picture(Name("hover", theme))) yield return f;
            foreach (var f in PointAt(null)) yield return f;

            // the offer of a match the window was closed on, as the next start makes it
            menu.resumeOffer.SetActive(true);
            foreach (var f in Frames(3)) yield return f;
            foreach (var f in Picture(Name("resume", theme))) yield return f;
            menu.resumeOffer.SetActive(false);

            // the rules, their pictures part way through their loop
            menu.OpenHowToPlay();
            foreach (var f in Frames(70)) yield return f;
            foreach (var f in Picture(Name("how-to-play", theme))) yield return f;
            menu.CloseHowToPlay();
            foreach (var f in Frames(2)) yield return f;

            menu.Settings();
            foreach (var f in Settle()) yield return f;
            foreach (var f in Picture(Name("settings", theme))) yield return f;
            menu.MainMenu();
            foreach (var f in Settle()) yield return f;

            menu.Credits();
            foreach (var f in Settle()) yield return f;
            foreach (var f in Picture(Name("credits", theme))) yield return f;
            menu.MainMenu();
            foreach (var f in Settle()) yield return f;

            // the day's match: its page as it opens, before the ranked try in the first theme and after it in the second
            var today = Get<TodayPage>("_obj_mainMenu");
            today.Open();
            foreach (var f in Frames(30)) yield return f;
            foreach (var f in Settle()) yield return f;
            foreach (var f in Picture(Name("today", theme))) yield return f;
            today.Close();
            foreach (var f in Settle()) yield return f;
            foreach (var f in DayBoard(theme)) yield return f;
            menu = Get<_scr_tittleScreenMenu>("_obj_mainMenu");

            menu.Rank();
            // the ranking's answer arrives on the main loop a few frames after it is asked for
            foreach (var f in Frames(90)) yield return f;
            foreach (var f in Picture(Name("ranking", theme))) yield return f;
            menu.MainMenu();
            foreach (var f in Settle()) yield return f;

            menu.StartGame();
            foreach (var f in Until(() => world.CurrentSceneName == KavdunGame.GameplayScene, 600, () => "the match")) yield return f;
            var control = Get<_scr_gameControl>("_obj_gameControl");
            // long enough for the first pieces to be on their way down
            long dropped = world.FixedStepCount;
            foreach (var f in Until(() => world.FixedStepCount - dropped >= 150, 200, () => "the first pieces")) yield return f;
            foreach (var f in Picture(Name("match", theme))) yield return f;

            // nobody moves a piece, so a chain comes when the dispenser drops one beside two of its colour
            int scoreBefore = control.score;
            foreach (var f in Until(() => control.score > scoreBefore || control.gameOver != 0, 20000, () => "a chain")) yield return f;
            foreach (var f in Frames(3)) yield return f;
            foreach (var f in Picture(Name("chain", theme))) yield return f;

            // a piece picked up and held, lifted off the board, once one lies still with nothing on it
            foreach (var f in Until(() => FreePiece() != null || control.gameOver != 0, 3000, () => "a piece at rest")) yield return f;
            if (FreePiece() is { } free)
            {
                var at = world.DrawList.WorldToCanvas(new System.Numerics.Vector2(free.Position.X, free.Position.Y));
                foreach (var f in PointAt(at)) yield return f;
                foreach (var f in PointAt(at, down: true)) yield return f;
                foreach (var f in Frames(3)) yield return f;
            }
            foreach (var f in Picture(Name("held", theme))) yield return f;
            foreach (var f in PointAt(null)) yield return f;

            var pause = Get<_scr_pause>("_obj_pause");
            if (control.gameOver == 0)
            {
                pause.PauseGame();
                foreach (var f in Settle()) yield return f;
            }
            foreach (var f in Picture(Name("pause", theme))) yield return f;
            if (world.TimeScale == 0f) pause.PauseGame();
            foreach (var f in Frames(2)) yield return f;

            // ended as a full top row ends it; a wave still clearing calls the end off, so it is asked again
            foreach (var f in Until(() =>
                     {
                         if (control.gameOver == 0) control.Quit();
                         return control.gameOverOptions.IsAlive() && control.gameOverOptions.ActiveInHierarchy;
                     }, 3000, () => $"the game-over panel (game over at {control.gameOver})")) yield return f;
            foreach (var f in Settle()) yield return f;
            foreach (var f in Picture(Name("game-over", theme))) yield return f;

            Get<_scr_gameOver>("_obj_gameOver").Share();
            foreach (var f in Settle()) yield return f;
            foreach (var f in Picture(Name("share", theme))) yield return f;

            // the kept matches and a match watched again, from the tour's own recordings
            world.LoadScene(KavdunGame.TitleScene);
            foreach (var f in Until(() => world.CurrentSceneName == KavdunGame.TitleScene, 600, () => "the title")) yield return f;
            foreach (var f in Frames(2)) yield return f;
            Get<MatchesPage>("_obj_mainMenu").Open();
            foreach (var f in Frames(30)) yield return f;
            foreach (var f in Settle()) yield return f;
            foreach (var f in Picture(Name("matches", theme))) yield return f;
            var kept = Get<MatchesPage>("_obj_mainMenu").matches;
            if (kept.Count == 0) throw new InvalidOperationException("the tour kept no match to watch");
            ReplayWatch.Open(world, new ReplayRequest.Kept(kept[0].Id), WatchReturn.Title);
            foreach (var f in Until(() => world.CurrentSceneName == ReplayWatch.Scene, 600, () => "the replay viewer")) yield return f;
            foreach (var f in Frames(10)) yield return f;
            var viewer = Get<ReplayViewer>(ReplayScene.ViewerName);
            viewer.watcher?.JumpToShare(0.6f);
            if (viewer.watcher != null) viewer.watcher.Paused = true;
            foreach (var f in Frames(3)) yield return f;
            foreach (var f in Picture(Name("replay", theme))) yield return f;
            viewer.Back();
            foreach (var f in Frames(3)) yield return f;
            // the symbols on a whole board of every colour, shape and letter, with a stone and a rock, which carry none
            world.LoadScene(KavdunGame.GameplayScene);
            foreach (var f in Until(() => world.CurrentSceneName == KavdunGame.GameplayScene, 600, () => "the match")) yield return f;
            SymbolsShowcase.Clear(world);
            foreach (var f in Frames(2)) yield return f;
            SymbolsShowcase.Fill(world);
            // long enough for every piece to start and land
            foreach (var f in Frames(10)) yield return f;
            SymbolsShowcase.WriteLetters(world);
            SettingsPage().Symbols(1);
            foreach (var f in Frames(2)) yield return f;
            foreach (var f in Picture(Name("symbols", theme))) yield return f;
            SettingsPage().Symbols(0);
        }
        // every wording of the text table once, a language a page, at the size of the game's smallest captions:
        // the proof that nothing the game can write comes out as the font's stand-in box
        world.RegisterScene(TextSheetScene, BuildTextSheet);
        for (sheetLanguage = 0; sheetLanguage < Texts.LanguageCount; sheetLanguage++)
            for (sheetPage = 0; sheetPage < SheetPages; sheetPage++)
            {
                world.LoadScene(TextSheetScene);
                foreach (var f in Frames(3)) yield return f;
                foreach (var f in Picture(SheetName(LanguageCodes[sheetLanguage], sheetPage))) yield return f;
            }
        trace($"tour done pictures={Written.Count} folder={folder}");
    }

    private int sheetLanguage, sheetPage;

    // the sheet's rows: at this size the longest wording in the table still fits the canvas's width, and every row
    // of the table fits its height
    public const float SheetFontSize = 34f, SheetRowHeight = 56f;
    // the width a sheet's line may take, and a generous letter's width against the font size
    private const float SheetLineWidth = Canvas.Width - 60f, SheetLetterShare = 0.6f;

    /// <summary>The rows of the table on one sheet: the first sheet's from the top, the last one's as many as are left.</summary>
    public static (int First, int Count) SheetSlice(int page)
    {
        int first = page * SheetRows;
        return (first, Math.Min(SheetRows, Texts.All.Length - first));
    }

    /// <summary>One row per wording of the language being shown, top to bottom in the table's order, a sheet's
    /// share of the table at a time; a sheet's rows stand where a full sheet's first rows stand.</summary>
    private void BuildTextSheet(World w)
    {
        SceneKit.MainCamera(w);
        var rows = Texts.All;
        var (first, count) = SheetSlice(sheetPage);
        float top = (SheetRows - 1) * SheetRowHeight / 2f;
        for (int i = 0; i < count; i++)
        {
            var text = SceneKit.Text(w, $"_tour_text{i}", null, new(0f, top - i * SheetRowHeight),
                new(Canvas.Width - 40f, SheetRowHeight), "", SheetFontSize);
            // a wording broken for a narrow card reads on one line here, smaller where that line would not fit
            var wording = rows[first + i].In(sheetLanguage)?.Replace('\n', ' ');
            Texts.Write(text, wording);
            if (wording != null) text.FontSize = MathF.Min(SheetFontSize, SheetLineWidth / (wording.Length * SheetLetterShare));
        }
    }

    /// <summary>Dark mode switched the way the settings page switches it, so the screen recolours as it would.</summary>
    private void SetTheme(int dark) => SettingsPage().DarkMode(dark);

    /// <summary>The scene's settings page, shown or not: the tour switches through it as a player would.</summary>
    private _scr_settings SettingsPage()
    {
        foreach (var o in world.Objects)
            if (o.Get<_scr_settings>() is { } page) return page;
        throw new InvalidOperationException("the tour found no settings page to switch on");
    }

    private T Get<T>(string name) where T : class =>
        world.Find(name)?.Get<T>() ?? throw new InvalidOperationException($"the tour found no {name} with {typeof(T).Name}");

    private static IEnumerable<bool> Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return true;
    }

    /// <summary>Long enough for a page that slides or fades in to come to rest.</summary>
    private static IEnumerable<bool> Settle() => Frames(45);

    /// <summary>Frames until something the match's clock brings has come, each as long as a frame may be.</summary>
    private IEnumerable<bool> Until(Func<bool> done, int most, Func<string> what)
    {
        fast = true;
        for (int i = 0; !done(); i++)
        {
            if (i >= most) throw new InvalidOperationException($"the tour waited {most} frames for {what()} (scene {world.CurrentSceneName}, time scale {world.TimeScale})");
            yield return true;
        }
        fast = false;
    }

    private IEnumerable<bool> Picture(string name)
    {
        var path = Path.Combine(folder, name + ".png");
        wanted = path;
        Written.Add(path);
        yield return true;
        // the picture is written at the end of the frame just drawn
        yield return true;
    }

    /// <summary>The window's size from the real input, and nothing else: a click into the window or the focus moving
    /// to another one while the tour runs must not change what it shows.</summary>
    /// <summary>The tour's own pointer stands in for the real one: off the canvas unless the tour puts it on a
    /// button or a piece, so the real pointer resting in the window never shows a hover in a picture.</summary>
    public sealed class ScreenOnlyInput(IInputSource inner) : IInputSource
    {
        /// <summary>Where the tour points, in canvas units; none: nowhere on the canvas.</summary>
        public System.Numerics.Vector2? PointAt { get; set; }
        /// <summary>Whether the tour holds the pointer down there.</summary>
        public bool Down { get; set; }
        private bool wasDown;

        public void Poll(InputState state)
        {
            inner.Poll(state);
            state.FocusLost = false;
            // parked beyond the canvas's top right corner: on nothing, and still a place a replay can keep
            var parked = new System.Numerics.Vector2(Canvas.Width, Canvas.Height);
            state.PointerPosition = state.Viewport.CanvasToScreen(PointAt ?? parked);
            state.PointerPressed = Down && !wasDown;
            state.PointerReleased = !Down && wasDown;
            state.PointerHeld = Down;
            wasDown = Down;
            state.TypedText.Clear();
            for (var k = (Key)0; k <= Key.BackTab; k++) state.SetPressed(k, false);
            state.Gamepad.Disconnect();
        }
    }

    /// <summary>The tour's pointer, for the pictures of a hover and a held piece; none: those show nothing held.</summary>
    public ScreenOnlyInput? Pointer { get; init; }

    private IEnumerable<bool> PointAt(System.Numerics.Vector2? at, bool down = false)
    {
        if (Pointer != null)
        {
            Pointer.PointAt = at;
            Pointer.Down = down;
        }
        yield return true;
    }

    /// <summary>The top piece of the lowest column that has one at rest on a cell: nothing lies on it, so a press
    /// picks it up.</summary>
    private SceneObject? FreePiece() => world.FindAllWithTag(Tags.Piece)
        .Where(p => p.Position.Y == MathF.Round(p.Position.Y) && p.Position.X == MathF.Round(p.Position.X))
        .GroupBy(p => p.Position.X)
        .Select(column => column.MaxBy(p => p.Position.Y)!)
        .Where(p => p.Get<Body2D>() is { Velocity.Y: 0f } && p.Get<_scr_pieceChain>() is { clear: 0f })
        .MinBy(p => p.Position.Y);
}
