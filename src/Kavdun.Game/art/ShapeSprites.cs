using System.Collections.Immutable;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The piece faces, drawn as vectors. Each has a darker rim under a lighter body so neighbouring pieces of one
/// colour still read as separate cells; the three ordinary shapes differ in outline, not only in colour.
/// Sizes are shares of the sprite's unit box, which the piece template shows at <see cref="PieceTemplates.FaceScale"/>
/// of a cell. Every glint sits up and to the left: one light over the whole board.
/// </summary>
public static class ShapeSprites
{
    // the face colour at 78 %: parts two touching faces of one colour without reading as a colour of its own
    private static readonly Color Rim = new(0.78f, 0.78f, 0.78f, 1f);
    // white at 28 %, drawn as it is: shows on sun and on plum alike without washing either out
    private static readonly Color Glint = new(1f, 1f, 1f, 0.28f);
    // between rim and body: the stone's facet reads as a cut in the gem, not as a second piece
    private static readonly Color Facet = new(0.88f, 0.88f, 0.88f, 1f);

    // square: 0.92 wide, so a stack of squares keeps a visible gap between cells; the body leaves a rim of 0.06
    private const float SquareRimSize = 0.92f, SquareBodySize = 0.8f;
    // rounded enough to feel soft, square enough that it is never taken for the circle
    private const float SquareRimRoundness = 0.35f, SquareBodyRoundness = 0.3f;
    // a wide, flat highlight along the top: a tile catching the light
    private static readonly Vector2 SquareGlintAt = new(-0.12f, 0.2f), SquareGlintSize = new(0.4f, 0.12f);

    // circle: a hair wider than the square, since a circle looks smaller than a square of the same width
    private const float CircleRimRadius = 0.47f, CircleBodyRadius = 0.4f;
    // a round spot: a ball catching the light
    private static readonly Vector2 CircleGlintAt = new(-0.14f, 0.15f);
    private const float CircleGlintRadius = 0.09f;

    // triangle: pointing up, as wide at its base as the square (0.54 · √3 ≈ 0.94)
    private const float TriangleRimRadius = 0.54f, TriangleBodyRadius = 0.44f;
    // lowered between centring its mass and centring its outline, where it looks centred in the cell
    private static readonly Vector2 TriangleCentre = new(0f, -0.06f);
    // small, since the narrow top leaves little room for a highlight
    private static readonly Vector2 TriangleGlintAt = new(-0.05f, 0.1f);
    private const float TriangleGlintRadius = 0.06f;

    // stone: an octagon turned so its flat sides face the neighbours; the cut corners part it from the square
    private const float StoneRimRadius = 0.49f, StoneBodyRadius = 0.41f, StoneTurnDegrees = 22.5f;
    // a lighter band across the middle, leaning the way the light falls, cuts the body into two facets
    private static readonly ImmutableArray<Vector2> StoneFacet = [new(-0.2f, 0.05f), new(0.05f, -0.2f), new(0.16f, -0.08f), new(-0.08f, 0.16f)];
    private static readonly Vector2 StoneGlintAt = new(-0.15f, 0.18f);
    private const float StoneGlintRadius = 0.06f;

    // rock: eight uneven corners that fill the cell like the other faces, with no two sides alike, so it never
    // passes for the stone; the body is the rim shrunk by about a sixth
    private static readonly ImmutableArray<Vector2> RockRim =
        [new(-0.46f, -0.3f), new(-0.2f, -0.48f), new(0.3f, -0.46f), new(0.48f, -0.12f), new(0.4f, 0.34f), new(0.05f, 0.48f), new(-0.38f, 0.36f), new(-0.49f, 0.05f)];
    private static readonly ImmutableArray<Vector2> RockBody =
        [new(-0.38f, -0.25f), new(-0.16f, -0.4f), new(0.26f, -0.38f), new(0.4f, -0.1f), new(0.33f, 0.28f), new(0.04f, 0.4f), new(-0.31f, 0.3f), new(-0.41f, 0.04f)];
    // a crack from the top edge that bends once towards the lower right: broken, not decorated
    private static readonly Vector2 CrackFrom = new(-0.1f, 0.4f), CrackBend = new(0.02f, 0.08f), CrackTo = new(0.2f, -0.1f);
    // thin enough to read as a crack rather than a seam between two stones
    private const float CrackThickness = 0.05f;

    public static readonly Sprite Square = new("square face",
        new RoundedRectPart { Size = new Vector2(SquareRimSize), Roundness = SquareRimRoundness, Shade = Rim },
        new RoundedRectPart { Size = new Vector2(SquareBodySize), Roundness = SquareBodyRoundness },
        new RoundedRectPart { Center = SquareGlintAt, Size = SquareGlintSize, Roundness = 1f, Shade = Glint, Absolute = true });

    public static readonly Sprite Circle = new("circle face",
        new CirclePart { Radius = CircleRimRadius, Shade = Rim },
        new CirclePart { Radius = CircleBodyRadius },
        new CirclePart { Center = CircleGlintAt, Radius = CircleGlintRadius, Shade = Glint, Absolute = true });

    public static readonly Sprite Triangle = new("triangle face",
        new PolygonPart { Points = Regular(3, TriangleRimRadius, 90f, TriangleCentre), Shade = Rim },
        new PolygonPart { Points = Regular(3, TriangleBodyRadius, 90f, TriangleCentre) },
        new CirclePart { Center = TriangleGlintAt, Radius = TriangleGlintRadius, Shade = Glint, Absolute = true });

    /// <summary>A cut gem of a stone: an octagon with two facets.</summary>
    public static readonly Sprite Stone = new("stone face",
        new PolygonPart { Points = Regular(8, StoneRimRadius, StoneTurnDegrees, Vector2.Zero), Shade = Rim },
        new PolygonPart { Points = Regular(8, StoneBodyRadius, StoneTurnDegrees, Vector2.Zero) },
        new PolygonPart { Points = StoneFacet, Shade = Facet },
        new CirclePart { Center = StoneGlintAt, Radius = StoneGlintRadius, Shade = Glint, Absolute = true });

    /// <summary>A rough boulder with a crack.</summary>
    public static readonly Sprite Rock = new("rock face",
        new PolygonPart { Points = RockRim, Shade = Rim },
        new PolygonPart { Points = RockBody },
        new LinePart { From = CrackFrom, To = CrackBend, Thickness = CrackThickness, Shade = Rim },
        new LinePart { From = CrackBend, To = CrackTo, Thickness = CrackThickness, Shade = Rim });

    /// <summary>In shape-number order: three ordinary shapes, the stone, the rock.</summary>
    public static Sprite[] Create() => [Square, Circle, Triangle, Stone, Rock];

    /// <summary>The points of a regular polygon, counter-clockwise.</summary>
    public static ImmutableArray<Vector2> Regular(int sides, float radius, float startDegrees, Vector2 center)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (startDegrees + 360f * i / sides) * MathF.PI / 180f;
            pts[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return ImmutableArray.Create(pts);
    }
}
