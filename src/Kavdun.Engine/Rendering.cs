using System.Numerics;

namespace Kavdun.Engine;

/// <summary>Draws a sprite in the world, the unit box stretched to the object's scale.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
}

/// <summary>An orthographic camera; the first live one is the main camera.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the height of the view in world units.</summary>
    public float HalfHeight { get; set; } = 8f;
    public Color Background { get; set; } = Color.Black;

    /// <summary>Screen pixels (origin top-left, y down) to world units.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var canvas = World.Input.Viewport.ScreenToCanvas(screen);
        return CanvasToWorld(canvas);
    }

    /// <summary>Where the pointer of this frame is in the world.</summary>
    public Vector2 PointerToWorld() => CanvasToWorld(World.Input.PointerCanvas);

    public Vector2 CanvasToWorld(Vector2 canvas)
    {
        var p = Object.Position;
        return new Vector2(p.X, p.Y) + canvas * (2f * HalfHeight / Canvas.Height);
    }

    public Vector2 WorldToCanvas(Vector2 world)
    {
        var p = Object.Position;
        return (world - new Vector2(p.X, p.Y)) * (Canvas.Height / (2f * HalfHeight));
    }

    internal override void OnRegistered(World world) => world.Kind<Camera>().Add(this);
    internal override void OnRemoved(World world) => world.Kind<Camera>().Removed(world);
}

/// <summary>
/// A burst of small sprites flung out from the object: each flies at a random angle and speed, falls with
/// <see cref="Gravity"/>, shrinks and fades over its life.
/// </summary>
public sealed class ParticleBurst : Component
{
    public Sprite? Sprite { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public int Count { get; set; } = 12;
    public float MinSpeed { get; set; } = 2f;
    public float MaxSpeed { get; set; } = 5f;
    public float Lifetime { get; set; } = 0.6f;
    public float StartSize { get; set; } = 0.25f;
    public float Gravity { get; set; } = -6f;
    /// <summary>Emit once when the object starts.</summary>
    public bool PlayOnStart { get; set; } = true;

    internal bool startPlayed;

    public void Play() => World.Particles.Emit(this);

    internal override void OnRegistered(World world) => world.Particles.Track(this);
    internal override void OnRemoved(World world) => world.Particles.Untrack(world);
}
