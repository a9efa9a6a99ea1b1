using System.Collections.Immutable;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Six thin lines that draw themselves one after another, each waiting until an earlier one has come far enough,
/// so the figure builds up as a quick cascade rather than all at once.
/// </summary>
public sealed class _scr_linesOpening : GameBehaviour
{
    public UiImage[] line = new UiImage[6];

    private const float Height = 10f;
    private const float Growth = 200f;
    private static readonly ImmutableArray<float> MaxWidth = [1980f, 1500f, 758f, 1283f, 1980f, 100f];

    protected override void OnStart()
    {
        foreach (var l in line) SetSize(l, 0f);
    }

    protected override void OnFixedStep()
    {
        // each test sees the widths written before it in this same step
        if (Width(0) < 1980f) Grow(0);
        else if (Width(1) < 1500f) Grow(1);
        if (Width(2) < 758f && Width(1) >= 1170f) Grow(2);
        if (Width(3) < 1283f && Width(2) >= 758f) Grow(3);
        if (Width(4) < 1980f && Width(3) >= 1283f) Grow(4);
        if (Width(5) < 100f && Width(4) >= 774f) Grow(5);
    }

    private float Width(int i) => Rect(line[i])?.Size.X ?? 0f;

    private void Grow(int i) => SetSize(line[i], Math.Clamp(Width(i) + Growth, 0f, MaxWidth[i]));

    private static void SetSize(UiImage? image, float width)
    {
        var r = Rect(image);
        if (r != null) r.Size = new Vector2(width, Height);
    }

    private static UiRect? Rect(UiImage? image) => image?.Object.Get<UiRect>();
}
