using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop.Tests;

/// <summary>The pieces' symbols on a full board, in the real window at its smallest, in both themes. The board is
/// the tour's; the two tours take turns, since each keeps a processor busy for most of a minute.</summary>
[Collection(TourTests.Collection)]
public sealed class SymbolsWindowTests
{
    private const int Width = 360, Height = 640;
    // the match camera: one world unit is 120 canvas units, and it stands half a column left of the board's middle
    private const float CanvasPerCell = 120f, CameraX = -0.5f;
    // how near a pixel must come to the mark's colour to count as the mark
    private const int Near = 40;

    [Fact]
    public void EveryOrdinaryPieceOfTheFullBoardShowsItsMarkInTheMiddleOrBesideItsLetterAndStonesShowNone()
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var folder = Path.Combine(run.Folder, "screens");
        run.Start(x.Display, "--tour", folder, "--width", $"{Width}", "--height", $"{Height}");
        Assert.Equal(0, run.WaitForExit(TourTests.TourTime));

        var view = new CanvasViewport(Width, Height);
        var palette = PaletteData.Create();
        foreach (var theme in DesktopTour.Themes)
        {
            var image = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(folder, $"15-symbols-{theme}.png")));
            foreach (var (cx, cy, slot, shape, letter) in SymbolsShowcase.Cells)
            {
                var face = palette[slot];
                var centre = new Vector2((cx - CameraX) * CanvasPerCell, cy * CanvasPerCell);
                if (slot == PieceKinds.StoneSlot)
                {
                    // a stone keeps its own face: neither of the marks' two colours anywhere on it
                    int stray = Count(image, view, centre, 0.3f, palette[PaletteData.InkSlot]) + Count(image, view, centre, 0.3f, palette[PaletteData.PaperSlot]);
                    Assert.True(stray == 0, $"{theme}: the stone at ({cx}, {cy}) shows {stray} pixels of a mark's colour");
                    continue;
                }
                if (slot == PieceKinds.RockSlot) continue;

                var ink = PieceMarks.InkOn(PaletteData.Create(), face);
                // the mark's box in canvas units: in the middle alone, in the lower right beside a letter
                var at = letter != null ? new Vector2(0.25f, -0.23f) : shape == 2 ? new Vector2(0f, -0.08f) : Vector2.Zero;
                float reach = letter != null ? 0.1f : 0.17f;
                var markAt = centre + at * PieceTemplates.FaceScale * CanvasPerCell;
                int marked = Count(image, view, markAt, reach, ink);
                int least = letter != null ? 4 : 12;
                Assert.True(marked >= least, $"{theme}: the piece at ({cx}, {cy}) shows only {marked} pixels of its mark");
            }
        }
    }

    /// <summary>Pixels within <paramref name="reach"/> of a cell around a canvas point that are near the colour.</summary>
    private static int Count(RgbImage image, CanvasViewport view, Vector2 canvas, float reach, Color colour)
    {
        var c = view.CanvasToScreen(canvas);
        float r = reach * CanvasPerCell * view.Scale;
        var (wr, wg, wb) = ((int)MathF.Round(colour.R * 255f), (int)MathF.Round(colour.G * 255f), (int)MathF.Round(colour.B * 255f));
        int count = 0;
        for (int py = (int)(c.Y - r); py <= (int)(c.Y + r); py++)
        for (int px = (int)(c.X - r); px <= (int)(c.X + r); px++)
        {
            if (Vector2.Distance(new Vector2(px + 0.5f, py + 0.5f), c) > r) continue;
            var (pr, pg, pb) = image[px, py];
            if (Math.Abs(pr - wr) <= Near && Math.Abs(pg - wg) <= Near && Math.Abs(pb - wb) <= Near) count++;
        }
        return count;
    }
}
