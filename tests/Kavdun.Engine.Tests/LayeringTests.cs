/*
 * Checks engine behaviour that must hold with neither window nor sound card: assembly
 * dependencies, sound playback time and the order of the draw list. Each test registers a scene on
 * a HeadlessHost, loads it, runs frames and then reads the state the world has reached.
 */
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Engine.Tests;

public class LayeringTests
{
    [Fact]
    public void The_engine_and_its_headless_host_never_reach_the_window_library()
    {
        var engine = typeof(World).Assembly;
        // This list holds only the engine's direct references, so the check after the frames below
        // also looks at what was really loaded.
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));

        var host = new HeadlessHost();
        host.World.RegisterScene("s", w => w.Create("cam").Add<Camera>());
        host.Load("s");
        host.Frame(5);
        // Covers the whole process, so the library being loaded by anything else running in it
        // would fail this too.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name!.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
    }
}

public class SoundSourceTests
{
    /// <summary>
    /// At 60 frames a second a one-second clip lasts 60 / pitch frames: 60 at pitch 1, 30 at 2 and
    /// 120 at 0.5. The cases at 61, 31 and 119 sit one frame from those ends.
    /// </summary>
    [Theory]
    [InlineData(1f, 30, true)]     // half a second into a one-second clip
    [InlineData(1f, 61, false)]
    [InlineData(2f, 31, false)]    // twice the speed ends in half the time
    [InlineData(0.5f, 119, true)]
    public void Playing_follows_the_clips_length_at_its_pitch_without_a_sound_card(float pitch, int frames, bool playing)
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("s", _ => { });
        host.Load("s");
        var src = host.World.Create("s").Add<SoundSource>();
        src.Clip = new AudioClip("one second", new float[8000], 8000);
        src.Pitch = pitch;
        src.Play();
        Assert.True(src.IsPlaying);
        host.World.TimeScale = 0f; // sound runs on the unscaled clock: a pause does not hold it
        host.Frame(frames);
        Assert.Equal(playing, src.IsPlaying);
    }

    [Fact]
    public void Stopping_and_looping()
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("s", _ => { });
        host.Load("s");
        // 100 samples at 1000 a second last 0.1 s, or 6 frames, so 100 frames take the loop round
        // many times.
        var src = host.World.Create("s").Add<SoundSource>(s => { s.Clip = new AudioClip("c", new float[100], 1000); s.Loop = true; });
        src.Play();
        host.Frame(100);
        Assert.True(src.IsPlaying);
        // Stop takes effect at once; no frame runs before the check.
        src.Stop();
        Assert.False(src.IsPlaying);
    }
}

public class DrawListTests
{
    [Fact]
    public void World_sprites_are_drawn_far_to_near_then_the_canvas_in_hierarchy_order()
    {
        var host = new HeadlessHost();
        var sprite = new Sprite("dot", new CirclePart());
        host.World.RegisterScene("s", w =>
        {
            w.Create("cam", new Vector3(0f, 0f, -10f)).Add<Camera>(c => c.Background = Color.FromHex(0x123456));
            // Created before the far sprite, so creation order alone would give the wrong result.
            // The camera is at z = -10, which puts this one 10 away and the other 15; their x
            // values tell them apart later.
            w.Create("near", new Vector3(1f, 0f, 0f)).Add<SpriteRenderer>(r => r.Sprite = sprite);
            w.Create("far", new Vector3(2f, 0f, 5f)).Add<SpriteRenderer>(r => r.Sprite = sprite);
            var panel = new SceneObject("panel");
            panel.Add<UiRect>();
            panel.Add<UiImage>();
            var label = new SceneObject("label");
            label.Add<UiRect>();
            label.Add<UiText>(t => t.Text = "hi");
            label.SetParent(panel);
            w.Spawn(panel);
            var hidden = w.Create("hidden");
            hidden.Add<SpriteRenderer>(r => r.Sprite = sprite);
            hidden.SetActive(false);
        });
        host.Load("s");
        host.Frame();
        var list = host.World.DrawList;
        var items = list.Items.ToArray();
        // Two sprites, the panel's image and the label's text; the inactive object adds nothing.
        Assert.Equal(4, items.Length);
        Assert.Equal([2f, 1f], items[..2].Select(i => i.Center.X));
        Assert.Equal(2, list.FirstCanvasItem);
        // An image is listed as a Sprite too, and the parent comes before its child so that the
        // text lands on top.
        Assert.Equal([DrawKind.Sprite, DrawKind.Text], items[2..].Select(i => i.Kind));
        Assert.Equal(Color.FromHex(0x123456), list.Background);
        Assert.Equal(list.Background, list.Letterbox);
    }
}
