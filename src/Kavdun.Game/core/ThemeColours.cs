using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>The theme pair of the palette and the one way every screen paints its lists with it.</summary>
public static class ThemeColours
{
    /// <summary>The current background (slot 6 + darkMode) and foreground (slot 7 − darkMode), the rules' theme
    /// pair; false while the palette is not published yet.</summary>
    public static bool Current(out Color background, out Color foreground)
    {
        var palette = _scr_startUp.Palette;
        background = foreground = default;
        if (palette.Length < 8) return false;
        background = palette[6 + _scr_startUp.darkMode];
        foreground = palette[7 - _scr_startUp.darkMode];
        return true;
    }

    public static void Paint(Camera? camera, Color colour)
    {
        if (camera != null) camera.Background = colour;
    }

    public static void Paint(IEnumerable<UiGraphic?> graphics, Color colour)
    {
        foreach (var g in graphics) if (g != null) g.Color = colour;
    }

    public static void Paint(IEnumerable<SpriteRenderer?> sprites, Color colour)
    {
        foreach (var s in sprites) if (s != null) s.Color = colour;
    }
}
