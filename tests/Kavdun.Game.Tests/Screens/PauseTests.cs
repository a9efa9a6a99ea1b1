/*
 * Checks the pause popup from several sides: that freezing loses nothing of the match, that the
 * button and both keys toggle it, which page each operation shows, and how quitting leaves the
 * clock. A pause is a time scale of 0, under which fixed steps stop while frames go on, so the
 * popup can still slide and answer input. The freeze test relies on two matches from one seed
 * playing out identically, one paused midway and one run straight through.
 */
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;

namespace Kavdun.Game.Tests.Screens;

public class PauseTests
{
    /// <summary>Everything of the match that a fixed step would move on; with the next random number, which
    /// shows whether anything drew from the match's random numbers in between (and so uses one up).</summary>
    private static string Snapshot(HeadlessHost host, bool drawRandom = false)
    {
        var c = host.Control();
        var d = host.Dispenser();
        // The R format writes floats so that they read back exactly, so the smallest drift in a
        // position changes the string.
        var pieces = string.Join(" ", host.Pieces().Select(p => $"{p.Position.X:R},{p.Position.Y:R}"));
        return $"steps {host.World.FixedStepCount} score {c.score}/{c.addScore} level {c.level} over {c.gameOver} " +
               $"camera {c.gameCamera.Position.Y:R} next {d.next:R} dealt {d.pieceID} random {(drawRandom ? MatchDice.Of(host.World).Rules.Range(0, int.MaxValue) : 0)} pieces {pieces}";
    }

    [Fact]
    public void Pause_and_resume_leave_the_match_exactly_where_it_froze()
    {
        const int before = 400, after = 300;
        var paused = ScreensHost.Match(seed: 5);
        var straight = ScreensHost.Match(seed: 5);

        paused.Step(before);
        // the key acts in the frame step, after this frame's fixed step has run
        paused.PressKey(Key.P);
        paused.Step();
        Assert.Equal(0f, paused.World.TimeScale);
        // Taken without a random draw: one here would come from the paused match alone and put its
        // later random numbers out of line with the straight run.
        var frozen = Snapshot(paused);
        paused.Frame(300);
        paused.Step(50);
        Assert.Equal(frozen, Snapshot(paused));
        paused.PressKey(Key.P);
        paused.Step();
        paused.Step(after);

        // The step that pauses still runs its fixed step and the step that resumes runs none, so
        // the paused match totals 400 + 1 + 300 = 701, and the straight one must match that.
        straight.Step(before + 1 + after);
        Assert.Equal(Snapshot(straight, drawRandom: true), Snapshot(paused, drawRandom: true));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter, and C# rejects a parameter type
    /// less accessible than its method.
    /// </summary>
    public enum Way { Button, Escape, P }

    [Theory]
    [InlineData(Way.Button)]
    [InlineData(Way.Escape)]
    [InlineData(Way.P)]
    public void The_pause_button_and_its_keys_switch_the_icon_in_the_very_frame_the_time_scale_changes(Way way)
    {
        var host = ScreensHost.Match();
        var pause = host.Pause();
        var icon = pause.pauseButtonIcon;
        Assert.Same(pause.pauseIcon, icon.Sprite);

        Toggle();
        Assert.Equal(0f, host.World.TimeScale);
        Assert.Same(pause.playIcon, icon.Sprite);
        Assert.True(pause.popup.ActiveSelf && pause.mainMenu.ActiveSelf);

        Toggle();
        Assert.Equal(1f, host.World.TimeScale);
        Assert.Same(pause.pauseIcon, icon.Sprite);
        Assert.False(pause.popup.ActiveSelf || pause.mainMenu.ActiveSelf);

        void Toggle()
        {
            if (way == Way.Button)
            {
                // The press and the release fall in separate frames, so the button sees a full
                // click; a key needs just the one frame below.
                host.PressCanvas(host.Control().pauseButton.Get<UiRect>()!.Center);
                host.Frame();
                host.ReleaseCanvas(host.Control().pauseButton.Get<UiRect>()!.Center);
            }
            else host.PressKey(way == Way.Escape ? Key.Escape : Key.P);
            host.Frame();
        }
    }

    [Theory]
    [InlineData(Key.P)]
    [InlineData(Key.Escape)]
    public void The_keys_leave_the_pause_alone_while_a_field_is_edited_and_after_the_match(Key key)
    {
        var host = ScreensHost.Match();
        var fieldObject = SceneKit.Panel(host.World, "field", null, new Vector2(0f, -300f), new Vector2(400f, 100f));
        fieldObject.Add<UiInputField>();
        host.ClickCanvas(new Vector2(0f, -300f));
        // Makes sure the click really focused the field; otherwise the key check below would be
        // testing an ordinary match.
        Assert.NotNull(host.World.FocusedField);
        host.PressKey(key);
        host.Frame();
        Assert.Equal(1f, host.World.TimeScale);

        // Removes the field so that, in the second half, the ended match is the only thing left to
        // hold the keys back.
        host.World.Destroy(fieldObject);
        var c = host.Control();
        c.gameOver = 120;
        host.Step(2);
        Assert.False(c.pauseButton.ActiveSelf);
        host.PressKey(key);
        host.Frame();
        Assert.Equal(1f, host.World.TimeScale);
    }

    /// <summary>Which of popup, main page, quit page and settings page are shown, and the time scale.</summary>
    private static string Shown(_scr_pause p, World w) =>
        string.Concat(p.popup.ActiveSelf ? "P" : "-", p.mainMenu.ActiveSelf ? "M" : "-", p.quitGame.ActiveSelf ? "Q" : "-",
            p.settings.ActiveSelf ? "S" : "-", w.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The first string lists methods called in order with no frame between them; the second is the
    /// code from Shown. "P--S0" means popup and settings page shown with the clock stopped, and
    /// "----1" means all closed and the clock running. PauseGame on an inner page closes the popup,
    /// and calling it once more opens the main page, not the page left behind.
    /// </summary>
    [Theory]
    [InlineData("PauseGame", "PM--0")]
    [InlineData("PauseGame ResumeGame", "----1")]
    [InlineData("PauseGame Settings", "P--S0")]
    [InlineData("PauseGame QuitGame", "P-Q-0")]
    [InlineData("PauseGame Settings ContinueGame", "PM--0")]
    [InlineData("PauseGame QuitGame ContinueGame", "PM--0")]
    [InlineData("PauseGame Settings PauseGame", "----1")]
    [InlineData("PauseGame QuitGame PauseGame", "----1")]
    [InlineData("PauseGame Settings PauseGame PauseGame", "PM--0")]
    public void Each_page_opens_as_its_button_says_and_all_but_the_pause_slide_in_from_50_below(string operations, string shown)
    {
        // the pause button brings the box back where it rested; every other button restarts the slide
        bool slides = operations.Split(' ').Any(op => op != "PauseGame");
        var host = ScreensHost.Match();
        var pause = host.Pause();
        var box = pause.menu.Get<UiRect>()!;
        // at rest from an earlier slide, so that only a restart moves it
        host.Frame(30);
        foreach (var op in operations.Split(' '))
            typeof(_scr_pause).GetMethod(op)!.Invoke(pause, null);
        Assert.Equal(shown, Shown(pause, host.World));

        var heights = new List<float>();
        for (int i = 0; i < 22; i++)
        {
            // Read before the frame runs, so the first entry is the height right after the last
            // operation.
            heights.Add(box.AnchoredPosition.Y);
            host.Frame();
        }
        // The slide climbs 2.5 a frame: -50, -47.5 and so on, reaching 0 at index 20, where Min
        // holds it for index 21. These values are exact in a float, so no tolerance is needed.
        var expected = slides ? Enumerable.Range(0, 22).Select(i => MathF.Min(0f, -50f + 2.5f * i)).ToList() : Enumerable.Repeat(0f, 22).ToList();
        Assert.Equal(expected, heights);
    }

    [Fact]
    public void The_quit_question_paints_its_warning_in_slot_2_each_time_and_quit_gives_the_title_a_running_clock()
    {
        var host = ScreensHost.Match();
        var pause = host.Pause();
        host.Tap(host.Control().pauseButton);
        // Two visits, because a warning painted just on the first opening would pass a single one.
        for (int visit = 0; visit < 2; visit++)
        {
            // whatever colour the theme gave the line in between
            pause.warning.Color = host.Globals().Palette[7];
            host.Tap(pause.mainMenu.Child("quit"));
            Assert.Equal(host.Globals().Palette[2], pause.warning.Color);
            Assert.Equal("Your current progress will be lost!", pause.warning.Text);
            host.Tap(pause.quitGame.Child("back"));
        }

        host.Tap(pause.mainMenu.Child("quit"));
        host.Tap(pause.quitGame.Child("confirm"));
        Assert.Equal(KavdunGame.TitleScene, host.World.CurrentSceneName);
        // The popup had stopped the clock, and a title entered with the scale still at 0 would
        // stand frozen.
        Assert.Equal(1f, host.World.TimeScale);
    }
}
