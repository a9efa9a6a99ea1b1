using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Pieces;
using Xunit.Abstractions;

namespace Kavdun.Game.Tests.Match;

/// <summary>
/// Whole matches played the way a person plays: a finger that picks up one piece at a time, carries it cell by cell
/// to where it comes to rest beside its colour, lets go, and looks again. Each match runs from its first drop to its
/// game-over panel, with the board's rules checked after every fixed step.
/// </summary>
public class BotMatchTests(ITestOutputHelper output)
{
    /// <summary>
    /// A fault may show for one step and must be gone the next (see <see cref="BoardInvariant.Watch"/>). The ones the
    /// rules make are written to the output: every new piece has its blocker where it was made until its first step;
    /// and a held piece that lets go half way to the next column leaves itself, and the piece resting on it, half a
    /// cell off until the next column snap.
    /// </summary>
    [Fact]
    public void Bot_matches_run_from_the_first_drop_to_the_game_over_panel_with_a_sound_board()
    {
        int[] seeds = [1, 2, 3, 4, 5];
        var results = seeds.Select(seed =>
        {
            var match = new BotMatch(seed);
            match.Play();
            output.WriteLine(match.Summary());
            foreach (var fault in match.Passing.Where(f => !BotMatch.NewPiece(f)))
                output.WriteLine("  " + fault);
            return match;
        }).ToList();

        foreach (var m in results)
        {
            Assert.True(m.Over, $"seed {m.Seed}: no game over after {m.Steps} steps");
            // the match got going: the opening's stops were passed, pieces kept coming, chains went
            Assert.True(m.Dealt >= 20, $"seed {m.Seed}: only {m.Dealt} pieces dealt");
            Assert.True(m.Cleared >= 3, $"seed {m.Seed}: only {m.Cleared} pieces cleared");
            Assert.True(m.Drags >= 10, $"seed {m.Seed}: only {m.Drags} drags");
            // after the floor has gone every piece falls out of the board
            Assert.Empty(m.Host.Pieces());
        }
        Assert.True(results.Count(m => m.Level >= 2) >= 4,
            "levels reached: " + string.Join(", ", results.Select(m => $"{m.Seed}:{m.Level}")));
    }

    /// <summary>A match nobody looks at (one played again to check it) goes without a draw list: it must still be
    /// the same match, step by step.</summary>
    [Fact]
    public void A_match_played_without_drawing_is_the_same_to_the_step()
    {
        static List<int> Play(bool draws)
        {
            var boards = new List<int>();
            var match = new BotMatch(MatchHost.Start(3, draws: draws), 3) { Stepped = w => boards.Add(Board(w)) };
            match.Play();
            return boards;
        }
        var drawn = Play(draws: true);
        Assert.True(drawn.Count > 5000, $"only {drawn.Count} steps");
        Assert.Equal(drawn, Play(draws: false));
    }

    private static int Board(World world)
    {
        var hash = new HashCode();
        foreach (var p in world.FindAllWithTag(Tags.Piece).OrderBy(p => p.Get<_scr_pieceMovement>()!.ID))
        {
            var m = p.Get<_scr_pieceMovement>()!;
            // to the bit: a -0 where a 0 was is a different run
            hash.Add(m.ID);
            hash.Add(BitConverter.SingleToInt32Bits(p.Position.X));
            hash.Add(BitConverter.SingleToInt32Bits(p.Position.Y));
            hash.Add(BitConverter.SingleToInt32Bits(m.body.Velocity.Y));
            hash.Add(BitConverter.SingleToInt32Bits(p.Get<_scr_pieceChain>()!.clear));
            hash.Add(m.drag);
        }
        var control = world.Find(ObjectNames.GameControl)!.Get<_scr_gameControl>()!;
        hash.Add(control.addScore);
        hash.Add(control.level);
        hash.Add(control.gameOver);
        return hash.ToHashCode();
    }
}
