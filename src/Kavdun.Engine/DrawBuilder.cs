/*
 * Turns one world's scene into that frame's draw list. Build reads the camera, then walks the
 * object tree with Visit, lets the particles draw and adds the focus ring; these fill two scratch
 * arrays, one for world items and one for canvas items. World items are then sorted far to near
 * through integer keys, while canvas items keep the order in which they were added. The list is
 * written last, in layers: the world beneath, this world, the inset, the canvas of the world
 * beneath, this canvas. Other worlds contribute the draw lists they already hold, so their
 * pictures are as current as their own last build.
 */
using System.Numerics;

namespace Kavdun.Engine;

/// <summary>Walks the scene once per frame and writes what is to be drawn into the draw list, allocating nothing
/// once its buffers have grown.</summary>
internal sealed partial class DrawBuilder(World world)
{
    private DrawItem[] worldItems = new DrawItem[256];
    /// <summary>
    /// Kept as long as worldItems, since Build writes one key per world item.
    /// </summary>
    private ulong[] keys = new ulong[256];
    private DrawItem[] canvasItems = new DrawItem[256];
    private int worldCount;
    private int canvasCount;

    /// <summary>Another world whose last picture goes under this one's, shrunk and moved on the canvas (see
    /// <see cref="World.Beneath"/>).</summary>
    public World? Beneath { get; set; }
    public float BeneathScale { get; set; } = 1f;
    public Vector2 BeneathOffset { get; set; }

    /// <summary>
    /// A world item's place in the drawing order as one number, so the sort compares plain integers: the high half
    /// is the depth turned so that farther (larger z) comes first, the low half the item's scene order, which keeps
    /// equal depths as the scene has them.
    /// </summary>
    private static ulong FarFirstKey(float z, int index)
    {
        // Positive floats get the top bit set and negative ones are inverted, so unsigned order
        // matches numeric order. Depths 2, 1 and -1 become C0000000, BF800000 and 407FFFFF, and
        // after the final flip 3FFFFFFF, 407FFFFF and BF800000, so 2 sorts first.
        uint bits = BitConverter.SingleToUInt32Bits(z == 0f ? 0f : z); // -0 and +0 are one depth
        // the float's bits ordered as the numbers are, then flipped so the largest z sorts first
        uint ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        return ((ulong)~ascending << 32) | (uint)index;
    }

    public void Build(DrawList list)
    {
        worldCount = 0;
        canvasCount = 0;
        var cam = world.MainCamera;
        // Without a camera the list keeps the camera values and background of its previous build.
        if (cam != null)
        {
            var p = cam.Object.Position;
            list.CameraPosition = new Vector2(p.X, p.Y);
            list.CameraHalfHeight = cam.HalfHeight;
            list.Background = cam.Background;
        }
        list.Letterbox = world.Letterbox ?? list.Background;
        list.Viewport = world.Input.Viewport;
        var beneath = Beneath;
        // Runs after the world's own camera was read so that it overrides it: items of both worlds
        // share one camera in the list.
        if (beneath != null) TakeCamera(list, beneath);

        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Parent == null) Visit(o, inCanvas: false);
        }
        // Particles come after the scene walk, so what they add through AddWorld has higher
        // indices and lands over scene items of equal depth.
        world.Particles.Draw(this);
        FocusRing();

        for (int i = 0; i < worldCount; i++) keys[i] = FarFirstKey(worldItems[i].Z, i);
        // The sort is not stable, but the index in the low half makes each key unique, so ties in
        // depth still come out in scene order.
        keys.AsSpan(0, worldCount).Sort();

        list.Clear();
        var under = beneath?.DrawList;
        // Copied ahead of this world's items without merging depths: even the nearest item beneath
        // is drawn under this world's farthest.
        if (under != null)
            foreach (ref readonly var item in under.Items[..under.FirstCanvasItem]) list.Add() = item;
        for (int i = 0; i < worldCount; i++)
        {
            ref var item = ref list.Add();
            // The low 32 bits of the key are the item's index in worldItems.
            item = worldItems[(int)(uint)keys[i]];
        }
        list.FirstCanvasItem = list.Count;
        AddInset(list);
        if (under != null)
        {
            float scale = BeneathScale;
            var offset = BeneathOffset;
            foreach (ref readonly var source in under.Items[under.FirstCanvasItem..])
            {
                ref var item = ref list.Add();
                item = source;
                // At scale 0.5 and offset (0, 100), an item at (200, -40) lands at (100, 80).
                item.Center = source.Center * scale + offset;
                item.Size = source.Size * scale;
                item.FontSize = source.FontSize * scale;
            }
        }
        for (int i = 0; i < canvasCount; i++) list.Add() = canvasItems[i];
    }

    /// <summary>The world beneath seen through a camera that shows its picture shrunk and moved on the canvas: a
    /// camera taller by the shrink, shifted against the move.</summary>
    private void TakeCamera(DrawList list, World beneath)
    {
        var under = beneath.DrawList;
        float scale = BeneathScale > 0f ? BeneathScale : 1f;
        float halfHeight = under.CameraHalfHeight / scale;
        list.CameraHalfHeight = halfHeight;
        // The factor is world units per canvas unit in the taller view. With half height 8 and
        // scale 0.5 the new half height is 16, so an offset of a quarter of the canvas height
        // upwards lowers the camera by 8 units.
        list.CameraPosition = under.CameraPosition - BeneathOffset * (2f * halfHeight / Canvas.Height);
        list.Background = under.Background;
        list.Letterbox = world.Letterbox ?? under.Letterbox;
    }

    private void Visit(SceneObject o, bool inCanvas)
    {
        // Returning here also leaves out the whole subtree.
        if (o.IsDestroyed || !o.ActiveSelf) return;
        // An object with a rect puts itself and its descendants on the canvas; the flag is passed
        // by value, so siblings are unaffected.
        inCanvas |= o.rect != null;
        var comps = o.drawables;
        for (int i = 0; comps != null && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case SpriteRenderer sr when sr.Sprite != null && !inCanvas:
                {
                    var p = o.Position;
                    var s = o.WorldScale;
                    ref var item = ref AddWorld(p.Z);
                    item.Kind = DrawKind.Sprite;
                    item.Space = DrawSpace.World;
                    item.Sprite = sr.Sprite;
                    item.Center = new Vector2(p.X, p.Y);
                    item.Size = new Vector2(s.X, s.Y);
                    item.Rotation = o.WorldRotation;
                    item.Color = sr.Color;
                    break;
                }
                case UiImage img when inCanvas:
                {
                    ref var item = ref AddCanvas();
                    item.Kind = DrawKind.Sprite;
                    item.Space = DrawSpace.Canvas;
                    item.Sprite = img.Sprite ?? Sprite.Square;
                    SetCanvasBox(ref item, o);
                    item.Color = img.Color;
                    break;
                }
                case UiText text when text.Text.Length > 0:
                {
                    ref var item = ref inCanvas ? ref AddCanvas() : ref AddWorld(o.Position.Z);
                    item.Kind = DrawKind.Text;
                    item.Text = text.Text;
                    item.Color = text.Color;
                    item.Align = text.Align;
                    if (inCanvas)
                    {
                        item.Space = DrawSpace.Canvas;
                        SetCanvasBox(ref item, o);
                        // The absolute value keeps the font size from going negative on an object
                        // mirrored by a negative scale.
                        item.FontSize = text.FontSize * MathF.Abs(o.WorldScale.Y);
                    }
                    else
                    {
                        var p = o.Position;
                        var s = o.WorldScale;
                        item.Space = DrawSpace.World;
                        item.Center = new Vector2(p.X, p.Y);
                        item.Size = new Vector2(s.X, s.Y);
                        item.FontSize = text.FontSize * MathF.Abs(s.Y);
                    }
                    break;
                }
            }
        }
        var children = o.Children;
        // Children follow their parent's own items, so on the canvas they are drawn over it.
        for (int i = 0; i < children.Count; i++) Visit(children[i], inCanvas);
    }

    /// <summary>The keys' focus ring, over everything on the canvas.</summary>
    private void FocusRing()
    {
        var nav = world.Navigation;
        if (!nav.RingShown || nav.RingLook is not { } look || nav.Focused?.Object.rect is not { } rect) return;
        var widget = rect.CanvasSize;
        for (int i = 0; i < look.Layers; i++)
        {
            look.Layer(i, widget, out var sprite, out var size, out var color);
            ref var item = ref AddCanvas();
            item.Kind = DrawKind.Sprite;
            item.Space = DrawSpace.Canvas;
            item.Sprite = sprite;
            item.Center = rect.Center;
            item.Size = size;
            item.Color = color;
        }
    }

    private static void SetCanvasBox(ref DrawItem item, SceneObject o)
    {
        var r = o.rect;
        var p = o.Position;
        item.Center = new Vector2(p.X, p.Y);
        // An object on the canvas through an ancestor may have no rect of its own; its size then
        // stays zero.
        if (r != null)
        {
            var s = o.WorldScale;
            item.Size = r.LocalSize * new Vector2(s.X, s.Y);
        }
        item.Rotation = o.WorldRotation;
    }

    /// <summary>
    /// Write through the returned reference before adding another item: growth replaces the array,
    /// and later writes would go to the old one.
    /// </summary>
    internal ref DrawItem AddWorld(float z)
    {
        if (worldCount == worldItems.Length)
        {
            Array.Resize(ref worldItems, worldCount * 2);
            Array.Resize(ref keys, worldCount * 2);
        }
        ref var item = ref worldItems[worldCount++];
        // Slots are reused between frames, so clearing stops an old sprite, text or rotation from
        // showing through fields the caller leaves unset.
        item = default;
        item.Z = z;
        return ref item;
    }

    private ref DrawItem AddCanvas()
    {
        if (canvasCount == canvasItems.Length) Array.Resize(ref canvasItems, canvasCount * 2);
        ref var item = ref canvasItems[canvasCount++];
        item = default;
        return ref item;
    }
}
