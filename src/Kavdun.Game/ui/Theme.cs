using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>Which of the theme's two colours a thing wears: the page behind everything, or the ink drawn on it.</summary>
public enum ThemeRole { Background, Foreground }

/// <summary>Something that wears the theme and puts its colours right when the theme changes.</summary>
public interface IThemed
{
    void ThemeChanged();
}

/// <summary>
/// The theme's colours by role, and the one notice of a change of theme. A screen with lists of themed elements
/// paints them through <see cref="Paint"/>; a single element that keeps its own theme colour carries a
/// <see cref="ThemedPart"/>. Both hear the notice, so a switch of dark mode reaches every one of them at once,
/// shown or hidden.
/// </summary>
public static class Theme
{
    /// <summary>The colour of the role as the theme is now; false while the palette is not published yet.</summary>
    public static bool TryColour(World world, ThemeRole role, out Color colour)
    {
        bool known = ThemeColours.Current(world.Globals(), out var background, out var foreground);
        colour = role == ThemeRole.Background ? background : foreground;
        return known;
    }

    /// <summary>As <see cref="TryColour(World, ThemeRole, out Color)"/>, in the theme the object is drawn in (a
    /// <see cref="WornTheme"/> above it, or the game's).</summary>
    public static bool TryColour(SceneObject o, ThemeRole role, out Color colour)
    {
        var g = o.World!.Globals();
        bool known = ThemeColours.Of(g, WornTheme.Of(o, g), out var background, out var foreground);
        colour = role == ThemeRole.Background ? background : foreground;
        return known;
    }

    /// <summary>Tells everything themed in the world, in the order the world holds it, that the theme has changed.
    /// Hidden pages hear it too, so they open in the new theme.</summary>
    public static void Changed(World world)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            foreach (var c in o.Components)
                if (c is IThemed themed) themed.ThemeChanged();
        }
    }

    /// <summary>A screen's themed lists in the theme as it is now: the camera and the page lists in the
    /// background, the ink lists in the foreground.</summary>
    public static void Paint(World world, SceneObject? camera, IEnumerable<Component?> ink, IEnumerable<Component?> page)
    {
        if (!ThemeColours.Current(world.Globals(), out var background, out var foreground)) return;
        Paint(camera?.Get<Camera>(), background);
        foreach (var part in ink) Paint(part, foreground);
        foreach (var part in page) Paint(part, background);
    }

    /// <summary>Gives one part the theme colour of its role from its start on, and at every change of theme.
    /// An alpha under 1 keeps a faint element faint in both themes.</summary>
    public static ThemedPart Follow(Component part, ThemeRole role, float alpha = 1f) =>
        part.Object.Add<ThemedPart>(t =>
        {
            t.Part = part;
            t.Role = role;
            t.Alpha = alpha;
        });

    /// <summary>A camera's background, or the colour of a graphic or a sprite.</summary>
    public static void Paint(Component? part, Color colour)
    {
        switch (part)
        {
            case Camera camera: camera.Background = colour; break;
            case UiGraphic graphic: graphic.Color = colour; break;
            case SpriteRenderer sprite: sprite.Color = colour; break;
        }
    }
}
