using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>The theme pair of the palette, as the screens' one theming reads it.</summary>
public static class ThemeColours
{
    /// <summary>The current background (slot 6 + darkMode) and foreground (slot 7 − darkMode), the rules' theme
    /// pair; false while the palette is not published yet.</summary>
    public static bool Current(GameGlobals g, out Color background, out Color foreground) =>
        Of(g, g.darkMode, out background, out foreground);

    /// <summary>The theme pair of <paramref name="darkMode"/> in the published palette, whatever the setting is.</summary>
    public static bool Of(GameGlobals g, int darkMode, out Color background, out Color foreground)
    {
        var palette = g.Palette;
        background = foreground = default;
        if (palette.Length < 8 || darkMode is not (0 or 1)) return false;
        background = palette[6 + darkMode];
        foreground = palette[7 - darkMode];
        return true;
    }
}
