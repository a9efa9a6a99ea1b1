/*
 * Checks the running state of a match: score and level progress, the countdown to the rocks, the
 * bonus word and the end of the match. A test starts a headless match through MatchHost, takes the
 * _scr_gameControl and often the _scr_next dispenser, writes their fields directly, advances a
 * fixed number of steps and reads fields and scene objects back. Held and Ending bring a match to
 * a prepared state for the tests of their classes. Expected values are tied to exact step counts,
 * so an extra step in a helper shifts the numbers in the tests that use it.
 */
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Match;

public class MatchControllerTests
{
    [Fact]
    public void A_new_match_starts_at_level_one_with_nothing_scored()
    {
        var host = MatchHost.Start();
        host.Step();
        var c = host.Control();
        Assert.Equal((1, 0, 0, 6f, 6f), (c.level, c.score, c.addScore, c.toNextLevel, c.toNextLevelBase));
        Assert.All(c.kavdun, Assert.False);
        Assert.True(host.Globals().firstPlayOnRun);
    }

    /// <summary>
    /// The size of the stride depends on the gap that is left: above four the score gains 4,
    /// otherwise 1. Earned 10 gives 4 (gap 10), 8 (gap 6), then 9 and 10. Earned 8 leaves a gap of
    /// exactly 4 after the first step, so it goes on by ones.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 4, 8, 9, 10, 10 })]
    [InlineData(8, new[] { 4, 5, 6, 7, 8 })]
    [InlineData(5, new[] { 4, 5, 5, 5, 5 })]
    [InlineData(3, new[] { 1, 2, 3, 3, 3 })]
    public void The_shown_score_chases_the_earned_one_by_four_then_by_one(int earned, int[] shown)
    {
        var host = MatchHost.Start();
        host.Step();
        var c = host.Control();
        c.addScore = earned;
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            seen.Add(c.score);
        }
        Assert.Equal(shown, seen);
    }

    [Fact]
    public void Levels_rise_at_their_thresholds_one_point_at_a_time()
    {
        var host = MatchHost.Start();
        var c = host.Control();
        // The callback runs before a step, so it reads the score and level the previous step left.
        // Only the first score seen at a level is kept, which is the threshold itself because the
        // gap is held at one point.
        var reachedAt = new Dictionary<int, int>();
        // the score creeps up a point per step, so each level-up shows the exact score that earned it
        host.StepSwept(800, () =>
        {
            c.addScore = c.score + 1;
            if (!reachedAt.ContainsKey(c.level)) reachedAt[c.level] = c.score;
        });

        var expected = new Dictionary<int, int>
        {
            [2] = 6, [3] = 12, [4] = 18, [5] = 27, [6] = 37, [7] = 48, [8] = 60, [9] = 73, [10] = 87,
            [11] = 102, [12] = 119, [13] = 137, [20] = 291, [34] = 762,
        };
        Assert.All(expected, e => Assert.Equal((e.Key, e.Value), (e.Key, reachedAt[e.Key])));
    }

    [Fact]
    public void A_big_jump_in_score_raises_one_level_per_step()
    {
        var host = MatchHost.Start();
        host.Step();
        var c = host.Control();
        // Both scores are set, so the chase has nothing left to add and only the level moves.
        // Three steps take level 1 to 4, although 1000 is past the threshold of 762 for level 34;
        // 27 is then the score needed for level 5.
        c.addScore = 1000;
        c.score = 1000;
        host.Step(3);
        Assert.Equal(4, c.level);
        Assert.Equal(27f, c.toNextLevel);
    }

    [Fact]
    public void Every_level_up_plays_its_sound_and_from_level_five_restarts_the_danger_countdown()
    {
        var sounds = new SoundLog();
        var host = MatchHost.Start(sounds: sounds);
        host.Step();
        var c = host.Control();
        var d = host.Dispenser();
        var dropDangerAt = new Dictionary<int, int>();
        // 37 is the threshold of level 6, so the match passes 6, 12, 18, 27 and 37: five level-ups
        // and five sounds. The score gets there in ten steps, nine of 4 and one of 1, well within
        // the 40.
        c.addScore = 37;
        host.StepSwept(40, () =>
        {
            // seen on the level's first step; then undone, so that the next level-up has to set it again
            if (dropDangerAt.TryAdd(c.level, d.dropDanger)) d.dropDanger = 999;
        });
        Assert.Equal(6, c.level);
        Assert.Equal(5, sounds.Count(KavdunGame.Sounds.levelUp));
        // 999 is the marker written by the callback at an earlier level. Finding it intact at
        // level 4 shows that this level-up left the countdown alone, while 30 at levels 5 and 6
        // shows that each of those two wrote it anew.
        Assert.Equal(999, dropDangerAt[4]);
        Assert.Equal(30, dropDangerAt[5]);
        Assert.Equal(30, dropDangerAt[6]);
    }

    [Theory]
    [InlineData(1, 2f, 0f, 1)]
    [InlineData(5, 2f, 0f, 3)]
    [InlineData(10, 2f, 0f, 3)]
    [InlineData(12, 2f, 0f, 3)]
    [InlineData(13, 2f, 0f, 4)]
    [InlineData(17, 2f, 0f, 4)]
    [InlineData(18, 3f, 0f, 4)]
    [InlineData(19, 3f, 0f, 4)]
    [InlineData(20, 3f, 1f, 4)]
    [InlineData(34, 3f, 1f, 5)]
    [InlineData(35, 3f, 1f, 5)]
    [InlineData(36, 4f, 1f, 5)]
    [InlineData(40, 4f, 2f, 5)]
    [InlineData(60, 5f, 3f, 5)]
    [InlineData(80, 6f, 4f, 5)]
    [InlineData(88, 6f, 4f, 5)]
    [InlineData(89, 6f, 4f, 6)]
    [InlineData(90, 7f, 4f, 6)]
    [InlineData(100, 7f, 5f, 6)]
    [InlineData(250, 7f, 5f, 6)]
    public void The_level_sets_the_pace_the_rocks_and_the_colours(int level, float dropRange, float rock, int colours)
    {
        var host = MatchHost.Start();
        host.Step();
        var c = host.Control();
        var d = host.Dispenser();
        // Writing the level alone is enough, since one step derives the pace, the rocks and the
        // colours from it.
        c.level = level;
        host.Step();

        // Levels above 100 count as 100, so level 250 expects a stone value of 100 / 3.
        int L = Math.Min(level, 100);
        Assert.Equal((dropRange, rock, L / 3f), (c.dropRange, d.rock, d.stone));
        int[] slots = [0, 1, 2, 3, 4, 8];
        // The list has six entries: the open palette slots in order, then 9 in each entry not yet
        // open. Level 13 opens four colours and gives 0, 1, 2, 3, 9, 9.
        Assert.Equal(slots.Take(colours).Concat(Enumerable.Repeat(9, 6 - colours)), d.colorList);
    }

    [Theory]
    [InlineData(1, 0.667f)]
    [InlineData(40, 1.01f)]
    [InlineData(100, 2.14f)]
    [InlineData(500, 2.14f)]
    public void Pieces_fall_faster_as_the_level_rises_up_to_level_one_hundred(int level, float gravity)
    {
        var host = MatchHost.Start();
        host.Step();
        var c = host.Control();
        c.level = level;
        host.Step();
        // The tolerance of 0.01 allows for the rounded values in the table. Levels 100 and 500
        // share one value because the rise stops at 100.
        Assert.Equal(gravity, c.gravity, 0.01f);
    }

    [Fact]
    public void The_camera_shake_loses_a_fifth_each_step_and_moves_the_camera_only_up_and_down()
    {
        var host = MatchHost.Start();
        host.Step();
        var c = host.Control();
        c.CameraShake(1f);
        var ys = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            var p = c.gameCamera.Position;
            Assert.Equal((-0.5f, -10f), (p.X, p.Z));
            // The bound is 1/16 of a unit either way for a shake that starts at 1. The count of
            // distinct heights further down is needed too, as a camera that stood still would also
            // stay in this range.
            Assert.InRange(p.Y, -0.0625f, 0.0625f);
            ys.Add(p.Y);
        }
        Assert.Equal(MathF.Pow(0.8f, 20), c.cameraShake, 1e-6f);
        Assert.True(ys.Distinct().Count() > 10);
        // With the shake at zero the height has to return to exactly 0, so no offset from an
        // earlier step may linger.
        c.cameraShake = 0f;
        host.Step();
        Assert.Equal(0f, c.gameCamera.Position.Y);
    }

    [Fact]
    public void At_level_one_the_continue_is_forgotten()
    {
        var host = MatchHost.Start();
        host.Globals().extended = true;
        host.Step();
        Assert.False(host.Globals().extended);
        // The flag is set again at level 2 to show that the clearing depends on the level and does
        // not happen on every step.
        host.Control().level = 2;
        host.Globals().extended = true;
        host.Step();
        Assert.True(host.Globals().extended);
    }
}

public class DangerCounterTests
{
    /// <summary>A match held still (nothing released) with the countdown at <paramref name="danger"/>.</summary>
    private static (HeadlessHost, _scr_gameControl) Held(int danger, int language = 4)
    {
        var host = MatchHost.Start();
        host.Step();
        host.Globals().LAnguage = language;
        var d = host.Dispenser();
        // These fields are written after the first step, and the far negative next keeps a release
        // from changing danger while a test counts steps.
        d.danger = danger;
        d.next = -100000f;
        return (host, host.Control());
    }

    [Theory]
    [InlineData(5, 50)]
    [InlineData(3, 30)]
    [InlineData(1, 10)]
    [InlineData(0, 20)]
    public void The_counter_blinks_faster_as_the_rocks_come_closer(int danger, int period)
    {
        var (host, c) = Held(danger);
        var shown = new List<bool>();
        // Three whole periods are sampled, so that the count and the repetition can both be
        // checked. A period is ten steps per release left, and 20 at zero. With 5 left, 24 of 50
        // steps are lit, 72 in all.
        for (int i = 0; i < 3 * period; i++)
        {
            host.Step();
            shown.Add(c.dangerCounter.Enabled);
        }
        // lit while the phase is below half the period (the half itself is dark), repeating with the period
        Assert.Equal(3 * (period / 2 - 1), shown.Count(s => s));
        // Starts at the second period, since the first has nothing before it to be compared with.
        for (int i = period; i < shown.Count; i++) Assert.Equal(shown[i - period], shown[i]);
    }

    [Theory]
    [InlineData(3, 4, "3", 300f)]
    [InlineData(1, 0, "1", 300f)]
    [InlineData(0, 0, "FAIRE ATTENTION!", 100f)]
    [InlineData(0, 1, "IN ACHT NEHMEN!", 100f)]
    [InlineData(0, 2, "CUIDADO!", 100f)]
    [InlineData(0, 3, "ATTENZIONE!", 100f)]
    [InlineData(0, 4, "BEWARE!", 100f)]
    [InlineData(0, 5, "TENER CUIDADO!", 100f)]
    public void The_counter_shows_the_releases_left_and_at_zero_the_warning(int danger, int language, string text, float size)
    {
        var (host, c) = Held(danger, language);
        host.Step();
        Assert.Equal((text, size), (c.dangerCounter.Text, c.dangerCounter.FontSize));
    }

    [Fact]
    public void An_unknown_language_leaves_the_warning_as_it_was()
    {
        var (host, c) = Held(2, language: 9);
        // This step puts a known "2" on the counter, so that the next one can show the text
        // staying while the size still drops to 100.
        host.Step();
        Assert.Equal("2", c.dangerCounter.Text);
        host.Dispenser().danger = 0;
        host.Step();
        Assert.Equal(("2", 100f), (c.dangerCounter.Text, c.dangerCounter.FontSize));
    }

    [Fact]
    public void The_counter_stays_dark_far_from_the_rocks_and_once_the_match_is_over()
    {
        var (host, c) = Held(6);
        // Sixty steps would span a full blink at ten steps per release, so a counter that blinked
        // at 6 would be caught lit.
        host.Step(60);
        Assert.False(c.dangerCounter.Enabled);
        host.Dispenser().danger = 0;
        // The counter must be lit before the floor goes; otherwise its being dark afterwards would
        // prove nothing. Three steps fall in the lit half of the 20-step period.
        host.Step(3);
        Assert.True(c.dangerCounter.Enabled);
        host.World.Destroy(host.Find(ObjectNames.Floor));
        host.Step();
        Assert.False(c.dangerCounter.Enabled);
        Assert.Equal(0f, c.dangerBlink);
    }
}

public class BonusWordTests
{
    /// <summary>
    /// Marks come in the order of OBJkavdun, so index i here belongs to kavdun[i].
    /// </summary>
    private static bool[] MarksShown(_scr_gameControl c) => c.OBJkavdun.Select(m => m.ActiveSelf).ToArray();

    [Fact]
    public void Each_mark_shows_exactly_while_its_letter_is_collected()
    {
        var host = MatchHost.Start();
        host.Step();
        var c = host.Control();
        Assert.Equal(new bool[6], MarksShown(c));
        c.kavdun[0] = true;
        c.kavdun[4] = true;
        host.Step();
        Assert.Equal([true, false, false, false, true, false], MarksShown(c));
        Assert.Equal(0, c.kavdunFull);
    }

    [Fact]
    public void The_whole_word_holds_the_dispenser_blinks_and_then_starts_over()
    {
        var sounds = new SoundLog();
        var host = MatchHost.Start(sounds: sounds);
        host.Step();
        var c = host.Control();
        var d = host.Dispenser();
        // Starts next well above the 0 to 3 allowed below, so the first step has to pull it down.
        // The piece number is noted to show later that nothing was released.
        d.next = 60f;
        int released = d.pieceID;
        Array.Fill(c.kavdun, true);

        var shown = new List<bool>();
        var marker = d.NEXT.Get<SpriteRenderer>()!;
        for (int step = 1; step <= 181; step++)
        {
            host.Step();
            // The count runs from 1 to 180 while the word is held, and step 181 puts it back to 0
            // and clears the letters.
            Assert.Equal(step == 181 ? 0 : step, c.kavdunFull);
            Assert.InRange(d.next, 0f, 3f);
            // the marker waits at about a sixth
            Assert.True(marker.Enabled);
            // The bounds are 100/600 and 103/600, so the spread of 3 allowed to next shows as
            // 3/600 of opacity.
            Assert.InRange(marker.Color.A, 1f / 6f, 103f / 600f);
            var marks = MarksShown(c);
            Assert.True(marks.All(m => m == marks[0]));
            shown.Add(marks[0]);
        }

        Assert.Equal(released, d.pieceID);
        Assert.Equal(1, sounds.Count(KavdunGame.Sounds.kavdunComplete));
        // two steps lit, three dark, until the 80th step; then dark until the word clears
        var expected = Enumerable.Range(1, 181).Select(k => k < 80 && k % 5 is 0 or 1).ToList();
        // Step 1 is lit, 2 to 4 are dark, 5 and 6 are lit, and so on; 75 and 76 are the last lit
        // pair.
        Assert.Equal(expected, shown);
        Assert.All(c.kavdun, Assert.False);

        // The dispenser runs again once the word is cleared, and 60 steps leave room for exactly
        // one release.
        host.Step(60);
        Assert.Equal(0, c.kavdunFull);
        Assert.Equal(released + 1, d.pieceID);
    }
}

public class GameOverTests
{
    /// <summary>A match whose top row has stayed full through the countdown: the next step ends it.</summary>
    private static (HeadlessHost, _scr_gameControl, MemoryPreferenceStore) Ending(int score, int best)
    {
        var prefs = new MemoryPreferenceStore();
        // The best score has to be in the store before the match starts, because the boot receives
        // the store and the tests expect the value in the globals.
        prefs.SetInt("highScore", best);
        var host = MatchHost.Start(prefs: prefs);
        host.Step();
        var c = host.Control();
        // Equal scores stop the chase and the huge threshold rules out a level-up, so the score
        // under test stays fixed to the end.
        c.score = c.addScore = score;
        c.toNextLevel = 1e9f;
        c.gameOver = 120;
        return (host, c, prefs);
    }

    private static UiText NewHighScore(_scr_gameControl c) => c.gameOverOBJ.FindChild("newHighScore")!.Get<UiText>()!;

    [Fact]
    public void At_the_end_the_floor_goes_and_the_panel_rises_from_below_in_165_steps()
    {
        var (host, c, _) = Ending(10, 0);
        var panel = c.gameOverOBJ.Get<UiRect>()!;
        Assert.False(c.gameOverOBJ.ActiveSelf);

        host.Step();
        Assert.Equal(121, c.gameOver);
        Assert.Null(host.Find(ObjectNames.Floor));
        Assert.True(c.gameOverOBJ.ActiveSelf);
        Assert.False(c.gameOverOptions.ActiveSelf);
        Assert.False(c.pauseButton.ActiveSelf);
        // The panel climbs 8 units a step from -1320: -1312 after the first step, -8 after 164 and
        // 0 after 165, where it stays.
        Assert.Equal(new Vector2(0f, -1312f), panel.AnchoredPosition);

        host.Step(163);
        Assert.Equal(-8f, panel.AnchoredPosition.Y);
        host.Step();
        Assert.Equal(0f, panel.AnchoredPosition.Y);
        host.Step(50);
        Assert.Equal(new Vector2(0f, 0f), panel.AnchoredPosition);
        Assert.Equal(-100f, host.Dispenser().next);
    }

    [Theory]
    [InlineData(51, 50, 51, true, 1)]
    [InlineData(50, 50, 50, false, 0)]
    [InlineData(12, 50, 50, false, 0)]
    public void At_count_370_the_options_appear_and_only_a_better_score_is_saved(int score, int best, int savedBest, bool newBest, int saves)
    {
        var (host, c, prefs) = Ending(score, best);
        // shown before, so that hiding it is seen
        NewHighScore(c).Enabled = true;
        // The count starts at 120, so 249 steps bring it to 369, one short of the step that shows
        // the options and settles the best score.
        host.Step(249);
        Assert.Equal(369, c.gameOver);
        Assert.False(c.gameOverOptions.ActiveSelf);
        Assert.Equal(best, host.Globals().highScore);

        host.Step();
        Assert.Equal(370, c.gameOver);
        Assert.True(c.gameOverOptions.ActiveSelf);
        Assert.Equal(newBest, NewHighScore(c).Enabled);
        Assert.Equal((savedBest, savedBest), (host.Globals().highScore, prefs.GetInt("highScore", -1)));
        Assert.Equal(saves, prefs.SaveCount);

        // The count rests at 371, past the single step that saves, so waiting on the panel does
        // not save again.
        host.Step(30);
        Assert.Equal(371, c.gameOver);
        Assert.Equal(saves, prefs.SaveCount);
    }

    [Fact]
    public void A_match_that_ends_without_a_point_leaves_the_best_score_and_its_line_alone()
    {
        var (host, c, prefs) = Ending(0, 0);
        // Switched on by hand to tell "left alone" from "hidden": a score of 12 against 50 hides
        // this line, a score of 0 does not touch it.
        NewHighScore(c).Enabled = true;
        host.Step(260);
        Assert.True(c.gameOverOptions.ActiveSelf);
        Assert.True(NewHighScore(c).Enabled);
        Assert.Equal(0, host.Globals().highScore);
        Assert.Equal(0, prefs.SaveCount);
    }

    [Fact]
    public void An_overflow_with_no_piece_left_in_the_top_row_lets_the_match_go_on()
    {
        var host = MatchHost.Start();
        host.Step();
        var c = host.Control();
        // One step with an empty top row clears the count, so the overflow must last without a
        // break to reach the end.
        c.gameOver = 1;
        host.Step();
        Assert.Equal(0, c.gameOver);
        Assert.NotNull(host.Find(ObjectNames.Floor));
    }

    [Fact]
    public void Declining_the_continue_ends_the_countdown_and_hides_the_offer()
    {
        var host = MatchHost.Start();
        host.Step();
        var c = host.Control();
        c.reward.SetActive(true);
        c.Quit();
        // 120 is the count from which the next step ends the match, so declining skips the rest of
        // the wait.
        Assert.Equal(120, c.gameOver);
        Assert.False(c.reward.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "Regardez une vidéo pour continuer ce match !")]
    [InlineData(1, "Sehen Sie sich ein Video an, um dieses Spiel fortzusetzen!")]
    [InlineData(2, "Assista a um vídeo para continuar esta partida!")]
    [InlineData(3, "Guarda un video per continuare questa partita!")]
    [InlineData(4, "Watch a video to continue this match!")]
    [InlineData(5, "¡Mira un video para continuar este partido!")]
    [InlineData(6, "")]
    public void The_continue_offer_speaks_the_players_language(int language, string wording)
    {
        var prefs = new MemoryPreferenceStore();
        // The language goes in through the store before the start, unlike in Held, which
        // overwrites the global in a running match.
        prefs.SetInt("LAnguage", language);
        var host = MatchHost.Start(prefs: prefs);
        host.Step();
        Assert.Equal(wording, host.Control().watchReward.Text);
    }
}
