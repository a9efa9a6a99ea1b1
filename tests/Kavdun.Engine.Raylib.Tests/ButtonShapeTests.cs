/*
 * Checks the button outline's triangles against geometry: their total area must match an even
 * band, and no vertex may lie inside the face.
 */
using System.Numerics;
using Kavdun.Game;

namespace Kavdun.Engine.Raylib.Tests;

public sealed class ButtonShapeTests
{
    /// <summary>
    /// Vertices are fractions of the box, three to a triangle. The absolute value makes winding
    /// irrelevant, and overlapping triangles count twice, which would push the area over the limit.
    /// </summary>
    private static float Area(SpriteMesh mesh, Vector2 box)
    {
        float area = 0f;
        for (int i = 0; i < mesh.Vertices.Length; i += 3)
        {
            var a = mesh.Vertices[i] * box; var b = mesh.Vertices[i + 1] * box; var c = mesh.Vertices[i + 2] * box;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return area;
    }

    /// <summary>
    /// Each corner loses a square of side r and regains a quarter circle.
    /// </summary>
    private static float RoundedRectArea(float w, float h, float r) => w * h - (4f - MathF.PI) * r * r;

    [Theory]
    [InlineData(400f, 160f, 35f, 7f)]
    [InlineData(190f, 190f, 42f, 8.5f)]
    [InlineData(900f, 120f, 26f, 5f)]
    public void TheButtonOutlineIsOneEvenBandRoundTheFaceAndLeavesTheFaceUncovered(float w, float h, float r, float t)
    {
        var box = new Vector2(w + 2f * t, h + 2f * t);
        var mesh = SpriteMesh.Build(ButtonKit.Outline(w, h, r, t));

        float band = RoundedRectArea(box.X, box.Y, r + t) - RoundedRectArea(w, h, r);
        // the corners are cut in short straight pieces, which shave a sliver off the curve
        Assert.InRange(Area(mesh, box), band * 0.985f, band * 1.001f);
        foreach (var v in mesh.Vertices)
        {
            // Folds all four quadrants into one, so a single corner centre serves: (165, 45) for
            // the 400 by 160 face with radius 35.
            var p = Vector2.Abs(v * box);
            var corner = new Vector2(w / 2f - r, h / 2f - r);
            bool onFaceRim = p.X >= w / 2f - 0.01f || p.Y >= h / 2f - 0.01f
                || (p.X > corner.X && p.Y > corner.Y && Vector2.Distance(p, corner) >= r - 0.01f);
            Assert.True(onFaceRim, $"a corner of the outline at {p} lies on the face");
        }
    }
}
