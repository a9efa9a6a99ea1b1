using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using static Kavdun.Game.Tests.Pieces.Board;

namespace Kavdun.Game.Tests.Pieces;

public class ChainTests
{
    private static SoundBank Sounds => KavdunGame.Sounds;

    /// <summary>Steps until every given piece is gone (or the limit), noting the step on which each went.</summary>
    private static Dictionary<SceneObject, int> ClearTimes(Board board, IEnumerable<SceneObject> pieces, int limit = 200)
    {
        var left = pieces.ToList();
        var gone = new Dictionary<SceneObject, int>();
        for (int step = 1; step <= limit && left.Count > 0; step++)
        {
            board.Step();
            foreach (var p in left.Where(p => !p.IsAlive()).ToList())
            {
                gone[p] = step;
                left.Remove(p);
            }
        }
        return gone;
    }

    public static TheoryData<string, float[]> Threes => new()
    {
        // cells as x, y pairs; the second one touches both others
        { "line", [-2f, -5f, -1f, -5f, 0f, -5f] },
        { "L", [1f, -4f, 1f, -5f, 2f, -5f] },
        { "upright line", [-3f, -5f, -3f, -4f, -3f, -3f] },
    };

    [Theory]
    [MemberData(nameof(Threes))]
    public void Of_three_in_a_line_or_an_L_the_middle_one_starts_and_the_ends_follow_about_eleven_steps_behind(
        string shape, float[] cells)
    {
        var board = new Board();
        var pieces = Enumerable.Range(0, 3).Select(i => board.Put(cells[2 * i], cells[2 * i + 1])).ToList();
        board.Settle();
        board.Control.gameOver = 7;
        var hint = board.World.Objects.Single(o => o.Name == ObjectNames.Tutorial);
        hint.SetActive(true);
        hint.Get<_scr_tutorial>()!.Animation = 50;

        var starter = pieces[1];
        Assert.True(Chain(starter).clear > 0f, shape);
        Assert.All(new[] { pieces[0], pieces[2] }, p => Assert.True(Chain(p).clear <= 0f));
        board.Step();
        // the whole match holds while anything clears
        Assert.Equal(-100f, board.Dispenser.next);
        Assert.Equal(0, board.Control.gameOver);
        // the hint starts over (it may already have counted on by one in this step)
        Assert.InRange(hint.Get<_scr_tutorial>()!.Animation, 0, 1);
        Assert.All(new[] { pieces[0], pieces[2] }, p => Assert.True(Chain(p).clear < 0f, "the ends wait behind the starter"));

        var gone = ClearTimes(board, pieces);
        Assert.Equal(3, gone.Count);
        foreach (var end in new[] { pieces[0], pieces[2] })
            // 10.6 steps behind the starter's count when they caught on; which step that was depends on the order
            // in which the engine runs the pieces
            Assert.InRange(gone[end] - gone[starter], 11, 12);
        Assert.Equal(3, board.Ears.Count(Sounds.chainPiece));
    }

    [Fact]
    public void Two_of_one_colour_alone_never_clear()
    {
        var board = new Board();
        var a = board.Put(0f, -5f);
        var b = board.Put(0f, -4f);
        board.Put(1f, -5f, slot: 1);
        board.Step(100);
        Assert.True(a.IsAlive() && b.IsAlive());
        Assert.Equal(0f, Chain(a).clear);
    }

    /// <summary>Three of one colour right after a drop score 1, then 2 x (2 + 1), then 3 x (3 + 1) with one
    /// shape; 1 + 2 + 3 with three shapes.</summary>
    [Theory]
    [InlineData(0, 0, 0, 19)]
    [InlineData(0, 1, 2, 6)]
    public void The_worked_score_example(int shapeA, int shapeB, int shapeC, int score)
    {
        var board = new Board();
        var pieces = new[] { board.Put(-1f, -5f, shape: shapeA), board.Put(0f, -5f, shape: shapeB), board.Put(1f, -5f, shape: shapeC) };
        ClearTimes(board, pieces);
        Assert.Equal(score, board.Control.addScore);
        Assert.Equal(3, board.Dispenser.combo);
        Assert.Equal(1, board.Dispenser.generalCombo);
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(7, 4)]
    [InlineData(6, 4)]
    public void A_stone_or_rock_follows_a_clearing_neighbour_and_scores_without_a_shape_bonus(int slot, int shape)
    {
        var board = new Board();
        var pieces = new[]
        {
            board.Put(-2f, -5f), board.Put(-1f, -5f), board.Put(0f, -5f),
            board.Put(1f, -5f, slot, shape),
        };
        var gone = ClearTimes(board, pieces);
        Assert.Equal(4, gone.Count);
        Assert.True(gone[pieces[3]] > gone[pieces[2]], "it goes after the piece it follows");
        // 1 + 6 + 12 for the three, then the fourth piece's combo of 4 times one
        Assert.Equal(19 + 4, board.Control.addScore);
        Assert.Equal([3, 0, 0], board.Dispenser.shapeBonus);
    }

    [Theory]
    [InlineData(5, 3)]
    [InlineData(7, 4)]
    public void Stones_and_rocks_never_start_a_clear_of_their_own(int slot, int shape)
    {
        var board = new Board();
        var pieces = new[]
        {
            board.Put(-1f, -5f, slot, shape), board.Put(0f, -5f, slot, shape), board.Put(1f, -5f, slot, shape),
            board.Put(0f, -4f, slot, shape),
        };
        board.Step(150);
        Assert.All(pieces, p => Assert.Equal(0f, Chain(p).clear));
    }

    [Fact]
    public void A_held_neighbour_does_not_count_until_it_is_let_go()
    {
        var board = new Board();
        var held = board.Put(1f, -5f);
        board.Settle();
        board.Grab(held);
        var others = new[] { board.Put(-1f, -5f), board.Put(0f, -5f) };
        board.Step(60);
        Assert.True(Move(held).drag);
        Assert.All(others.Append(held), p => Assert.Equal(0f, Chain(p).clear));

        board.Release();
        var gone = ClearTimes(board, others.Append(held));
        Assert.Equal(3, gone.Count);
    }

    [Fact]
    public void A_falling_piece_matches_nothing()
    {
        var board = new Board();
        board.Put(-1f, -5f);
        board.Put(1f, -5f);
        board.Settle();
        var falling = board.Put(0f, 4f);
        for (int i = 0; i < 200 && !board.AtRest(falling); i++)
        {
            board.Step();
            if (!board.AtRest(falling)) Assert.Equal(0f, Chain(falling).clear);
        }
        // once down between the two, it starts at once
        board.Step();
        Assert.True(Chain(falling).clear > 0f);
    }

    [Fact]
    public void Dragging_a_piece_next_to_two_of_its_colour_starts_the_clear_at_once_and_ends_the_drag()
    {
        var board = new Board();
        // the row it slides along stands on other colours; it arrives above one of its own with another beside it
        board.Put(-3f, -5f, slot: 1);
        board.Put(-2f, -5f, slot: 1);
        board.Put(-1f, -5f, slot: 1);
        var below = board.Put(0f, -5f, slot: 0);
        board.Put(1f, -5f, slot: 1);
        var beside = board.Put(1f, -4f, slot: 0);
        var piece = board.Put(-3f, -4f, slot: 0);
        board.Settle();

        board.Grab(piece);
        board.PointAt(new Vector2(4f, -4f));
        int steps = 0;
        while (Chain(piece).clear == 0f && steps++ < 40) board.Step();
        Assert.Equal(new Vector2(0f, -4f), Cell(piece));
        board.Step();
        Assert.False(Move(piece).drag);
        Assert.Equal(new Vector2(0f, -4f), Cell(piece));
        var gone = ClearTimes(board, [piece, below, beside]);
        Assert.Equal(3, gone.Count);
    }

    [Fact]
    public void When_the_bonus_word_comes_in_everything_clears_stones_rocks_and_falling_pieces_too()
    {
        var board = new Board();
        var pieces = new List<SceneObject>
        {
            board.Put(-3f, -5f, slot: 5, shape: 3),
            board.Put(-2f, -5f, slot: 7, shape: 4),
            board.Put(-1f, -5f, slot: 0),
            board.Put(0f, -5f, slot: 1),
            board.Put(0f, -4f, slot: 5, shape: 3),
        };
        board.Settle();
        Array.Fill(board.Control.kavdun, true);
        while (board.Control.kavdunFull < 45) board.Step();
        pieces.Add(board.Put(2f, 4f, slot: 1));

        var gone = ClearTimes(board, pieces, limit: 150);
        Assert.Equal(pieces.Count, gone.Count);
        Assert.True(board.Control.addScore > 0);
    }

    [Fact]
    public void Each_principal_piece_after_the_first_since_the_drop_shows_the_combo()
    {
        var board = new Board();
        var pieces = new List<SceneObject>();
        for (int x = -3; x <= -1; x++) pieces.Add(board.Put(x, -5f, slot: 0));
        for (int x = 0; x <= 2; x++) pieces.Add(board.Put(x, -5f, slot: 1));
        var shown = new Dictionary<SceneObject, string>();
        for (int i = 0; i < 100; i++)
        {
            board.Step();
            foreach (var popup in board.World.Objects.Where(o => o.IsAlive() && o.Get<_scr_combo>() != null))
                shown.TryAdd(popup, popup.FindChild("comboTXT")!.Get<UiText>()!.Text);
        }
        // two starters are principal, the four ends that follow them are not
        Assert.Equal(["2"], shown.Values);
        Assert.Equal(2, board.Dispenser.generalCombo);
        Assert.Equal(6, board.Dispenser.combo);
    }

    /// <summary>Looking up, down, right, left: the last matching neighbour decides whether the piece is principal.</summary>
    [Theory]
    [InlineData(-1f, false)]
    [InlineData(1f, true)]
    public void A_piece_between_a_clearing_and_a_resting_neighbour_follows_and_the_later_of_the_two_decides(
        float clearingSide, bool principal)
    {
        var board = new Board();
        var left = board.Put(-1f, -5f);
        var right = board.Put(1f, -5f);
        board.Settle();
        // one side is already under way when the middle piece comes down between them
        Chain(clearingSide < 0 ? left : right).clear = 5f;
        var middle = board.Put(0f, -5f);
        while (Chain(middle).clear == 0f && middle.IsAlive()) board.Step();
        Assert.True(Chain(middle).clear < 0f);
        Assert.Equal(principal, Peek<bool>(Chain(middle), "principal"));
    }

    [Fact]
    public void The_clearing_sound_rises_with_the_combo_and_only_principal_pieces_make_it()
    {
        var board = new Board();
        var pieces = new[] { board.Put(-1f, -5f), board.Put(0f, -5f), board.Put(1f, -5f) };
        board.Dispenser.combo = 30;
        board.Ears.Forget();
        ClearTimes(board, pieces);
        var pops = board.Ears.Heard.Where(h => h.Clip == Sounds.destroyPiece).Select(h => h.Pitch).ToList();
        // every cleared piece pops at a random pitch; the principal one's own pop, at 1 + 30/30, cuts it off
        Assert.Contains(2f, pops);
        Assert.Equal(4, pops.Count);
    }
}
