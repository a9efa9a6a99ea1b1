using System.Collections.Immutable;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The marks that the "symbols" switch puts on ordinary pieces: one per piece colour, so a player who sees two of
/// the colours as one still tells the pieces apart. Drawn in white for the piece to tint, in the weight of the
/// letters and with their round ends, and each unlike the others in outline, not only in detail: at the smallest
/// window a mark in a piece's corner is about ten pixels across.
///
/// Which mark goes with which colour is chosen from the colours that come close for some colour vision: sky meets
/// plum and rose (protanopia, deuteranopia) and leaf (tritanopia), coral meets leaf (deuteranopia). Sky has the
/// plus, which shares little with plum's solid triangle, rose's ring or leaf's two dots; coral's cross is all
/// strokes where leaf's dots are two round spots. No mark is a solid round blob beside another one: at ten pixels a
/// dot and a diamond are the same smudge.
/// </summary>
public static class PieceMarks
{
    // strokes about a quarter of the mark: a glyph's weight, still two pixels in a corner at the smallest window
    private const float Stroke = 0.24f;
    // the plus reaches nearly to the box's edge; the cross's arms, running corner to corner, a little less far
    private const float PlusReach = 0.36f, CrossReach = 0.27f;
    // a ring as heavy as the strokes, its hole wide enough to stay open at ten pixels
    private const float RingOuter = 0.44f, RingInner = RingOuter - Stroke;
    // a solid triangle pointing down, its weight in the middle of the box; pieces only ever point up
    private static readonly ImmutableArray<Vector2> DownCorners = [new(-0.42f, 0.3f), new(0f, -0.42f), new(0.42f, 0.3f)];
    // two dots side by side with a gap that stays open in a corner
    private const float DotRadius = 0.19f, DotX = 0.26f;
    // two bars, their gap as wide as a bar, so they never run into one
    private const float BarHalfLength = 0.32f, BarGap = Stroke;

    /// <summary>Coral: two strokes corner to corner.</summary>
    public static readonly Sprite Cross = new("cross mark",
        Stroke2(new(-CrossReach, -CrossReach), new(CrossReach, CrossReach))
            .Concat(Stroke2(new(-CrossReach, CrossReach), new(CrossReach, -CrossReach))).ToArray());

    /// <summary>Sky: an upright plus.</summary>
    public static readonly Sprite Plus = new("plus mark",
        Stroke2(new(-PlusReach, 0f), new(PlusReach, 0f)).Concat(Stroke2(new(0f, -PlusReach), new(0f, PlusReach))).ToArray());

    /// <summary>Sun: two level bars.</summary>
    public static readonly Sprite Bars = new("bars mark",
        Stroke2(new(-BarHalfLength, BarGap), new(BarHalfLength, BarGap))
            .Concat(Stroke2(new(-BarHalfLength, -BarGap), new(BarHalfLength, -BarGap))).ToArray());

    /// <summary>Leaf: two dots side by side.</summary>
    public static readonly Sprite Dots = new("dots mark",
        new CirclePart { Center = new(-DotX, 0f), Radius = DotRadius }, new CirclePart { Center = new(DotX, 0f), Radius = DotRadius });

    /// <summary>Plum: a solid triangle pointing down.</summary>
    public static readonly Sprite Down = new("down mark", new PolygonPart { Points = DownCorners });

    /// <summary>Rose: a ring.</summary>
    public static readonly Sprite Ring = new("ring mark", new RingPart { InnerRadius = RingInner, OuterRadius = RingOuter });

    /// <summary>The palette slots of the six piece colours, and each one's mark.</summary>
    public static ImmutableArray<(int Slot, Sprite Mark)> BySlot { get; } =
        [(0, Cross), (1, Plus), (2, Bars), (3, Dots), (4, Down), (8, Ring)];

    /// <summary>The mark of a face colour, or none for a colour that is no ordinary piece's.</summary>
    public static Sprite? Of(Color[] palette, Color face)
    {
        if (palette.Length < 10 || face.A <= 0f) return null;
        foreach (var (slot, mark) in BySlot)
            if (palette[slot] == face) return mark;
        return null;
    }

    /// <summary>The letter's colour on that face: light on the slots the letters are light on, dark on the rest.</summary>
    public static Color InkOn(Color[] palette, Color face)
    {
        if (palette.Length < 10) palette = PaletteData.Create();
        return face == palette[1] || face == palette[2] || face == palette[4] ? palette[6] : palette[7];
    }

    /// <summary>A stroke with round ends.</summary>
    private static SpritePart[] Stroke2(Vector2 from, Vector2 to) =>
    [
        new LinePart { From = from, To = to, Thickness = Stroke },
        new CirclePart { Center = from, Radius = Stroke / 2f },
        new CirclePart { Center = to, Radius = Stroke / 2f },
    ];
}
