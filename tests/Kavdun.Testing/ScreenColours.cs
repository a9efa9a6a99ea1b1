using Kavdun.Engine;
using Xunit;

namespace Kavdun.Testing;

/// <summary>A colour of the palette against what a screenshot shows, channel by channel on the 0–255 scale.</summary>
public static class ScreenColours
{
    /// <summary>The largest difference of the three channels.</summary>
    public static float Distance(Color a, (float R, float G, float B) b) =>
        MathF.Max(MathF.Abs(a.R * 255f - b.R), MathF.Max(MathF.Abs(a.G * 255f - b.G), MathF.Abs(a.B * 255f - b.B)));

    public static float Distance(Color a, (byte R, byte G, byte B) b) => Distance(a, ((float)b.R, (float)b.G, (float)b.B));

    /// <param name="within">4 for a flat fill; more where anti-aliased edges or a blur reach into the sample</param>
    public static bool Near(Color expected, (float R, float G, float B) seen, float within = 4f) => Distance(expected, seen) < within;

    public static void AssertNear(Color expected, (float R, float G, float B) seen, string what, float within = 4f) =>
        Assert.True(Near(expected, seen, within), $"{what}: saw {seen}, expected {expected}");

    /// <summary>A colour under the pause popup's veil.</summary>
    public static Color Dimmed(Color c) => new(c.R * 0.55f, c.G * 0.55f, c.B * 0.55f);
}
