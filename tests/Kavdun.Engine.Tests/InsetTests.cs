using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Engine.Tests;

/// <summary>A world drawn small over another: its picture lands on the host's canvas shrunk, moved and cut to its
/// rectangle, over the host's world and under the host's canvas, and the host's own picture stays as it was.</summary>
public class InsetTests
{
    private static HeadlessHost Host(Action<World> build)
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("s", build);
        host.Load("s");
        return host;
    }

    [Fact]
    public void The_inset_s_world_and_canvas_items_go_between_the_host_s_world_and_canvas_shrunk_and_moved()
    {
        var inner = Host(w =>
        {
            // a camera one unit right of the origin, 8 units high: 120 canvas units a unit
            w.Create("camera", new Vector3(1f, 0f, -10f)).Add<Camera>(c => { c.HalfHeight = 8f; c.Background = Color.White; });
            w.Create("face", new Vector3(3f, 1f, 0f)).Add<SpriteRenderer>(r => r.Sprite = Sprite.Square);
            var label = w.Create("label", new Vector3(100f, -200f, 0f));
            label.Add<UiRect>(r => r.Size = new Vector2(40f, 20f));
            label.Add<UiImage>();
        });
        inner.Frame();
        var host = Host(w =>
        {
            w.Create("camera").Add<Camera>();
            w.Create("own face").Add<SpriteRenderer>(r => r.Sprite = Sprite.Square);
            var hud = w.Create("hud");
            hud.Add<UiRect>(r => r.Size = new Vector2(10f, 10f));
            hud.Add<UiImage>();
        });
        host.Frame();
        var alone = host.World.DrawList.Items.ToArray();

        var clip = new CanvasRect(new Vector2(700f, 0f), new Vector2(300f, 500f));
        host.World.Inset = inner.World;
        host.World.InsetScale = 0.5f;
        host.World.InsetOffset = new Vector2(700f, 10f);
        host.World.InsetClip = clip;
        host.Frame();
        var list = host.World.DrawList;
        var items = list.Items;

        Assert.Equal(alone.Length + 3, items.Length);
        Assert.Equal(1, list.FirstCanvasItem);
        Assert.Equal(alone[0].Center, items[0].Center);
        Assert.Equal((1, 3), (list.InsetFirst, list.InsetCount));
        Assert.Equal((clip.Center, clip.Size), (list.InsetClipCenter, list.InsetClipSize));
        // the inset's page, its face two units right and one up of its camera, its label: all canvas items now
        Assert.All(items.Slice(1, 3).ToArray(), i => Assert.Equal(DrawSpace.Canvas, i.Space));
        Assert.Equal((clip.Center, clip.Size, Color.White), (items[1].Center, items[1].Size, items[1].Color));
        Assert.Equal(new Vector2(2f * 120f * 0.5f + 700f, 120f * 0.5f + 10f), items[2].Center);
        Assert.Equal(new Vector2(60f), items[2].Size);
        Assert.Equal(new Vector2(100f * 0.5f + 700f, -200f * 0.5f + 10f), items[3].Center);
        Assert.Equal(new Vector2(20f, 10f), items[3].Size);
        Assert.Equal(alone[1].Center, items[4].Center);

        host.World.Inset = null;
        host.Frame();
        Assert.Equal(alone.Select(i => (i.Center, i.Size, i.Space)), host.World.DrawList.Items.ToArray().Select(i => (i.Center, i.Size, i.Space)));
        Assert.Equal(0, host.World.DrawList.InsetCount);
    }
}
