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

    // the scroll bar of a page's list, at the card's right edge: a thin rail and a leaf-green handle
    private const float ScrollX = 440f, ScrollWidth = 34f, RailWidth = 6f, HandleStartHeight = 100f;
    private static readonly Sprite Handle = new("scroll handle", new RoundedRectPart { Roundness = 0.08f });

    /// <summary>A page's list window on <paramref name="card"/>: the container its rows go in, named
    /// <paramref name="name"/>, at <paramref name="at"/>, with its scroll bar beside it.</summary>
    public static (SceneObject Rows, UiScrollbar Scroll) List(World world, SceneObject card, string name, Vector2 at,
        float width, float rowHeight, float viewHeight)
    {
        var track = SceneKit.Panel(world, "scroll", card, new Vector2(ScrollX, at.Y), new Vector2(ScrollWidth, viewHeight));
        Theme.Follow(SceneKit.Image(world, "rail", track, Vector2.Zero, new Vector2(RailWidth, viewHeight), Handle, Color.White), ThemeRole.Foreground);
        var handle = SceneKit.Image(world, "handle", track, Vector2.Zero, new Vector2(ScrollWidth, HandleStartHeight), Handle, PaletteData.Leaf);
        var scroll = track.Add<UiScrollbar>(s => s.Handle = handle.Object.Get<UiRect>());
        var rows = SceneKit.Panel(world, name, card, at, new Vector2(width, viewHeight));
        rows.Add<RankingScroll>(r =>
        {
            r.scroll = scroll;
            r.handle = handle;
            r.rowHeight = rowHeight;
            r.viewHeight = viewHeight;
        });
        return (rows, scroll);
    }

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
