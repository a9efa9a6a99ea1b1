using System.Numerics;

namespace Kavdun.Engine;

/// <summary>Walks the scene once per frame and writes what is to be drawn into the draw list, allocating nothing
/// once its buffers have grown.</summary>
internal sealed class DrawBuilder(World world)
{
    private DrawItem[] worldItems = new DrawItem[256];
    private SortKey[] keys = new SortKey[256];
    private DrawItem[] canvasItems = new DrawItem[256];
    private int worldCount;
    private int canvasCount;

    private struct SortKey
    {
        public float Z;
        public int Index;
    }

    // one delegate for the life of the process: sorting through a comparer struct allocated on every frame
    private static readonly Comparison<SortKey> FarFirst = static (a, b) =>
    {
        // larger z is farther away and drawn first; equal depths keep scene order
        int c = b.Z.CompareTo(a.Z);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };

    public void Build(DrawList list)
    {
        worldCount = 0;
        canvasCount = 0;
        var cam = world.MainCamera;
        if (cam != null)
        {
            var p = cam.Object.Position;
            list.CameraPosition = new Vector2(p.X, p.Y);
            list.CameraHalfHeight = cam.HalfHeight;
            list.Background = cam.Background;
        }
        list.Letterbox = world.Letterbox ?? list.Background;
        list.Viewport = world.Input.Viewport;

        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Parent == null) Visit(o, inCanvas: false);
        }
        world.Particles.Draw(this);

        for (int i = 0; i < worldCount; i++) keys[i] = new SortKey { Z = worldItems[i].Z, Index = i };
        keys.AsSpan(0, worldCount).Sort(FarFirst);

        list.Clear();
        for (int i = 0; i < worldCount; i++)
        {
            ref var item = ref list.Add();
            item = worldItems[keys[i].Index];
        }
        list.FirstCanvasItem = list.Count;
        for (int i = 0; i < canvasCount; i++) list.Add() = canvasItems[i];
    }

    private void Visit(SceneObject o, bool inCanvas)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        inCanvas |= o.rect != null;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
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
        for (int i = 0; i < children.Count; i++) Visit(children[i], inCanvas);
    }

    private static void SetCanvasBox(ref DrawItem item, SceneObject o)
    {
        var r = o.rect;
        var p = o.Position;
        item.Center = new Vector2(p.X, p.Y);
        if (r != null)
        {
            var s = o.WorldScale;
            item.Size = r.LocalSize * new Vector2(s.X, s.Y);
        }
        item.Rotation = o.WorldRotation;
    }

    internal ref DrawItem AddWorld(float z)
    {
        if (worldCount == worldItems.Length)
        {
            Array.Resize(ref worldItems, worldCount * 2);
            Array.Resize(ref keys, worldCount * 2);
        }
        ref var item = ref worldItems[worldCount++];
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
