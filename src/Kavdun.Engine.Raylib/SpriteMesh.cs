using System.Numerics;

namespace Kavdun.Engine.Raylib;

/// <summary>One part's run of triangles inside a <see cref="SpriteMesh"/>.</summary>
public readonly record struct MeshPart(int First, int Count, Color Shade, bool Absolute);

/// <summary>
/// A sprite turned into a triangle list in its own unit box (x and y from -0.5 to 0.5, y up), three vertices per
/// triangle, parts in the sprite's order. Built once per sprite; drawing only transforms it.
/// </summary>
public sealed class SpriteMesh
{
    /// <summary>Segments of a full circle. A circle filling the 1080-pixel width stays within a third of a pixel
    /// of the true curve, and the smaller ones the game draws are far under that.</summary>
    public const int CircleSegments = 96;
    public const int CornerSegments = 24;

    public Vector2[] Vertices { get; }
    public MeshPart[] Parts { get; }

    private SpriteMesh(Vector2[] vertices, MeshPart[] parts)
    {
        Vertices = vertices;
        Parts = parts;
    }

    public static SpriteMesh Build(Sprite sprite)
    {
        var vertices = new List<Vector2>(256);
        var parts = new List<MeshPart>(sprite.Parts.Count);
        foreach (var part in sprite.Parts)
        {
            int first = vertices.Count;
            switch (part)
            {
                case CirclePart c:
                    AddSector(vertices, c.Center, 0f, c.Radius, 0f, 360f);
                    break;
                case RingPart r:
                    AddSector(vertices, r.Center, r.InnerRadius, r.OuterRadius, r.StartAngle, r.EndAngle);
                    break;
                case RoundedRectPart rr:
                    AddRoundedRect(vertices, rr.Center, rr.Size, rr.Roundness, rr.Aspect);
                    break;
                case PolygonPart p:
                    AddFan(vertices, p.Points);
                    break;
                case LinePart l:
                    AddLine(vertices, l.From, l.To, l.Thickness);
                    break;
            }
            if (vertices.Count > first)
                parts.Add(new MeshPart(first, vertices.Count - first, part.Shade, part.Absolute));
        }
        return new SpriteMesh(vertices.ToArray(), parts.ToArray());
    }

    /// <summary>A filled sector when the inner radius is 0, a band of a ring otherwise.</summary>
    private static void AddSector(List<Vector2> v, Vector2 center, float inner, float outer, float start, float end)
    {
        if (outer < inner) (inner, outer) = (outer, inner);
        float sweep = end - start;
        if (outer <= 0f || sweep == 0f) return;
        if (MathF.Abs(sweep) > 360f) sweep = 360f * MathF.Sign(sweep);
        int segments = Math.Max(4, (int)MathF.Ceiling(CircleSegments * MathF.Abs(sweep) / 360f));
        float a0 = start * (MathF.PI / 180f);
        float step = sweep * (MathF.PI / 180f) / segments;
        for (int i = 0; i < segments; i++)
        {
            var d0 = Direction(a0 + step * i);
            var d1 = Direction(a0 + step * (i + 1));
            if (inner <= 0f)
            {
                v.Add(center);
                v.Add(center + d0 * outer);
                v.Add(center + d1 * outer);
            }
            else
            {
                var i0 = center + d0 * inner;
                var o0 = center + d0 * outer;
                var i1 = center + d1 * inner;
                var o1 = center + d1 * outer;
                v.Add(i0); v.Add(o0); v.Add(o1);
                v.Add(i0); v.Add(o1); v.Add(i1);
            }
        }
    }

    private static void AddRoundedRect(List<Vector2> v, Vector2 center, Vector2 size, float roundness, float aspect)
    {
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        if (w <= 0f || h <= 0f) return;
        if (!(aspect > 0f)) aspect = 1f;
        // Roundness 1 makes the short side a half circle in the box the sprite is stretched to; back in the unit
        // box that circle is an ellipse, which the stretch turns round again.
        float radius = Math.Clamp(roundness, 0f, 1f) * MathF.Min(w * aspect, h) / 2f;
        var r = new Vector2(radius / aspect, radius);
        var half = new Vector2(w / 2f, h / 2f);
        if (radius <= 0f)
        {
            var a = center + new Vector2(-half.X, -half.Y);
            var b = center + new Vector2(half.X, -half.Y);
            var c = center + new Vector2(half.X, half.Y);
            var d = center + new Vector2(-half.X, half.Y);
            v.Add(a); v.Add(b); v.Add(c);
            v.Add(a); v.Add(c); v.Add(d);
            return;
        }
        var outline = new Vector2[4 * (CornerSegments + 1)];
        int n = 0;
        Span<Vector2> corners =
        [
            new(half.X - r.X, half.Y - r.Y),
            new(-half.X + r.X, half.Y - r.Y),
            new(-half.X + r.X, -half.Y + r.Y),
            new(half.X - r.X, -half.Y + r.Y),
        ];
        for (int corner = 0; corner < 4; corner++)
        {
            float a0 = corner * MathF.PI / 2f;
            for (int i = 0; i <= CornerSegments; i++)
                outline[n++] = center + corners[corner] + Direction(a0 + MathF.PI / 2f * i / CornerSegments) * r;
        }
        for (int i = 0; i < n; i++)
        {
            v.Add(center);
            v.Add(outline[i]);
            v.Add(outline[(i + 1) % n]);
        }
    }

    private static void AddFan(List<Vector2> v, Vector2[] points)
    {
        for (int i = 1; i + 1 < points.Length; i++)
        {
            v.Add(points[0]);
            v.Add(points[i]);
            v.Add(points[i + 1]);
        }
    }

    private static void AddLine(List<Vector2> v, Vector2 from, Vector2 to, float thickness)
    {
        var along = to - from;
        float length = along.Length();
        if (length <= 0f || thickness <= 0f) return;
        var side = new Vector2(-along.Y, along.X) / length * (thickness / 2f);
        v.Add(from - side); v.Add(to - side); v.Add(to + side);
        v.Add(from - side); v.Add(to + side); v.Add(from + side);
    }

    private static Vector2 Direction(float radians) => new(MathF.Cos(radians), MathF.Sin(radians));
}

/// <summary>
/// Meshes by sprite identity; a sprite is tessellated the first time it is drawn. A sprite the game lets go of
/// takes its mesh with it, so sprites made on the fly cannot pile up here.
/// </summary>
public sealed class SpriteMeshCache
{
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, SpriteMesh> meshes = new();

    /// <summary>Meshes built so far.</summary>
    public int Built { get; private set; }

    public SpriteMesh Get(Sprite sprite)
    {
        if (!meshes.TryGetValue(sprite, out var mesh))
        {
            mesh = SpriteMesh.Build(sprite);
            meshes.Add(sprite, mesh);
            Built++;
        }
        return mesh;
    }
}
