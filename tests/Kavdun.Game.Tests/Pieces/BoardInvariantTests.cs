using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Pieces;

public class BoardInvariantTests
{
    /// <summary>
    /// Whole matches with a restless finger: presses anywhere on the board, drags that wander off in every
    /// direction, releases at random. The board's rules must hold after every single step.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(103)]
    [InlineData(114)]
    [InlineData(137)]
    public void The_board_stays_sound_through_a_match_of_random_drags(int seed)
    {
        var host = GameHost.Boot(seed: seed);
        host.Step();
        host.Load(KavdunGame.GameplayScene);
        var finger = new Random(seed);
        var control = host.Get<_scr_gameControl>(ObjectNames.GameControl);
        var watch = new BoardInvariant.Watch();
        bool held = false;
        int cleared = 0, draggedSteps = 0;

        for (int step = 0; step < 6000 && control.gameOver < 121; step++)
        {
            // keep the opening's tutorial stops from holding the match up
            if (control.level < 4 && step % 200 == 0) control.addScore += 30;
            int roll = finger.Next(100);
            var target = new Vector2(finger.Next(-4, 4) + (float)finger.NextDouble() - 0.5f,
                finger.Next(-6, 6) + (float)finger.NextDouble() - 0.5f);
            if (!held && roll < 8)
            {
                // mostly on a piece, now and then on nothing at all
                var pieces = host.World.FindAllWithTag("_tag_piece");
                if (pieces.Length > 0 && roll < 6)
                {
                    var p = pieces[finger.Next(pieces.Length)].Position;
                    target = new Vector2(p.X + (float)finger.NextDouble() * 0.8f - 0.4f, p.Y + (float)finger.NextDouble() * 0.8f - 0.4f);
                }
                host.PressAt(target);
                held = true;
            }
            else if (held && roll < 4)
            {
                host.ReleaseAt(target);
                held = false;
            }
            else if (held && roll < 30) host.MoveTo(target);

            int before = host.World.FindAllWithTag("_tag_piece").Length;
            host.Step();
            watch.After(host.World, step);
            int after = host.World.FindAllWithTag("_tag_piece").Length;
            if (after < before) cleared += before - after;
            if (host.World.FindAllWithTag("_tag_piece").Any(p => p.Get<_scr_pieceMovement>()!.drag)) draggedSteps++;
        }
        // a run in which nothing was ever held or cleared would prove nothing
        Assert.True(cleared > 0 && draggedSteps > 100, $"cleared {cleared}, dragged for {draggedSteps} steps");
    }
}
