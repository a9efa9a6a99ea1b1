/*
 * Drives the title and boot scenes headlessly a fixed step at a time and compares positions,
 * sizes, colours and visibility with exact step numbers. The logo tests start a title host and
 * advance it until the logo's own counter, anima, stands at the step before the one of interest,
 * mostly through LogoAt; then they step on and watch what changes. The opening-line and loader
 * tests boot the game instead and count steps from the boot. Each test builds its own host, so no
 * animation state carries over.
 */
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Title;

/// <summary>The logo of the title scene and the opening lines and loader of the boot, step by step.</summary>
public class IntroTests
{
    /// <summary>
    /// Steps by the difference because the counter already stands at 1 after the start: LogoAt(59)
    /// runs 58 steps. The step asked for must not lie before the counter's present value, and the
    /// assert stops a test whose count has slipped.
    /// </summary>
    private static (TitleHost Title, _scr_logo Logo) LogoAt(int step)
    {
        var title = TitleHost.Start(TitleHost.Returning());
        var logo = title.Logo;
        title.Host.Step(step - logo.anima);
        Assert.Equal(step, logo.anima);
        return (title, logo);
    }

    [Fact]
    public void At_step_10_every_piece_is_on_its_way_and_the_first_one_in_is_nearest_home()
    {
        var title = TitleHost.Start(TitleHost.Returning());
        var logo = title.Logo;
        var homes = logo.letterPos.ToArray();
        // Each piece waits 50 units left of and 50 above its home, so its whole way in is a
        // diagonal down and to the right.
        var away = homes.Select(h => h + new Vector2(-50f, 50f)).ToArray();
        Assert.Equal(1, logo.anima);
        // letter 3 is the last to start, at step 10: before that it waits where it was put
        title.Host.Step(8);
        Assert.Equal(away[3], TitleHost.At(logo.letter[3]));

        title.Host.Step();
        Assert.Equal(10, logo.anima);
        var distances = Enumerable.Range(0, 10).Select(i => Vector2.Distance(TitleHost.At(logo.letter[i]), homes[i])).ToArray();
        Assert.All(Enumerable.Range(0, 10), i => Assert.True(distances[i] < Vector2.Distance(away[i], homes[i]), $"letter {i} has not moved"));
        // The smallest distance left belongs to letter 1, which is how the test knows it was the
        // first one in.
        Assert.Equal(1, Array.IndexOf(distances, distances.Min()));
    }

    [Fact]
    public void The_four_plain_pieces_start_falling_one_step_after_they_pick_up_speed_while_the_six_hold_still()
    {
        var (title, logo) = LogoAt(59);
        var before = logo.letter.Select(TitleHost.At).ToArray();
        var ninthAtRest = before[9];
        // Null means the piece has not moved in the watched steps; ??= below keeps the first step
        // and ignores later movement.
        var firstMove = new int?[10];
        for (int step = 60; step <= 79; step++)
        {
            title.Host.Step();
            for (int i = 0; i < 10; i++)
            {
                var now = TitleHost.At(logo.letter[i]);
                // An exact comparison, so a piece at rest must keep the very same floats from step
                // to step; even a tiny drift would count as a move.
                if (now != before[i]) firstMove[i] ??= step;
                before[i] = now;
            }
        }
        Assert.Equal([null, null, 66, null, null, 69, null, null, 68, 62], firstMove);
        // they fall along the diagonal, down and to the right
        var nine = TitleHost.At(logo.letter[9]) - ninthAtRest;
        Assert.True(nine.X > 1f);
        Assert.Equal(-nine.Y, nine.X, 4);
    }

    [Fact]
    public void From_step_80_the_six_lettered_pieces_glide_to_the_staircase_by_a_seventh_of_the_way()
    {
        var (title, logo) = LogoAt(79);
        var k = TitleHost.At(logo.letter[0]);
        title.Host.Step();
        var target = new Vector2(-2.3f, -1.26f);
        // Step 80 covers one seventh of what is left, measured from the position at step 79. Six
        // sevenths remain after each step, so 200 more leave practically nothing, well inside the
        // 1e-3 allowed below.
        Assert.Equal(k.X + (target.X - k.X) / 7f, TitleHost.At(logo.letter[0]).X, 5);
        title.Host.Step(200);
        Assert.True(Vector2.Distance(target, TitleHost.At(logo.letter[0])) < 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(0.5f, 1.52f), TitleHost.At(logo.letter[7])) < 1e-3f);
    }

    [Fact]
    public void The_lines_grow_in_44_steps_from_step_110_and_then_stop()
    {
        var (title, logo) = LogoAt(109);
        var renderers = logo.line.Select(l => l.Get<SpriteRenderer>()!).ToArray();
        Assert.All(renderers, r => Assert.False(r.Enabled));
        var start = logo.line.Select(TitleHost.At).ToArray();

        var grew = new List<int>();
        // Runs on past the last growth, at step 153, so that 17 further steps show the scale
        // standing still.
        for (int step = 110; step <= 170; step++)
        {
            float was = logo.lineScale;
            title.Host.Step();
            if (logo.lineScale != was) grew.Add(step);
        }
        // The second argument of Range is a count: 110 to 153, with no step missing in between.
        Assert.Equal(Enumerable.Range(110, 44), grew);
        Assert.InRange(logo.lineScale, 100f, 110f);
        Assert.All(renderers, r => Assert.True(r.Enabled));
        Assert.All(logo.line, l => Assert.Equal(new Vector3(1.54f, logo.lineScale, 0f), l.LocalScale));
        // line 0 went up and to the left, line 1 down and to the right, nearly seven units along each axis
        var moved0 = TitleHost.At(logo.line[0]) - start[0];
        var moved1 = TitleHost.At(logo.line[1]) - start[1];
        Assert.InRange(moved0.Y, 6.5f, 7.2f);
        Assert.Equal(-moved0.Y, moved0.X, 3);
        Assert.True(Vector2.Distance(-moved0, moved1) < 1e-3f, $"{moved0} against {moved1}");
    }

    [Fact]
    public void The_info_stays_hidden_before_step_150_and_stays_shown_once_it_came_up()
    {
        var (title, logo) = LogoAt(149);
        Assert.NotNull(title.Host.Find(ObjectNames.Principal));
        Assert.False(logo.info.ActiveSelf);
        title.Host.Step();
        Assert.Equal(150, logo.anima);
        Assert.True(logo.info.ActiveSelf);

        // a page without "principal": the info that is up stays up
        title.Menu.mainMenu.SetActive(false);
        // Goes well past step 150 with the main page off, so it is the earlier showing that keeps
        // the info up.
        title.Host.Step(20);
        Assert.True(logo.info.ActiveSelf);
    }

    [Fact]
    public void Before_step_150_the_info_is_put_away_even_over_the_main_page()
    {
        var (title, logo) = LogoAt(100);
        // Shown by hand at step 100 to prove that the next step hides it again, not merely that it
        // began hidden.
        logo.info.SetActive(true);
        title.Host.Step();
        Assert.False(logo.info.ActiveSelf);
    }

    [Fact]
    public void Without_principal_at_step_150_the_info_does_not_come_up()
    {
        var (title, logo) = LogoAt(140);
        title.Menu.mainMenu.SetActive(false);
        // Carries the counter from 140 to 170, across the step at which the info would otherwise
        // come up.
        title.Host.Step(30);
        Assert.False(logo.info.ActiveSelf);
    }

    // line, first step it grows, step it reaches its full width, full width
    [Theory]
    [InlineData(0, 1, 10, 1980f)]
    [InlineData(1, 11, 18, 1500f)]
    [InlineData(2, 16, 19, 758f)]
    [InlineData(3, 19, 25, 1283f)]
    [InlineData(4, 25, 34, 1980f)]
    [InlineData(5, 28, 28, 100f)]
    public void Each_opening_line_grows_by_200_a_step_in_its_own_steps(int line, int first, int full, float width)
    {
        var host = GameHost.Boot();
        var rect = host.Find("_obj_linesOpening")!.Get<_scr_linesOpening>()!.line[line].Object.Get<UiRect>()!;
        rect.Size = new Vector2(37f, 3f); // whatever the scene gave it, set-up starts from nothing
        var widths = new List<float>();
        for (int step = 1; step <= 40; step++)
        {
            host.Step();
            widths.Add(rect.Size.X);
            Assert.Equal(10f, rect.Size.Y);
        }
        var expected = Enumerable.Range(1, 40).Select(s =>
            s < first ? 0f : s >= full ? width : 200f * (s - first + 1)).ToArray();
        Assert.Equal(expected, widths);
    }

    [Fact]
    public void A_loader_shape_stays_one_step_at_minus_200_and_then_jumps_to_90()
    {
        var host = GameHost.Boot();
        var loader = host.Find("_obj_loading")!.Get<_scr_loading>()!;
        var square = loader.square.Object.Get<UiRect>()!;
        var circle = loader.circle.Object.Get<UiRect>()!;
        square.AnchoredPosition = new Vector2(0f, 0f);
        // Starts at the lower end and off the middle, so the sideways correction is tested
        // together with the jump.
        circle.AnchoredPosition = new Vector2(37f, -200f);

        var path = new List<float>();
        for (int i = 0; i < 31; i++)
        {
            host.Step();
            path.Add(square.AnchoredPosition.Y);
        }
        // path[i] is the height after i + 1 steps. From 0 the square is at -200 after 20 steps, at
        // 90 after the 21st and at 0 again after the 30th, so the cycle is 30 steps long and
        // path[30] repeats path[0].
        Assert.Equal(-200f, path[19]);
        Assert.Equal(90f, path[20]);
        Assert.Equal(0f, path[29]);
        Assert.Equal(path[0], path[30]);
        Assert.All(path, y => Assert.InRange(y, -200f, 90f));
        // a shape off the middle is put back on it with its first step
        Assert.Equal(0f, circle.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(1, 7)]
    public void The_loader_takes_the_piece_colours_and_covers_in_the_theme_background(int darkMode, int coverSlot)
    {
        var prefs = new MemoryPreferenceStore();
        // The preference is stored before the boot so that the game starts with it; 0 gives covers
        // from palette slot 6, 1 from slot 7, while the three shapes use the same slots in both
        // themes.
        prefs.SetInt("darkMode", darkMode);
        var host = GameHost.Boot(prefs);
        host.Step();
        var loader = host.Find("_obj_loading")!.Get<_scr_loading>()!;
        var palette = host.Globals().Palette;
        Assert.Equal((palette[2], palette[1], palette[0]), (loader.square.Color, loader.triangle.Color, loader.circle.Color));
        Assert.Equal(palette[coverSlot], loader.cover1.Color);
        Assert.Equal(palette[coverSlot], loader.cover2.Color);
    }
}
