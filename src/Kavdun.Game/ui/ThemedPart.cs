using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// One camera, graphic or sprite that keeps a theme colour of its own, outside any screen's lists: it takes the
/// colour of its role when it starts and again whenever the theme changes. Made by <see cref="Theme.Follow"/>.
/// </summary>
public sealed class ThemedPart : GameBehaviour, IThemed
{
    public Component? Part { get; set; }
    public ThemeRole Role { get; set; }
    /// <summary>A share of the theme colour's own alpha.</summary>
    public float Alpha { get; set; } = 1f;

    protected override void OnStart() => ThemeChanged();

    public void ThemeChanged()
    {
        if (!Theme.TryColour(Object, Role, out var colour)) return;
        Theme.Paint(Part, colour.WithAlpha(colour.A * Alpha));
    }
}
