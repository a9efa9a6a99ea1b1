using Kavdun.Engine;
using Kavdun.Game;
using Xunit.Abstractions;

namespace Kavdun.Desktop.Tests;

/// <summary>
/// Large text on a large window: the game's name on the boot screen, 200 canvas pixels high, in the window's own
/// screenshot at two sizes. Text drawn from glyphs made for a smaller size is magnified, and its edges blur in
/// proportion; text drawn from glyphs made for its size keeps an edge a pixel or so wide at any size.
/// </summary>
public sealed class CrispTextTests(ITestOutputHelper output)
{
    // the name's box on the canvas once the boot object has slid up to rest (the word sits 60 above its middle)
    private const float WordLeft = -500f, WordRight = 500f, WordBottom = -50f, WordTop = 170f;

    [Fact]
    public void TheNamesLetterEdgesAreNoWiderInPixelsAtTwiceTheWindowSize()
    {
        using var x = XvfbServer.Start(2200, 3900);
        double normal = EdgeWidth(x, 1080, 1920), big = EdgeWidth(x, 2160, 3840);
        output.WriteLine($"edge 10-90% at 1080x1920: {normal:F2} px, at 2160x3840: {big:F2} px");
        Assert.True(normal > 0.3 && normal < 3, $"the edge at 1080x1920 should be a pixel or two wide, is {normal:F2}");
        Assert.True(big <= normal + 0.25, $"the letters' edges are {big:F2} pixels wide at 2160x3840 against {normal:F2} at 1080x1920");
    }

    /// <summary>
    /// The median width, in pixels, of the name's soft edges: how far the shade takes, across a row, to go from a tenth
    /// of the way to the ink to nine tenths.
    /// </summary>
    private static double EdgeWidth(XvfbServer x, int w, int h)
    {
        using var run = new GameRun();
        var shot = Path.Combine(run.Folder, $"name-{w}x{h}.png");
        Assert.Equal(0, run.Run(x.Display, "--width", $"{w}", "--height", $"{h}", "--seed", "1", "--capture-scene", KavdunGame.BootScene,
            "--capture", shot, "--capture-delay-frames", "45", "--exit-after-capture", "--max-frames", "2000"));
        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        var view = new CanvasViewport(image.Width, image.Height);
        var topLeft = view.CanvasToScreen(new(WordLeft, WordTop));
        var bottomRight = view.CanvasToScreen(new(WordRight, WordBottom));
        int x0 = (int)topLeft.X, x1 = (int)bottomRight.X, y0 = (int)topLeft.Y, y1 = (int)bottomRight.Y;

        float Light(int px, int py)
        {
            var (r, g, b) = image[px, py];
            return 0.299f * r + 0.587f * g + 0.114f * b;
        }

        // the rows the ink reaches: the letters' height, whatever the window's size
        var inked = new List<int>();
        for (int py = y0; py < y1; py++)
        {
            float bg = Light(x0, py);
            for (int px = x0; px < x1; px++)
                if (MathF.Abs(Light(px, py) - bg) > 60f) { inked.Add(py); break; }
        }
        Assert.True(inked.Count > 20, $"no name found in the screenshot at {w}x{h} ({shot})");
        int top = inked[0], bottom = inked[^1];
        // the ink's own shade: the darkest (or, in the dark theme, lightest) the name gets
        float paper = Light(x0, (top + bottom) / 2), ink = paper;
        for (int py = top; py <= bottom; py++)
            for (int px = x0; px < x1; px++)
                if (MathF.Abs(Light(px, py) - paper) > MathF.Abs(ink - paper)) ink = Light(px, py);
        Assert.True(MathF.Abs(ink - paper) > 100f, $"the name at {w}x{h} is too faint to measure ({shot})");

        // every edge across the middle third of the letters, from paper to ink or back: its stems, its bowls' sides
        // and its diagonals, each at its own place between two pixels
        var widths = new List<double>();
        for (int py = top + (bottom - top) / 3; py <= bottom - (bottom - top) / 3; py++)
        {
            var t = new float[x1 - x0];
            for (int px = x0; px < x1; px++) t[px - x0] = (Light(px, py) - paper) / (ink - paper);
            int bare = -1, solid = -1;
            for (int i = 0; i < t.Length; i++)
            {
                if (t[i] <= 0.03f)
                {
                    if (solid >= 0 && bare < solid) widths.Add(Rise(t, i, solid));
                    bare = i;
                }
                else if (t[i] >= 0.97f)
                {
                    if (bare >= 0 && solid < bare) widths.Add(Rise(t, bare, i));
                    solid = i;
                }
            }
        }
        Assert.NotEmpty(widths);
        widths.Sort();
        return widths[widths.Count / 2];
    }

    /// <summary>The distance between where the shade passes a tenth and nine tenths of the way from one end of the
    /// stretch to the other, between pixel centres.</summary>
    private static double Rise(float[] t, int from, int to)
    {
        int step = to > from ? 1 : -1;
        double at10 = double.NaN, at90 = double.NaN;
        for (int i = from + step; i != to + step; i += step)
        {
            float a = t[i - step], b = t[i];
            if (double.IsNaN(at10) && b >= 0.1f && a < 0.1f) at10 = (i - step) + step * (0.1f - a) / (b - a);
            if (b >= 0.9f && a < 0.9f) { at90 = (i - step) + step * (0.9f - a) / (b - a); break; }
        }
        return Math.Abs(at90 - at10);
    }
}
