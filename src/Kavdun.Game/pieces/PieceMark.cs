using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The mark of a face's colour, shown while the "symbols" switch is on: on every ordinary piece of the board, on the
/// tutorial hint's pieces and on the next-piece preview. It follows its face each frame (colour, shape, shown or
/// hidden), so a switch flipped in the pause popup shows at once and a rock or stone never gets one. A look only:
/// it reads no rule's state and draws no random number.
/// </summary>
public sealed class PieceMark : GameBehaviour
{
    /// <summary>The face it marks: a piece's sprite, or the preview's image.</summary>
    public Component face = null!;
    /// <summary>What draws the mark: a sprite in front of a world face, an image over a canvas one.</summary>
    public Component mark = null!;
    /// <summary>A piece's letter; while it shows one, the mark moves aside to a corner.</summary>
    public UiText? letter;

    // alone, the mark fills a good part of the face: as tall as a capital letter on it
    public const float MiddleSize = 0.42f;
    // a triangle's body is narrower and its weight lower: its mark a little smaller, in the middle of the body
    private const float TriangleMiddleSize = 0.36f;
    private static readonly Vector2 TriangleMiddleAt = new(0f, -0.08f);
    // beside a letter, a smaller mark in the lower right, clear of the letter and no further out than the face's
    // body; the circle's corner is nearer the middle, and the triangle's, narrow towards the top, lower and further in
    public const float CornerSize = 0.28f;
    private static readonly Vector2 SquareCornerAt = new(0.27f, -0.27f);
    private static readonly Vector2 CircleCornerAt = new(0.24f, -0.24f);
    private static readonly Vector2 TriangleCornerAt = new(0.2f, -0.19f);
    // just in front of the face, level with the letter
    private const float InFront = -0.1f;

    protected override void OnFrame()
    {
        if (!World.Draws) return;
        var (colour, shape, shown) = face switch
        {
            SpriteRenderer r => (r.Color, r.Sprite, r.IsLive),
            UiImage i => (i.Color, i.Sprite, i.IsLive),
            _ => (default, null, false),
        };
        var sprite = shown && _scr_startUp.symbols != 0 ? PieceMarks.Of(_scr_startUp.Palette, colour) : null;
        var ink = sprite != null ? PieceMarks.InkOn(_scr_startUp.Palette, colour) : default;

        bool corner = letter != null && letter.Text.Length > 0;
        bool triangle = shape == ShapeSprites.Triangle;
        var at = corner ? (triangle ? TriangleCornerAt : shape == ShapeSprites.Circle ? CircleCornerAt : SquareCornerAt)
            : triangle ? TriangleMiddleAt : Vector2.Zero;
        float size = corner ? CornerSize : triangle ? TriangleMiddleSize : MiddleSize;

        switch (mark)
        {
            case SpriteRenderer r:
                r.Enabled = sprite != null;
                if (sprite == null) return;
                r.Sprite = sprite;
                r.Color = ink;
                r.Object.LocalPosition = new Vector3(at, InFront);
                r.Object.LocalScale = new Vector3(size, size, 1f);
                break;
            case UiImage i:
                i.Enabled = sprite != null;
                if (sprite == null) return;
                i.Sprite = sprite;
                i.Color = ink;
                // in canvas units: shares of the face's own rectangle
                if (face.Object.Get<UiRect>() is { } box && i.Object.Get<UiRect>() is { } rect)
                {
                    rect.AnchoredPosition = at * box.Size;
                    rect.Size = box.Size * size;
                }
                break;
        }
    }

    /// <summary>A world mark in front of <paramref name="face"/>, which must be a sprite's object; the behaviour
    /// goes on <paramref name="host"/>.</summary>
    public static PieceMark OnSprite(SceneObject host, SpriteRenderer face, UiText? letter)
    {
        var o = new SceneObject("mark") { LocalPosition = new Vector3(0f, 0f, InFront), LocalScale = new Vector3(MiddleSize, MiddleSize, 1f) };
        var renderer = o.Add<SpriteRenderer>(r => r.Enabled = false);
        o.SetParent(face.Object);
        return host.Add<PieceMark>(m =>
        {
            m.face = face;
            m.mark = renderer;
            m.letter = letter;
        });
    }
}
