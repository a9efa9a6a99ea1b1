using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>Where the race board stands on the player's canvas: the other match's picture shrunk by
/// <see cref="Scale"/> and moved by <see cref="Offset"/>, cut to its board (<see cref="Clip"/>), with its label
/// under it (<see cref="Label"/>, at <see cref="LabelScale"/> of the label's own size).</summary>
public readonly record struct RacePlace(float Scale, Vector2 Offset, CanvasRect Clip, CanvasRect Label, float LabelScale, bool Beside)
{
    /// <summary>The characters of the run's name the label holds, at a little over the width of an average one;
    /// a longer name is cut.</summary>
    public int NameLength => Math.Max(4, (int)(Label.Size.X / (0.58f * RaceLayout.NameSize * LabelScale)));

    /// <summary>The whole card, board and label.</summary>
    public CanvasRect Card => new(new Vector2(Clip.Center.X, (Clip.Top + Label.Bottom) / 2f), new Vector2(Clip.Size.X, Clip.Top - Label.Bottom));
}

/// <summary>
/// The race board's place for the shape of the window. A window wider than the canvas leaves room on either side
/// of it, drawn in the letterbox only: there the board stands large, right of the canvas, and covers nothing. A
/// window of the canvas's own shape has only the strips beside the board's columns, a sixth of the canvas each:
/// there it takes the top left corner, under its switch, small enough to stay off the columns.
/// </summary>
public static class RaceLayout
{
    /// <summary>The part of the other match that is shown, on its canvas: the six columns and ten rows with the
    /// preview above them, a little room all round.</summary>
    public static readonly CanvasRect BoardCrop = new(new Vector2(0f, -20f), new Vector2(760f, 1320f));

    /// <summary>The label's height and its texts at its own scale, as wide as the board: the name over the score.</summary>
    public const float LabelHeight = 300f;
    public const float NameSize = 110f, ScoreSize = 140f;
    public static readonly Vector2 NameAt = new(0f, 70f), ScoreAt = new(0f, -65f);

    /// <summary>The switch in the top left corner, opposite the pause button and in its size.</summary>
    public static readonly Vector2 SwitchAt = new(-440f, 862f), SwitchSize = new(120f);

    // ---- in the corner ----
    // under a fifth of the board: 144 canvas units wide, inside the 180 left of the columns' well
    private const float CornerScale = 0.19f;
    // the card's right edge, a hair left of the well's (three columns and a twentieth of a cell from the middle)
    private const float CornerRight = -376f;
    // the label a little larger than the board around it, so the name is still 30 canvas units high
    private const float CornerLabelScale = 0.28f;
    // under the switch
    private const float CornerMargin = 12f;

    // ---- beside the canvas ----
    /// <summary>Beside the canvas only when the room there takes the board at least at this scale.</summary>
    public const float BesideLeast = 0.4f;
    // never larger than the player's own board looks in the viewer
    private const float BesideMost = 0.8f;
    // the scale goes in twentieths, so a window being resized makes few sizes of the card's shapes
    private const float BesideStep = 0.05f;
    private const float BesideMargin = 60f;

    public static RacePlace For(CanvasViewport viewport)
    {
        // canvas units between the canvas's edge and the window's, on each side
        float room = (viewport.ScreenWidth / viewport.Scale - Canvas.Width) / 2f;
        float height = viewport.ScreenHeight / viewport.Scale;
        float fits = MathF.Min((room - 2f * BesideMargin) / BoardCrop.Size.X,
            (height - 2f * BesideMargin) / (BoardCrop.Size.Y + LabelHeight));
        float beside = MathF.Floor(MathF.Min(fits, BesideMost) / BesideStep + 0.001f) * BesideStep;
        if (beside >= BesideLeast - 0.001f)
        {
            var cardCentre = new Vector2(Canvas.Width / 2f + room / 2f, 0f);
            return Place(beside, cardCentre, beside, besideCanvas: true);
        }
        var clipSize = BoardCrop.Size * CornerScale;
        float labelHeight = LabelHeight * CornerLabelScale;
        float top = SwitchAt.Y - SwitchSize.Y / 2f - CornerMargin;
        var centre = new Vector2(CornerRight - clipSize.X / 2f, top - (clipSize.Y + labelHeight) / 2f);
        return Place(CornerScale, centre, CornerLabelScale, besideCanvas: false);
    }

    private static RacePlace Place(float scale, Vector2 cardCentre, float labelScale, bool besideCanvas)
    {
        var clipSize = BoardCrop.Size * scale;
        var labelSize = new Vector2(clipSize.X, LabelHeight * labelScale);
        float cardTop = cardCentre.Y + (clipSize.Y + labelSize.Y) / 2f;
        var clip = new CanvasRect(new Vector2(cardCentre.X, cardTop - clipSize.Y / 2f), clipSize);
        var label = new CanvasRect(new Vector2(cardCentre.X, clip.Bottom - labelSize.Y / 2f), labelSize);
        var offset = clip.Center - BoardCrop.Center * scale;
        return new RacePlace(scale, offset, clip, label, labelScale, besideCanvas);
    }
}
