using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Match;

/// <summary>Rules that need a board of real pieces. The fixture boards are built of stones, which never start a
/// clear of their own, so a board stays exactly as it was built.</summary>
public class BoardTests
{
    /// <summary>A match with stone columns of the given heights (−6 for an empty column), settled.</summary>
    private static (HeadlessHost, HashSet<SceneObject>) Board(params int[] heights)
    {
        var host = MatchHost.Start();
        host.Step();
        var c = host.Control();
        var d = host.Dispenser();
        d.next = -100000f;
        c.level = 20;
        var built = new HashSet<SceneObject>();
        for (int col = 0; col < 6; col++)
            for (int y = -5; y <= heights[col]; y++) built.Add(Stone(host, col - 3, y));
        host.Step(5);
        return (host, built);
    }

    /// <summary>A stone placed on a cell; older than anything the dispenser releases.</summary>
    private static SceneObject Stone(HeadlessHost host, int x, int y) =>
        PieceFactory.Put(host.World, new Vector3(x, y, 0f), host.Globals().Palette[5], host.Globals().Shapes[3],
            () => -1000 + host.Pieces().Length);

    /// <summary>Columns (x) of the next <paramref name="count"/> pieces prepared on this board, one per step, each
    /// released piece taken away at once so the board stays as built.</summary>
    private static List<int> Columns(HeadlessHost host, HashSet<SceneObject> built, int count, Color? previous = null)
    {
        var c = host.Control();
        var d = host.Dispenser();
        var columns = new List<int>();
        for (int i = 0; i < count; i++)
        {
            c.level = 20;
            d.playerActivity = 0;
            d.next = 101f;
            if (previous is { } p) d.nextColor = p;
            host.Step();
            columns.Add(d.columnToDrop);
            foreach (var piece in host.Pieces())
                if (!built.Contains(piece)) host.World.Destroy(piece);
        }
        return columns;
    }

    private static int MostCommon(List<int> xs) => xs.GroupBy(x => x).OrderByDescending(g => g.Count()).First().Key;

    [Fact]
    public void The_dispenser_measures_each_column_by_its_topmost_resting_piece()
    {
        var (host, _) = Board(-6, -5, 0, 3, -6, 2);
        var d = host.Dispenser();
        d.SetColumnHeight();
        Assert.Equal([-6, -5, 0, 3, -6, 2], d.columns);
    }

    [Theory]
    [InlineData(new[] { -6, -6, -6, -6, -6, -6 }, 1)]
    [InlineData(new[] { -6, -6, -6, -6, -6, -5 }, 1)]
    [InlineData(new[] { 0, 0, 0, 0, 0, -6 }, 2)]
    [InlineData(new[] { -4, -5, -3, -5, -4, -4 }, 1)]
    [InlineData(new[] { -5, -3, -3, -3, -3, -4 }, -3)]
    public void Most_pieces_go_to_the_rightmost_lowest_column(int[] heights, int x)
    {
        var (host, built) = Board(heights);
        var columns = Columns(host, built, 90);
        Assert.Equal(x, MostCommon(columns));
        // the low column wins seven draws in ten, less the third piece in a row that it may not take
        Assert.InRange(columns.Count(c => c == x), 45, 75);
    }

    [Fact]
    public void A_nearly_full_column_is_never_chosen_while_another_is_lower()
    {
        var (host, built) = Board(-6, -6, 2, -6, 3, 3);
        var columns = Columns(host, built, 90);
        Assert.DoesNotContain(1, columns);
        Assert.DoesNotContain(2, columns);
        Assert.Contains(-1, columns);
    }

    [Theory]
    [InlineData(false, new[] { -3, 1 })]
    [InlineData(true, new[] { -3 })]
    public void A_column_of_height_two_is_refused_right_after_a_rock(bool afterRock, int[] allowed)
    {
        var (host, built) = Board(-6, 3, 3, 3, 2, 3);
        var previous = afterRock ? host.Globals().Palette[7] : host.Globals().Palette[0];
        var columns = Columns(host, built, 60, previous);
        Assert.Equal(allowed, columns.Distinct().Order());
    }

    [Fact]
    public void On_a_board_that_stands_at_three_everywhere_the_drawn_column_stands()
    {
        var (host, built) = Board(3, 3, 3, 3, 3, 3);
        var columns = Columns(host, built, 60);
        Assert.Equal(1, MostCommon(columns));
        // without the acceptance a column may take three pieces in a row and more
        Assert.Contains(Enumerable.Range(2, columns.Count - 2),
            i => columns[i] == columns[i - 1] && columns[i] == columns[i - 2]);
    }

    [Fact]
    public async Task When_only_one_column_is_low_it_takes_every_piece_rather_than_overflow_another()
    {
        // the one open column cannot take a third piece in a row, and no other column may take any
        var (host, built) = Board(3, 3, 3, 3, -6, 3);
        // a column draw that never ends times out
        var columns = await Task.Run(() => Columns(host, built, 20)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.All(columns, x => Assert.Equal(1, x));
    }

    [Fact]
    public void The_whole_word_clears_the_board_on_its_sixtieth_step()
    {
        var (host, built) = Board(-4, -3, -5, -6, -4, -3);
        var c = host.Control();
        Array.Fill(c.kavdun, true);
        host.Step(59);
        Assert.All(built, p => Assert.True(p.IsAlive()));
        Assert.Equal(0, c.addScore);
        host.Step(80);
        Assert.All(built, p => Assert.False(p.IsAlive()));
        Assert.True(c.addScore > 0);
        Assert.Equal(139, c.kavdunFull);
    }

    [Fact]
    public void A_piece_resting_in_the_top_row_for_120_steps_ends_the_match()
    {
        var (host, built) = Board(-6, 3, -6, -6, -6, -6);
        var c = host.Control();
        var floor = host.Find(ObjectNames.Floor);
        Assert.Equal(0, c.gameOver);
        built.Add(Stone(host, -2, 4));
        host.Step(2);
        Assert.Equal(1, c.gameOver);

        host.Step(117);
        Assert.Equal(118, c.gameOver);
        Assert.False(host.Globals().extended);
        host.Step();
        Assert.Equal(119, c.gameOver);
        host.Step();
        // the continue is declined at 119 and counts as used
        Assert.Equal(120, c.gameOver);
        Assert.True(host.Globals().extended);
        Assert.True(floor.IsAlive());
        host.Step();
        Assert.Equal(121, c.gameOver);
        Assert.False(floor.IsAlive());

        // with the floor gone every piece falls out of the board and removes itself
        host.Step(250);
        Assert.Empty(host.Pieces());
        Assert.All(built, p => Assert.False(p.IsAlive()));
        Assert.Equal(371, c.gameOver);
    }

    [Fact]
    public void A_top_row_that_empties_during_the_countdown_lets_the_match_go_on()
    {
        var (host, _) = Board(-6, 3, -6, -6, -6, -6);
        var c = host.Control();
        var top = Stone(host, -2, 4);
        host.Step(100);
        Assert.Equal(99, c.gameOver);
        host.World.Destroy(top);
        host.Step();
        Assert.Equal(0, c.gameOver);
        host.Step(200);
        Assert.Equal(0, c.gameOver);
        Assert.NotNull(host.Find(ObjectNames.Floor));
    }

    [Fact]
    public void A_continue_clears_the_bottom_rows_from_the_bottom_up_and_lets_the_match_go_on()
    {
        var (host, built) = Board(-3, -3, -3, -3, -3, -3);
        var c = host.Control();
        c.gameOver = 30;
        c.reward.SetActive(true);
        c.pauseButton.SetActive(false);
        c.Reward();

        host.Step(9);
        Assert.Equal(18, built.Count(p => p.IsAlive()));
        Assert.False(c.reward.ActiveSelf);
        Assert.True(c.pauseButton.ActiveSelf);
        Assert.Equal(-200f + c.dropRange, host.Dispenser().next);
        host.Step();
        // the bottom row goes on the step the count passes 10
        Assert.Equal(12, built.Count(p => p.IsAlive()));
        Assert.All(built.Where(p => p.IsAlive()), p => Assert.NotEqual(-5f, p.Position.Y));

        host.Step(51);
        Assert.Equal(0, c.rewardClearPieces);
        Assert.Equal(0, c.gameOver);
        Assert.True(host.Globals().extended);
        Assert.NotNull(host.Find(ObjectNames.Floor));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    public async Task Left_to_itself_with_a_busy_player_every_match_deals_until_it_ends(int level)
    {
        var run = Task.Run(() =>
        {
            var stalled = new List<int>();
            for (int seed = 1; seed <= 4; seed++)
            {
                var host = MatchHost.Start(seed: seed);
                var c = host.Control();
                var d = host.Dispenser();
                int step = 0, lastRelease = 0, dealt = 0;
                while (step < 20000 && c.gameOver < 371)
                {
                    c.level = level;
                    d.playerActivity = 0;
                    host.Step();
                    step++;
                    if (d.pieceID != dealt) (dealt, lastRelease) = (d.pieceID, step);
                }
                // a match that runs on has released within the last thousand steps
                if (c.gameOver < 371 && step - lastRelease > 1000) stalled.Add(seed);
            }
            return stalled;
        });
        // a redraw that never ends times out
        Assert.Empty(await run.WaitAsync(TimeSpan.FromSeconds(120)));
    }
}
