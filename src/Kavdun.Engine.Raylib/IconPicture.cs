using System.Numerics;
namespace Kavdun.Engine.Raylib;

/// <summary>
/// Draws a sprite into a square RGBA picture on the processor, with no window or GPU: the window's icon, made
/// before the first frame without a round trip through a texture, and the release's icon files, made on any
/// build machine. The sprite's unit box fills the picture; each pixel is the average of a grid of samples, which
/// gives the shapes' edges the same soft look the window's multisampling does.
/// </summary>
public static class IconPicture
{
    /// <summary>Samples per pixel along each axis.</summary>
    public const int Samples = 4;

    /// <summary>Straight RGBA bytes, rows top first.</summary>
    public static byte[] Render(Sprite sprite, Color tint, int size)
    {
        var mesh = SpriteMesh.Build(sprite, size);
        int n = size * Samples;
        // premultiplied colour per sample, so parts laid over each other blend as the window blends them
        var r = new float[n * n];
        var g = new float[n * n];
        var b = new float[n * n];
        var a = new float[n * n];
        var covered = new bool[n * n];
        foreach (var part in mesh.Parts)
        {
            var c = part.Absolute ? part.Shade : new Color(part.Shade.R * tint.R, part.Shade.G * tint.G, part.Shade.B * tint.B, part.Shade.A * tint.A);
            Array.Clear(covered);
            // a part's triangles share their edges: mark its samples first, then lay the part on once
            for (int i = part.First; i + 2 < part.First + part.Count; i += 3)
                Mark(covered, n, ToSamples(mesh.Vertices[i], n), ToSamples(mesh.Vertices[i + 1], n), ToSamples(mesh.Vertices[i + 2], n));
            for (int s = 0; s < covered.Length; s++)
            {
                if (!covered[s]) continue;
                float keep = 1f - c.A;
                r[s] = c.R * c.A + r[s] * keep;
                g[s] = c.G * c.A + g[s] * keep;
                b[s] = c.B * c.A + b[s] * keep;
                a[s] = c.A + a[s] * keep;
            }
        }

        var pixels = new byte[size * size * 4];
        const float PerPixel = 1f / (Samples * Samples);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float pr = 0, pg = 0, pb = 0, pa = 0;
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
            {
                int s = (y * Samples + sy) * n + x * Samples + sx;
                pr += r[s];
                pg += g[s];
                pb += b[s];
                pa += a[s];
            }
            pa *= PerPixel;
            int o = (y * size + x) * 4;
            if (pa > 0f)
            {
                // back from premultiplied to the straight colour a PNG holds
                pixels[o] = Byte(pr * PerPixel / pa);
                pixels[o + 1] = Byte(pg * PerPixel / pa);
                pixels[o + 2] = Byte(pb * PerPixel / pa);
            }
            pixels[o + 3] = Byte(pa);
        }
        return pixels;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // the unit box's y goes up, the picture's rows go down
    private static Vector2 ToSamples(Vector2 v, int n) => new((v.X + 0.5f) * n, (0.5f - v.Y) * n);

    /// <summary>Marks the samples whose centres lie inside the triangle, whichever way round it turns.</summary>
    private static void Mark(bool[] covered, int n, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        float area = Edge(p0, p1, p2);
        if (area == 0f) return;
        if (area < 0f) (p1, p2) = (p2, p1);
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            if (Edge(p0, p1, p) >= 0f && Edge(p1, p2, p) >= 0f && Edge(p2, p0, p) >= 0f) covered[y * n + x] = true;
        }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}
