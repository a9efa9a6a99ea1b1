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
    /// <summary>How far a cut curve may stray from the true one, in pixels, in a mesh made for a size on screen.
    /// Multisampling resolves a quarter of a pixel, so nothing finer shows.</summary>
    public const float CurveTolerance = 0.25f;

    public Vector2[] Vertices { get; }
    public MeshPart[] Parts { get; }

    private SpriteMesh(Vector2[] vertices, MeshPart[] parts)
    {
        Vertices = vertices;
        Parts = parts;
    }

    /// <summary>The mesh fine enough for any size the game draws at.</summary>
    public static SpriteMesh Build(Sprite sprite) => Build(sprite, float.PositiveInfinity);

    /// <summary>The mesh for a sprite whose unit box spans <paramref name="pixelsPerUnit"/> pixels: each curve cut
    /// in as few pieces as keep it within <see cref="CurveTolerance"/> of the true one, never more than the fine
    /// mesh has. A piece on the board needs a third of the fine mesh's triangles.</summary>
    public static SpriteMesh Build(Sprite sprite, float pixelsPerUnit)
    {
        float scale = pixelsPerUnit;
        var vertices = new List<Vector2>(256);
        var parts = new List<MeshPart>(sprite.Parts.Length);
        foreach (var part in sprite.Parts)
        {
            int first = vertices.Count;
            switch (part)
            {
                case CirclePart c:
                    AddSector(vertices, c.Center, 0f, c.Radius, 0f, 360f, scale);
                    break;
                case RingPart r:
                    AddSector(vertices, r.Center, r.InnerRadius, r.OuterRadius, r.StartAngle, r.EndAngle, scale);
                    break;
                case RoundedRectPart rr:
                    AddRoundedRect(vertices, rr.Center, rr.Size, rr.Roundness, rr.Aspect, scale);
                    break;
                case PolygonPart p:
                    AddFan(vertices, p.Points.AsSpan());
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
    /// <summary>Segments of a full circle of <paramref name="radius"/> (unit box) that keep the cut within the
    /// tolerance at <paramref name="scale"/> pixels per unit; a multiple of four, so quarters stay whole.</summary>
    private static int SegmentsFor(float radius, float scale)
    {
        if (!float.IsFinite(scale)) return CircleSegments;
        float pixels = radius * scale;
        if (pixels <= CurveTolerance) return 8;
        // a chord over an angle a strays r (1 - cos(a/2)) from its arc
        double half = Math.Acos(1.0 - CurveTolerance / pixels);
        int segments = (int)Math.Ceiling(Math.PI / half);
        return Math.Clamp((segments + 3) / 4 * 4, 8, CircleSegments);
    }

    private static void AddSector(List<Vector2> v, Vector2 center, float inner, float outer, float start, float end, float scale)
    {
        if (outer < inner) (inner, outer) = (outer, inner);
        float sweep = end - start;
        if (outer <= 0f || sweep == 0f) return;
        if (MathF.Abs(sweep) > 360f) sweep = 360f * MathF.Sign(sweep);
        int segments = Math.Max(4, (int)MathF.Ceiling(SegmentsFor(outer, scale) * MathF.Abs(sweep) / 360f));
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

    private static void AddRoundedRect(List<Vector2> v, Vector2 center, Vector2 size, float roundness, float aspect, float scale)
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
        int cornerSegments = SegmentsFor(MathF.Max(r.X, r.Y), scale) / 4;
        var outline = new Vector2[4 * (cornerSegments + 1)];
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
            for (int i = 0; i <= cornerSegments; i++)
                outline[n++] = center + corners[corner] + Direction(a0 + MathF.PI / 2f * i / cornerSegments) * r;
        }
        for (int i = 0; i < n; i++)
        {
            v.Add(center);
            v.Add(outline[i]);
            v.Add(outline[(i + 1) % n]);
        }
    }

    private static void AddFan(List<Vector2> v, ReadOnlySpan<Vector2> points)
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
/// Meshes by sprite identity and size on screen; a sprite is tessellated the first time it is drawn at a size. Sizes
/// go in steps of a power of two, each mesh made for the top of its step, so a sprite that grows or shrinks builds
/// only a few. A sprite the game lets go of takes its meshes with it, so sprites made on the fly cannot pile up here.
/// </summary>
public sealed class SpriteMeshCache
{
    /// <summary>Steps of 1, 2, 4 … 2^(Steps-1) pixels per unit; beyond them, and for <see cref="Get(Sprite)"/>, the
    /// fine mesh.</summary>
    private const int Steps = 16;

    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, SpriteMesh?[]> meshes = new();

    /// <summary>Meshes built so far.</summary>
    public int Built { get; private set; }

    /// <summary>The fine mesh, good at any size.</summary>
    public SpriteMesh Get(Sprite sprite) => Get(sprite, float.PositiveInfinity);

    /// <summary>A mesh fine enough for the sprite's unit box spanning <paramref name="pixelsPerUnit"/> pixels.</summary>
    public SpriteMesh Get(Sprite sprite, float pixelsPerUnit)
    {
        int step = pixelsPerUnit <= 1f ? 0 : pixelsPerUnit < 1 << (Steps - 1) ? (int)MathF.Ceiling(MathF.Log2(pixelsPerUnit)) : Steps;
        if (!meshes.TryGetValue(sprite, out var sizes))
        {
            sizes = new SpriteMesh?[Steps + 1];
            meshes.Add(sprite, sizes);
        }
        if (sizes[step] is { } mesh) return mesh;
        mesh = SpriteMesh.Build(sprite, step == Steps ? float.PositiveInfinity : 1 << step);
        sizes[step] = mesh;
        Built++;
        return mesh;
    }
}
