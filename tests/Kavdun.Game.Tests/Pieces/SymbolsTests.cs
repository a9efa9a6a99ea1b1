/*
 * Checks the symbol marks drawn on coloured pieces: that the symbols switch shows and hides them
 * on the board, in the next-piece preview and in the tutorial hint, and that they leave the course
 * of a match unchanged. Two helpers supply the mark a piece displays and the sprite its palette
 * slot should have. The first two tests set the switch on a running game and run a frame before
 * they look at the renderers. The last one stores it as a preference before start-up and compares
 * two whole bot matches.
 */
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using static Kavdun.Game.Tests.Pieces.Board;
using System.Globalization;

namespace Kavdun.Game.Tests.Pieces;

public class SymbolsTests
{
    /// <summary>
    /// The mark is a child of the object that carries the piece's sprite; a piece without that
    /// child fails here with a null reference.
    /// </summary>
    private static SpriteRenderer MarkOf(SceneObject piece) =>
        piece.Get<_scr_pieceSprite>()!.sprite.FindChild("mark")!.Get<SpriteRenderer>()!;

    /// <summary>
    /// Single throws unless exactly one entry has this slot, so a missing or doubled mark fails the
    /// test too.
    /// </summary>
    private static Sprite MarkFor(int slot) => PieceMarks.BySlot.Single(m => m.Slot == slot).Mark;

    [Fact]
    public void Every_ordinary_piece_carries_its_colours_mark_while_the_switch_is_on_and_stones_and_rocks_none()
    {
        var board = new Board();
        int[] slots = [0, 1, 2, 3, 4, 8];
        var pieces = new List<(SceneObject Piece, int Slot)>();
        // Eighteen pieces, six slots in three shapes each: i = 7 gives slot 1 in shape 1 at x -2,
        // y 41. Each is three cells higher than the one before, so they stay apart.
        for (int i = 0; i < slots.Length * 3; i++)
            pieces.Add((board.Put(-3 + i % 6, 20f + 3 * i, slots[i % 6], shape: i / 6), slots[i % 6]));
        var stone = board.Put(-3, 80f, 5, shape: 3);
        var rock = board.Put(0, 80f, 7, shape: 4);
        board.Step();
        Assert.All(pieces, p => Assert.False(MarkOf(p.Piece).Enabled));

        board.Host.Globals().symbols = 1;
        board.Host.Frame();
        foreach (var (piece, slot) in pieces)
        {
            var mark = MarkOf(piece);
            Assert.True(mark.Enabled);
            Assert.Same(MarkFor(slot), mark.Sprite);
            // in the letter's colour, in the middle of the face when there is no letter
            Assert.Equal(Letter(piece).Color, mark.Color);
            Assert.Equal(0f, mark.Object.LocalPosition.X);
        }
        Assert.False(MarkOf(stone).Enabled);
        Assert.False(MarkOf(rock).Enabled);

        // a piece with a letter keeps the letter in the middle; its mark goes smaller into the lower right
        var lettered = pieces[0].Piece;
        // Measured before the letter is set, because the next frame shrinks the mark and the check
        // below needs the ratio.
        float alone = MarkOf(lettered).Object.LocalScale.X;
        Letter(lettered).Text = "K";
        board.Host.Frame();
        var corner = MarkOf(lettered).Object;
        Assert.True(corner.LocalPosition.X > 0.2f && corner.LocalPosition.Y < -0.15f, $"mark at {corner.LocalPosition}");
        Assert.True(corner.LocalScale.X < alone * 0.75f);
        Assert.Equal(0f, Letter(lettered).Object.LocalPosition.X);

        board.Host.Globals().symbols = 0;
        board.Host.Frame();
        Assert.All(pieces, p => Assert.False(MarkOf(p.Piece).Enabled));
    }

    [Fact]
    public void The_preview_and_the_tutorial_hint_show_the_marks_of_their_colours()
    {
        var host = MatchHost.Start();
        host.Globals().symbols = 1;
        var dispenser = host.Dispenser();
        // the first piece of a match is dealt in coral, the preview shows while it waits to drop
        for (int i = 0; i < 2000 && !dispenser.nextHUD.ActiveSelf; i++) host.Step();
        host.Frame();
        var preview = dispenser.nextHUD.FindChild("mark")!.Get<UiImage>()!;
        Assert.True(preview.Enabled);
        Assert.Same(PieceMarks.Of(host.Globals().Palette, dispenser.nextColor), preview.Sprite);

        dispenser.Enabled = false;
        var hint = dispenser.tutorialOBJ;
        hint.SetActive(true);
        host.Step(10);
        host.Frame();
        var tutorial = hint.Get<_scr_tutorial>()!;
        foreach (var piece in new[] { tutorial.piece1, tutorial.piece2, tutorial.piece3 })
        {
            var face = piece.Get<SpriteRenderer>()!;
            var mark = piece.FindChild("mark")!.Get<SpriteRenderer>()!;
            // The faces are checked as well because the hint blinks: marks are due only in the
            // phase that shows the pieces.
            Assert.True(face.Enabled && mark.Enabled);
            Assert.Same(MarkFor(0), mark.Sprite);
        }
        // while the hint blinks off, its marks go with it
        tutorial.Animation = 100;
        host.Step();
        host.Frame();
        Assert.False(tutorial.piece1.FindChild("mark")!.Get<SpriteRenderer>()!.Enabled);
    }

    [Fact]
    public void A_match_with_the_symbols_on_plays_out_as_with_them_off_to_the_step()
    {
        (string Board, int Rules, int Looks, int Marked) Play(int symbols)
        {
            // The switch goes in through the store before the host starts, so the game has it from
            // start-up on.
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt(_scr_startUp.SymbolsKey, symbols);
            var digest = new System.Text.StringBuilder();
            int marked = 0;
            var bot = new BotMatch(MatchHost.Start(seed: 3, prefs: prefs), seed: 3, playingSteps: 3000)
            {
                Stepped = w =>
                {
                    // Number, position and drag state of every piece enter the digest at each
                    // step, so even a one-step delay changes it. The count grows by one per marked
                    // piece per step: five marked pieces over 200 steps make 1000.
                    foreach (var p in w.FindAllWithTag("_tag_piece"))
                    {
                        var m = p.Get<_scr_pieceMovement>()!;
                        digest.Append(CultureInfo.InvariantCulture, $"{m.ID}:{p.Position.X},{p.Position.Y},{m.drag};");
                        if (MarkOf(p).Enabled) marked++;
                    }
                    // Ends the step, so the same entries divided differently between steps give
                    // another digest.
                    digest.Append('|');
                },
            };
            bot.Play();
            var world = bot.Host.World;
            // The next draw from each generator stands in for its state: an extra draw during one
            // of the matches would shift it, even if the board had not shown it yet.
            return (Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(digest.ToString()))),
                MatchDice.Of(world).Rules.Range(0, int.MaxValue), world.Looks.Range(0, int.MaxValue), marked);
        }

        var off = Play(0);
        var on = Play(1);
        // Without these two checks the comparison would also pass if the switch did nothing.
        Assert.Equal(0, off.Marked);
        Assert.True(on.Marked > 1000, $"only {on.Marked} marks were seen");
        Assert.Equal((off.Board, off.Rules, off.Looks), (on.Board, on.Rules, on.Looks));
    }
}
