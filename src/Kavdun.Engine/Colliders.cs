using System.Numerics;

namespace Kavdun.Engine;

/// <summary>A 2D body that moves its object by its velocity and falls with gravity times its scale.</summary>
public sealed class Body2D : Component
{
    public Vector2 Velocity { get; set; }
    public float GravityScale { get; set; } = 1f;
    /// <summary>A kinematic body moves by its velocity but ignores gravity.</summary>
    public bool Kinematic { get; set; }

    internal override void OnRegistered(World world) => world.Physics.Add(this);
    internal override void OnRemoved(World world) => world.Physics.Removed(world);
}

public abstract class Collider2D : Component
{
    /// <summary>Only overlaps with at least one trigger are reported; the game needs no solid contacts.</summary>
    public bool IsTrigger { get; set; } = true;
    public Vector2 Offset { get; set; }

    internal int id;
    internal float minX, minY, maxX, maxY;
    // the pairs it was found in, as the lower-numbered collider, in the step numbered partnerStep: the place of the
    // last one in that step's pair list, which links on to the one before; whether a pair of the last step still
    // holds is then a walk through a handful of pairs, not a lookup in a table of them all
    internal int partnerStep, lastPartner;
    // its rank in the sweep's order, as a step that searches beside the changed colliders alone last set it
    internal int sweepRank;

    internal abstract void UpdateBounds();

    internal override void OnRegistered(World world) => world.Physics.Add(this);
    internal override void OnRemoved(World world) => world.Physics.Removed(world);

    protected Vector2 WorldCenter(out Vector2 scale)
    {
        var p = Object.Position;
        var s = Object.WorldScale;
        scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
        return new Vector2(p.X, p.Y) + Offset * scale;
    }
}

/// <summary>An axis-aligned box; the object's rotation is not applied.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    internal override void UpdateBounds()
    {
        var c = WorldCenter(out var s);
        var half = Size * s * 0.5f;
        minX = c.X - half.X; maxX = c.X + half.X;
        minY = c.Y - half.Y; maxY = c.Y + half.Y;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    internal float cx, cy, r;

    internal override void UpdateBounds()
    {
        var c = WorldCenter(out var s);
        cx = c.X; cy = c.Y; r = Radius * MathF.Max(s.X, s.Y);
        minX = cx - r; maxX = cx + r; minY = cy - r; maxY = cy + r;
    }
}
