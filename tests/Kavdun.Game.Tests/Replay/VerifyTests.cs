/*
 * Has each bot play a recorded match at several frame rates, then verifies the replay from its
 * bytes, so that neither the frame rate nor a trip through the file format may change how the
 * match plays out.
 */
using Kavdun.Engine;
using Kavdun.Game;
using Xunit.Abstractions;

namespace Kavdun.Game.Tests.Replays;

public class VerifyTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, 30)]
    [InlineData(2, 60)]
    [InlineData(3, 144)]
    public void A_careful_bot_match_recorded_at_any_frame_rate_replays_to_the_step(int seed, double hz)
    {
        var (match, replay) = RecordedMatches.Careful(seed, hz);
        output.WriteLine($"{match.Summary()}; {replay}; {replay.ToBytes().Length} bytes");
        var outcome = ReplayVerifier.Verify(Replay.Read(replay.ToBytes()));
        output.WriteLine(outcome.ToString());
        Assert.True(outcome.Reproduced, outcome.ToString());
    }

    /// <summary>
    /// A null rate leaves the match's FrameSeconds null instead of fixing it; the others become 1 /
    /// hz, so 30 gives frames of 33.3 ms.
    /// </summary>
    [Theory]
    [InlineData(1, null)]
    [InlineData(2, 30.0)]
    [InlineData(3, 60.0)]
    [InlineData(4, 144.0)]
    public void A_clumsy_bot_match_recorded_at_any_frame_rate_replays_to_the_step(int seed, double? hz)
    {
        var (match, replay) = RecordedMatches.Clumsy(seed, hz);
        output.WriteLine($"{match.State()}; {replay}; {replay.ToBytes().Length} bytes");
        var outcome = ReplayVerifier.Verify(Replay.Read(replay.ToBytes()));
        output.WriteLine(outcome.ToString());
        Assert.True(outcome.Reproduced, outcome.ToString());
    }
}
