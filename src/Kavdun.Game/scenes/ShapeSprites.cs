using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The piece faces, drawn as vectors. Each has a darker rim under a lighter body so neighbouring pieces of one
/// colour still read as separate cells; the three ordinary shapes differ in outline, not only in colour.
/// </summary>
public static class ShapeSprites
{
    private static readonly Color Rim = new(0.78f, 0.78f, 0.78f, 1f);
    private static readonly Color Glint = new(1f, 1f, 1f, 0.28f);

    public static readonly Sprite Square = new("square face",
        new RoundedRectPart { Size = new Vector2(0.92f), Roundness = 0.35f, Shade = Rim },
        new RoundedRectPart { Size = new Vector2(0.8f), Roundness = 0.3f },
        new RoundedRectPart { Center = new Vector2(-0.12f, 0.2f), Size = new Vector2(0.4f, 0.12f), Roundness = 1f, Shade = Glint, Absolute = true });

    public static readonly Sprite Circle = new("circle face",
        new CirclePart { Radius = 0.47f, Shade = Rim },
        new CirclePart { Radius = 0.4f },
        new CirclePart { Center = new Vector2(-0.14f, 0.15f), Radius = 0.09f, Shade = Glint, Absolute = true });

    public static readonly Sprite Triangle = new("triangle face",
        new PolygonPart { Points = Regular(3, 0.54f, 90f, new Vector2(0f, -0.06f)), Shade = Rim },
        new PolygonPart { Points = Regular(3, 0.44f, 90f, new Vector2(0f, -0.06f)) },
        new CirclePart { Center = new Vector2(-0.05f, 0.1f), Radius = 0.06f, Shade = Glint, Absolute = true });

    /// <summary>A cut gem of a stone: an octagon with two facets.</summary>
    public static readonly Sprite Stone = new("stone face",
        new PolygonPart { Points = Regular(8, 0.49f, 22.5f, Vector2.Zero), Shade = Rim },
        new PolygonPart { Points = Regular(8, 0.41f, 22.5f, Vector2.Zero) },
        new PolygonPart { Points = [new(-0.2f, 0.05f), new(0.05f, -0.2f), new(0.16f, -0.08f), new(-0.08f, 0.16f)], Shade = new(0.88f, 0.88f, 0.88f, 1f) },
        new CirclePart { Center = new Vector2(-0.15f, 0.18f), Radius = 0.06f, Shade = Glint, Absolute = true });

    /// <summary>A rough boulder with a crack.</summary>
    public static readonly Sprite Rock = new("rock face",
        new PolygonPart { Points = [new(-0.46f, -0.3f), new(-0.2f, -0.48f), new(0.3f, -0.46f), new(0.48f, -0.12f), new(0.4f, 0.34f), new(0.05f, 0.48f), new(-0.38f, 0.36f), new(-0.49f, 0.05f)], Shade = Rim },
        new PolygonPart { Points = [new(-0.38f, -0.25f), new(-0.16f, -0.4f), new(0.26f, -0.38f), new(0.4f, -0.1f), new(0.33f, 0.28f), new(0.04f, 0.4f), new(-0.31f, 0.3f), new(-0.41f, 0.04f)] },
        new LinePart { From = new(-0.1f, 0.4f), To = new(0.02f, 0.08f), Thickness = 0.05f, Shade = Rim },
        new LinePart { From = new(0.02f, 0.08f), To = new(0.2f, -0.1f), Thickness = 0.05f, Shade = Rim });

    /// <summary>In shape-number order: three ordinary shapes, the stone, the rock.</summary>
    public static Sprite[] Create() => [Square, Circle, Triangle, Stone, Rock];

    /// <summary>The points of a regular polygon, counter-clockwise.</summary>
    public static Vector2[] Regular(int sides, float radius, float startDegrees, Vector2 center)
    {
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (startDegrees + 360f * i / sides) * MathF.PI / 180f;
            pts[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }
}
