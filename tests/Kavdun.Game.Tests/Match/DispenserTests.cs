/*
 * Steps a headless match and checks when the dispenser releases pieces, what it releases and what
 * its marker and preview show meanwhile. Tests often set the timer `next` just short of or past
 * its threshold, so that a release falls on a chosen step. The first class covers pace, the
 * countdown to a row of rocks and the display; the second covers the stops that hold the timer
 * early in a match. Fields are set between steps and read after them, so the order of assignments
 * and steps matters.
 */
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Match;

/// <summary>
/// The figures here follow from one timer: `next` climbs by the controller's `dropRange` each step,
/// a release comes once it is above 100, and the same step puts it back to -100 or lower.
/// </summary>
public class DispenserTests
{
    /// <summary>
    /// Colour and sprite sit on the object held by the piece's `_scr_pieceSprite`, not on the piece
    /// itself. A piece without either component fails here with a null reference.
    /// </summary>
    private static SpriteRenderer Face(SceneObject piece) =>
        piece.Get<_scr_pieceSprite>()!.sprite.Get<SpriteRenderer>()!;

    [Fact]
    public void The_first_piece_falls_151_steps_in_at_the_column_prepared_for_it()
    {
        var host = MatchHost.Start();
        host.Step();
        var d = host.Dispenser();
        int column = d.columnToDrop;
        // Read before the release, because afterwards these fields describe the piece being
        // prepared next.
        var (colour, shape) = (d.nextColor, d.nextShape);
        Assert.Equal(new Vector3(column, 4f, 5f), d.NEXT.Position);
        // With the step above this makes 150 steps and no piece; the next one is the 151st.
        host.Step(149);
        Assert.Empty(host.Pieces());

        host.Step();
        var piece = Assert.Single(host.Pieces());
        Assert.Equal(new Vector3(column, 4.25f, 0f), piece.Position);
        Assert.Equal(0, piece.Get<_scr_pieceMovement>()!.ID);
        Assert.Equal((colour, shape), (Face(piece).Color, Face(piece).Sprite));
        Assert.Equal(1, d.pieceID);
    }

    /// <summary>
    /// At level 1 the timer gains 2 a step. From -100, the hundredth step reaches exactly 100,
    /// which is not yet enough, so the release comes on the 101st. The last two rows show that the
    /// pace no longer rises between levels 90 and 130.
    /// </summary>
    [Theory]
    [InlineData(1, 101)]
    [InlineData(18, 67)]
    [InlineData(36, 51)]
    [InlineData(54, 41)]
    [InlineData(72, 34)]
    [InlineData(90, 29)]
    [InlineData(130, 29)]
    public void Releases_come_at_the_pace_of_the_level(int level, int stepsBetween)
    {
        var host = MatchHost.Start();
        var c = host.Control();
        // The level is set again for each step, so scoring cannot change the pace midway. At level
        // 1, 400 steps just hold the three releases needed, at 151, 252 and 353.
        var releases = host.StepSwept(400, () => c.level = level);
        Assert.True(releases.Count >= 3);
        Assert.Equal(stepsBetween, releases[1] - releases[0]);
        Assert.Equal(stepsBetween, releases[2] - releases[1]);
    }

    [Fact]
    public void Without_a_countdown_releases_leave_the_danger_at_fifty()
    {
        var host = MatchHost.Start();
        var c = host.Control();
        // Level 4 is the last before the countdown starts, and it is past the levels at which the
        // tutorial stops hold.
        host.StepSwept(1000, () => c.level = 4);
        Assert.True(host.Dispenser().pieceID >= 8);
        Assert.Equal((999, 50), (host.Dispenser().dropDanger, host.Dispenser().danger));
    }

    [Fact]
    public void The_countdown_runs_out_into_a_row_of_six_rocks_and_starts_over()
    {
        var sounds = new SoundLog();
        var host = MatchHost.Start(sounds: sounds);
        host.Step();
        var c = host.Control();
        var d = host.Dispenser();
        c.level = 8;
        d.dropDanger = 30;
        // One release from the end: the next one brings the countdown to 0, which sounds the alert
        // and makes the release after it the rocks.
        d.danger = 1;
        d.next = 99f;

        host.Step();
        var first = Assert.Single(host.Pieces());
        Assert.Equal(4.25f, first.Position.Y);
        Assert.Equal(0, d.danger);
        Assert.Equal(1, sounds.Count(KavdunGame.Sounds.dangerAlert));
        // a longer breath before the rocks: level 8 waits 8 × 100 / 16 = 50 steps more
        Assert.Equal(-150f, d.next);
        Assert.False(d.nextHUD.ActiveSelf);
        // Clears away the ordinary piece, so that the six rocks are all that is counted below.
        host.SweepBoard();

        host.Step();
        Assert.False(d.nextHUD.ActiveSelf);
        d.next = 100.5f;
        host.Step();
        var rocks = host.Pieces().OrderBy(p => p.Position.X).ToList();
        Assert.Equal(6, rocks.Count);
        Assert.Equal(Enumerable.Range(-3, 6).Select(x => new Vector3(x, 4.5f, 0f)), rocks.Select(r => r.Position));
        Assert.Equal([1, 2, 3, 4, 5, 6], rocks.Select(r => r.Get<_scr_pieceMovement>()!.ID));
        Assert.All(rocks, r => Assert.Equal((host.Globals().Palette[7], host.Globals().Shapes[4]), (Face(r).Color, Face(r).Sprite)));
        // The countdown starts over from `dropDanger`, set to 30 above.
        Assert.Equal(30, d.danger);
        Assert.Equal(-150f, d.next);
        host.Step();
        Assert.True(d.nextHUD.ActiveSelf);
        Assert.Equal(1, sounds.Count(KavdunGame.Sounds.dangerAlert));
    }

    [Fact]
    public void From_level_five_the_first_release_clamps_the_countdown_to_thirty_with_a_longer_wait()
    {
        var host = MatchHost.Start();
        host.Step();
        var c = host.Control();
        var d = host.Dispenser();
        // Equal scores leave no points to come in, and they meet `toNextLevel`, so the
        // controller's next step raises the level to 5.
        c.addScore = c.score = 27;
        c.toNextLevel = 27f;
        c.level = 4;
        host.Step();
        // Reaching level 5 lowers only the limit; `danger` keeps its 50 until a release applies
        // it.
        Assert.Equal((5, 30, 50), (c.level, d.dropDanger, d.danger));
        d.next = 100.5f;
        host.Step();
        Assert.Equal(30, d.danger);
        // The division is between integers: 500 / 16 gives 31, so the timer restarts at -131.
        Assert.Equal(-100f - 5 * 100 / 16, d.next);
    }

    [Fact]
    public void The_preview_stands_over_the_column_and_settles_from_above_after_a_release()
    {
        var host = MatchHost.Start();
        host.Step();
        var d = host.Dispenser();
        var rect = d.nextHUD.Get<UiRect>()!;
        var ys = new List<float>();
        d.next = 100.5f;
        host.Step();
        for (int i = 0; i < 16; i++)
        {
            host.Step();
            ys.Add(rect.AnchoredPosition.Y);
        }
        // Columns are 120 wide and centred: column -3 gives -300 and column 2 gives 300.
        Assert.Equal(d.columnToDrop * 120 + 60, rect.AnchoredPosition.X);
        // placed before the timer moves: 125 higher on the first step after the release, 5 lower per step
        Assert.Equal([635f, 625f, 615f], ys.Take(3));
        // The preview drops 10 on each of these steps: after twelve, 635 has become 515. Another
        // 10 would give 505, but it stops at its resting height of 510.
        Assert.Equal([515f, 510f, 510f], ys.Skip(12).Take(3));
        Assert.True(d.nextHUD.ActiveSelf);
    }

    /// <summary>A rock is dealt in slot 7, the dark theme's background; its marker takes the theme's foreground,
    /// so it reads in both themes, and in the light theme it is as it was.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_rock_s_marker_shows_in_the_theme_s_foreground(int darkMode)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("darkMode", darkMode);
        var host = MatchHost.Start(prefs: prefs);
        host.Step();
        var d = host.Dispenser();
        var palette = host.Globals().Palette;
        var marker = d.NEXT.Get<SpriteRenderer>()!;
        d.nextColor = palette[7];
        marker.Color = palette[7];
        d.next = -40f;
        host.Step();

        // Slot 7 is expected in the light theme and slot 6 in the dark one. Alpha is zeroed on
        // both sides because the fade changes it; it has its own check below.
        Assert.Equal(palette[7 - darkMode] with { A = 0f }, marker.Color with { A = 0f });
        Assert.NotEqual(palette[6 + darkMode] with { A = 0f }, marker.Color with { A = 0f });
        // One step takes the timer from -40 to -38, which is 62 above -100; the fade divides that
        // by 600.
        Assert.Equal(62f / 600f, marker.Color.A, 1e-6f);
    }

    [Fact]
    public void The_marker_fades_in_while_the_timer_climbs_and_hides_while_paused()
    {
        var host = MatchHost.Start();
        host.Step();
        var d = host.Dispenser();
        var marker = d.NEXT.Get<SpriteRenderer>()!;
        Assert.False(marker.Enabled);
        d.next = -40f;
        host.Step();
        Assert.True(marker.Enabled);
        Assert.Equal(62f / 600f, marker.Color.A, 1e-6f);
        Assert.Equal(d.nextColor with { A = 0f }, marker.Color with { A = 0f });

        host.World.TimeScale = 0f;
        host.Frame();
        Assert.False(marker.Enabled);
        host.World.TimeScale = 1f;
        host.Step();
        Assert.True(marker.Enabled);
    }

    [Fact]
    public void Once_the_floor_is_gone_nothing_more_is_released()
    {
        var host = MatchHost.Start();
        host.Step();
        var d = host.Dispenser();
        // Close enough to release on the very next step if the floor were still there.
        d.next = 99f;
        host.World.Destroy(host.Find(ObjectNames.Floor));
        host.Step(300);
        Assert.Empty(host.Pieces());
        Assert.Equal(-100f, d.next);
        Assert.False(d.NEXT.Get<SpriteRenderer>()!.Enabled);
    }
}

/// <summary>
/// A stop holds the timer at a set piece count and level. It ends when the level is reached or when
/// the board can no longer give a chain, so tests that need it to hold keep three pieces of one
/// colour on the board.
/// </summary>
public class TutorialStopTests
{
    [Fact]
    public void At_level_one_the_dispenser_waits_after_the_third_piece_shows_the_hint_and_goes_on_at_level_two()
    {
        var host = MatchHost.Start();
        var c = host.Control();
        var d = host.Dispenser();
        var three = host.ThreeApart();
        while (d.pieceID < 3) host.StepSwept(1, keep: three);
        // The count runs one ahead of the pieces released, so the stop listed below at 4 comes
        // after the third piece.
        Assert.Equal(4, c.totalPieces);

        var tutorial = d.tutorialOBJ;
        host.StepSwept(238, keep: three);
        Assert.Equal(-100f, d.next);
        Assert.False(tutorial.ActiveSelf);
        host.StepSwept(1, keep: three);
        Assert.True(tutorial.ActiveSelf);
        Assert.Equal(239, d.tutorial);
        // Time enough for some nineteen releases at level 1, were the timer not held.
        host.StepSwept(2000, keep: three);
        Assert.Equal(3, d.pieceID);
        Assert.True(tutorial.ActiveSelf);

        c.addScore = 6;
        // Once the stop lets go, a release takes 101 steps from -100, which leaves 49 for the
        // points to come in and the level to rise.
        var after = host.StepSwept(150, keep: three);
        Assert.Equal(2, c.level);
        Assert.False(tutorial.ActiveSelf);
        Assert.Equal(0, d.tutorial);
        Assert.NotEmpty(after);
    }

    [Theory]
    [InlineData(4, 1, true)]
    [InlineData(9, 2, true)]
    [InlineData(13, 3, true)]
    [InlineData(4, 2, false)]
    [InlineData(9, 3, false)]
    [InlineData(13, 4, false)]
    [InlineData(5, 1, false)]
    public void The_stops_hold_only_at_their_own_piece_and_level(int totalPieces, int level, bool holds)
    {
        var host = MatchHost.Start();
        host.ThreeApart();
        host.Step();
        var c = host.Control();
        var d = host.Dispenser();
        // Far from a release, so the single step either adds `dropRange` or, at a stop, leaves the
        // timer at 0.
        d.next = 0f;
        c.level = level;
        c.totalPieces = totalPieces;
        host.Step();
        Assert.Equal(holds ? 0f : c.dropRange, d.next);
    }

    /// <summary>
    /// The third value is more than a label: the test looks for "clearing", "counted" and "coming"
    /// in it to choose its setup, so rewording a row can quietly drop its condition.
    /// </summary>
    public static TheoryData<string, int[], string, bool> Boards => new()
    {
        // the palette slots of the pieces on the board at the stop (set apart, so none of them clears), what else
        // is going on, and whether the stop still waits
        { "three of one colour", [0, 0, 0], "", true },
        { "two of each of two colours and a stone", [0, 0, 1, 1, 5], "", false },
        { "nothing", [], "", false },
        { "two of a colour", [0, 0], "one of them clearing", true },
        { "two of a colour", [0, 0], "the last clear's points still coming in", true },
        { "two of a colour", [0, 0], "the points in, the level not yet counted", true },
    };

    /// <summary>A stop waits for a chain. Once no colour has three pieces left on the board, nothing clears and the
    /// last points are in and counted, no chain can come, and the stop lets go as it does when the level is
    /// reached; the level stays.</summary>
    [Theory]
    [MemberData(nameof(Boards))]
    public void A_stop_that_no_chain_can_pass_lets_go_and_the_level_stays(string board, int[] slots, string meanwhile,
        bool waits)
    {
        var host = MatchHost.Start();
        var c = host.Control();
        var d = host.Dispenser();
        var three = host.ThreeApart();
        while (d.pieceID < 3) host.StepSwept(1, keep: three);
        host.StepSwept(10, keep: three);
        Assert.Equal(3, d.pieceID);

        host.SweepBoard();
        // Fills columns -3, -1 and 1 of the bottom row, then the row above: the fourth piece
        // stands at (-3, -4), on the first.
        var kept = slots.Select((slot, i) => host.PutPiece(-3f + 2 * (i % 3), -5f + i / 3, slot)).ToList();
        if (meanwhile.Contains("clearing")) kept[0].Get<_scr_pieceChain>()!.clear = -1000f;
        if (meanwhile.Contains("counted"))
        {
            // the controller counts levels in its own step, which may come after the dispenser's
            c.Enabled = false;
            (c.score, c.addScore, c.toNextLevel) = (5, 5, 5f);
        }
        var released = new List<int>();
        // 120 steps hold one release interval of 101 but not two, so a stop that lets go gives
        // exactly one release.
        for (int i = 0; i < 120; i++)
        {
            // held where it stands, or the level would come and end the stop the usual way
            if (meanwhile.Contains("coming")) (c.score, c.addScore) = (1, 5);
            released.AddRange(host.StepSwept(1, keep: kept));
        }
        Assert.True(waits ? released.Count == 0 : released.Count == 1, $"{board}, {meanwhile}: released {released.Count}");
        Assert.Equal(waits, d.tutorial > 0);
        // Shows that the stop ended because of the board and not through a level-up.
        Assert.Equal(1, c.level);
    }
}
