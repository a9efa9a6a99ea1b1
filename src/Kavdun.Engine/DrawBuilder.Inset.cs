using System.Numerics;

namespace Kavdun.Engine;

/// <summary>A rectangle on the canvas, by its centre and its full size, in canvas units.</summary>
public readonly record struct CanvasRect(Vector2 Center, Vector2 Size)
{
    public float Left => Center.X - Size.X / 2f;
    public float Right => Center.X + Size.X / 2f;
    public float Bottom => Center.Y - Size.Y / 2f;
    public float Top => Center.Y + Size.Y / 2f;

    public bool Contains(Vector2 p) => MathF.Abs(p.X - Center.X) <= Size.X / 2f && MathF.Abs(p.Y - Center.Y) <= Size.Y / 2f;
}

internal sealed partial class DrawBuilder
{
    /// <summary>Another world drawn small over this one (see <see cref="World.Inset"/>).</summary>
    public World? Inset { get; set; }
    public float InsetScale { get; set; } = 1f;
    public Vector2 InsetOffset { get; set; }
    public CanvasRect InsetClip { get; set; }

    /// <summary>
    /// The inset world's last picture as canvas items at the front of this world's canvas: its background over the
    /// clip rectangle, its world items through its own camera, then its canvas items, all shrunk and moved. Being
    /// canvas items, they need no camera of this world's and may stand beyond the canvas's edge; the renderer cuts
    /// them to the clip rectangle.
    /// </summary>
    private void AddInset(DrawList list)
    {
        list.InsetFirst = list.Count;
        list.InsetCount = 0;
        var inset = Inset;
        var clip = InsetClip;
        if (inset == null || clip.Size.X <= 0f || clip.Size.Y <= 0f) return;
        var source = inset.DrawList;
        float scale = InsetScale > 0f ? InsetScale : 1f;
        var offset = InsetOffset;
        list.InsetClipCenter = clip.Center;
        list.InsetClipSize = clip.Size;

        ref var page = ref list.Add();
        page.Kind = DrawKind.Sprite;
        page.Space = DrawSpace.Canvas;
        page.Sprite = Sprite.Square;
        page.Center = clip.Center;
        page.Size = clip.Size;
        page.Color = source.Background;

        var items = source.Items;
        float unit = source.WorldToCanvasScale;
        var camera = source.CameraPosition;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var from = ref items[i];
            ref var item = ref list.Add();
            item = from;
            item.Space = DrawSpace.Canvas;
            // a world item goes through the inset's camera first; a canvas item is on its canvas already
            bool world = from.Space == DrawSpace.World;
            float m = world ? unit * scale : scale;
            var center = world ? (from.Center - camera) * unit : from.Center;
            item.Center = center * scale + offset;
            item.Size = from.Size * m;
            item.FontSize = from.FontSize * m;
            item.Z = 0f;
        }
        list.InsetCount = list.Count - list.InsetFirst;
    }
}
