using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>Builds a scene's hint bubble (<see cref="HintBubble"/>). Made last, so it is drawn over everything
/// else on the canvas.</summary>
public static class HintKit
{
    // a touch smaller than the smallest caption, since it names a button that is right under it
    private const float FontSize = 40f;

    public static HintBubble Bubble(World world, SceneObject? parent = null)
    {
        var holder = SceneKit.Panel(world, HintBubble.ObjectName, parent, Vector2.Zero, Vector2.Zero);
        var bubble = SceneKit.Panel(world, "bubble", holder, Vector2.Zero, Vector2.Zero);
        var plate = bubble.Add<UiImage>(i => i.BlocksPointer = false);
        Theme.Follow(plate, ThemeRole.Foreground);
        var text = SceneKit.Text(world, "text", bubble, Vector2.Zero, Vector2.Zero, "", FontSize, ThemeRole.Background);
        bubble.SetActive(false);
        return holder.Add<HintBubble>(h =>
        {
            h.bubble = bubble;
            h.plateRect = bubble.Get<UiRect>()!;
            h.plate = plate;
            h.text = text;
            h.fontSize = FontSize;
        });
    }
}
