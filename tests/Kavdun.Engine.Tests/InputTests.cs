/*
 * Drives a windowless engine world to check pointer mapping, press and release edges, button
 * clicks, UI placement and text editing. Each test builds a HeadlessHost, queues input on it and
 * runs frames; the world takes the input in during a frame, and small Behaviour probes record what
 * a component sees in OnFrame. Canvas points have zero at the centre and y upwards, and world
 * points are shifted further by the camera that Host places off centre.
 */
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Engine.Tests;

public class InputTests
{
    /// <summary>
    /// The camera stands half a unit left of the origin, so a conversion that forgets its position
    /// gives a wrong x instead of passing by luck.
    /// </summary>
    private static HeadlessHost Host(int width = Canvas.Width, int height = Canvas.Height)
    {
        var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        host.World.RegisterScene("s", w => w.Create("cam", new Vector3(-0.5f, 0f, -10f)).Add<Camera>());
        host.Load("s");
        return host;
    }

    /// <summary>
    /// Worked for 1600x900: the scale is 900/1920 = 0.46875 and the left bar is 546.875 pixels.
    /// World (2, -5) is 2.5 right of the camera, which at 120 canvas units to a world unit is
    /// canvas (300, -600), so screen x is 546.875 + 840 * 0.46875 = 940.625.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]   // wide window: bars left and right
    [InlineData(500, 1500)]   // tall window: bars above and below
    public void A_press_at_a_world_point_reads_back_as_that_point_through_the_camera(int width, int height)
    {
        var host = Host(width, height);
        var seen = new List<Vector2>();
        host.World.Create("reader").Add<PointerReader>(r => r.seen = seen);
        host.PressAt(new Vector2(2f, -5f));
        host.Frame();
        // No new press comes in this second frame, so Assert.Single fails if the press edge
        // outlasts its own frame.
        host.Frame();
        var p = Assert.Single(seen);
        Assert.Equal(2f, p.X, 3);
        Assert.Equal(-5f, p.Y, 3);
    }

    private sealed class PointerReader : Behaviour
    {
        /// <summary>
        /// Must be set by the Add callback before a press arrives, since it starts out null.
        /// </summary>
        public List<Vector2> seen = null!;
        protected override void OnFrame()
        {
            if (World.Input.PointerPressed) seen.Add(World.MainCamera!.ScreenToWorld(World.Input.PointerPosition));
        }
    }

    /// <summary>A replay puts the pointer on the canvas as it was recorded, to the bit: the world reads it as given,
    /// whatever the screen, and a source that gives only the screen has it worked out from there.</summary>
    [Fact]
    public void A_pointer_given_on_the_canvas_is_read_as_given_whatever_the_screen()
    {
        var host = Host(333, 777);
        var source = new CanvasSource();
        host.World.Platform.Input = source;
        // Digits like these would hardly survive a trip through screen pixels and back, so exact
        // equality shows that the point itself was kept.
        var given = new Vector2(12.3456789f, -0.000123f);
        source.Canvas = given;
        host.Frame();
        Assert.Equal(given, host.World.Input.PointerCanvas);
        Assert.Equal(new Vector2(-0.5f, 0f) + given / 120f, host.World.MainCamera!.PointerToWorld());

        // With no canvas point supplied, the one from the frame before must not linger: the value
        // now follows from screen position (100, 200).
        source.Canvas = null;
        host.Frame();
        var input = host.World.Input;
        Assert.Equal(input.Viewport.ScreenToCanvas(input.PointerPosition), input.PointerCanvas);
    }

    private sealed class CanvasSource : IInputSource
    {
        public Vector2? Canvas;

        public void Poll(InputState state)
        {
            state.ScreenWidth = 333;
            state.ScreenHeight = 777;
            state.PointerPosition = new Vector2(100f, 200f);
            if (Canvas is { } c) state.SetPointerOnCanvas(c);
        }
    }

    [Fact]
    public void The_canvas_is_letterboxed_whole_and_centred()
    {
        var vp = new CanvasViewport(1600, 900);
        // The smaller ratio wins: 1600/1080 is about 1.48 and 900/1920 is 0.46875, so the height
        // is filled and the canvas is 506.25 pixels wide.
        Assert.Equal(900f / 1920f, vp.Scale, 5);
        // Origin is the screen position of the canvas's top left corner, half of 1080 to the left
        // and half of 1920 up.
        Assert.Equal(new Vector2(-540f, 960f), vp.ScreenToCanvas(vp.Origin));
        Assert.Equal((1600 - 1080 * vp.Scale) / 2f, vp.Origin.X, 3);
    }

    [Fact]
    public void A_press_and_a_release_in_the_same_frame_are_both_seen()
    {
        var host = Host();
        int presses = 0, releases = 0;
        host.World.Create("r").Add<EdgeCounter>(c => c.onFrame = i => { if (i.PointerPressed) presses++; if (i.PointerReleased) releases++; });
        host.PressCanvas(Vector2.Zero);
        host.ReleaseCanvas(Vector2.Zero);
        host.Frame();
        // A frame without input: the counts would reach 2 if the edges were not cleared.
        host.Frame();
        Assert.Equal((1, 1), (presses, releases));
    }

    private sealed class EdgeCounter : Behaviour
    {
        public Action<InputState> onFrame = _ => { };
        protected override void OnFrame() => onFrame(World.Input);
    }

    /// <summary>
    /// The button is centred on the given point and reaches 100 to each side and 50 up and down.
    /// The list gains the name once per click. Components go on before the object enters the world,
    /// through its parent or by Spawn.
    /// </summary>
    private static (UiButton button, List<string> clicks) Button(World w, string name, Vector2 at, SceneObject? parent = null)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(at, 0f) };
        o.Add<UiRect>(r => r.Size = new Vector2(200f, 100f));
        o.Add<UiImage>();
        var b = o.Add<UiButton>();
        var clicks = new List<string>();
        b.AddListener(() => clicks.Add(name));
        if (parent != null) o.SetParent(parent); else w.Spawn(o);
        return (b, clicks);
    }

    [Fact]
    public void A_button_clicks_on_a_release_over_the_button_the_press_began_on()
    {
        var host = Host();
        var (button, clicks) = Button(host.World, "ok", new Vector2(100f, 200f));

        // ClickCanvas runs its own frames, so the result can be read at once. The point is 50
        // right of and 20 above the centre, inside the button.
        host.ClickCanvas(new Vector2(150f, 220f));
        Assert.Equal(["ok"], clicks);

        // Press and release are queued separately so the pointer can move between them; x = 400 is
        // 300 from the centre, past the half width of 100.
        host.PressCanvas(new Vector2(100f, 200f));
        host.Frame();
        Assert.True(button.IsPressed);
        host.ReleaseCanvas(new Vector2(400f, 200f)); // slid off before letting go
        host.Frame();
        Assert.Single(clicks);

        button.Interactable = false;
        host.ClickCanvas(new Vector2(100f, 200f));
        Assert.Single(clicks);
    }

    [Fact]
    public void A_panel_drawn_over_a_button_takes_the_press()
    {
        var host = Host();
        var (_, clicks) = Button(host.World, "under", Vector2.Zero);
        var cover = new SceneObject("cover");
        // Spawned after the button and stretched over its parent rectangle, the cover lies on top
        // at the clicked point.
        cover.Add<UiRect>(r => r.Stretch());
        cover.Add<UiImage>();
        host.World.Spawn(cover);
        host.ClickCanvas(Vector2.Zero);
        Assert.Empty(clicks);
        // The same click now gets through, which shows that the cover was what stopped the first
        // one.
        cover.SetActive(false);
        host.ClickCanvas(Vector2.Zero);
        Assert.Equal(["under"], clicks);
    }

    [Fact]
    public void Children_are_placed_by_their_anchors_in_the_parent_rectangle()
    {
        var host = Host();
        var panel = new SceneObject("panel") { LocalPosition = new Vector3(100f, 0f, 0f) };
        panel.Add<UiRect>(r => r.Size = new Vector2(400f, 200f));
        var corner = new SceneObject("corner") { LocalPosition = new Vector3(-10f, -10f, 0f) };
        var rect = corner.Add<UiRect>(r => { r.Anchor = new Vector2(1f, 1f); r.Size = new Vector2(20f, 20f); });
        corner.SetParent(panel);
        host.World.Spawn(panel);
        // The panel's top right corner is (100 + 200, 0 + 100) = (300, 100); the child's offset of
        // -10 on both axes gives (290, 90).
        Assert.Equal(new Vector2(100f + 200f - 10f, 100f - 10f), rect.Center);
        // No frame runs before the next check, so the size must follow the parent's scale on
        // reading: 20 * 2 = 40.
        panel.LocalScale = new Vector3(2f, 2f, 1f);
        Assert.Equal(new Vector2(40f, 40f), rect.CanvasSize);
    }

    [Fact]
    public void An_input_field_edits_while_it_has_the_focus()
    {
        var host = Host();
        var o = new SceneObject("name");
        o.Add<UiRect>(r => r.Size = new Vector2(600f, 120f));
        var shown = o.Add<UiText>();
        var field = o.Add<UiInputField>(f => { f.CharacterLimit = 5; });
        field.TextDisplay = shown;
        var ended = new List<string>();
        field.AddEndEditListener(ended.Add);
        host.World.Spawn(o);

        // Text typed while no field has the focus is dropped, not held back for the next one to
        // gain it.
        host.Type("ignored");
        host.Frame();
        Assert.Equal("", field.Text);

        host.ClickCanvas(Vector2.Zero);
        Assert.True(field.IsFocused);
        Assert.Same(field, host.World.FocusedField);
        // Eight characters meet a limit of 5, so the first five stay and the rest are cut.
        host.Type("Zoë12345");
        host.Frame();
        Assert.Equal("Zoë12", field.Text);
        host.PressKey(Key.Backspace);
        host.Frame();
        Assert.Equal("Zoë1", field.Text);

        host.PressKey(Key.Enter);
        host.Frame();
        Assert.False(field.IsFocused);
        Assert.Equal(["Zoë1"], ended);
        Assert.Equal("Zoë1", shown.Text);

        host.ClickCanvas(Vector2.Zero);
        // The field is 120 high around zero, so y = 700 lies well outside it.
        host.ClickCanvas(new Vector2(0f, 700f)); // a press elsewhere ends the edit
        Assert.False(field.IsFocused);

        host.ClickCanvas(Vector2.Zero);
        bool escapeSeen = false;
        // The |= keeps a sighting from any frame, so a later frame without the key cannot hide it.
        host.World.Create("pause").Add<EdgeCounter>(c => c.onFrame = i => escapeSeen |= i.WasPressed(Key.Escape));
        host.PressKey(Key.Escape);
        host.Frame();
        Assert.False(field.IsFocused);
        Assert.False(escapeSeen); // the field used the key; nothing else acts on it
    }
}
