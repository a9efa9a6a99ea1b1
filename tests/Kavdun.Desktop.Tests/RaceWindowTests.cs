using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop.Tests;

/// <summary>The race board in the real window (--race): another run, played in the dark theme, on its small board
/// beside a match in the light one; in a tall window in the top left corner, in a wide one right of the canvas,
/// cut to its rectangle, with its name and score under it.</summary>
public sealed class RaceWindowTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_other_run_shows_on_its_own_board_where_the_window_s_shape_leaves_room(int width, int height)
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var race = Path.Combine(run.Folder, "Ana.kvr");
        File.WriteAllBytes(race, RecordedMatches.Careful(3, 60, playingSteps: 1500, darkMode: true).Replay.ToBytes());
        var shot = Path.Combine(run.Folder, "race.png");
        Assert.Equal(0, run.Run(x.Display, "--trace", run.TracePath, "--width", $"{width}", "--height", $"{height}",
            "--scene", KavdunGame.GameplayScene, "--race", race,
            "--capture-scene", KavdunGame.GameplayScene, "--capture", shot, "--capture-delay-frames", "300",
            "--exit-after-capture", "--max-frames", "5000"));
        Assert.Single(run.TraceOf("race"));

        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((width, height), (image.Width, image.Height));
        var view = new CanvasViewport(width, height);
        var place = RaceLayout.For(view);
        Assert.Equal(width > height, place.Beside);
        var palette = PaletteData.Create();
        Color light = palette[PaletteData.PaperSlot], dark = palette[PaletteData.InkSlot];

        // the clip holds the other run's page, dark, for the most part: its board is nearly empty this early
        var clip = Pixels(image, view, place.Clip, inset: 3f);
        Assert.NotEmpty(clip);
        Assert.True(Share(clip, dark) > 0.6f, $"the board's rectangle is {Share(clip, dark):P0} the dark page");
        // and nothing of it spills: just outside its sides, the player's light page or the outline's ink
        foreach (var side in new[] { -1f, 1f })
        {
            var beyond = new CanvasRect(place.Clip.Center + new Vector2(side * (place.Clip.Size.X / 2f + 14f / view.Scale), 0f),
                new Vector2(4f / view.Scale, place.Clip.Size.Y * 0.8f));
            // in the corner, the window's edge comes first on the left
            var outside = Pixels(image, view, beyond);
            if (outside.Count > 0) Assert.True(Share(outside, dark) < 0.05f, $"the dark page reaches past the board's {(side < 0 ? "left" : "right")} side");
        }
        // under it the label on the player's page, with its name and score written in ink
        var label = Pixels(image, view, place.Label, inset: 4f);
        Assert.True(Share(label, light) > 0.5f, $"the label is {Share(label, light):P0} the light page");
        Assert.True(label.Count(p => Distance(light, p) > 120f) > 40, "the label has nothing written on it");
        // the player's own board is still there, on its light page, beside it
        Assert.True(Share(Pixels(image, view, new CanvasRect(new Vector2(0f, 0f), new Vector2(200f, 200f))), dark) < 0.05f);
    }

    internal static List<(byte R, byte G, byte B)> Pixels(RgbImage image, CanvasViewport view, CanvasRect rect, float inset = 0f)
    {
        var topLeft = view.CanvasToScreen(new Vector2(rect.Left, rect.Top));
        var bottomRight = view.CanvasToScreen(new Vector2(rect.Right, rect.Bottom));
        var pixels = new List<(byte, byte, byte)>();
        for (int y = (int)MathF.Ceiling(topLeft.Y + inset); y < (int)(bottomRight.Y - inset); y++)
            for (int x = (int)MathF.Ceiling(topLeft.X + inset); x < (int)(bottomRight.X - inset); x++)
                if (x >= 0 && y >= 0 && x < image.Width && y < image.Height) pixels.Add(image[x, y]);
        return pixels;
    }

    private static float Distance(Color c, (byte R, byte G, byte B) p) => ScreenColours.Distance(c, p);

    /// <summary>The share of the pixels nearer the colour than the other theme's page: the well and the faint
    /// parts of a page are its own page's, tinted.</summary>
    internal static float Share(List<(byte R, byte G, byte B)> pixels, Color colour)
    {
        var palette = PaletteData.Create();
        var other = colour == palette[PaletteData.InkSlot] ? palette[PaletteData.PaperSlot] : palette[PaletteData.InkSlot];
        return pixels.Count(p => Distance(colour, p) < Distance(other, p)) / (float)pixels.Count;
    }
}
