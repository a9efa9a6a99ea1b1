using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>The title's pages behind the main one: the settings, the quit question, the languages, the credits
/// and the ranking, and the loading sign they share.</summary>
public static partial class TitleScene
{
    /// <summary>The four switches as in the pause popup, then the way to the languages and the nickname field.
    /// The logo stays above it.</summary>
    private static void SettingsPage(World world, SceneObject root, _scr_tittleScreenMenu menu, ThemedLists themed,
        SceneObject camera, Action back)
    {
        var page = SettingsPageKit.Build(world, root, new Vector2(Canvas.Width, Canvas.Height), camera, SettingsRows).Object;
        menu.settings = page;

        // rose, not coral: coral is the colour of the ways out (quit, no), and this one leads further in
        var languageButton = ButtonKit.Button(world, "languageButton", page, LanguageButtonAt, LanguageButtonSize, ButtonStyle.Rose,
            caption: "Language", fontSize: LanguageButtonTextSize).OnClick(menu.Language);
        menu.languageButtonText = languageButton.Caption;

        var inSettings = SceneKit.Panel(world, "inputNameInSettings", page, SettingsFieldAt, SettingsFieldBox);
        var field = NicknameField(world, "nicknameField", inSettings, Vector2.Zero, SettingsFieldSize, themed);
        menu.playerNickname = field.Field;
        menu.nickname = field.Display;
        menu.inputNameInSettings = inSettings;

        ButtonKit.Button(world, "back", page, SettingsBackAt, SettingsBackSize, ButtonStyle.Outline, Icons.Back).OnClick(back);
        page.SetActive(false);
    }

    // ---------- quit, languages, credits ----------

    private static void QuitPage(World world, SceneObject root, _scr_tittleScreenMenu menu, ThemedLists themed, Action back)
    {
        var page = SceneKit.Panel(world, "guitGame", root, QuitCardAt, QuitCardSize);
        CardKit.Card(world, page, QuitCardSize, themed);
        themed.Place(_scr_tittleScreenMenu.QuitQuestion, SceneKit.Text(world, "question", page, QuestionAt,
            QuestionBox, "", QuestionSize, role: null));
        ButtonKit.Button(world, "confirm", page, QuitYesAt, QuitAnswerSize, ButtonStyle.Coral, Icons.Check).OnClick(menu.Quit);
        ButtonKit.Button(world, "cancel", page, QuitNoAt, QuitAnswerSize, ButtonStyle.Leaf, Icons.Cross).OnClick(back).Button.Cancel = true;
        menu.guitGame = page;
        page.SetActive(false);
    }

    private static void LanguagePage(World world, SceneObject root, _scr_tittleScreenMenu menu, ThemedLists themed)
    {
        var page = SceneKit.Panel(world, "language", root, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        themed.Place(_scr_tittleScreenMenu.SelectLanguage, SceneKit.Text(world, "title", page, LanguageTitleAt,
            LanguageTitleBox, "", LanguageTitleSize, role: null));
        var styles = LanguageStyles;
        for (int i = 0; i < Languages.Length; i++)
        {
            var (name, index) = Languages[i];
            var choice = ButtonKit.Button(world, "language" + index, page, new Vector2(0f, FirstLanguageY - i * LanguagePitch), LanguageSize,
                styles[i], caption: name, fontSize: LanguageNameSize).OnClick(() => menu.SetLanguage(index));
            menu.languageChoices[index] = choice.Button;
        }
        menu.backButtonLanguage = ButtonKit.Button(world, "backButtonLanguage", page, LanguageBackAt,
            BackSize, ButtonStyle.Outline, Icons.Back).OnClick(menu.BackFromLanguage).Object;
        menu.language = page;
        page.SetActive(false);
    }

    private static void CreditsPage(World world, SceneObject root, _scr_tittleScreenMenu menu, ThemedLists themed, Action back)
    {
        var page = SceneKit.Panel(world, "credits", root, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        Line(_scr_tittleScreenMenu.CreditsTitle, CreditsNameY, "Kavdun", CreditsNameSize);
        Line(_scr_tittleScreenMenu.StudioLine, CreditsStudioY, Studio, CreditsStudioSize);
        foreach (var (role, y, people) in Team)
        {
            Line(role, y, "", RoleSize);
            for (int n = 0; n < people.Length; n++)
                Line(role + 1 + n, y - FirstNameDrop - NamePitch * n, people[n], NameSize);
        }
        Line(_scr_tittleScreenMenu.Copyright, CopyrightY, "© 2026", CopyrightSize);
        themed.MoreTexts.Add(SceneKit.Text(world, "version", page, new Vector2(0f, VersionY),
            new Vector2(CreditsLineWidth, VersionSize * CreditsLineHeight), KavdunGame.Version, VersionSize, role: null));
        ButtonKit.Button(world, "back", page, CreditsBackAt, BackSize, ButtonStyle.Outline, Icons.Back).OnClick(back);
        menu.credits = page;
        page.SetActive(false);

        void Line(int place, float y, string text, float font) => themed.Place(place, SceneKit.Text(world, "text" + place, page,
            new Vector2(0f, y), new Vector2(CreditsLineWidth, font * CreditsLineHeight), text, font, role: null));
    }

    // ---------- the ranking ----------

    /// <summary>
    /// A card with the list window, its scroll bar on the right, the loader and the error notice in the middle of
    /// the window. Rows go into "players"; the window shows nine of them.
    /// </summary>
    private static void RankPage(World world, SceneObject root, _scr_tittleScreenMenu menu, ThemedLists themed, Action back)
    {
        var page = SceneKit.Panel(world, "rank", root, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        var card = SceneKit.Panel(world, "card", page, RankCardAt, RankCardSize);
        CardKit.Card(world, card, RankCardSize, themed);
        themed.ImagesBlack.Add(SceneKit.Image(world, "trophy", card, RankTrophyAt, RankTrophySize, Icons.Ranking, Color.White));
        themed.Place(_scr_tittleScreenMenu.RankingTitle, SceneKit.Text(world, "title", card, RankTitleAt, RankTitleBox, "",
            RankTitleSize, role: null));
        // the captions stand over the rows' own columns, smaller than the rows
        foreach (var (place, name, column, align) in RankRow.Captions)
        {
            var caption = SceneKit.Text(world, name, card, new Vector2(RowsX + (column.Left + column.Right) / 2f, RankCaptionY),
                new Vector2(column.Right - column.Left, RankCaptionHeight), "", RankCaptionSize, role: null);
            caption.Align = align;
            themed.Place(place, caption);
        }

        const float rowHeight = RankRow.Height, viewHeight = RowsInView * rowHeight;
        var view = RankViewAt;
        var track = SceneKit.Panel(world, "scroll", card, new Vector2(ScrollX, view.Y), new Vector2(ScrollWidth, viewHeight));
        themed.ImagesBlack.Add(SceneKit.Image(world, "rail", track, Vector2.Zero, new Vector2(RailWidth, viewHeight), Handle, Color.White));
        var handle = SceneKit.Image(world, "handle", track, Vector2.Zero, new Vector2(ScrollWidth, HandleStartHeight), Handle, PaletteData.Leaf);
        var scroll = track.Add<UiScrollbar>(s => s.Handle = handle.Object.Get<UiRect>());
        menu.scroll = scroll;

        var players = SceneKit.Panel(world, ObjectNames.Players, card, new Vector2(RowsX, view.Y), new Vector2(RankRow.Width, viewHeight));
        players.Add<RankingScroll>(r =>
        {
            r.scroll = scroll;
            r.handle = handle;
            r.rowHeight = rowHeight;
            r.viewHeight = viewHeight;
        });

        Loader(world, card, new Vector2(0f, view.Y + RankLoaderRise), themed, "loading");

        var error = SceneKit.Panel(world, "error", card, new Vector2(0f, view.Y), ErrorBox);
        themed.ImagesBlack.Add(SceneKit.Image(world, "icon", error, ErrorIconAt, ErrorIconSize, Icons.Cross, Color.White));
        themed.Place(_scr_tittleScreenMenu.RankingError, SceneKit.Text(world, "notice", error, ErrorNoticeAt,
            ErrorNoticeBox, "", ErrorNoticeSize, role: null));
        error.SetActive(false);

        ButtonKit.Button(world, "back", page, RankBackAt, BackSize, ButtonStyle.Outline, Icons.Back).OnClick(back);
        menu.rank = page;
        page.SetActive(false);
    }

    /// <summary>
    /// The three shapes that drop through a window while something loads. The window is the gap between the two
    /// covers, which sit where a shape jumps back up, so the jump is never seen.
    /// </summary>
    public static SceneObject Loader(World world, SceneObject? parent, Vector2 at, ThemedLists? themed, string name)
    {
        var o = SceneKit.Panel(world, name, parent, at, LoaderBox);
        var shapes = ShapeSprites.Create();
        var shapeSize = new Vector2(LoaderShapeSize);
        var square = SceneKit.Image(world, "square", o, new Vector2(0f, 0f), shapeSize, shapes[0], Color.White);
        var triangle = SceneKit.Image(world, "triangle", o, new Vector2(0f, -LoaderShapePitch), shapeSize, shapes[2], Color.White);
        var circle = SceneKit.Image(world, "circle", o, new Vector2(0f, -2f * LoaderShapePitch), shapeSize, shapes[1], Color.White);
        var cover1 = SceneKit.Image(world, "cover1", o, new Vector2(0f, UpperCoverY), CoverSize, Sprite.Square, Color.White);
        var cover2 = SceneKit.Image(world, "cover2", o, new Vector2(0f, LowerCoverY), CoverSize, Sprite.Square, Color.White);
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
}
