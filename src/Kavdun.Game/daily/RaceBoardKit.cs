using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The race board's parts on the player's canvas: the card round the other run's board (an outline in the theme's
/// ink, a plate in its page colour under the board with the run's name over its score) and the switch, a quiet
/// outline button like the pause button, in the opposite corner. Where they stand the board lays out itself, for
/// the window's shape; the other run's picture is drawn by the engine under them, as the world's inset.
/// </summary>
public static class RaceBoardKit
{
    public static RaceBoard Build(World world, bool withSwitch)
    {
        var root = SceneKit.Panel(world, RaceBoard.ObjectName, null, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        var card = SceneKit.Panel(world, "card", root, Vector2.Zero, Vector2.One);
        var frame = SceneKit.Image(world, "frame", card, Vector2.Zero, Vector2.One, null, Color.White);
        Theme.Follow(frame, ThemeRole.Foreground);
        var plate = SceneKit.Image(world, "plate", card, Vector2.Zero, Vector2.One, null, Color.White);
        Theme.Follow(plate, ThemeRole.Background);
        var name = SceneKit.Text(world, "name", card, Vector2.Zero, Vector2.One, "", RaceLayout.NameSize);
        var score = SceneKit.Text(world, "score", card, Vector2.Zero, Vector2.One, "", RaceLayout.ScoreSize);

        var board = root.Add<RaceBoard>(b =>
        {
            b.card = card;
            b.frame = frame;
            b.plate = plate;
            b.nameText = name;
            b.scoreText = score;
        });
        var button = ButtonKit.Button(world, RaceBoard.SwitchName, root, RaceLayout.SwitchAt, RaceLayout.SwitchSize,
            ButtonStyle.Outline, Icons.Race).Hint(RaceTexts.HintHideRace);
        button.OnClick(board.Toggle);
        board.switchButton = button;
        button.Object.SetActive(withSwitch);
        // out of sight until the first frame has laid it out for the window
        card.SetActive(false);
        return board;
    }
}
