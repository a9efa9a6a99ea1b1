/*
 * Plays pointer moves into a headless title screen and a test board, and after a few frames or
 * steps reads back what the player would see: a button's face colour, the cursor shape, and the
 * rim and shadow of a piece. The pointer is placed first and the world advanced afterwards,
 * because the checks read the state that the following frame or step leaves. The title test goes
 * away, onto the button and away again; the board test hovers first, then grabs, drags and
 * releases one piece.
 */
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using PieceBoard = Kavdun.Game.Tests.Pieces.Board;
using Kavdun.Game.Tests.Online;
using Kavdun.Game.Tests.Title;

namespace Kavdun.Game.Tests.Screens;

/// <summary>The pointer gets an answer: a button under it shows it, the pointer's shape says what a press would do,
/// and a held piece is lifted off the board for as long as it is held.</summary>
public class HoverTests
{
    [Theory]
    [InlineData(0, "settingsButton")]
    [InlineData(1, "settingsButton")]
    [InlineData(0, "matchesButton")]
    public void A_button_under_the_pointer_tints_its_face_and_takes_the_hand_and_both_go_with_the_pointer(int darkMode, string name)
    {
        var prefs = TitleHost.Returning();
        prefs.SetInt("darkMode", darkMode);
        var title = TitleHost.Start(prefs, h => h.World.Platform.SetService<IReplayLibrary>(new NoReplays("none")));
        var host = title.Host;
        // The wait ends once the credits button is active; the limit of 600 frames keeps a title
        // that never gets there from looping for ever.
        for (int i = 0; i < 600 && !title.Menu.creditsButton.ActiveInHierarchy; i++) host.Frame();
        var button = host.Find(name)!;
        var face = button.Get<_scr_button>()!.color;
        // Read before the pointer is near, so the same value serves twice: the colour must differ
        // from it under the pointer and return to it exactly afterwards, in either theme.
        var resting = face.Color;
        host.MoveToCanvas(new Vector2(0f, 450f));
        host.Frame(2);
        Assert.Equal(PointerCursor.Default, host.World.Input.Cursor);

        host.MoveToCanvas(button.Get<UiRect>()!.Center);
        host.Frame(2);
        Assert.True(button.Get<_scr_button>()!.Hovered);
        Assert.NotEqual(resting, face.Color);
        Assert.True(face.Color.A > 0f, "an outline button shows a face of its own under the pointer");
        Assert.Equal(PointerCursor.Hand, host.World.Input.Cursor);

        host.MoveToCanvas(new Vector2(0f, 450f));
        host.Frame(2);
        Assert.Equal(resting, face.Color);
        Assert.Equal(PointerCursor.Default, host.World.Input.Cursor);
    }

    private static (bool Rim, bool Shadow) Lift(SceneObject piece)
    {
        var lift = piece.Get<PieceLift>()!;
        return (lift.rim.Enabled, lift.shadow.Enabled);
    }

    [Fact]
    public void A_held_piece_is_lifted_and_grabbed_a_free_one_takes_the_hand_and_one_that_cannot_be_picked_up_takes_neither()
    {
        var board = new PieceBoard();
        var free = board.Put(-3, -5);
        // The next piece goes in the same column one row higher, which is what makes this one
        // covered while that one stays free.
        var under = board.Put(0, -5);
        var over = board.Put(0, -4);
        var rock = board.Put(2, -5, slot: 7, shape: 4);
        board.Settle();

        (Vector2 At, PointerCursor Shape)[] hovers =
        [
            (PieceBoard.Cell(free), PointerCursor.Hand),
            // a piece with another on it, resting on the floor, cannot be picked up
            (PieceBoard.Cell(under), PointerCursor.Default),
            (PieceBoard.Cell(over), PointerCursor.Hand),
            (PieceBoard.Cell(rock), PointerCursor.Default),
            (new Vector2(-1f, 2f), PointerCursor.Default),
        ];
        foreach (var (at, shape) in hovers)
        {
            board.PointAt(at);
            board.Step();
            Assert.True(shape == board.World.Input.Cursor, $"over {at}: {board.World.Input.Cursor}, not {shape}");
        }
        // Checked after all five hovers: pointing at a piece must not lift it, even one that shows
        // the hand.
        Assert.All(new[] { free, under, over, rock }, p => Assert.Equal((false, false), Lift(p)));

        board.Grab(free);
        board.Step();
        Assert.True(PieceBoard.Move(free).drag);
        Assert.Equal((true, true), Lift(free));
        Assert.Equal(PointerCursor.Grab, board.World.Input.Cursor);
        // the rim wears the face's own shape, and it and the shadow grow with the face
        var lift = free.Get<PieceLift>()!;
        Assert.Equal(PieceBoard.Face(free).Sprite, lift.rim.Sprite);
        Assert.Same(PieceBoard.Face(free).Object, lift.rim.Object.Parent);
        Assert.Same(PieceBoard.Face(free).Object, lift.shadow.Object.Parent);
        board.PointAt(new Vector2(-2f, -5f));
        board.Step(4);
        Assert.Equal((true, true), Lift(free));

        board.Release();
        board.Step();
        Assert.False(PieceBoard.Move(free).drag);
        Assert.Equal((false, false), Lift(free));
        // The pointer has stayed at (-2, -5) since the drag, so the hand means a piece that can be
        // picked up now lies there.
        Assert.Equal(PointerCursor.Hand, board.World.Input.Cursor);
    }
}
