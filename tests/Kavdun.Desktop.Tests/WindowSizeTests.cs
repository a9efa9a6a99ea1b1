using System.Globalization;
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop.Tests;

/// <summary>The window made tiny, made larger than the screen and resized over and over during a match.</summary>
public sealed class WindowSizeTests
{
    private static readonly Vector2 PauseButton = new(440f, 862f);
    private static readonly Vector2 ResumeButton = new(0f, 150f);

    // the board's well: a faint foreground over the background, 6.2 by 10.2 cells round the board's middle
    private const float WellLeft = -372f, WellRight = 372f, WellTop = 552f;
    private static readonly float[] WellRows = [-400f, -100f, 200f, 400f];
    private static readonly float[] WellColumns = [-250f, 0f, 250f];
    private static readonly (byte R, byte G, byte B) Well = Blend(PaletteData.Paper, PaletteData.Ink, 0.06f);

    [Fact]
    public void ATinyAHugeAndAFastChangingWindowKeepTheWholeCanvasInItsPlaceAndAClickStillLandsWhereItIsAimed()
    {
        var xdotool = Tools.Require("xdotool", "xdotool");
        var import = Tools.Require("import", "imagemagick");
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var game = run.Start(x.Display, "--trace", run.TracePath, "--trace-texts", "--scene", KavdunGame.GameplayScene, "--seed", "3",
            "--width", "540", "--height", "960", "--max-frames", "100000");
        var trace = new TraceTail(run, () => game.HasExited);
        run.WaitForTrace($"^scene name={KavdunGame.GameplayScene} ");
        string id = Tools.FindGameWindow(xdotool, x.Display).ToString(CultureInfo.InvariantCulture);
        // in the screen's corner, so a window larger than the screen shows its top left part
        Tools.Run(xdotool, x.Display, "windowmove", "--sync", id, "0", "0");

        void Resize(int w, int h) => Tools.Run(xdotool, x.Display, "windowsize", id, $"{w}", $"{h}");
        void ShowsTheCanvasAt(int w, int h)
        {
            var edges = Expected(w, h);
            (float Left, float Right, float Top) seen = default;
            var until = DateTime.UtcNow.AddSeconds(5);
            // the window has its new size at once; the game's next frame draws it
            while (true)
            {
                var file = Path.Combine(run.Folder, $"{w}x{h}.png");
                Tools.Run(import, x.Display, "-window", "root", "-depth", "8", "png24:" + file);
                seen = Measure(PngDecoder.Decode(File.ReadAllBytes(file)), w, h);
                if (Close(seen, edges) || DateTime.UtcNow > until) break;
                Thread.Sleep(50);
            }
            Assert.True(Close(seen, edges), $"at {w}x{h} the well's left, right and top edges should be at {edges}, are at {seen}");
        }

        // far below the size the window asks the desktop for, and far past the screen
        foreach (var (w, h) in new[] { (50, 50), (2400, 3000) })
        {
            Resize(w, h);
            ShowsTheCanvasAt(w, h);
        }

        // a hand dragging the border: dozens of sizes in quick succession, each its own request
        for (int i = 0; i < 40; i++) Resize(60 + i * 137 % 1200, 60 + i * 271 % 1900);
        Resize(720, 720);
        ShowsTheCanvasAt(720, 720);

        // the pointer lands where the picture shows things: the pause button pauses, play resumes
        var window = new PlayerWindow(x.Display, run, trace, 720, 720);
        var pressed = window.Click(PauseButton);
        trace.WaitFor(l => l.LastOrDefault(IsPausedText), TimeSpan.FromSeconds(5), "the match to pause");
        Assert.True(Vector2.Distance(PauseButton, GameRun.Canvas(pressed)) < 3f, pressed);
        window.Click(ResumeButton);
        trace.WaitFor(l => LastTexts(l) is { } last && !last.Any(IsPausedText) ? last : null, TimeSpan.FromSeconds(5), "the popup to close");

        window.Close();
        Assert.Equal(0, run.WaitForExit());
    }

    /// <summary>Where the well's edges belong in a window of this size: the 9:16 canvas whole and centred.</summary>
    private static (float Left, float Right, float Top) Expected(int w, int h)
    {
        var view = new CanvasViewport(w, h);
        return (view.CanvasToScreen(new Vector2(WellLeft, 0f)).X, view.CanvasToScreen(new Vector2(WellRight, 0f)).X,
            view.CanvasToScreen(new Vector2(0f, WellTop)).Y);
    }

    /// <summary>
    /// The well's edges as drawn: for a few rows the first and last pixels of its colour, for a few columns the
    /// first from the top. A piece over the well hides a part of it, never moves its edge outwards, so the outermost
    /// edge found is the well's. Only the part of the window on the screen is looked at; a side beyond the screen
    /// is taken as where it belongs.
    /// </summary>
    private static (float Left, float Right, float Top) Measure(RgbImage shot, int w, int h)
    {
        var view = new CanvasViewport(w, h);
        var expected = Expected(w, h);
        int width = Math.Min(w, shot.Width), height = Math.Min(h, shot.Height);
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue;
        foreach (var row in WellRows)
        {
            int y = (int)view.CanvasToScreen(new Vector2(0f, row)).Y;
            if (y >= height) continue;
            for (int px = 0; px < width; px++)
                if (IsWell(shot, px, y)) { left = Math.Min(left, px); break; }
            for (int px = width - 1; px >= 0; px--)
                if (IsWell(shot, px, y)) { right = Math.Max(right, px + 1); break; }
        }
        foreach (var column in WellColumns)
        {
            int px = (int)view.CanvasToScreen(new Vector2(column, 0f)).X;
            if (px >= width) continue;
            for (int y = 0; y < height; y++)
                if (IsWell(shot, px, y)) { top = Math.Min(top, y); break; }
        }
        if (expected.Right >= width) right = expected.Right;
        return (left, right, top);
    }

    /// <summary>The well's colour, and the next pixel too: an edge smoothed into its neighbour or a letter's rim
    /// can pass through the colour for one pixel.</summary>
    private static bool IsWell(RgbImage shot, int px, int y) =>
        Near(shot[px, y]) && (px + 1 >= shot.Width || Near(shot[px + 1, y]) || y + 1 >= shot.Height || Near(shot[px, y + 1]));

    private static bool Near((byte R, byte G, byte B) c) =>
        Math.Abs(c.R - Well.R) <= 3 && Math.Abs(c.G - Well.G) <= 3 && Math.Abs(c.B - Well.B) <= 3;

    private static bool Close((float Left, float Right, float Top) seen, (float Left, float Right, float Top) expected) =>
        Math.Abs(seen.Left - expected.Left) <= 2f && Math.Abs(seen.Right - expected.Right) <= 2f && Math.Abs(seen.Top - expected.Top) <= 2f;

    private static bool IsPausedText(string line) =>
        line.StartsWith("text ", StringComparison.Ordinal) && line.EndsWith(" value=Game paused", StringComparison.Ordinal);

    /// <summary>The texts on screen as last traced.</summary>
    private static string[]? LastTexts(IReadOnlyList<string> lines)
    {
        var last = lines.LastOrDefault(l => l.StartsWith("texts ", StringComparison.Ordinal));
        if (last == null) return null;
        var frame = "text frame=" + GameRun.Field(last, "frame") + " ";
        return lines.Where(l => l.StartsWith(frame, StringComparison.Ordinal)).ToArray();
    }

    private static (byte, byte, byte) Blend(Color under, Color over, float alpha) => (
        (byte)MathF.Round((under.R * (1f - alpha) + over.R * alpha) * 255f),
        (byte)MathF.Round((under.G * (1f - alpha) + over.G * alpha) * 255f),
        (byte)MathF.Round((under.B * (1f - alpha) + over.B * alpha) * 255f));
}
