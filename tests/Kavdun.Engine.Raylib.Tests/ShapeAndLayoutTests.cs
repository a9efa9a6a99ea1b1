/*
 * Checks backend work whose results are plain numbers and bytes: the triangles a sprite is cut
 * into, the size a window starts at, the WAV bytes made from a clip, and the verdict on a font
 * file before it is loaded. The classes share no state and each test builds its own input, so they
 * can run in any order. Only the font tests reach outside the code, for a font installed on the
 * system.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Kavdun.Engine.Raylib.Tests;

public sealed class SpriteMeshTests
{
    /// <summary>
    /// Adds up the triangles in the part's own slice of the shared vertex array. First and Count
    /// are counted in vertices, three to a triangle. The absolute value makes winding irrelevant,
    /// and triangles that overlap count twice, so an overlap shows as too much area.
    /// </summary>
    private static float Area(SpriteMesh mesh, int part)
    {
        var p = mesh.Parts[part];
        float area = 0f;
        for (int i = p.First; i < p.First + p.Count; i += 3)
        {
            var a = mesh.Vertices[i]; var b = mesh.Vertices[i + 1]; var c = mesh.Vertices[i + 2];
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        }
        return area;
    }

    /// <summary>
    /// Areas are in the unit box and angles in degrees. The rectangle without Roundness expects its
    /// full 1 x 0.5, so the default has to be square corners.
    /// </summary>
    public static TheoryData<SpritePart, float> Shapes => new()
    {
        { new CirclePart { Radius = 0.5f }, MathF.PI * 0.25f },
        { new CirclePart { Center = new Vector2(0.2f, -0.1f), Radius = 0.1f }, MathF.PI * 0.01f },
        { new RingPart { InnerRadius = 0.4f, OuterRadius = 0.5f }, MathF.PI * (0.25f - 0.16f) },
        { new RingPart { InnerRadius = 0f, OuterRadius = 0.5f, StartAngle = 0f, EndAngle = 90f }, MathF.PI * 0.25f / 4f },
        // radii given the wrong way round still make the same band
        { new RingPart { InnerRadius = 0.5f, OuterRadius = 0.3f, StartAngle = 90f, EndAngle = 270f }, MathF.PI * (0.25f - 0.09f) / 2f },
        { new RoundedRectPart { Size = new Vector2(1f, 0.5f) }, 0.5f },
        // fully round: a stadium, a 0.5 x 0.5 square and a circle of radius 0.25
        { new RoundedRectPart { Size = new Vector2(1f, 0.5f), Roundness = 1f }, 0.25f + MathF.PI * 0.0625f },
        // meant for a 4:1 box: stretched there it is a 4 x 1 stadium, whose area shrinks by 4 back in the unit box
        { new RoundedRectPart { Size = Vector2.One, Roundness = 1f, Aspect = 4f }, (3f + MathF.PI * 0.25f) / 4f },
        { new PolygonPart { Points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)] }, 0.5f },
        { new LinePart { From = new Vector2(-0.5f, 0f), To = new Vector2(0.5f, 0f), Thickness = 0.1f }, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EachPartCoversItsOwnArea(SpritePart part, float area)
    {
        var mesh = SpriteMesh.Build(new Sprite("one", part));
        Assert.Single(mesh.Parts);
        // Chords cut inside a curve, so a round mesh falls a little short. For the circle of
        // radius 0.5 this tolerance asks for about 51 sides or more.
        Assert.Equal(area, Area(mesh, 0), 0.002f);
    }

    [Fact]
    public void PartsKeepTheirOrderShadeAndAbsoluteFlagAndEmptyOnesDrawNothing()
    {
        var red = Color.FromHex(0xFF0000);
        var mesh = SpriteMesh.Build(new Sprite("layers",
            new RoundedRectPart { Size = Vector2.One, Shade = red },
            new CirclePart { Radius = 0f },
            new PolygonPart { Points = [new(0f, 0f), new(1f, 0f)] },
            new CirclePart { Radius = 0.2f, Absolute = true }));
        // The circle of radius 0 and the two-point polygon enclose nothing and get no entry, so
        // mesh indices are not sprite indices: the sprite's fourth part is Parts[1] here.
        Assert.Equal(2, mesh.Parts.Length);
        Assert.Equal((red, false), (mesh.Parts[0].Shade, mesh.Parts[0].Absolute));
        Assert.True(mesh.Parts[1].Absolute);
        // The ranges lie end to end and the last one closes the array, so a dropped part may leave
        // no stray vertices behind.
        Assert.Equal(mesh.Parts[0].First + mesh.Parts[0].Count, mesh.Parts[1].First);
        Assert.Equal(mesh.Vertices.Length, mesh.Parts[1].First + mesh.Parts[1].Count);
    }

    [Fact]
    public void ASpriteIsTessellatedOnceAndTwoEqualLookingSpritesAreNotConfused()
    {
        var cache = new SpriteMeshCache();
        var a = new Sprite("dot", new CirclePart());
        var b = new Sprite("dot", new CirclePart());
        // The sprite object itself is the key, not its name or content: four lookups here build
        // two meshes.
        Assert.Same(cache.Get(a), cache.Get(a));
        Assert.NotSame(cache.Get(a), cache.Get(b));
        Assert.Equal(2, cache.Built);
    }
}

public sealed class WindowLayoutTests
{
    /// <summary>
    /// Columns are monitor, requested size and expected size, with 0 for unknown or not asked. The
    /// monitor cases fit nine tenths of the screen, rounded down: 1024 gives 921 high, then 921 * 9
    /// / 16 gives 518 wide. One requested side sets the other by 9:16, and a request is not cut to
    /// the monitor: 1280 high stands on a 1080 screen.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0, 0, 540, 960)]
    [InlineData(2560, 1440, 0, 0, 540, 960)]
    [InlineData(1280, 1024, 0, 0, 518, 921)]
    [InlineData(1366, 768, 0, 0, 388, 691)]
    // a tall narrow screen where the width is what limits
    [InlineData(400, 2000, 0, 0, 360, 640)]
    [InlineData(0, 0, 0, 0, 540, 960)]
    [InlineData(1920, 1080, 720, 0, 720, 1280)]
    [InlineData(1920, 1080, 0, 640, 360, 640)]
    [InlineData(1920, 1080, 800, 600, 800, 600)]
    public void TheWindowStartsAt540By960OrTheLargestNineBySixteenThatFits(int mw, int mh, int rw, int rh, int w, int h)
    {
        Assert.Equal((w, h), WindowLayout.InitialSize(mw, mh, rw, rh));
    }
}

public sealed class WaveDataTests
{
    [Fact]
    public void AClipBecomesAMonoSixteenBitWavFileWithClampedSamples()
    {
        var clip = new AudioClip("tone", [0f, 1f, -1f, 2f, -3f, float.NaN, 0.5f], 22050);
        var wav = WaveData.EncodeWav(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        // Seven mono samples of two bytes each; they follow the 44-byte header.
        Assert.Equal(14, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        var samples = Enumerable.Range(0, 7).Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i))).ToArray();
        // The scale is 32767 both ways, so -1 gives -32767, not -32768. NaN turns into silence,
        // and 0.5 gives 16383.5, which is rounded up, not cut off.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -32767, 0, 16384 }, samples);
    }

    /// <summary>
    /// Floats take 4 bytes a frame, the file 44 + 2, so both need 88 bytes at 22 frames and the
    /// floats are longer from 23 on. A plain front-to-back pass would spoil its input: the header
    /// covers the first 11 floats.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(22)]
    [InlineData(23)]
    [InlineData(44_100)]
    public void AClipTurnedIntoAWavFileWhereItLiesIsTheSameFile(int frames)
    {
        // Seeded by the length, so a failure repeats. Values reach 1.2 either way, which brings
        // clamping into play.
        var rng = new Random(frames);
        var floats = Enumerable.Range(0, frames).Select(_ => (float)(rng.NextDouble() * 2.4 - 1.2)).ToArray();
        // the floats at the front of a longer buffer, as a renderer that works past the clip's end leaves them
        var buffer = new byte[Math.Max((frames + 7) * 4, WaveData.WavSize(frames))];
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(floats.AsSpan()).CopyTo(buffer);

        WaveData.WriteWavInPlace(buffer, frames, 44100);

        var expected = WaveData.EncodeWav(new AudioClip("noise", floats, 44100));
        // Bytes past the file's length are leftovers and are not compared.
        Assert.Equal(expected, buffer[..expected.Length]);
    }
}

public sealed class FontFileTests
{
    private const string SystemFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public enum Damage { None, CutShort, Text, Collection, Empty }

    [Theory]
    [InlineData(Damage.None, null)]
    [InlineData(Damage.CutShort, "runs past the end")]
    [InlineData(Damage.Text, "not a TrueType")]
    [InlineData(Damage.Collection, "font collection")]
    [InlineData(Damage.Empty, "too short")]
    public void OnlyAWholeSingleFontIsHandedToTheLoader(Damage damage, string? problem)
    {
        // Read before the case is chosen, so without this font every case fails, even those that
        // don't use it.
        var font = File.ReadAllBytes(SystemFont);
        // The halved font still begins like a good one, so only checking its contents against the
        // file's length can catch it.
        byte[] file = damage switch
        {
            Damage.None => font,
            Damage.CutShort => font[..(font.Length / 2)],
            Damage.Text => "this is not a font, only some words"u8.ToArray(),
            Damage.Collection => [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 12],
            _ => [],
        };
        var found = FontFile.Problem(file);
        // Null means the font may be loaded; otherwise a fragment of the message is enough.
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}
