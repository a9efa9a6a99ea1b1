using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// While something loads, a square, a triangle and a circle keep dropping through a window between two covers
/// in the background colour, jumping back up behind the top cover once they are out of sight below.
/// </summary>
public sealed class _scr_loading : GameBehaviour
{
    public UiImage square = null!;
    public UiImage triangle = null!;
    public UiImage circle = null!;
    public UiImage cover1 = null!;
    public UiImage cover2 = null!;

    protected override void OnStart()
    {
        // once: the covers hide the jump only if they match the page behind them at the moment the loader appears
        var palette = _scr_startUp.Palette;
        if (palette.Length < 8) return;
        Paint(square, palette[2]);
        Paint(triangle, palette[1]);
        Paint(circle, palette[0]);
        var background = palette[6 + _scr_startUp.darkMode];
        Paint(cover1, background);
        Paint(cover2, background);
    }

    protected override void OnFixedStep()
    {
        Fall(square);
        Fall(triangle);
        Fall(circle);
    }

    private static void Fall(UiImage? shape)
    {
        var r = shape?.Object.Get<UiRect>();
        if (r == null) return;
        float y = r.AnchoredPosition.Y - 10f;
        r.AnchoredPosition = new Vector2(0f, y);
        if (r.AnchoredPosition.Y < -200f) r.AnchoredPosition = new Vector2(0f, y + 300f);
    }

    private static void Paint(UiImage? image, Color colour)
    {
        if (image != null) image.Color = colour;
    }
}
