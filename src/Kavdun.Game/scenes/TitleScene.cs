using System.Collections.Immutable;
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Leaderboard;

namespace Kavdun.Game;

/// <summary>
/// The title scene "_scn_tittleScreen": the logo of lettered pieces in the upper half of the screen, the greeting
/// as a header above it, and the menu's pages below: the main page with the nickname entry or the play button and
/// a row of small buttons, the settings, the language list, the credits, the ranking and the quit question.
///
/// Every page is a child of "_obj_mainMenu", which carries the menu and is never hidden itself. Everything drawn
/// in a full theme colour is in one of the menu's lists (or the settings page's), which are painted at every change
/// of theme; the nickname's faint placeholder follows the theme by itself, and buttons colour themselves.
/// </summary>
public static partial class TitleScene
{
    /// <summary>
    /// A nickname has to fit the greeting header in every language (the French one adds 29 characters and the
    /// best score) and the name column of a ranking row; twelve characters leave room for both. Counted as a
    /// reader counts them, and held to the ranking's own rules (<see cref="Nicknames"/>), so the field takes
    /// nothing the ranking would refuse.
    /// </summary>
    public const int NicknameLimit = 12;

    // the logo's staircase of targets sits round this point; the camera frames it in the upper half
    private static readonly Vector2 LogoCentre = new(-0.9f, 0.13f);
    // half the match's height, so the logo's pieces come out about as big as the board's
    private const float CameraHalfHeight = 4f;
    // in line with the logo's middle, and low enough that the logo stands in the upper half over the menu
    private static readonly Vector3 CameraAt = new(-0.9f, -1.45f, -10f);
    // the logo's pieces at rest: two rows of five with a clear gap, so each letter reads on its own
    private const float PieceSize = 0.46f, PiecePitch = 0.58f, RowOffset = 0.34f;
    // 0.62 of the face, larger than on the board (0.5): here the letters spell the name
    private const float GlyphShare = 0.62f;
    // just in front of the face, a hair above its middle
    private static readonly Vector3 GlyphAt = new(0f, 0.01f, -0.1f);

    // the rules' targets of the staircase's two end letters (letters 0 and 7), where the two strokes start
    private static readonly Vector2 LowEnd = new(-2.3f, -1.26f), HighEnd = new(0.5f, 1.52f);
    // the staircase's direction, up and to the right at 45°; each stroke starts one piece beyond its end of the
    // staircase and a little to the side it grows towards
    private static readonly Vector2 Across = new(0.7071f, 0.7071f);
    private const float StrokeLead = 0.46f, StrokeNudge = 0.15f;
    // a thin stroke with round ends, standing across the staircase; the rules' line scale (1.54, from 1.55)
    // stretches it
    private static readonly Vector2 StrokeSize = new(0.024f, 0.1945f);
    private static readonly Vector3 StrokeScale = new(1.54f, 1.55f, 0f);
    private const float StrokeDegrees = 45f;

    // the nickname field's outline, a little lighter than the card's: it is a box to type in, not a card
    private const float FieldRing = 5f;
    // a scroll handle and rail only a little rounded, so they read as parts of the list, not as buttons
    private static readonly Sprite Handle = new("scroll handle", new RoundedRectPart { Roundness = 0.08f });

    /// <summary>An "i" in a ring: what the logo's info leads to, the people who made the game. The ring is about as
    /// thin as the power sign's and the letter about as heavy, so it sits with the icons beside it.</summary>
    public static readonly Sprite InfoIcon = new("info icon",
        new RingPart { InnerRadius = 0.29f, OuterRadius = 0.37f },
        new CirclePart { Center = new Vector2(0f, 0.15f), Radius = 0.055f },
        new RoundedRectPart { Center = new Vector2(0f, -0.07f), Size = new Vector2(0.09f, 0.24f), Roundness = 0.5f });

    /// <summary>Each language under its own name, in the order of those names.</summary>
    private static readonly ImmutableArray<(string Name, int Index)> Languages =
    [
        ("Deutsch", Texts.German), ("English", Texts.English), ("Español", Texts.Spanish),
        ("Français", Texts.French), ("Italiano", Texts.Italian), ("Português", Texts.Portuguese),
    ];

    private const string Studio = "Tallow Lane Games";

    /// <summary>The team under each role, with the height of the role's line: the gap to the next role follows how
    /// many names stand under it.</summary>
    private static readonly ImmutableArray<(int Role, float Y, ImmutableArray<string> People)> Team =
    [
        (_scr_tittleScreenMenu.GameDesign, 510f, ["Mira Okonkwo", "Tomás Lindqvist"]),
        (_scr_tittleScreenMenu.MusicAndSound, 300f, ["Inês Carvalho", "Jun-seo Park"]),
        (_scr_tittleScreenMenu.Programmer, 90f, ["Dario Venn"]),
        (_scr_tittleScreenMenu.UxUi, -70f, ["Hana Sato"]),
        (_scr_tittleScreenMenu.ArtDirection, -230f, ["Lea Brandt", "Omar Haddad"]),
    ];

    // ---- layout, in canvas units ----

    // the greeting along the top edge, small: it says hello, it does not head the page
    private static readonly Vector2 GreetingAt = new(0f, 880f), GreetingBox = new(1040f, 70f);
    private const float GreetingSize = 40f;
    // the leaderboard client holds no picture; its panel only gives it a place
    private static readonly Vector2 LeaderboardAt = new(0f, 520f), LeaderboardBox = new(900f, 100f);
    // the studio's line along the foot of the screen, the smallest text: it signs the page
    private static readonly Vector2 FooterAt = new(0f, -925f), FooterBox = new(1000f, 50f);
    private const float FooterSize = 30f;

    // main page: the nickname entry, or in its place the play button, in the lower half under the logo
    private static readonly Vector2 EntryAt = new(0f, -300f), EntryBox = new(900f, 300f);
    private static readonly Vector2 EntryLabelAt = new(0f, 120f), EntryLabelBox = new(1000f, 70f);
    private const float EntryLabelSize = 46f;
    // the field left of centre with its confirm button beside it, both as tall
    private static readonly Vector2 EntryFieldAt = new(-80f, 0f), EntryFieldSize = new(620f, 130f);
    private static readonly Vector2 EntryConfirmAt = new(320f, 0f), EntryConfirmSize = new(150f, 130f);
    // the play button, the biggest on the title and in its pulsing colour, where the entry was
    private static readonly Vector2 StartAt = new(0f, -300f), StartBox = new(600f, 240f), PlaySize = new(540f, 200f);
    // a row of four small buttons near the foot: settings, ranking, credits, quit; quit at the far end, apart
    private static readonly Vector2 SmallButtonSize = new(190f, 150f);
    private const float SmallRowY = -620f, SmallOuterX = 330f, SmallInnerX = 110f;
    // how to play against the top right edge, clear of the logo's last letter; its offer under it, ending with it
    private static readonly Vector2 HowToPlayAt = new(460f, 745f), HowToPlaySize = new(130f, 130f);
    private static readonly Vector2 OfferAt = new(265f, 615f), OfferBox = new(520f, 50f);
    private const float OfferSize = 36f;
    // the offer of a match left mid-way: a card over the logo, the question over its two answers
    private static readonly Vector2 ResumeCardAt = new(0f, 200f), ResumeCardSize = new(900f, 440f);
    private static readonly Vector2 ResumeQuestionAt = new(0f, 80f), ResumeQuestionBox = new(840f, 160f);
    private const float ResumeQuestionSize = 54f;
    private const float ResumeAnswerX = 160f, ResumeAnswerY = -110f;
    private static readonly Vector2 ResumeAnswerSize = new(260f, 140f);
    // the typed name a little larger than the dots that stand for no name, which stay faint
    private const float FieldTextSize = 56f, PlaceholderSize = 48f, PlaceholderAlpha = 0.35f;
    // the text keeps clear of the field's rounded ends
    private static readonly Vector2 FieldTextInset = new(50f, 0f);

    // settings page: the four switch rows under the logo, 115 apart, then the language and the nickname; icon and
    // switch far enough apart for the symbols' name between them
    private static readonly SettingsPageKit.Layout SettingsRows = new(
        MusicY: -85f, SoundY: -200f, DarkModeY: -315f, RowSize: new Vector2(760f, 110f),
        IconAt: new Vector2(-260f, 0f), IconSize: new Vector2(104f), SwitchAt: new Vector2(190f, 0f), SwitchSize: new Vector2(250f, 100f),
        SymbolsY: -430f, LabelAt: new Vector2(-70f, 0f), LabelBox: new Vector2(260f, 70f), LabelSize: 46f);
    private static readonly Vector2 LanguageButtonAt = new(0f, -560f), LanguageButtonSize = new(560f, 120f);
    private const float LanguageButtonTextSize = 54f;
    // the nickname field as wide as the language button above it
    private static readonly Vector2 SettingsFieldAt = new(0f, -700f), SettingsFieldBox = new(560f, 130f), SettingsFieldSize = new(560f, 120f);
    private static readonly Vector2 SettingsBackAt = new(0f, -840f), SettingsBackSize = new(240f, 110f);

    // quit page: a card over the lower half, the question on top and the two answers side by side, the safe one right
    private static readonly Vector2 QuitCardAt = new(0f, -360f), QuitCardSize = new(980f, 560f);
    private static readonly Vector2 QuestionAt = new(0f, 130f), QuestionBox = new(940f, 80f);
    private const float QuestionSize = 48f;
    private static readonly Vector2 QuitYesAt = new(-160f, -90f), QuitNoAt = new(160f, -90f), QuitAnswerSize = new(260f, 170f);

    // language page: the prompt, then six buttons 150 apart down the middle, each in a piece colour
    private static readonly Vector2 LanguageTitleAt = new(0f, 640f), LanguageTitleBox = new(1000f, 90f);
    private const float LanguageTitleSize = 62f;
    private const float FirstLanguageY = 470f, LanguagePitch = 150f;
    private static readonly Vector2 LanguageSize = new(620f, 124f);
    private const float LanguageNameSize = 56f;
    // every piece colour once, so the list looks like the board's palette
    private static readonly ImmutableArray<int> LanguageStyles =
        [ButtonStyle.Coral, ButtonStyle.Sky, ButtonStyle.Sun, ButtonStyle.Leaf, ButtonStyle.Plum, ButtonStyle.Rose];
    private static readonly Vector2 LanguageBackAt = new(0f, -560f);

    // credits: the name big at the top over the studio, then each role with its names under it
    private const float CreditsNameY = 780f, CreditsNameSize = 120f;
    private const float CreditsStudioY = 670f, CreditsStudioSize = 44f;
    private const float RoleSize = 50f, NameSize = 42f;
    // the first name sits 62 under its role and the next ones 52 apart, so a role holds its names together
    private const float FirstNameDrop = 62f, NamePitch = 52f;
    private const float CopyrightY = -470f, CopyrightSize = 36f;
    // the version small under the copyright: a player quoting it in a report finds it without it taking the eye
    private const float VersionY = -520f, VersionSize = 28f;
    // every credits line as wide as the canvas allows, and 1.3 times its font tall, room for accents
    private const float CreditsLineWidth = 1000f, CreditsLineHeight = 1.3f;
    private static readonly Vector2 CreditsBackAt = new(0f, -760f);

    // ranking: a tall card with the trophy at its head, the list window under it and the bar at its right
    private static readonly Vector2 RankCardAt = new(0f, 40f), RankCardSize = new(980f, 1500f);
    private static readonly Vector2 RankTrophyAt = new(0f, 690f), RankTrophySize = new(110f);
    // under the trophy, the heading that says whose ranking it is, then the columns' captions over the rows
    private static readonly Vector2 RankTitleAt = new(0f, 580f), RankTitleBox = new(940f, 70f);
    private const float RankTitleSize = 50f;
    private const float RankCaptionY = 492f, RankCaptionHeight = 50f, RankCaptionSize = 34f;
    // nine rows in view, which fills the card under its trophy
    private const int RowsInView = 9;
    private static readonly Vector2 RankViewAt = new(0f, -40f);
    // a narrow bar on a thin rail; the handle in leaf, the colour of the player's own row, and read on both themes
    private const float ScrollX = 440f, ScrollWidth = 34f, RailWidth = 6f, HandleStartHeight = 100f;
    // the rows shifted left of the card's middle to leave the bar its lane
    private const float RowsX = -20f;
    // the loader a little above the window's middle, so its falling shapes centre on it
    private const float RankLoaderRise = 65f;
    private static readonly Vector2 ErrorBox = new(940f, 260f);
    private static readonly Vector2 ErrorIconAt = new(0f, 60f), ErrorIconSize = new(110f);
    private static readonly Vector2 ErrorNoticeAt = new(0f, -60f), ErrorNoticeBox = new(940f, 60f);
    private const float ErrorNoticeSize = 32f;
    private static readonly Vector2 RankBackAt = new(0f, -820f);

    // every page's back button but the settings': outline only, under the page's content
    private static readonly Vector2 BackSize = new(240f, 120f);

    // the loader's three shapes smaller than a piece and 100 apart: the rules' band of 300 holds them evenly, so
    // one is always in the window; the covers hide the band's two ends, where a shape jumps back up
    private static readonly Vector2 LoaderBox = new(200f, 300f);
    private const float LoaderShapeSize = 76f, LoaderShapePitch = 100f;
    private static readonly Vector2 CoverSize = new(220f, 170f);
    private const float UpperCoverY = 95f, LowerCoverY = -225f;

    public static void Build(World world)
    {
        var themed = new ThemedLists(_scr_tittleScreenMenu.PlacedTexts);
        var camera = world.Create("Main Camera", CameraAt);
        camera.Add<Camera>(c => c.HalfHeight = CameraHalfHeight);
        SceneKit.AudioService(world);

        // the menu starts only once the whole scene is built, so its fields can be filled as the pages are made
        var root = SceneKit.Panel(world, ObjectNames.MainMenu, null, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        var menu = root.Add<_scr_tittleScreenMenu>();
        menu.gameCamera = camera;

        // the greeting heads every page but the language list and the credits
        themed.Place(_scr_tittleScreenMenu.Greeting, SceneKit.Text(world, "greeting", root, GreetingAt,
            GreetingBox, "", GreetingSize, role: null));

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
        SceneKit.Panel(world, ObjectNames.Leaderboard, null, LeaderboardAt, LeaderboardBox)
            .Add<_scr_leaderboard>(l =>
            {
                l.ID = world.Options().LeaderboardId;
                l.playerRank = RankRow.Template;
                l.loading = card.FindChild("loading")!;
                l.error = card.FindChild("error")!;
            });

        // the player's kept matches and the ranking's, where the desktop keeps replays
        if (ReplayWatch.Library(world) != null)
        {
            MatchesPageKit.Build(world, root, menu.mainMenu);
            card.FindChild(ObjectNames.Players)!.Add<RankReplays>(r => r.players = card.FindChild(ObjectNames.Players)!);
        }

        // the day's match
        TodayPageKit.Build(world, root, menu.startButton);

        menu.HUDElementsTextBlack = themed.Texts();
        menu.HUDElementsImageBlack = themed.ImagesBlack.ToArray();
        menu.HUDElementsImageWhite = themed.ImagesWhite.ToArray();
        menu.HUDElementsSpriteBlack = themed.SpritesBlack.ToArray();
        // over every other page, with its own face
        menu.howToPlay = HowToPlayKit.Build(world, root, menu.CloseHowToPlay).Object;
        menu.resumeOffer = ResumeOffer(world, root, menu);
        HintKit.Bubble(world);
    }

    /// <summary>The card that offers the match the window was closed on: the question, yes and no. Hidden; the menu
    /// shows it when there is such a match.</summary>
    private static SceneObject ResumeOffer(World world, SceneObject root, _scr_tittleScreenMenu menu)
    {
        var card = SceneKit.Panel(world, "resumeOffer", root, ResumeCardAt, ResumeCardSize);
        // made after the screen's lists are handed over, so it wears the theme by itself
        CardKit.Follow(world, card, ResumeCardSize);
        SceneKit.Text(world, "question", card, ResumeQuestionAt, ResumeQuestionBox, "", ResumeQuestionSize);
        ButtonKit.Button(world, "yes", card, new Vector2(-ResumeAnswerX, ResumeAnswerY), ResumeAnswerSize, ButtonStyle.Leaf, Icons.Check)
            .Hint(Texts.HintResume).OnClick(menu.GoOnWithLeftMatch);
        ButtonKit.Button(world, "no", card, new Vector2(ResumeAnswerX, ResumeAnswerY), ResumeAnswerSize, ButtonStyle.Coral, Icons.Cross)
            .OnClick(menu.ForgetLeftMatch);
        card.SetActive(false);
        return card;
    }

    // ---------- the logo ----------

    /// <summary>
    /// Ten pieces in two rows of five, the way they rest before the six with the name glide into their staircase:
    /// K A · V D over · U N · ·. The four plain pieces are the ones that drop away. Each lettered piece wears its
    /// letter in the colour the match gives a letter on that colour (the rules' letter colours).
    /// </summary>
    private static SceneObject Logo(World world, SceneObject info, ThemedLists themed)
    {
        var logo = world.Create(ObjectNames.Logo);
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
            var home = LogoCentre + new Vector2((col - 2) * PiecePitch, row == 0 ? RowOffset : -RowOffset);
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
                var glyph = new SceneObject("glyph") { LocalPosition = GlyphAt };
                glyph.Add<UiText>(t =>
                {
                    t.Text = text;
                    t.FontSize = PieceSize * GlyphShare;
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
        var across = Across;
        var starts = new[] { LowEnd - across * StrokeLead, HighEnd + across * StrokeLead };
        var stroke = new Sprite("logo stroke", new RoundedRectPart { Size = StrokeSize, Roundness = 1f });
        for (int k = 0; k < 2; k++)
        {
            // a line stands along the way it moves, so the line 0 that moves up-left grows up-left from its end
            var outward = k == 0 ? new Vector2(-Across.X, Across.Y) : new Vector2(Across.X, -Across.Y);
            var at = starts[k] + outward * StrokeNudge;
            var line = new SceneObject("line" + k) { LocalPosition = new Vector3(at, 0f), Rotation = StrokeDegrees, LocalScale = StrokeScale };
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

    private static void MainPage(World world, SceneObject root, _scr_tittleScreenMenu menu, ThemedLists themed)
    {
        // "principal" lets the logo show its info: the credits button comes up only over the main page
        var page = SceneKit.Panel(world, ObjectNames.Principal, root, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        menu.mainMenu = page;

        var entry = SceneKit.Panel(world, "inputName", page, EntryAt, EntryBox);
        themed.Place(_scr_tittleScreenMenu.EnterNickname, SceneKit.Text(world, "label", entry, EntryLabelAt,
            EntryLabelBox, "", EntryLabelSize, role: null));
        var field = NicknameField(world, "nicknameField", entry, EntryFieldAt, EntryFieldSize, themed);
        menu.playerNicknameInTittleScreen = field.Field;
        menu.nicknameInTittleScreen = field.Display;
        menu.nicknamePlaceholder = field.Placeholder;
        // its press takes the focus off the field, which is all it takes to settle a nickname
        ButtonKit.Button(world, "confirm", entry, EntryConfirmAt, EntryConfirmSize, ButtonStyle.Leaf, Icons.Check).Hint(Texts.HintConfirm);
        menu.inputName = entry;

        var start = SceneKit.Panel(world, "startButton", page, StartAt, StartBox);
        menu.playButton = ButtonKit.Button(world, "playButton", start, Vector2.Zero, PlaySize, ButtonStyle.Sky, Icons.Play)
            .OnClick(menu.StartGame).Object;
        // the variant for a run that has had its first match; the game shows no advert before it
        var ads = ButtonKit.Button(world, "playButtonADS", start, Vector2.Zero, PlaySize, ButtonStyle.Sky, Icons.Play)
            .OnClick(menu.StartGame);
        ads.Object.SetActive(false);
        menu.playButtonADS = ads.Object;
        menu.startButton = start;

        // how to play, in the top corner the kept matches leave free, and on a first start the offer under it
        ButtonKit.Button(world, "howToPlayButton", page, HowToPlayAt, HowToPlaySize, ButtonStyle.Outline, Icons.Help)
            .OnClick(menu.OpenHowToPlay);
        menu.howToPlayOffer = SceneKit.Text(world, "howToPlayOffer", page, OfferAt, OfferBox, "", OfferSize);
        menu.howToPlayOffer.Align = TextAlign.Right;
        menu.howToPlayOffer.Enabled = false;

        var small = SmallButtonSize;
        const float rowY = SmallRowY;
        ButtonKit.Button(world, "settingsButton", page, new Vector2(-SmallOuterX, rowY), small, ButtonStyle.Sun, Icons.Settings)
            .OnClick(() =>
            {
                menu.Settings();
                // the settings' field is put away while there is no nickname; with one, it belongs on the page
                if (!string.IsNullOrWhiteSpace(world.Globals().playerName)) menu.inputNameInSettings.SetActive(true);
            });
        ButtonKit.Button(world, "quitButton", page, new Vector2(SmallOuterX, rowY), small, ButtonStyle.Coral, Icons.Quit).OnClick(menu.QuitGame);

        // on the main page, so the first start's language list, which hides that page, has no way round it
        menu.rankButton = ButtonKit.Button(world, "rankButton", page, new Vector2(-SmallInnerX, rowY), small, ButtonStyle.Plum, Icons.Ranking)
            .OnClick(menu.Rank).Object;
        var credits = ButtonKit.Button(world, "creditsButton", root, new Vector2(SmallInnerX, rowY), small, ButtonStyle.Leaf, InfoIcon)
            .Hint(Texts.HintCredits).OnClick(menu.Credits);
        // it comes up with the end of the logo, as the logo's info
        credits.Object.SetActive(false);
        menu.creditsButton = credits.Object;
    }

    private sealed record FieldParts(UiInputField Field, UiText Display, UiText Placeholder);

    private static FieldParts NicknameField(World world, string name, SceneObject parent, Vector2 at, Vector2 size, ThemedLists themed)
    {
        var o = SceneKit.Panel(world, name, parent, at, size);
        themed.ImagesWhite.Add(o.Add<UiImage>(i => i.Sprite = ButtonKit.Fill(size.X, size.Y, size.Y * ButtonKit.CornerShare)));
        themed.ImagesBlack.Add(SceneKit.Image(world, "frame", o, Vector2.Zero, size + new Vector2(2f * FieldRing),
            ButtonKit.Outline(size.X, size.Y, size.Y * ButtonKit.CornerShare, FieldRing), Color.White));
        var display = SceneKit.Text(world, "text", o, Vector2.Zero, size - FieldTextInset, "", FieldTextSize, role: null);
        themed.MoreTexts.Add(display);
        var placeholder = SceneKit.Text(world, "placeholder", o, Vector2.Zero, size - FieldTextInset, "• • •", PlaceholderSize,
            alpha: PlaceholderAlpha);
        var field = o.Add<UiInputField>(f =>
        {
            f.Accepts = text => Nicknames.Typable(text, NicknameLimit);
            f.TextDisplay = display;
            f.Placeholder = placeholder;
        });
        return new FieldParts(field, display, placeholder);
    }

    // ---------- the settings page ----------

    /// <summary>The studio's line along the foot of the screen; the language list has no room for it.</summary>
    private static SceneObject Footer(World world, SceneObject root, ThemedLists themed)
    {
        var text = SceneKit.Text(world, "orvane", root, FooterAt, FooterBox, Studio, FooterSize, role: null);
        themed.MoreTexts.Add(text);
        return text.Object;
    }
}
