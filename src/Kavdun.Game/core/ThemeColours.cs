using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>The theme pair of the palette, as the screens' one theming reads it.</summary>
public static class ThemeColours
{
    /// <summary>The current background (slot 6 + darkMode) and foreground (slot 7 − darkMode), the rules' theme
    /// pair; false while the palette is not published yet.</summary>
    public static bool Current(GameGlobals g, out Color background, out Color foreground)
    {
        var palette = g.Palette;
        background = foreground = default;
        if (palette.Length < 8) return false;
        background = palette[6 + g.darkMode];
        foreground = palette[7 - g.darkMode];
        return true;
    }
}
