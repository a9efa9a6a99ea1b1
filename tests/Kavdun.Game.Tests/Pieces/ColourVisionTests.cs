using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Xunit.Abstractions;
using static Kavdun.Game.Tests.Pieces.ColourVision;

namespace Kavdun.Game.Tests.Pieces;

/// <summary>
/// How far apart the six piece colours stay for players with each of the three full colour blindnesses, and that the
/// symbols tell apart every pair that comes close. Both themes deal their pieces from the one palette, so the
/// figures hold for the light and the dark theme alike.
/// </summary>
public class ColourVisionTests(ITestOutputHelper output)
{
    /// <summary>Below this CIEDE2000 difference two colours are too alike to tell apart at a glance.</summary>
    private const double ApartEnough = 10.0;

    private static readonly string[] SlotNames = ["coral", "sky", "sun", "leaf", "plum", "", "", "", "rose"];

    /// <summary>The published test pairs of Sharma, Wu and Dalal (2005), Table 1: two CIELAB colours and their
    /// CIEDE2000 difference to four places.</summary>
    public static readonly TheoryData<double, double, double, double, double, double, double> SharmaPairs = new()
    {
        { 50.0000, 2.6772, -79.7751, 50.0000, 0.0000, -82.7485, 2.0425 },
        { 50.0000, 3.1571, -77.2803, 50.0000, 0.0000, -82.7485, 2.8615 },
        { 50.0000, 2.8361, -74.0200, 50.0000, 0.0000, -82.7485, 3.4412 },
        { 50.0000, -1.3802, -84.2814, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, -1.1848, -84.8006, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, -0.9009, -85.5211, 50.0000, 0.0000, -82.7485, 1.0000 },
        { 50.0000, 0.0000, 0.0000, 50.0000, -1.0000, 2.0000, 2.3669 },
        { 50.0000, -1.0000, 2.0000, 50.0000, 0.0000, 0.0000, 2.3669 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0009, 7.1792 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0010, 7.1792 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0011, 7.2195 },
        { 50.0000, 2.4900, -0.0010, 50.0000, -2.4900, 0.0012, 7.2195 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0009, -2.4900, 4.8045 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0010, -2.4900, 4.8045 },
        { 50.0000, -0.0010, 2.4900, 50.0000, 0.0011, -2.4900, 4.7461 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 0.0000, -2.5000, 4.3065 },
        { 50.0000, 2.5000, 0.0000, 73.0000, 25.0000, -18.0000, 27.1492 },
        { 50.0000, 2.5000, 0.0000, 61.0000, -5.0000, 29.0000, 22.8977 },
        { 50.0000, 2.5000, 0.0000, 56.0000, -27.0000, -3.0000, 31.9030 },
        { 50.0000, 2.5000, 0.0000, 58.0000, 24.0000, 15.0000, 19.4535 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.1736, 0.5854, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.2972, 0.0000, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 1.8634, 0.5757, 1.0000 },
        { 50.0000, 2.5000, 0.0000, 50.0000, 3.2592, 0.3350, 1.0000 },
        { 60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644 },
        { 63.0109, -31.0961, -5.8663, 62.8187, -29.7946, -4.0864, 1.2630 },
        { 61.2901, 3.7196, -5.3901, 61.4292, 2.2480, -4.9620, 1.8731 },
        { 35.0831, -44.1164, 3.7933, 35.0232, -40.0716, 1.5901, 1.8645 },
        { 22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373 },
        { 36.4612, 47.8580, 18.3852, 36.2715, 50.5065, 21.2231, 1.4146 },
        { 90.8027, -2.0831, 1.4410, 91.1528, -1.6435, 0.0447, 1.4441 },
        { 90.9257, -0.5406, -0.9208, 88.6381, -0.8985, -0.7239, 1.5381 },
        { 6.7747, -0.2908, -2.4247, 5.8714, -0.0985, -2.2286, 0.6377 },
        { 2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082 },
    };

    [Theory]
    [MemberData(nameof(SharmaPairs))]
    public void The_colour_difference_matches_the_published_test_pairs_both_ways_round(
        double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, DeltaE2000(new Lab(l1, a1, b1), new Lab(l2, a2, b2)), 4);
        Assert.Equal(expected, DeltaE2000(new Lab(l2, a2, b2), new Lab(l1, a1, b1)), 4);
    }

    [Fact]
    public void The_simulations_keep_white_and_black_and_turn_red_and_green_alike_for_deuteranopia()
    {
        // each matrix's rows add up to one: white and black stay as they are
        foreach (var d in Enum.GetValues<Deficiency>())
        {
            Assert.Equal(0.0, DeltaE2000(Seen(Color.White, d), Normal(Color.White)), 2);
            Assert.Equal(0.0, DeltaE2000(Seen(Color.Black, d), Normal(Color.Black)), 2);
        }
        var red = Color.FromHex(0xE8505B);
        var green = Color.FromHex(0x35B26B);
        Assert.True(DeltaE2000(Normal(red), Normal(green)) > 50.0);
        Assert.True(DeltaE2000(Seen(red, Deficiency.Deuteranopia), Seen(green, Deficiency.Deuteranopia)) < 10.0);
    }

    [Fact]
    public void Every_pair_of_piece_colours_that_comes_close_for_a_colour_blindness_has_marks_unlike_each_other()
    {
        var palette = PaletteData.Create();
        var marks = PieceMarks.BySlot;
        output.WriteLine("colour vision   closest pair    CIEDE2000");
        var close = new List<(Deficiency, int, int, double)>();
        foreach (var d in Enum.GetValues<Deficiency>())
        {
            (int, int, double) closest = (0, 0, double.MaxValue);
            for (int i = 0; i < marks.Length; i++)
            for (int j = i + 1; j < marks.Length; j++)
            {
                int a = marks[i].Slot, b = marks[j].Slot;
                double e = DeltaE2000(Seen(palette[a], d), Seen(palette[b], d));
                if (e < closest.Item3) closest = (a, b, e);
                if (e < ApartEnough) close.Add((d, a, b, e));
            }
            output.WriteLine($"{d,-15} {SlotNames[closest.Item1]}–{SlotNames[closest.Item2],-10} {closest.Item3,6:F2}");
        }
        output.WriteLine($"pairs under {ApartEnough}:");
        foreach (var (d, a, b, e) in close) output.WriteLine($"  {d,-15} {SlotNames[a]}–{SlotNames[b],-8} {e,6:F2}");

        // the pairs as the palette has them today: a new colour that comes close to another shows up here first
        Assert.Equal(
            [(Deficiency.Protanopia, "sky", "rose"), (Deficiency.Deuteranopia, "coral", "leaf"),
             (Deficiency.Deuteranopia, "sky", "plum"), (Deficiency.Tritanopia, "sky", "leaf")],
            close.Select(c => (c.Item1, SlotNames[c.Item2], SlotNames[c.Item3])));
        foreach (var (d, a, b, _) in close)
        {
            var one = Raster(marks.Single(m => m.Slot == a).Mark);
            var two = Raster(marks.Single(m => m.Slot == b).Mark);
            double unlike = Unlike(one, two);
            output.WriteLine($"  marks of {SlotNames[a]} and {SlotNames[b]}: {unlike:P0} of their pixels differ");
            Assert.True(unlike >= MarksUnlike, $"{d}: the marks of {SlotNames[a]} and {SlotNames[b]} share too much ({unlike:P0} differ)");
        }
    }

    [Fact]
    public void No_two_marks_look_alike_at_the_size_of_a_corner_mark_in_the_smallest_window()
    {
        var marks = PieceMarks.BySlot.Select(m => (m.Mark.Name, Raster(m.Mark))).ToArray();
        for (int i = 0; i < marks.Length; i++)
        for (int j = i + 1; j < marks.Length; j++)
        {
            double unlike = Unlike(marks[i].Item2, marks[j].Item2);
            Assert.True(unlike >= AnyMarksUnlike, $"{marks[i].Name} and {marks[j].Name}: only {unlike:P0} of their pixels differ");
        }
    }

    // a mark in a piece's corner at 360 × 640: about ten pixels across
    private const int CornerPixels = 10;
    // any two marks: a quarter of their ink apart at the least
    private const double AnyMarksUnlike = 0.25;
    // close pairs: over half of the ink of the two marks together is where only one of them has it
    private const double MarksUnlike = 0.5;

    /// <summary>The share of the pixels inked by either mark that only one of them inks.</summary>
    private static double Unlike(bool[,] one, bool[,] two)
    {
        int either = 0, onlyOne = 0;
        for (int y = 0; y < CornerPixels; y++)
        for (int x = 0; x < CornerPixels; x++)
        {
            if (one[x, y] || two[x, y]) either++;
            if (one[x, y] != two[x, y]) onlyOne++;
        }
        return (double)onlyOne / either;
    }

    /// <summary>The mark on a grid of <see cref="CornerPixels"/>, a pixel inked when half of it is covered.</summary>
    private static bool[,] Raster(Sprite mark)
    {
        const int samples = 4;
        var grid = new bool[CornerPixels, CornerPixels];
        for (int y = 0; y < CornerPixels; y++)
        for (int x = 0; x < CornerPixels; x++)
        {
            int covered = 0;
            for (int sy = 0; sy < samples; sy++)
            for (int sx = 0; sx < samples; sx++)
            {
                var p = new Vector2((x + (sx + 0.5f) / samples) / CornerPixels - 0.5f, (y + (sy + 0.5f) / samples) / CornerPixels - 0.5f);
                if (mark.Parts.Any(part => Covers(part, p))) covered++;
            }
            grid[x, y] = covered * 2 >= samples * samples;
        }
        return grid;
    }

    private static bool Covers(SpritePart part, Vector2 p) => part switch
    {
        CirclePart c => Vector2.Distance(p, c.Center) <= c.Radius,
        RingPart r => Vector2.Distance(p, r.Center) is var d && d >= r.InnerRadius && d <= r.OuterRadius,
        LinePart l => DistanceToSegment(p, l.From, l.To) <= l.Thickness / 2f,
        PolygonPart g => Inside(g.Points.AsSpan(), p),
        _ => throw new NotSupportedException(part.GetType().Name),
    };

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    // counter-clockwise and convex: inside is to the left of every side
    private static bool Inside(ReadOnlySpan<Vector2> points, Vector2 p)
    {
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < 0f) return false;
        }
        return true;
    }
}
