/*
 * Tests a themed button's colours, its breathing and its click sound on a bench scene that holds
 * nothing but a camera, the audio service and that button. Scene sets the globals by hand, since
 * no boot scene runs here, and returns the host with the button. The tests then run frames or
 * click the canvas at the button's position, and read the colours, scale or sounding clicks that
 * result.
 */
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Screens;

public class ButtonTests
{
    private const string Bench = "_scn_buttonBench";
    /// <summary>
    /// The button is built here and clicked here, so the two cannot drift apart.
    /// </summary>
    private static readonly Vector2 At = new(100f, -200f);

    /// <summary>What the scene gives the marks a style leaves alone: a colour no palette slot has.</summary>
    private static readonly Color SceneMark = new(0.5f, 0.25f, 0.75f);

    /// <summary>A camera, the audio service and one themed button, with the palette the boot would publish.</summary>
    private static (HeadlessHost Host, ThemedButton Button) Scene(int style, int darkMode = 0, int sfx = 1)
    {
        var host = new HeadlessHost();
        KavdunGame.Register(host.World);
        host.Globals().Palette = PaletteData.Create();
        host.Globals().darkMode = darkMode;
        host.Globals().sfx = sfx;
        host.Globals().bgm = 0;
        ThemedButton? button = null;
        // The scene's builder runs during host.Load, which is what fills button; until then it is
        // null.
        host.World.RegisterScene(Bench, w =>
        {
            SceneKit.MainCamera(w);
            SceneKit.AudioService(w);
            button = ButtonKit.Button(w, "button", null, At, new Vector2(400f, 160f), style, Icons.Play, "Play",
                markColor: SceneMark);
        });
        host.Load(Bench);
        return (host, button!);
    }

    /// <summary>
    /// Click sounds are objects of their own in the world, found by tag and then by clip, so other
    /// effects do not count.
    /// </summary>
    private static List<_scr_sfx> Clicks(HeadlessHost host) =>
        host.World.FindAllWithTag("_tag_sfx").Select(o => o.Get<_scr_sfx>()!)
            .Where(s => s.audio.Clip == KavdunGame.Sounds.click).ToList();

    /// <summary>
    /// Negative, so they cannot be mistaken for a palette slot. Kept expects the scene's own mark
    /// colour, Foreground slot 7 in light mode and slot 6 in dark.
    /// </summary>
    private const int Kept = -1, Foreground = -2;

    // style, fill slot, caption, icon: as the designers' style table has them; the border is always the foreground
    [Theory]
    [InlineData(0, 0, 7, 7)]
    [InlineData(1, 1, 6, 6)]
    [InlineData(2, 2, Kept, 6)]
    [InlineData(3, 3, Kept, 7)]
    [InlineData(4, 4, Kept, 6)]
    [InlineData(5, 5, Kept, Kept)]
    [InlineData(6, 6, Kept, Kept)]
    [InlineData(7, 7, Kept, Kept)]
    [InlineData(8, 8, 7, Kept)]
    [InlineData(9, 9, Foreground, Foreground)]
    public void Each_style_fills_once_and_colours_caption_icon_and_border_every_frame(int style, int fill, int caption, int icon)
    {
        var (host, button) = Scene(style);
        var light = host.Globals().Palette;
        host.Frame();
        Check(light, 0);

        // a change of what the fill's slot holds is not followed, a switch to dark mode is, within one frame
        var changed = (Color[])light.Clone();
        // Changed in a copy, so light still holds what the fill was first given. With style 6 the
        // dark border also reads slot 6: the border must take the new colour while the fill keeps
        // the old.
        changed[fill] = new Color(0.1f, 0.9f, 0.2f);
        host.Globals().Palette = changed;
        host.Globals().darkMode = 1;
        host.Frame();
        Assert.Equal(light[fill], button.Fill.Color);
        Check(changed, 1);

        // only the play button breathes
        if (style == 1) Assert.True(button.Object.LocalScale.X > 1f);
        else Assert.Equal(Vector3.One, button.Object.LocalScale);

        void Check(Color[] palette, int dark)
        {
            Color Expected(int role) => role switch
            {
                Kept => SceneMark,
                Foreground => palette[7 - dark],
                _ => palette[role],
            };
            Assert.Equal(light[fill], button.Fill.Color);
            Assert.Equal(Expected(caption), button.Caption.Color);
            Assert.Equal(Expected(icon), button.Icon.Color);
            Assert.Equal(palette[7 - dark], button.Border.Color);
        }
    }

    [Fact]
    public void The_play_button_swings_between_1_and_1_2_every_96_frames_also_while_time_stands_still()
    {
        var (host, button) = Scene(1);
        // Stops the fixed steps, as the count of 0 asserted below confirms, so the swing can only
        // come from frames.
        host.World.TimeScale = 0f;
        var upturns = new List<int>();
        float target = button.Behaviour.scaling;
        for (int frame = 1; frame <= 600; frame++)
        {
            host.Frame();
            var s = button.Object.LocalScale;
            Assert.Equal(s.X, s.Y);
            Assert.Equal(0f, s.Z);
            Assert.InRange(s.X, 1f, 1.2f);
            // An upturn is the frame in which the target scale changes to 1.2; comparing with the
            // target of the frame before counts each swing once.
            if (button.Behaviour.scaling == 1.2f && target != 1.2f) upturns.Add(frame);
            target = button.Behaviour.scaling;
        }
        Assert.Equal(0, host.World.FixedStepCount);
        // the first swing starts from rest at 1; from then on each one is the same
        Assert.Equal(1, upturns[0]);
        // Pairs each upturn with the next, beginning with the second, because the first swing has
        // a different length.
        Assert.All(upturns.Skip(1).Zip(upturns.Skip(2)), pair => Assert.Equal(96, pair.Second - pair.First));
        Assert.True(upturns.Count >= 6);
    }

    [Fact]
    public void A_click_plays_the_click_sound_at_a_pitch_between_0_75_and_1_25()
    {
        var (host, button) = Scene(0);
        var pitches = new List<float>();
        // Assert.Single holds on each round, so the sound of the previous click is gone by the
        // time the next one plays.
        for (int i = 0; i < 40; i++)
        {
            host.ClickCanvas(At);
            var click = Assert.Single(Clicks(host));
            Assert.True(click.audio.IsPlaying);
            pitches.Add(click.audio.Pitch);
        }
        Assert.All(pitches, p => Assert.InRange(p, 0.75f, 1.25f));
        Assert.True(pitches.Distinct().Count() > 20, "the pitch is drawn anew for every click");
    }

    [Fact]
    public void A_second_quick_click_cuts_the_first_click_off_and_plays_from_the_start()
    {
        var (host, _) = Scene(2);
        host.ClickCanvas(At);
        var first = Assert.Single(Clicks(host));

        // Press and release are separated by a frame to show that pressing alone leaves the first
        // sound running; the release is what makes the click.
        host.PressCanvas(At);
        host.Frame();
        Assert.True(first.audio.IsPlaying, "the first click is still sounding when the second one comes");
        host.ReleaseCanvas(At);
        host.Frame();

        var second = Assert.Single(Clicks(host));
        Assert.NotSame(first, second);
        Assert.False(first.Object.IsAlive());
        Assert.True(second.audio.IsPlaying);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void A_click_runs_the_screens_operation_and_sounds_only_while_sound_effects_are_on(int sfx, int sounds)
    {
        var (host, button) = Scene(3, sfx: sfx);
        int pressed = 0;
        button.OnClick(() => pressed++);
        host.ClickCanvas(At);
        // The operation runs in both cases; only the sound depends on the switch.
        Assert.Equal(1, pressed);
        Assert.Equal(sounds, Clicks(host).Count);
    }
}
