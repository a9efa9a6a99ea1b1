using System.Numerics;

namespace Kavdun.Engine;

public enum DrawSpace : byte { World, Canvas }
public enum DrawKind : byte { Sprite, Text }
public enum TextAlign : byte { Center, Left, Right }

/// <summary>One thing to draw. World items are in world units, canvas items in canvas units (origin centre, y up).</summary>
public struct DrawItem
{
    public DrawKind Kind;
    public DrawSpace Space;
    public TextAlign Align;
    public Sprite? Sprite;
    public string? Text;
    /// <summary>Centre of the sprite's box, or of the text's box.</summary>
    public Vector2 Center;
    /// <summary>Full size of the sprite's box, or of the text's box (width used for alignment).</summary>
    public Vector2 Size;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;
    public Color Color;
    /// <summary>Depth of a world item: larger is farther away.</summary>
    public float Z;
    /// <summary>Text height in the item's own space.</summary>
    public float FontSize;
}

/// <summary>
/// The frame's picture as the engine sees it, built anew every frame into reused storage: world items sorted
/// far to near, then canvas items in hierarchy order. The renderer only reads it.
/// </summary>
public sealed class DrawList
{
    private DrawItem[] items = new DrawItem[256];

    public int Count { get; private set; }
    /// <summary>Index of the first canvas item; world items come before it.</summary>
    public int FirstCanvasItem { get; internal set; }
    public Color Background { get; internal set; } = Color.Black;
    /// <summary>Colour around the canvas when the window is not 9:16.</summary>
    public Color Letterbox { get; internal set; } = Color.Black;
    public Vector2 CameraPosition { get; internal set; }
    public float CameraHalfHeight { get; internal set; } = 8f;
    public CanvasViewport Viewport { get; internal set; }

    /// <summary>Where another world's picture lies among the canvas items, already in canvas units (see
    /// <see cref="World.Inset"/>): the renderer clips these to <see cref="InsetClipCenter"/> and
    /// <see cref="InsetClipSize"/>. No items when there is no inset.</summary>
    public int InsetFirst { get; internal set; }
    public int InsetCount { get; internal set; }
    public Vector2 InsetClipCenter { get; internal set; }
    public Vector2 InsetClipSize { get; internal set; }

    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);

    internal void Clear() => Count = 0;

    internal ref DrawItem Add()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var item = ref items[Count++];
        item = default;
        return ref item;
    }

    internal Span<DrawItem> Slice(int start, int length) => items.AsSpan(start, length);

    /// <summary>World units to canvas units through the camera.</summary>
    public Vector2 WorldToCanvas(Vector2 world) =>
        (world - CameraPosition) * (Canvas.Height / (2f * CameraHalfHeight));

    public float WorldToCanvasScale => Canvas.Height / (2f * CameraHalfHeight);
}
