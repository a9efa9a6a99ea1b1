using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// A part of a screen that wears another theme than the game's own: everything under this object takes its
/// theme colours from <see cref="darkMode"/> instead of the player's setting. The replay viewer's strip sits on the
/// watched match's page, so it has to be drawn in the ink of that match's theme, whatever the player's is.
/// </summary>
public sealed class WornTheme : GameBehaviour
{
    public int darkMode;

    /// <summary>The theme an object is drawn in: the nearest worn theme above it, or the game's.</summary>
    public static int Of(SceneObject o, GameGlobals g)
    {
        for (var at = o; at != null; at = at.Parent)
            if (at.Get<WornTheme>() is { Enabled: true } worn) return worn.darkMode;
        return g.darkMode;
    }
}
