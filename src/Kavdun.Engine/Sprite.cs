using System.Collections.Immutable;
using System.Numerics;

namespace Kavdun.Engine;

/// <summary>
/// A picture made of vector parts inside a unit box centred on the origin (x and y from -0.5 to 0.5, y up).
/// A sprite renderer stretches the box to the object's scale (world) or rectangle (canvas), and each part's
/// colour is its shade multiplied by the renderer's colour, unless the part is marked absolute.
/// Sprites are compared by identity.
/// </summary>
public sealed class Sprite
{
    public string Name { get; }
    public ImmutableArray<SpritePart> Parts { get; }

    /// <summary>A plain filled square: what an image with no sprite of its own shows.</summary>
    public static readonly Sprite Square = new("square", new RoundedRectPart());

    public Sprite(string name, params SpritePart[] parts)
    {
        Name = name;
        Parts = ImmutableArray.Create(parts);
    }

    public override string ToString() => Name;
}

public abstract class SpritePart
{
    /// <summary>Multiplied with the renderer's colour; with <see cref="Absolute"/> it is used as it is.</summary>
    public Color Shade { get; init; } = Color.White;
    public bool Absolute { get; init; }
}

public sealed class CirclePart : SpritePart
{
    public Vector2 Center { get; init; }
    public float Radius { get; init; } = 0.5f;
}

/// <summary>A ring or arc between two radii; angles in degrees, counter-clockwise from +x.</summary>
public sealed class RingPart : SpritePart
{
    public Vector2 Center { get; init; }
    public float InnerRadius { get; init; } = 0.4f;
    public float OuterRadius { get; init; } = 0.5f;
    public float StartAngle { get; init; }
    public float EndAngle { get; init; } = 360f;
}

/// <summary>A rectangle with rounded corners; <see cref="Roundness"/> 0 is square, 1 is fully round ends.</summary>
public sealed class RoundedRectPart : SpritePart
{
    public Vector2 Center { get; init; }
    public Vector2 Size { get; init; } = Vector2.One;
    public float Roundness { get; init; }
    /// <summary>Width over height of the box the sprite is meant to be stretched to. The corners are shaped so
    /// that they come out round there, not squashed (a wide button keeps round corners).</summary>
    public float Aspect { get; init; } = 1f;
}

/// <summary>A convex polygon, points in counter-clockwise order.</summary>
public sealed class PolygonPart : SpritePart
{
    public ImmutableArray<Vector2> Points { get; init; } = [];
}

public sealed class LinePart : SpritePart
{
    public Vector2 From { get; init; }
    public Vector2 To { get; init; }
    public float Thickness { get; init; } = 0.05f;
}
