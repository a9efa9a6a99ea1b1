/*
 * Checks what a piece's face shows and hands in: its letter, its colour under either theme, and
 * its removal when it has no colour. The tests put pieces on a fresh board, step it, and read or
 * overwrite the face's roll through Peek and Poke. That roll decides the letter through one table,
 * which the level test checks on the rolls the pieces get and the clearing test at chosen values.
 * A roll of 200 means no letter.
 */
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using static Kavdun.Game.Tests.Pieces.Board;

namespace Kavdun.Game.Tests.Pieces;

public class FaceTests
{
    /// <summary>
    /// The order matters: a letter's place here is also its index in the control's kavdun flags.
    /// </summary>
    private static readonly string[] Word = ["K", "A", "V", "D", "U", "N"];

    /// <summary>
    /// Upper bounds are inclusive, so whole rolls 0 to 2 give K, the next five letters take two
    /// values each, and 13 or more gives none.
    /// </summary>
    private static string Expected(float roll) =>
        roll <= 2 ? "K" : roll <= 4 ? "A" : roll <= 6 ? "V" : roll <= 8 ? "D" : roll <= 10 ? "U" : roll <= 12 ? "N" : "";

    /// <summary>Many pieces of every colour: each one's letter follows its roll by the table, from level 4 only.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(9)]
    public void Letters_follow_the_roll_from_level_four_and_never_come_on_stones_or_rocks(int level)
    {
        var board = new Board();
        // Set before any piece is put down, so that every roll is made at this level.
        board.Control.level = level;
        int[] slots = [0, 1, 2, 3, 4, 8, 5, 7];
        var pieces = new List<SceneObject>();
        for (int i = 0; i < 600; i++)
        {
            int slot = slots[i % slots.Length];
            // far above the board and far apart, so they are only looked at, never landed or matched
            pieces.Add(board.Put(-3 + i % 6, 40f + i * 3, slot, shape: slot == 5 ? 3 : slot == 7 ? 4 : i % 3));
        }
        board.Step();

        int lettered = 0;
        foreach (var piece in pieces)
        {
            var face = piece.Get<_scr_pieceSprite>()!;
            float roll = Peek<float>(face, "letter");
            var text = Letter(piece).Text;
            var colour = Face(piece).Color;
            bool ordinary = colour != Slot(5) && colour != Slot(7);
            if (!ordinary || level < 4)
            {
                Assert.Equal(200f, roll);
                Assert.Equal("", text);
                continue;
            }
            Assert.True(roll == MathF.Floor(roll) && roll is >= 0 and <= 199, $"roll {roll}");
            Assert.Equal(Expected(roll), text);
            if (text != "") lettered++;
            // dark letters on the light colours, light letters on the dark ones
            bool light = colour == Slot(1) || colour == Slot(2) || colour == Slot(4);
            Assert.Equal(light ? Slot(6) : Slot(7), Letter(piece).Color);
        }
        // Six of the eight slots are ordinary, so 450 pieces roll; 13 of the 200 values carry a
        // letter, which gives about 29 if the values are equally likely. The wide range leaves
        // room for chance.
        if (level >= 4) Assert.InRange(lettered, 10, 80);
    }

    /// <summary>A cleared piece hands in the letter of its roll; the bounds of the table, exactly.</summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(2f, 0)]
    [InlineData(3f, 1)]
    [InlineData(6f, 2)]
    [InlineData(8f, 3)]
    [InlineData(10f, 4)]
    [InlineData(12f, 5)]
    [InlineData(13f, -1)]
    [InlineData(200f, -1)]
    public void Clearing_a_piece_collects_its_letter_and_speaks_it(float roll, int index)
    {
        var board = new Board();
        var pieces = new[] { board.Put(-1f, -5f), board.Put(0f, -5f), board.Put(1f, -5f) };
        board.Step();
        // All three are blanked first, so only the middle piece can hand in a letter. The board
        // has already stepped once, so a roll made in that step cannot overwrite these values.
        foreach (var p in pieces) Poke(p.Get<_scr_pieceSprite>()!, "letter", 200f);
        Poke(pieces[1].Get<_scr_pieceSprite>()!, "letter", roll);
        board.Step(100);

        Assert.All(pieces, p => Assert.False(p.IsAlive()));
        // An index of -1 equals no i, so all six flags must then stay false.
        for (int i = 0; i < 6; i++) Assert.Equal(i == index, board.Control.kavdun[i]);
        var voices = board.Ears.Heard.Where(h => Word.Contains(h.Clip.Name)).ToList();
        if (index < 0) Assert.Empty(voices);
        else Assert.Equal((Word[index], 1f), (Assert.Single(voices).Clip.Name, Assert.Single(voices).Pitch));
    }

    [Fact]
    public void A_letter_counts_only_for_a_piece_cleared_in_play()
    {
        var board = new Board();
        var piece = board.Put(0f, -5f);
        board.Settle();
        board.Ears.Forget();
        // A roll of 0 is a K, so a letter would be collected here if falling off the board counted
        // as a clear.
        Poke(piece.Get<_scr_pieceSprite>()!, "letter", 0f);
        board.World.Destroy(board.World.Find(ObjectNames.Floor));
        board.Step(200);
        Assert.False(piece.IsAlive());
        Assert.All(board.Control.kavdun, Assert.False);
        Assert.Empty(board.Ears.Heard);
    }

    [Fact]
    public void Switching_to_the_dark_theme_recolours_every_rock_in_the_next_frame_and_nothing_else()
    {
        var board = new Board();
        var rock = board.Put(-2f, -5f, slot: 7, shape: 4);
        var stone = board.Put(-1f, -5f, slot: 5, shape: 3);
        var piece = board.Put(0f, -5f, slot: 0);
        board.Settle();

        board.Host.Globals().darkMode = 1;
        board.Host.Frame();
        Assert.Equal(Slot(6), Face(rock).Color);
        Assert.Equal(Slot(5), Face(stone).Color);
        Assert.Equal(Slot(0), Face(piece).Color);
        // still a rock: it cannot be picked up
        board.Grab(rock);
        Assert.False(Move(rock).drag);
        board.Host.Globals().darkMode = 0;
        board.Host.Frame();
        Assert.Equal(Slot(7), Face(rock).Color);
    }

    [Fact]
    public void A_piece_in_the_no_colour_slot_is_gone_in_its_first_frame_without_a_sound_or_a_point()
    {
        var board = new Board();
        var piece = board.Put(0f, -5f, slot: 9);
        board.Host.Frame();
        Assert.False(piece.IsAlive());
        Assert.DoesNotContain(board.World.FindAllWithTag("_tag_blocker"), b => b.Get<_scr_blocker>()!.owner == piece);
        // The extra steps give a late sound or point the chance to show up.
        board.Step(5);
        Assert.Empty(board.Ears.Heard);
        Assert.Equal(0, board.Control.addScore);
    }
}
