using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The title scene "_scn_tittleScreen": the logo of lettered pieces in the upper half of the screen, the greeting
/// as a header above it, and the menu's pages below: the main page with the nickname entry or the play button and
/// a row of small buttons, the settings, the language list, the credits, the ranking and the quit question.
///
/// Every page is a child of "_obj_mainMenu", which carries the menu and is never hidden itself: the settings page
/// finds the menu through it. Everything drawn in a full theme colour is in one of the menu's lists, so the one
/// recolouring that dark mode asks for reaches it; buttons colour themselves.
/// </summary>
public static class TitleScene
{
    /// <summary>
    /// A nickname has to fit the greeting header in every language (the French one adds 29 characters and the
    /// best score) and the name column of a ranking row; twelve characters leave room for both.
    /// </summary>
    public const int NicknameLimit = 12;

    // the logo's staircase of targets sits round this point; the camera frames it in the upper half
    private static readonly Vector2 LogoCentre = new(-0.9f, 0.13f);
    private const float CameraHalfHeight = 4f;
    private static readonly Vector3 CameraAt = new(-0.9f, -1.45f, -10f);
    private const float PieceSize = 0.46f;

    private const float CardCorner = 44f;
    private static readonly Sprite Handle = new("scroll handle", new RoundedRectPart { Roundness = 0.08f });

    /// <summary>An "i" in a ring: what the logo's info leads to, the people who made the game.</summary>
    public static readonly Sprite InfoIcon = new("info icon",
        new RingPart { InnerRadius = 0.29f, OuterRadius = 0.37f },
        new CirclePart { Center = new Vector2(0f, 0.15f), Radius = 0.055f },
        new RoundedRectPart { Center = new Vector2(0f, -0.07f), Size = new Vector2(0.09f, 0.24f), Roundness = 0.5f });

    /// <summary>Each language under its own name, in the order of those names.</summary>
    private static readonly (string Name, int Index)[] Languages =
    [
        ("Deutsch", Texts.German), ("English", Texts.English), ("Español", Texts.Spanish),
        ("Français", Texts.French), ("Italiano", Texts.Italian), ("Português", Texts.Portuguese),
    ];

    private const string Studio = "Tallow Lane Games";

    /// <summary>The team, by the element of the role each name sits under.</summary>
    private static readonly (int Element, string Name)[] Team =
    [
        (6, "Mira Okonkwo"), (7, "Tomás Lindqvist"),
        (9, "Inês Carvalho"), (10, "Jun-seo Park"),
        (12, "Dario Venn"),
        (14, "Hana Sato"),
        (16, "Lea Brandt"), (17, "Omar Haddad"),
    ];

    public sealed class Themed
    {
        public readonly UiText?[] Texts = new UiText?[21];
        public readonly List<UiText> MoreTexts = new();
        public readonly List<UiImage> ImagesBlack = new();
        public readonly List<UiImage> ImagesWhite = new();
        public readonly List<SpriteRenderer> SpritesBlack = new();

        public UiText[] AllTexts() => Texts.Select(t => t!).Concat(MoreTexts).ToArray();
    }

    public static void Build(World world)
    {
        var themed = new Themed();
        var camera = world.Create("Main Camera", CameraAt);
        camera.Add<Camera>(c => c.HalfHeight = CameraHalfHeight);
        SceneKit.AudioService(world);

        // the menu starts only once the whole scene is built, so its fields can be filled as the pages are made
        var root = SceneKit.Panel(world, "_obj_mainMenu", null, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        var menu = root.Add<_scr_tittleScreenMenu>();
        menu.gameCamera = camera;

        // the greeting heads every page but the language list and the credits
        themed.Texts[_scr_tittleScreenMenu.Greeting] = SceneKit.Text(world, "greeting", root, new Vector2(0f, 880f),
            new Vector2(1040f, 70f), "", 40f, role: null);

        Action back = () =>
        {
            menu.MainMenu();
            // the pages that lead back here put the ranking button away, and nothing else brings it back
            menu.rankButton.SetActive(true);
        };
        MainPage(world, root, menu, themed);
        SettingsPage(world, root, menu, themed, camera, back);
        QuitPage(world, root, menu, themed, back);
        LanguagePage(world, root, menu, themed);
        CreditsPage(world, root, menu, themed, back);
        RankPage(world, root, menu, themed, back);
        menu.orvane = Footer(world, root, themed);
        menu.logo = Logo(world, menu.creditsButton, themed);

        // the online client; its rows are made here and moved into the ranking page's list
        var card = menu.rank.FindChild("card")!;
        SceneKit.Panel(world, "_obj_leaderboard", null, new Vector2(0f, 520f), new Vector2(900f, 100f))
            .Add<_scr_leaderboard>(l =>
            {
                l.ID = KavdunGame.LeaderboardId;
                l.playerRank = RankRow.Template;
                l.loading = card.FindChild("loading")!;
                l.error = card.FindChild("error")!;
            });

        menu.HUDElementsTextBlack = themed.AllTexts();
        menu.HUDElementsImageBlack = themed.ImagesBlack.ToArray();
        menu.HUDElementsImageWhite = themed.ImagesWhite.ToArray();
        menu.HUDElementsSpriteBlack = themed.SpritesBlack.ToArray();
    }

    // ---------- the logo ----------

    /// <summary>
    /// Ten pieces in two rows of five, the way they rest before the six with the name glide into their staircase:
    /// K A · V D over · U N · ·. The four plain pieces are the ones that drop away. Each lettered piece wears its
    /// letter in the colour the match gives a letter on that colour.
    /// </summary>
    private static SceneObject Logo(World world, SceneObject info, Themed themed)
    {
        var logo = world.Create("_obj_logo");
        var palette = PaletteData.Create();
        (string Letter, Sprite Face, int Slot, int Ink)[] pieces =
        [
            ("K", ShapeSprites.Square, 0, 7), ("A", ShapeSprites.Square, 1, 6), ("", ShapeSprites.Circle, 2, 6),
            ("V", ShapeSprites.Square, 2, 6), ("D", ShapeSprites.Square, 3, 7), ("", ShapeSprites.Triangle, 0, 7),
            ("U", ShapeSprites.Square, 4, 6), ("N", ShapeSprites.Square, 8, 7), ("", ShapeSprites.Stone, 5, 7),
            ("", ShapeSprites.Circle, 3, 7),
        ];
        var letters = new SceneObject[10];
        for (int i = 0; i < 10; i++)
        {
            int col = i % 5, row = i / 5;
            var home = LogoCentre + new Vector2((col - 2) * 0.58f, row == 0 ? 0.34f : -0.34f);
            var letter = new SceneObject("letter" + i) { LocalPosition = new Vector3(home, 0f) };
            var (text, face, slot, ink) = pieces[i];
            var faceObject = new SceneObject("face") { LocalScale = new Vector3(PieceSize, PieceSize, 1f) };
            faceObject.Add<SpriteRenderer>(r =>
            {
                r.Sprite = face;
                r.Color = palette[slot];
            });
            faceObject.SetParent(letter);
            if (text.Length > 0)
            {
                var glyph = new SceneObject("glyph") { LocalPosition = new Vector3(0f, 0.01f, -0.1f) };
                glyph.Add<UiText>(t =>
                {
                    t.Text = text;
                    t.FontSize = PieceSize * 0.62f;
                    t.Color = palette[ink];
                });
                glyph.SetParent(letter);
            }
            letter.SetParent(logo);
            letters[i] = letter;
        }

        // two strokes that grow out from the two ends of the staircase, across it and off the screen: the
        // logo's length grows by a tenth a step and its move keeps pace, so the inner end holds still
        var lines = new SceneObject[2];
        var across = new Vector2(0.7071f, 0.7071f);
        var starts = new[] { new Vector2(-2.3f, -1.26f) - across * 0.46f, new Vector2(0.5f, 1.52f) + across * 0.46f };
        var stroke = new Sprite("logo stroke", new RoundedRectPart { Size = new Vector2(0.024f, 0.1945f), Roundness = 1f });
        for (int k = 0; k < 2; k++)
        {
            // a line stands along the way it moves, so the line 0 that moves up-left grows up-left from its end
            var outward = k == 0 ? new Vector2(-0.7071f, 0.7071f) : new Vector2(0.7071f, -0.7071f);
            var at = starts[k] + outward * 0.15f;
            var line = new SceneObject("line" + k) { LocalPosition = new Vector3(at, 0f), Rotation = 45f, LocalScale = new Vector3(1.54f, 1.55f, 0f) };
            themed.SpritesBlack.Add(line.Add<SpriteRenderer>(r =>
            {
                r.Sprite = stroke;
                r.Enabled = false;
            }));
            line.SetParent(logo);
            lines[k] = line;
        }

        logo.Add<_scr_logo>(l =>
        {
            l.info = info;
            l.letter = letters;
            l.line = lines;
        });
        return logo;
    }

    // ---------- the main page ----------

    private static void MainPage(World world, SceneObject root, _scr_tittleScreenMenu menu, Themed themed)
    {
        // "principal" lets the logo show its info: the credits button comes up only over the main page
        var page = SceneKit.Panel(world, "principal", root, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        menu.mainMenu = page;

        var entry = SceneKit.Panel(world, "inputName", page, new Vector2(0f, -300f), new Vector2(900f, 300f));
        themed.Texts[_scr_tittleScreenMenu.EnterNickname] = SceneKit.Text(world, "label", entry, new Vector2(0f, 120f),
            new Vector2(1000f, 70f), "", 46f, role: null);
        var field = NicknameField(world, "nicknameField", entry, new Vector2(-80f, 0f), new Vector2(620f, 130f), themed);
        menu.playerNicknameInTittleScreen = field.Field;
        menu.nicknameInTittleScreen = field.Display;
        menu.nicknamePlaceholder = field.Placeholder;
        // its press takes the focus off the field, which is all it takes to settle a nickname
        ButtonKit.Button(world, "confirm", entry, new Vector2(320f, 0f), new Vector2(150f, 130f), 3, Icons.Check);
        menu.inputName = entry;

        var start = SceneKit.Panel(world, "startButton", page, new Vector2(0f, -300f), new Vector2(600f, 240f));
        menu.playButton = ButtonKit.Button(world, "playButton", start, Vector2.Zero, new Vector2(540f, 200f), 1, Icons.Play)
            .OnClick(menu.StartGame).Object;
        // the variant for a run that has had its first match; the game shows no advert before it
        var ads = ButtonKit.Button(world, "playButtonADS", start, Vector2.Zero, new Vector2(540f, 200f), 1, Icons.Play)
            .OnClick(menu.StartGame);
        ads.Object.SetActive(false);
        menu.playButtonADS = ads.Object;
        menu.startButton = start;

        var small = new Vector2(190f, 150f);
        const float rowY = -620f;
        ButtonKit.Button(world, "settingsButton", page, new Vector2(-330f, rowY), small, 2, Icons.Settings)
            .OnClick(() =>
            {
                menu.Settings();
                // the settings' field is put away while there is no nickname; with one, it belongs on the page
                if (!string.IsNullOrWhiteSpace(_scr_startUp.playerName)) menu.inputNameInSettings.SetActive(true);
            });
        ButtonKit.Button(world, "quitButton", page, new Vector2(330f, rowY), small, 0, Icons.Quit).OnClick(menu.QuitGame);

        // on the main page, so the first start's language list, which hides that page, has no way round it
        menu.rankButton = ButtonKit.Button(world, "rankButton", page, new Vector2(-110f, rowY), small, 4, Icons.Ranking)
            .OnClick(menu.Rank).Object;
        var credits = ButtonKit.Button(world, "creditsButton", root, new Vector2(110f, rowY), small, 3, InfoIcon)
            .OnClick(menu.Credits);
        // it comes up with the end of the logo, as the logo's info
        credits.Object.SetActive(false);
        menu.creditsButton = credits.Object;
    }

    private sealed record FieldParts(UiInputField Field, UiText Display, UiText Placeholder);

    private static FieldParts NicknameField(World world, string name, SceneObject parent, Vector2 at, Vector2 size, Themed themed)
    {
        var o = SceneKit.Panel(world, name, parent, at, size);
        themed.ImagesWhite.Add(o.Add<UiImage>(i => i.Sprite = ButtonKit.Fill(size.X, size.Y, size.Y * ButtonKit.CornerShare)));
        const float ring = 5f;
        themed.ImagesBlack.Add(SceneKit.Image(world, "frame", o, Vector2.Zero, size + new Vector2(2f * ring),
            ButtonKit.Outline(size.X, size.Y, size.Y * ButtonKit.CornerShare, ring), Color.White));
        var display = SceneKit.Text(world, "text", o, Vector2.Zero, size - new Vector2(50f, 0f), "", 56f, role: null);
        themed.MoreTexts.Add(display);
        var placeholder = SceneKit.Text(world, "placeholder", o, Vector2.Zero, size - new Vector2(50f, 0f), "• • •", 48f);
        placeholder.Object.Get<ThemeFollower>()!.alpha = 0.35f;
        var field = o.Add<UiInputField>(f =>
        {
            f.CharacterLimit = NicknameLimit;
            f.TextDisplay = display;
            f.Placeholder = placeholder;
        });
        return new FieldParts(field, display, placeholder);
    }

    // ---------- the settings page ----------

    /// <summary>The three switches as in the pause popup, then the way to the languages and the nickname field.
    /// The logo stays above it.</summary>
    private static void SettingsPage(World world, SceneObject root, _scr_tittleScreenMenu menu, Themed themed,
        SceneObject camera, Action back)
    {
        var page = SceneKit.Panel(world, "settings", root, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        menu.settings = page;
        var panel = page.Add<_scr_settings>(s =>
        {
            s.hit = KavdunGame.Sounds.click;
            s.gameCamera = camera;
        });
        var icons = new List<UiImage>();
        (panel.bgmButton, panel.bgmON, panel.bgmOFF) = Row("music", -125f, Icons.Music, panel.BGM);
        (panel.sfxButton, panel.sfxON, panel.sfxOFF) = Row("sound", -260f, Icons.Sound, panel.SFX);
        (panel.darkModeButton, panel.darkModeON, panel.darkModeOFF) = Row("darkMode", -395f, Icons.DarkMode, panel.DarkMode);
        panel.HUDElementsImageBlack = icons.ToArray();

        var languageButton = ButtonKit.Button(world, "languageButton", page, new Vector2(0f, -545f), new Vector2(560f, 130f), 0,
            caption: "Language", fontSize: 54f).OnClick(menu.Language);
        menu.languageButtonText = languageButton.Caption;

        var inSettings = SceneKit.Panel(world, "inputNameInSettings", page, new Vector2(0f, -695f), new Vector2(560f, 130f));
        var field = NicknameField(world, "nicknameField", inSettings, Vector2.Zero, new Vector2(560f, 120f), themed);
        menu.playerNickname = field.Field;
        menu.nickname = field.Display;
        menu.inputNameInSettings = inSettings;

        ButtonKit.Button(world, "back", page, new Vector2(0f, -840f), new Vector2(240f, 110f), 9, Icons.Back).OnClick(back);
        page.SetActive(false);

        (SceneObject Row, SceneObject On, SceneObject Off) Row(string name, float y, Sprite icon, Action<int> set)
        {
            var row = SceneKit.Panel(world, name, page, new Vector2(0f, y), new Vector2(760f, 130f));
            icons.Add(SceneKit.Image(world, "icon", row, new Vector2(-200f, 0f), new Vector2(110f), icon, Color.White));
            var size = new Vector2(250f, 108f);
            var on = ButtonKit.Button(world, name + "ON", row, new Vector2(150f, 0f), size, 3, Icons.Check).OnClick(() => set(0));
            var off = ButtonKit.Button(world, name + "OFF", row, new Vector2(150f, 0f), size, 9, Icons.Cross).OnClick(() => set(1));
            return (row, on.Object, off.Object);
        }
    }

    // ---------- quit, languages, credits ----------

    private static void QuitPage(World world, SceneObject root, _scr_tittleScreenMenu menu, Themed themed, Action back)
    {
        var page = SceneKit.Panel(world, "guitGame", root, new Vector2(0f, -360f), new Vector2(980f, 560f));
        themed.ImagesWhite.Add(page.Add<UiImage>(i => i.Sprite = ButtonKit.Fill(980f, 560f, CardCorner)));
        themed.ImagesBlack.Add(Frame(world, page, new Vector2(980f, 560f)));
        themed.Texts[_scr_tittleScreenMenu.QuitQuestion] = SceneKit.Text(world, "question", page, new Vector2(0f, 130f),
            new Vector2(940f, 80f), "", 48f, role: null);
        ButtonKit.Button(world, "confirm", page, new Vector2(-160f, -90f), new Vector2(260f, 170f), 0, Icons.Check).OnClick(menu.Quit);
        ButtonKit.Button(world, "cancel", page, new Vector2(160f, -90f), new Vector2(260f, 170f), 3, Icons.Cross).OnClick(back);
        menu.guitGame = page;
        page.SetActive(false);
    }

    private static void LanguagePage(World world, SceneObject root, _scr_tittleScreenMenu menu, Themed themed)
    {
        var page = SceneKit.Panel(world, "language", root, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        themed.Texts[_scr_tittleScreenMenu.SelectLanguage] = SceneKit.Text(world, "title", page, new Vector2(0f, 640f),
            new Vector2(1000f, 90f), "", 62f, role: null);
        int[] styles = [0, 1, 2, 3, 4, 8];
        for (int i = 0; i < Languages.Length; i++)
        {
            var (name, index) = Languages[i];
            ButtonKit.Button(world, "language" + index, page, new Vector2(0f, 470f - i * 150f), new Vector2(620f, 124f),
                styles[i], caption: name, fontSize: 56f).OnClick(() => menu.SetLanguage(index));
        }
        menu.backButtonLanguage = ButtonKit.Button(world, "backButtonLanguage", page, new Vector2(0f, -560f),
            new Vector2(240f, 120f), 9, Icons.Back).OnClick(menu.BackFromLanguage).Object;
        menu.language = page;
        page.SetActive(false);
    }

    private static void CreditsPage(World world, SceneObject root, _scr_tittleScreenMenu menu, Themed themed, Action back)
    {
        var page = SceneKit.Panel(world, "credits", root, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        themed.Texts[19] = Line(19, 780f, "Kavdun", 120f);
        themed.Texts[3] = Line(3, 670f, Studio, 44f);
        (int Element, float Y)[] roles =
        [
            (_scr_tittleScreenMenu.GameDesign, 510f), (_scr_tittleScreenMenu.MusicAndSound, 300f),
            (_scr_tittleScreenMenu.Programmer, 90f), (_scr_tittleScreenMenu.UxUi, -70f), (_scr_tittleScreenMenu.ArtDirection, -230f),
        ];
        foreach (var (element, y) in roles)
        {
            themed.Texts[element] = Line(element, y, "", 50f);
            int n = 0;
            foreach (var (under, name) in Team)
                if (under > element && under < element + 3 && !roles.Any(r => r.Element == under))
                    themed.Texts[under] = Line(under, y - 62f - 52f * n++, name, 42f);
        }
        themed.Texts[4] = Line(4, -470f, "© 2026", 36f);
        ButtonKit.Button(world, "back", page, new Vector2(0f, -760f), new Vector2(240f, 120f), 9, Icons.Back).OnClick(back);
        menu.credits = page;
        page.SetActive(false);

        UiText Line(int element, float y, string text, float font) =>
            SceneKit.Text(world, "text" + element, page, new Vector2(0f, y), new Vector2(1000f, font * 1.3f), text, font, role: null);
    }

    // ---------- the ranking ----------

    /// <summary>
    /// A card with the list window, its scroll bar on the right, the loader and the error notice in the middle of
    /// the window. Rows go into "players"; the window shows nine of them.
    /// </summary>
    private static void RankPage(World world, SceneObject root, _scr_tittleScreenMenu menu, Themed themed, Action back)
    {
        var page = SceneKit.Panel(world, "rank", root, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        var cardSize = new Vector2(980f, 1500f);
        var card = SceneKit.Panel(world, "card", page, new Vector2(0f, 40f), cardSize);
        themed.ImagesWhite.Add(card.Add<UiImage>(i => i.Sprite = ButtonKit.Fill(cardSize.X, cardSize.Y, CardCorner)));
        themed.ImagesBlack.Add(Frame(world, card, cardSize));
        themed.ImagesBlack.Add(SceneKit.Image(world, "trophy", card, new Vector2(0f, 640f), new Vector2(120f), Icons.Ranking, Color.White));

        const float rowHeight = 110f, viewHeight = 9 * rowHeight;
        var view = new Vector2(0f, -40f);
        var track = SceneKit.Panel(world, "scroll", card, new Vector2(440f, view.Y), new Vector2(34f, viewHeight));
        themed.ImagesBlack.Add(SceneKit.Image(world, "rail", track, Vector2.Zero, new Vector2(6f, viewHeight), Handle, Color.White));
        var handle = SceneKit.Image(world, "handle", track, Vector2.Zero, new Vector2(34f, 100f), Handle, PaletteData.Leaf);
        var scroll = track.Add<UiScrollbar>(s => s.Handle = handle.Object.Get<UiRect>());
        menu.scroll = scroll;

        var players = SceneKit.Panel(world, "players", card, new Vector2(-20f, view.Y), new Vector2(860f, viewHeight));
        players.Add<RankingScroll>(r =>
        {
            r.scroll = scroll;
            r.handle = handle;
            r.rowHeight = rowHeight;
            r.viewHeight = viewHeight;
        });

        Loader(world, card, new Vector2(0f, view.Y + 65f), themed, "loading");

        var error = SceneKit.Panel(world, "error", card, new Vector2(0f, view.Y), new Vector2(940f, 260f));
        themed.ImagesBlack.Add(SceneKit.Image(world, "icon", error, new Vector2(0f, 60f), new Vector2(110f), Icons.Cross, Color.White));
        themed.Texts[_scr_tittleScreenMenu.RankingError] = SceneKit.Text(world, "notice", error, new Vector2(0f, -60f),
            new Vector2(940f, 60f), "", 32f, role: null);
        error.SetActive(false);

        ButtonKit.Button(world, "back", page, new Vector2(0f, -820f), new Vector2(240f, 120f), 9, Icons.Back).OnClick(back);
        menu.rank = page;
        page.SetActive(false);
    }

    /// <summary>
    /// The three shapes that drop through a window while something loads. The window is the gap between the two
    /// covers, which sit where a shape jumps back up, so the jump is never seen.
    /// </summary>
    public static SceneObject Loader(World world, SceneObject? parent, Vector2 at, Themed? themed, string name)
    {
        var o = SceneKit.Panel(world, name, parent, at, new Vector2(200f, 300f));
        var shapes = ShapeSprites.Create();
        var square = SceneKit.Image(world, "square", o, new Vector2(0f, 0f), new Vector2(76f), shapes[0], Color.White);
        var triangle = SceneKit.Image(world, "triangle", o, new Vector2(0f, -100f), new Vector2(76f), shapes[2], Color.White);
        var circle = SceneKit.Image(world, "circle", o, new Vector2(0f, -200f), new Vector2(76f), shapes[1], Color.White);
        var cover1 = SceneKit.Image(world, "cover1", o, new Vector2(0f, 95f), new Vector2(220f, 170f), Sprite.Square, Color.White);
        var cover2 = SceneKit.Image(world, "cover2", o, new Vector2(0f, -225f), new Vector2(220f, 170f), Sprite.Square, Color.White);
        // the loader colours its covers only when it starts; on the title they follow a later change of theme too,
        // or the ranking would show two pale boxes on a dark card
        themed?.ImagesWhite.Add(cover1);
        themed?.ImagesWhite.Add(cover2);
        o.Add<_scr_loading>(l =>
        {
            l.square = square;
            l.triangle = triangle;
            l.circle = circle;
            l.cover1 = cover1;
            l.cover2 = cover2;
        });
        return o;
    }

    /// <summary>The studio's line along the foot of the screen; the language list has no room for it.</summary>
    private static SceneObject Footer(World world, SceneObject root, Themed themed)
    {
        var text = SceneKit.Text(world, "orvane", root, new Vector2(0f, -925f), new Vector2(1000f, 50f), Studio, 30f, role: null);
        themed.MoreTexts.Add(text);
        return text.Object;
    }

    /// <summary>A thin outline in the theme foreground round a card.</summary>
    private static UiImage Frame(World world, SceneObject card, Vector2 size)
    {
        const float ring = 6f;
        return SceneKit.Image(world, "frame", card, Vector2.Zero, size + new Vector2(2f * ring),
            ButtonKit.Outline(size.X, size.Y, CardCorner, ring), Color.White);
    }
}
