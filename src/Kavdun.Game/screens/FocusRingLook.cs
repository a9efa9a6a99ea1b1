using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The keys' focus ring: a band in the theme's ink round the button's own outline, with a thin gap of the page's
/// colour between the two, so it reads on every fill and on both themes and is never taken for the button's outline.
/// </summary>
public sealed class FocusRingLook(World world) : IFocusRingLook
{
    // the gap and the band in canvas units: at the smallest window the band is still two pixels wide
    private const float Gap = 7f, Band = 12f;
    // the button's own outline, as ButtonKit draws it, lies outside its rectangle
    private const float OutlineShare = 0.045f, OutlineMin = 4f, OutlineMax = 9f;

    public int Layers => 2;

    public void Layer(int index, Vector2 widgetSize, out Sprite sprite, out Vector2 size, out Color color)
    {
        float shortSide = MathF.Min(widgetSize.X, widgetSize.Y);
        float outline = Math.Clamp(shortSide * OutlineShare, OutlineMin, OutlineMax);
        float radius = shortSide * ButtonKit.CornerShare + outline;
        var face = widgetSize + new Vector2(2f * outline);
        float t = Gap;
        if (index == 1)
        {
            face += new Vector2(2f * Gap);
            radius += Gap;
            t = Band;
        }
        sprite = ButtonKit.Outline(face.X, face.Y, radius, t);
        size = face + new Vector2(2f * t);
        Theme.TryColour(world, index == 0 ? ThemeRole.Background : ThemeRole.Foreground, out color);
    }
}
