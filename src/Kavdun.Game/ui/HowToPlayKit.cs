using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The how-to-play page, which the title and the pause popup each hold: its heading, then the rules one to a row,
/// each beside a small picture made of the game's own pieces that plays it out in a loop, and back under them. It
/// covers what lies under it with the theme's page colour, so it can open over the board as over the menu.
/// </summary>
public static class HowToPlayKit
{
    public const string PageName = "howToPlay";

    private static readonly Vector2 TitleAt = new(0f, 800f), TitleBox = new(1000f, 90f);
    private const float TitleSize = 64f;
    // four rows down the page; the picture on the left, the words beside it
    private const float FirstRowY = 520f, RowPitch = 320f;
    private static readonly Vector2 PictureAt = new(-350f, 0f), PictureSize = new(300f, 260f);
    private static readonly Vector2 WordsAt = new(165f, 0f), WordsBox = new(700f, 260f);
    private const float WordsSize = 38f;
    // the pictures' cells: three columns and two rows, a little under the match's own cells
    public const float Cell = 72f, PieceSize = 66f;
    // the picture's backdrop a touch off the page, as the board's is
    private const float BackdropAlpha = 0.06f;
    private static readonly Vector2 BackAt = new(0f, -780f), BackSize = new(240f, 120f);

    /// <summary>The page under <paramref name="parent"/>, hidden; <paramref name="back"/> is what its back button
    /// (and Escape) does.</summary>
    public static HowToPlay Build(World world, SceneObject parent, Action back)
    {
        var page = SceneKit.Panel(world, PageName, parent, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        Theme.Follow(page.Add<UiImage>(), ThemeRole.Background);
        var title = SceneKit.Text(world, "title", page, TitleAt, TitleBox, Texts.HowToPlay.English, TitleSize);

        var words = new UiText[4];
        var pictures = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            var row = SceneKit.Panel(world, "rule" + (i + 1), page, new Vector2(0f, FirstRowY - i * RowPitch), new Vector2(Canvas.Width, RowPitch));
            var picture = SceneKit.Panel(world, "picture", row, PictureAt, PictureSize);
            Theme.Follow(SceneKit.Image(world, "backdrop", picture, Vector2.Zero, PictureSize,
                ButtonKit.Fill(PictureSize.X, PictureSize.Y, CardKit.PlateCorner), Color.White), ThemeRole.Foreground, BackdropAlpha);
            pictures[i] = picture;
            words[i] = SceneKit.Text(world, "words", row, WordsAt, WordsBox, "", WordsSize);
            words[i].Align = TextAlign.Left;
        }

        var behaviour = page.Add<HowToPlay>(h =>
        {
            h.title = title;
            h.words = words;
            h.pictures = pictures;
        });
        ButtonKit.Button(world, "back", page, BackAt, BackSize, ButtonStyle.Outline, Icons.Back).OnClick(back);
        page.SetActive(false);
        return behaviour;
    }

    /// <summary>A piece of a picture: a face of the game's own shapes, placed by the page's behaviour.</summary>
    public static UiImage Piece(SceneObject picture, string name, Sprite shape) =>
        SceneKit.Image(picture.World!, name, picture, Vector2.Zero, new Vector2(PieceSize), shape, Color.White);
}
