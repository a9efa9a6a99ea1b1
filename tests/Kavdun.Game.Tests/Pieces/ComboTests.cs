/*
 * Drives the combo popup on its own, without clearing any pieces, and checks its text, rise,
 * lifetime and colours. Each test builds a fresh board, spawns one popup through the helper, then
 * steps the board and reads the popup's position and its two texts. The count has to be in place
 * before the first step, because the popup does not take up later values.
 */
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using static Kavdun.Game.Tests.Pieces.Board;

namespace Kavdun.Game.Tests.Pieces;

public class ComboTests
{
    private static (SceneObject Popup, UiText Count, UiText X) Popup(Board board, int combo)
    {
        var popup = board.World.Instantiate(PieceTemplates.ComboPopup, new Vector3(1f, -2f, 0f));
        popup.Get<_scr_combo>()!.combo = combo;
        return (popup, popup.FindChild("comboTXT")!.Get<UiText>()!, popup.FindChild("X")!.Get<UiText>()!);
    }

    [Fact]
    public void A_popup_shows_its_count_once_rises_ever_faster_and_is_gone_after_501_steps()
    {
        var board = new Board();
        var (popup, count, _) = Popup(board, 2);
        var heights = new List<float> { popup.Position.Y };
        for (int i = 0; i < 500; i++)
        {
            board.Step();
            // Overwritten once the first step has run, so a popup that reread its count would show
            // 99 instead of 2.
            popup.Get<_scr_combo>()!.combo = 99;
            heights.Add(popup.Position.Y);
        }
        Assert.Equal("2", count.Text);
        Assert.True(popup.IsAlive());
        Assert.Equal(1f, popup.Position.X);
        // about the height of the board in its first hundred steps, each step a little longer than the last
        Assert.InRange(heights[100] - heights[0], 10.0f, 10.2f);
        Assert.True(heights[2] - heights[1] > heights[1] - heights[0]);
        board.Step();
        Assert.False(popup.IsAlive());
    }

    [Fact]
    public void A_popup_takes_the_theme_foreground_in_its_next_step_and_holds_still_while_paused()
    {
        var board = new Board();
        var (popup, count, x) = Popup(board, 12);
        board.Step();
        Assert.Equal((Slot(7), Slot(7)), (count.Color, x.Color));

        board.Host.Globals().darkMode = 1;
        board.Step();
        Assert.Equal((Slot(6), Slot(6)), (count.Color, x.Color));
        board.Host.Globals().darkMode = 0;

        board.World.TimeScale = 0f;
        float y = popup.Position.Y;
        // Sixty frames at time scale 0 must not move it, where 100 unpaused steps lift it about
        // ten units.
        board.Host.Frame(60);
        Assert.Equal(y, popup.Position.Y);
        Assert.Equal("12", count.Text);
    }
}
