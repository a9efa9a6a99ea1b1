/*
 * Checks the looping hint that shows three pieces sliding together early in a match. Shown starts
 * a match, stills the dispenser, sets the level and switches the hint on; the tests then step the
 * match and compare the three sprites and their positions with the Animation counter. Lit states
 * which counter values should be visible, and a loop is 121 steps long, counting 0 to 120.
 */
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Match;

public class TutorialHintTests
{
    /// <summary>The hint switched on by hand, with the dispenser still so that it does not switch it off.</summary>
    private static (HeadlessHost, _scr_tutorial) Shown(int level)
    {
        var host = MatchHost.Start();
        host.Step();
        host.Dispenser().Enabled = false;
        // The level is set before the hint is switched on, so the hint never runs a step at
        // another level.
        host.Control().level = level;
        var hint = host.Dispenser().tutorialOBJ;
        hint.SetActive(true);
        return (host, hint.Get<_scr_tutorial>()!);
    }

    private static SpriteRenderer[] Sprites(_scr_tutorial t) =>
        [t.piece1.Get<SpriteRenderer>()!, t.piece2.Get<SpriteRenderer>()!, t.piece3.Get<SpriteRenderer>()!];

    /// <summary>
    /// Steady from 5 to 45, then blinking in sevens: 46 and 47 lit, 48 to 51 dark, 52 to 54 lit, up
    /// to 89. From 90 through the wrap to 4 the pieces are hidden.
    /// </summary>
    private static bool Lit(int a) =>
        a is >= 5 and <= 45 || (a is >= 46 and <= 89 && (a - 46) % 7 is 0 or 1 or 6);

    [Fact]
    public void One_loop_shows_the_pieces_moving_then_at_rest_then_blinking_then_hides_them()
    {
        var (host, t) = Shown(level: 1);
        var seen = new List<(int A, bool Lit)>();
        // Two full loops, so the wrap from 120 to 0 is checked as well. The first step already
        // shows 1.
        for (int i = 0; i < 242; i++)
        {
            host.Step();
            var s = Sprites(t);
            Assert.True(s.All(r => r.Enabled == s[0].Enabled));
            seen.Add((t.Animation, s[0].Enabled));
        }
        var expected = Enumerable.Range(0, 242).Select(i => (i + 1) % 121).Select(a => (a, Lit(a)));
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_pieces_slide_together_over_the_first_thirty_steps_and_stay_there()
    {
        var (host, t) = Shown(level: 1);
        host.Step(120);
        // Sets the last value of the loop, so the next step wraps to 0 and puts the pieces back at
        // their starting places.
        t.Animation = 120;
        host.Step();
        Assert.Equal(0, t.Animation);
        Assert.Equal(new Vector3(-0.5f, 2.75f, 5f), t.piece1.Position);
        Assert.Equal(new Vector3(0.375f, 2f, 5f), t.piece2.Position);
        Assert.Equal(new Vector3(-1.375f, 2f, 5f), t.piece3.Position);

        host.Step(29);
        var rest = (t.piece1.Position, t.piece2.Position, t.piece3.Position);
        // In 29 steps piece1 sinks 0.025 a step, from 2.75 to 2.025, and the other two close in
        // sideways by 0.0125 a step.
        Assert.Equal(2.025f, rest.Item1.Y, 1e-6f);
        Assert.Equal(0.0125f, rest.Item2.X, 1e-6f);
        Assert.Equal(-1.0125f, rest.Item3.X, 1e-6f);
        host.Step(60);
        Assert.Equal(rest, (t.piece1.Position, t.piece2.Position, t.piece3.Position));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void The_hint_shows_the_colour_the_stop_waits_for(int level, int slot)
    {
        var (host, t) = Shown(level);
        // Ten steps reach the steady lit stretch, so colour and visibility can be checked
        // together.
        host.Step(10);
        Assert.All(Sprites(t), s => Assert.Equal(host.Globals().Palette[slot], s.Color));
        Assert.All(Sprites(t), s => Assert.True(s.Enabled));
    }

    [Fact]
    public void From_level_four_the_hint_stays_hidden()
    {
        var (host, t) = Shown(level: 4);
        for (int i = 0; i < 121; i++)
        {
            host.Step();
            Assert.All(Sprites(t), s => Assert.False(s.Enabled));
        }
    }

    [Fact]
    public void The_hint_starts_hidden_when_it_first_appears()
    {
        var (host, t) = Shown(level: 1);
        // Forced on first, so that finding them dark shows the hint itself hid them.
        foreach (var s in Sprites(t)) s.Enabled = true;
        host.Frame(2);
        Assert.All(Sprites(t), s => Assert.False(s.Enabled));
    }
}
