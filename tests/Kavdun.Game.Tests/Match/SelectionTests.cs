using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Match;

public class SelectionTests
{
    private readonly record struct Dealt(int Slot, int Shape, int Column);

    /// <summary>The pieces prepared in a match held at <paramref name="level"/> with the board kept empty.</summary>
    private static List<Dealt> Prepared(HeadlessHost host, int level, int count, bool activePlayer = false)
    {
        var c = host.Control();
        var d = host.Dispenser();
        var dealt = new List<Dealt>();
        int seen = c.totalPieces;
        while (dealt.Count < count)
        {
            host.StepSwept(1, () =>
            {
                c.level = level;
                if (activePlayer) d.playerActivity = 0;
            });
            if (c.totalPieces == seen) continue;
            seen = c.totalPieces;
            dealt.Add(new Dealt(MatchHost.Slot(d.nextColor), MatchHost.ShapeNumber(d.nextShape), d.columnToDrop));
        }
        return dealt;
    }

    [Theory]
    [InlineData(0, 7)]
    [InlineData(1, 6)]
    public void The_first_thirteen_pieces_follow_the_opening_in_either_theme(int darkMode, int rockSlot)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("darkMode", darkMode);
        var host = MatchHost.Start(seed: 3, prefs: prefs);
        var dealt = Prepared(host, level: 4, count: 14);

        int[] slots = [0, 0, 0, 0, 1, 1, 0, 1, 5, 5, 5, 0, rockSlot];
        int[] shapes = [0, 1, 2, 0, 2, 1, 2, 0, 3, 3, 3, 1, 4];
        Assert.Equal(slots, dealt.Take(13).Select(p => p.Slot));
        Assert.Equal(shapes, dealt.Take(13).Select(p => p.Shape));
        // the fourteenth is drawn: one of the two colours of level 4, or a stone or a rock
        Assert.Contains(dealt[13].Slot, new[] { 0, 1, 5, 7 });
    }

    [Fact]
    public void No_colour_shape_or_column_comes_three_times_in_a_row_and_stones_and_rocks_come_at_most_two_in_a_row()
    {
        var host = MatchHost.Start(seed: 5);
        // at level 90 stones come often, so the limit on stones and rocks is put to the test too
        var dealt = Prepared(host, level: 90, count: 400, activePlayer: true).Skip(13).ToList();

        int Longest<T>(IEnumerable<T> xs)
        {
            int best = 0, run = 0;
            T? last = default;
            foreach (var x in xs)
            {
                run = run > 0 && EqualityComparer<T>.Default.Equals(x, last) ? run + 1 : 1;
                last = x;
                best = Math.Max(best, run);
            }
            return best;
        }

        bool StoneOrRock(Dealt p) => p.Slot is 5 or 7;
        var ordinary = dealt.Where(p => !StoneOrRock(p)).ToList();
        Assert.Equal(2, Longest(ordinary.Select(p => p.Slot)));
        Assert.Equal(2, Longest(ordinary.Select(p => p.Shape)));
        // a run of stones and rocks shows as a run of one index; ordinary pieces each count apart
        Assert.Equal(2, Longest(dealt.Select((p, i) => StoneOrRock(p) ? -1 : i)));
        Assert.Equal(2, Longest(dealt.Select(p => p.Column)));
        Assert.Equal(6, ordinary.Select(p => p.Slot).Distinct().Count());
        Assert.Equal(6, dealt.Select(p => p.Column).Distinct().Count());
    }

    [Fact]
    public void An_idle_player_gets_every_piece_in_the_middle_column()
    {
        var host = MatchHost.Start();
        var d = host.Dispenser();
        var early = Prepared(host, level: 20, count: 8);
        Assert.Contains(early, p => p.Column != 0);
        while (d.playerActivity < 900) host.StepSwept(1);
        var late = Prepared(host, level: 20, count: 10);
        Assert.All(late, p => Assert.Equal(0, p.Column));
        // a touch brings the choice back
        var touched = Prepared(host, level: 20, count: 10, activePlayer: true);
        Assert.Contains(touched, p => p.Column != 0);
    }

    [Fact]
    public async Task Every_match_keeps_dealing_pieces_even_with_a_single_colour()
    {
        // with one colour dealt twice no colour may come a third time; the draw has to end all the same
        var run = Task.Run(() =>
        {
            for (int seed = 1; seed <= 25; seed++)
            {
                var host = MatchHost.Start(seed: seed);
                var dealt = Prepared(host, level: 1, count: 3);
                Assert.All(dealt, p => Assert.Contains(p.Slot, new[] { 0, 5, 7 }));
            }
        });
        // a redraw that never ends times out
        await run.WaitAsync(TimeSpan.FromSeconds(60));
    }
}
