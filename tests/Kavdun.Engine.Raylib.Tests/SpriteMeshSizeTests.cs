using System.Numerics;

namespace Kavdun.Engine.Raylib.Tests;

/// <summary>Meshes cut for the size a sprite is drawn at: as few triangles as keep its curves true to a quarter
/// pixel there.</summary>
public sealed class SpriteMeshSizeTests
{
    private static float Area(SpriteMesh mesh)
    {
        float area = 0f;
        for (int i = 0; i < mesh.Vertices.Length; i += 3)
        {
            var a = mesh.Vertices[i]; var b = mesh.Vertices[i + 1]; var c = mesh.Vertices[i + 2];
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return area;
    }

    public static TheoryData<SpritePart, float, float> Curves => new()
    {
        // part, its true area, the length of its curved outline (in the unit box)
        { new CirclePart { Radius = 0.5f }, MathF.PI * 0.25f, MathF.PI },
        { new RingPart { InnerRadius = 0.3f, OuterRadius = 0.5f }, MathF.PI * (0.25f - 0.09f), MathF.PI * 1.6f },
        { new RoundedRectPart { Size = new Vector2(1f, 0.5f), Roundness = 1f }, 0.25f + MathF.PI * 0.0625f, MathF.PI * 0.5f },
        { new RoundedRectPart { Size = new Vector2(0.9f), Roundness = 0.35f }, 0.81f - (4f - MathF.PI) * 0.1575f * 0.1575f, MathF.PI * 0.315f },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void AMeshForASizeStaysWithinAQuarterPixelThereAndNeedsFewerTrianglesWhenSmall(SpritePart part, float area, float curve)
    {
        var sprite = new Sprite("one", part);
        var fine = SpriteMesh.Build(sprite);
        // sizes up to where the fine mesh itself is within the tolerance; past that it is as fine as meshes get
        foreach (float pixels in new[] { 4f, 30f, 120f, 540f })
        {
            var mesh = SpriteMesh.Build(sprite, pixels);
            // chords cut inside the curve: what they lose is at most the curve's length times the allowed stray
            float allowed = curve * SpriteMesh.CurveTolerance / pixels;
            Assert.InRange(Area(mesh), area - allowed, area + 1e-4f);
            Assert.True(mesh.Vertices.Length <= fine.Vertices.Length, $"{pixels} px: more triangles than the fine mesh");
        }
        Assert.Equal(fine.Vertices.Length, SpriteMesh.Build(sprite, 20_000f).Vertices.Length);
        Assert.True(SpriteMesh.Build(sprite, 120f).Vertices.Length * 2 <= fine.Vertices.Length,
            "a piece-sized mesh should need at most half the fine mesh's triangles");
    }

    [Fact]
    public void TheCacheKeepsOneMeshPerPowerOfTwoOfSizeAndTheFineOneApart()
    {
        var cache = new SpriteMeshCache();
        var dot = new Sprite("dot", new CirclePart { Radius = 0.5f });
        Assert.Same(cache.Get(dot, 100f), cache.Get(dot, 128f));
        Assert.NotSame(cache.Get(dot, 100f), cache.Get(dot, 129f));
        Assert.NotSame(cache.Get(dot, 100f), cache.Get(dot));
        Assert.Same(cache.Get(dot), cache.Get(dot, float.PositiveInfinity));
        // nothing sensible to cut for: the fine mesh
        Assert.Same(cache.Get(dot), cache.Get(dot, float.NaN));
        Assert.Equal(3, cache.Built);
    }
}
