using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Lays the ranking's rows out one under the other in the "players" container and moves them with the scroll
/// bar. Rows outside the window are put away, since the canvas does not clip: a row that ran over the card's
/// edge would be drawn over the buttons below it.
/// </summary>
public sealed class RankingScroll : GameBehaviour
{
    public UiScrollbar scroll = null!;
    public UiImage? handle;
    // one ranking row and a window of about nine; the title scene passes its own
    public float rowHeight = 110f;
    public float viewHeight = 1000f;

    // a handle never shorter than 8 % of the track (about 80 canvas units), always big enough to grab
    private const float MinHandleShare = 0.08f;
    // a unit of slack, so rounding in the offset never puts away a row that stands right at the window's edge
    private const float EdgeSlack = 1f;

    protected override void OnFrame()
    {
        var rows = Object.Children;
        int count = 0;
        foreach (var r in rows) if (!r.IsDestroyed) count++;
        float content = count * rowHeight;
        float travel = MathF.Max(0f, content - viewHeight);
        // a full list shows its handle as big as the share of it in view, so the player can tell how long it is
        scroll.HandleSize = travel <= 0f ? 1f : Math.Clamp(viewHeight / content, MinHandleShare, 1f);
        // with nothing to scroll there is no handle to show
        if (handle != null) handle.Enabled = travel > 0f;
        float offset = (1f - scroll.Value) * travel;

        int i = 0;
        foreach (var row in rows)
        {
            if (row.IsDestroyed) continue;
            float y = viewHeight / 2f - rowHeight * (i + 0.5f) + offset;
            row.LocalPosition = new Vector3(0f, y, row.LocalPosition.Z);
            row.SetActive(MathF.Abs(y) <= viewHeight / 2f - rowHeight / 2f + EdgeSlack);
            i++;
        }
    }
}
