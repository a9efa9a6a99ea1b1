using Kavdun.Desktop;
using Kavdun.Engine;

namespace Kavdun.Desktop.Tests;

/// <summary>The tour: every screen played through by the program itself and saved as a picture.</summary>
[Collection(Collection)]
public sealed class TourTests
{
    /// <summary>The tests that play the whole tour, one at a time.</summary>
    public const string Collection = "tour";
    /// <summary>The whole tour takes under a minute on its own; more while other windows are being tested.</summary>
    public static readonly TimeSpan TourTime = TimeSpan.FromMinutes(3);

    // wider than the canvas, so every picture has a bar either side that must be nothing but the letterbox
    private const int Width = 720, Height = 960;

    [Fact]
    public void TheTourSavesEveryScreenLegiblyInsideTheCanvasInBothThemesAndLeavesThePlayersFilesAlone()
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var folder = Path.Combine(run.Folder, "screens");

        run.Start(x.Display, "--tour", folder, "--trace", run.TracePath, "--width", $"{Width}", "--height", $"{Height}");
        Assert.Equal(0, run.WaitForExit(TourTime));

        Assert.Equal("tour", GameRun.Field(Assert.Single(run.TraceOf("quit")), "reason"));
        // legible in all six languages: a real font, loaded with every character the texts use (which
        // TextCoverageTests holds against the text table), so raylib never draws its box for a missing glyph
        var font = Assert.Single(run.TraceOf("font"));
        Assert.Equal("false", GameRun.Field(font, "builtin"));
        Assert.Equal("none", GameRun.Field(font, "missing"));

        var written = Directory.GetFiles(folder, "*.png").Select(p => Path.GetFileNameWithoutExtension(p)!).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(DesktopTour.PictureNames, written);
        foreach (var screen in new[] { "boot", "language", "title", "settings", "credits", "ranking", "match", "chain", "pause", "game-over", "share", "symbols" })
            Assert.Contains(written, n => n!.Contains("-" + screen, StringComparison.Ordinal));

        var pictures = new Dictionary<string, RgbImage>();
        foreach (var line in run.TraceOf("tour").Where(l => l.StartsWith("tour picture ", StringComparison.Ordinal)))
        {
            var path = GameRun.Field(line, "path");
            var image = PngDecoder.Decode(File.ReadAllBytes(path));
            // the race in a wide window, where its board stands in the room right of the canvas
            bool wide = Path.GetFileName(path).Contains("-race-wide-", StringComparison.Ordinal);
            Assert.Equal((wide ? (int)MathF.Round(Height * DesktopTour.WideAspect) : Width, Height), (image.Width, image.Height));
            var letterbox = ParseHex(GameRun.Field(line, "letterbox"));
            var (spill, colours) = Outside(image, letterbox);
            if (wide) Assert.True(spill > image.Width * image.Height / 10, $"{Path.GetFileName(path)}: the race board is not beside the canvas ({spill} pixels)");
            else Assert.True(spill == 0, $"{Path.GetFileName(path)}: {spill} pixels outside the canvas are not the letterbox colour");
            Assert.True(colours >= 3, $"{Path.GetFileName(path)}: only {colours} colours, the screen looks empty");
            // nothing on any screen, nor in the frames before it, came out as the font's stand-in for a missing glyph
            Assert.True(GameRun.Field(line, "missing") == "none", $"{Path.GetFileName(path)}: drawn without a glyph: {GameRun.Field(line, "missing")}");
            pictures[Path.GetFileNameWithoutExtension(path)] = image;
            if (Path.GetFileName(path).Contains("-texts-", StringComparison.Ordinal))
                AssertEveryRowWritten(image, ParseHex(GameRun.Field(line, "background")), Path.GetFileName(path));
        }
        Assert.Equal(DesktopTour.PictureNames.Count, pictures.Count);

        foreach (var light in pictures.Keys.Where(n => n.EndsWith("-light", StringComparison.Ordinal)))
        {
            var dark = light[..^"light".Length] + "dark";
            int differ = Differing(pictures[light], pictures[dark]);
            Assert.True(differ > Width * Height / 4, $"{light} and {dark} differ in only {differ} pixels");
        }

        // the tour's preferences, ranking and window file were its own
        Assert.False(Directory.Exists(Path.Combine(run.Folder, "config", "kavdun")), "the tour wrote into the player's config folder");
        Assert.False(Directory.Exists(Path.Combine(run.Folder, "data", "kavdun")), "the tour wrote into the player's data folder");
    }

    /// <summary>Pixels of the bars beside the canvas that are not the letterbox colour, one pixel off the canvas's
    /// edge left out for its smoothed border; and how many colours the canvas shows.</summary>
    private static (int Spill, int Colours) Outside(RgbImage image, (byte, byte, byte) letterbox)
    {
        var vp = new CanvasViewport(image.Width, image.Height);
        int left = (int)MathF.Floor(vp.Origin.X), right = (int)MathF.Ceiling(vp.Origin.X + Canvas.Width * vp.Scale);
        int top = (int)MathF.Floor(vp.Origin.Y), bottom = (int)MathF.Ceiling(vp.Origin.Y + Canvas.Height * vp.Scale);
        int spill = 0;
        var colours = new HashSet<(byte, byte, byte)>();
        for (int py = 0; py < image.Height; py++)
        for (int px = 0; px < image.Width; px++)
        {
            var c = image[px, py];
            bool inCanvas = px >= left && px < right && py >= top && py < bottom;
            bool onEdge = px >= left - 1 && px <= right && py >= top - 1 && py <= bottom;
            if (inCanvas) colours.Add(c);
            else if (!onEdge && c != letterbox) spill++;
        }
        return (spill, colours.Count);
    }

    /// <summary>Each wording's row of a text sheet has ink in it: none was left blank or drawn off the canvas.</summary>
    private static void AssertEveryRowWritten(RgbImage image, (byte, byte, byte) background, string name)
    {
        var vp = new CanvasViewport(image.Width, image.Height);
        // "12-texts-en-2.png": the second sheet of the English wordings
        int page = int.Parse(Path.GetFileNameWithoutExtension(name)[^1..], System.Globalization.CultureInfo.InvariantCulture) - 1;
        var (first, rows) = DesktopTour.SheetSlice(page);
        const float rowHeight = DesktopTour.SheetRowHeight;
        for (int i = 0; i < rows; i++)
        {
            float canvasY = ((DesktopTour.SheetRows - 1) / 2f - i) * rowHeight;
            float y0 = vp.CanvasToScreen(new System.Numerics.Vector2(0f, canvasY + rowHeight * 0.4f)).Y;
            float y1 = vp.CanvasToScreen(new System.Numerics.Vector2(0f, canvasY - rowHeight * 0.4f)).Y;
            int ink = 0;
            for (int py = (int)y0; py < (int)y1; py++)
            for (int px = 0; px < image.Width; px++)
                if (image[px, py] != background) ink++;
            Assert.True(ink > 20, $"{name}: row {i} ({Kavdun.Game.Texts.All[first + i].English}) is blank");
        }
    }

    private static int Differing(RgbImage a, RgbImage b)
    {
        int n = 0;
        for (int py = 0; py < a.Height; py++)
        for (int px = 0; px < a.Width; px++)
            if (a[px, py] != b[px, py]) n++;
        return n;
    }

    private static (byte, byte, byte) ParseHex(string hex) =>
        (Convert.ToByte(hex[1..3], 16), Convert.ToByte(hex[3..5], 16), Convert.ToByte(hex[5..7], 16));
}
