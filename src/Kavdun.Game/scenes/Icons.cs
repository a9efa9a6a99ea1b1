using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The icons of the menu buttons, drawn from vectors in white so that the image that shows one tints it (a
/// button recolours its icon every frame). Each keeps inside a margin of its unit box, so an icon image can be
/// sized like the button's face without touching its rim; lines have round ends, which keeps them friendly
/// at the sizes of a phone-shaped canvas.
/// </summary>
public static class Icons
{
    private const float Stroke = 0.12f;

    public static readonly Sprite Pause = new("pause icon",
        new RoundedRectPart { Center = new(-0.15f, 0f), Size = new(0.17f, 0.64f), Roundness = 0.6f },
        new RoundedRectPart { Center = new(0.15f, 0f), Size = new(0.17f, 0.64f), Roundness = 0.6f });

    /// <summary>Nudged right of the middle: a triangle centred on its box looks as if it leant left.</summary>
    public static readonly Sprite Play = new("play icon", Rounded([new(-0.22f, -0.34f), new(0.38f, 0f), new(-0.22f, 0.34f)], 0.05f));

    public static readonly Sprite Settings = new("settings icon", Gear());

    /// <summary>A speaker with two waves: the sound effects.</summary>
    public static readonly Sprite Sound = new("sound icon",
    [
        new RoundedRectPart { Center = new(-0.29f, 0f), Size = new(0.16f, 0.28f), Roundness = 0.3f },
        new PolygonPart { Points = [new(-0.23f, -0.14f), new(0.02f, -0.34f), new(0.02f, 0.34f), new(-0.23f, 0.14f)] },
        new RingPart { Center = new(0.02f, 0f), InnerRadius = 0.13f, OuterRadius = 0.2f, StartAngle = -50f, EndAngle = 50f },
        new RingPart { Center = new(0.02f, 0f), InnerRadius = 0.27f, OuterRadius = 0.34f, StartAngle = -50f, EndAngle = 50f },
    ]);

    /// <summary>Two beamed notes: the music.</summary>
    public static readonly Sprite Music = new("music icon",
        new PolygonPart { Points = Ellipse(new(-0.21f, -0.26f), 0.13f, 0.095f, 20f) },
        new PolygonPart { Points = Ellipse(new(0.19f, -0.18f), 0.13f, 0.095f, 20f) },
        new RoundedRectPart { Center = new(-0.12f, 0.05f), Size = new(0.065f, 0.6f) },
        new RoundedRectPart { Center = new(0.28f, 0.13f), Size = new(0.065f, 0.6f) },
        new PolygonPart { Points = [new(-0.1525f, 0.23f), new(0.3125f, 0.31f), new(0.3125f, 0.43f), new(-0.1525f, 0.35f)] });

    /// <summary>A crescent moon: dark mode.</summary>
    public static readonly Sprite DarkMode = new("dark mode icon", Crescent(0.38f, new Vector2(0.2f, 0.17f), 0.29f));

    /// <summary>Three linked dots.</summary>
    public static readonly Sprite Share = new("share icon",
    [
        new LinePart { From = new(-0.2f, 0f), To = new(0.2f, 0.26f), Thickness = 0.075f },
        new LinePart { From = new(-0.2f, 0f), To = new(0.2f, -0.26f), Thickness = 0.075f },
        new CirclePart { Center = new(0.2f, 0.26f), Radius = 0.12f },
        new CirclePart { Center = new(-0.2f, 0f), Radius = 0.12f },
        new CirclePart { Center = new(0.2f, -0.26f), Radius = 0.12f },
    ]);

    /// <summary>A trophy: the online ranking.</summary>
    public static readonly Sprite Ranking = new("ranking icon",
        new RoundedRectPart { Center = new(0f, 0.23f), Size = new(0.5f, 0.26f) },
        new RingPart { Center = new(0f, 0.1f), InnerRadius = 0f, OuterRadius = 0.25f, StartAngle = 180f, EndAngle = 360f },
        new RingPart { Center = new(-0.25f, 0.2f), InnerRadius = 0.065f, OuterRadius = 0.125f, StartAngle = 90f, EndAngle = 270f },
        new RingPart { Center = new(0.25f, 0.2f), InnerRadius = 0.065f, OuterRadius = 0.125f, StartAngle = -90f, EndAngle = 90f },
        new RoundedRectPart { Center = new(0f, -0.22f), Size = new(0.09f, 0.16f) },
        new RoundedRectPart { Center = new(0f, -0.33f), Size = new(0.34f, 0.09f), Roundness = 0.5f });

    /// <summary>The power sign: leave the game.</summary>
    public static readonly Sprite Quit = new("quit icon",
        new RingPart { Center = new(0f, -0.04f), InnerRadius = 0.26f, OuterRadius = 0.35f, StartAngle = 125f, EndAngle = 415f },
        new RoundedRectPart { Center = new(0f, 0.16f), Size = new(0.1f, 0.4f), Roundness = 1f });

    /// <summary>An arrow pointing left: one page back.</summary>
    public static readonly Sprite Back = new("back icon",
        Line([new(0.32f, 0f), new(-0.3f, 0f)], Stroke)
            .Concat(Line([new(-0.04f, 0.27f), new(-0.3f, 0f), new(-0.04f, -0.27f)], Stroke)).ToArray());

    public static readonly Sprite Check = new("check icon", Line([new(-0.3f, 0.02f), new(-0.09f, -0.22f), new(0.32f, 0.25f)], Stroke));

    public static readonly Sprite Cross = new("cross icon",
        Line([new(-0.25f, -0.25f), new(0.25f, 0.25f)], Stroke)
            .Concat(Line([new(-0.25f, 0.25f), new(0.25f, -0.25f)], Stroke)).ToArray());

    public static IReadOnlyList<Sprite> All { get; } =
        [Pause, Play, Settings, Sound, Music, DarkMode, Share, Ranking, Quit, Back, Check, Cross];

    /// <summary>A stroke through the points, with round ends and round joints.</summary>
    private static SpritePart[] Line(Vector2[] points, float thickness)
    {
        var parts = new List<SpritePart>();
        for (int i = 0; i + 1 < points.Length; i++)
            parts.Add(new LinePart { From = points[i], To = points[i + 1], Thickness = thickness });
        foreach (var p in points) parts.Add(new CirclePart { Center = p, Radius = thickness / 2f });
        return parts.ToArray();
    }

    /// <summary>A convex polygon with its corners rounded off by <paramref name="radius"/>: the polygon pulled in
    /// by the radius, then a disc at each corner and a band along each side.</summary>
    private static SpritePart[] Rounded(Vector2[] corners, float radius)
    {
        var inner = new Vector2[corners.Length];
        var centre = Vector2.Zero;
        foreach (var c in corners) centre += c;
        centre /= corners.Length;
        for (int i = 0; i < corners.Length; i++)
        {
            // for a triangle, pulling every corner towards the middle is close enough to an inset for a
            // radius this small
            var towards = Vector2.Normalize(centre - corners[i]);
            inner[i] = corners[i] + towards * radius * 2f;
        }
        var parts = new List<SpritePart> { new PolygonPart { Points = inner } };
        for (int i = 0; i < inner.Length; i++)
        {
            parts.Add(new CirclePart { Center = inner[i], Radius = radius });
            parts.Add(new LinePart { From = inner[i], To = inner[(i + 1) % inner.Length], Thickness = radius * 2f });
        }
        return parts.ToArray();
    }

    private static SpritePart[] Gear()
    {
        const int teeth = 8;
        var parts = new List<SpritePart>
        {
            new RingPart { InnerRadius = 0.12f, OuterRadius = 0.31f },
        };
        for (int i = 0; i < teeth; i++)
        {
            float a = (22.5f + 360f * i / teeth) * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-d.Y, d.X);
            parts.Add(new PolygonPart
            {
                Points = [d * 0.27f - side * 0.09f, d * 0.42f - side * 0.062f, d * 0.42f + side * 0.062f, d * 0.27f + side * 0.09f],
            });
        }
        return parts.ToArray();
    }

    private static Vector2[] Ellipse(Vector2 center, float rx, float ry, float degrees, int segments = 32)
    {
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180f);
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = 2f * MathF.PI * i / segments;
            var p = new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            pts[i] = center + new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
        }
        return pts;
    }

    /// <summary>
    /// A disc of <paramref name="radius"/> at the origin with a disc at <paramref name="bite"/> taken out of it.
    /// Sprites have no holes, so it is laid out as thin four-sided strips between the outer rim and the bitten
    /// edge, each near enough to convex, which meet at the two horns.
    /// </summary>
    private static SpritePart[] Crescent(float radius, Vector2 bite, float biteRadius, int strips = 40)
    {
        float d = bite.Length();
        float toBite = MathF.Atan2(bite.Y, bite.X);
        // where the rims cross, as angles seen from each centre
        float alpha = MathF.Acos((radius * radius + d * d - biteRadius * biteRadius) / (2f * radius * d));
        float beta = MathF.Acos((biteRadius * biteRadius + d * d - radius * radius) / (2f * biteRadius * d));
        Vector2 Outer(float a) => new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        Vector2 Inner(float a) => bite + new Vector2(MathF.Cos(a), MathF.Sin(a)) * biteRadius;

        // the outer rim runs the long way round, away from the bite; the bitten edge the short way, through the
        // side of the bite that faces the middle of the disc
        float outerFrom = toBite + alpha, outerTo = toBite + 2f * MathF.PI - alpha;
        float innerFrom = toBite + MathF.PI - beta, innerTo = toBite + MathF.PI + beta;
        if (Vector2.Distance(Inner(innerFrom), Outer(outerFrom)) > Vector2.Distance(Inner(innerTo), Outer(outerFrom)))
            (innerFrom, innerTo) = (innerTo, innerFrom);

        var parts = new SpritePart[strips];
        for (int i = 0; i < strips; i++)
        {
            float t0 = (float)i / strips, t1 = (float)(i + 1) / strips;
            var o0 = Outer(outerFrom + (outerTo - outerFrom) * t0);
            var o1 = Outer(outerFrom + (outerTo - outerFrom) * t1);
            var i0 = Inner(innerFrom + (innerTo - innerFrom) * t0);
            var i1 = Inner(innerFrom + (innerTo - innerFrom) * t1);
            parts[i] = new PolygonPart { Points = [o0, o1, i1, i0] };
        }
        return parts;
    }
}
