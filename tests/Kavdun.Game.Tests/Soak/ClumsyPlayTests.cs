using Xunit.Abstractions;

namespace Kavdun.Game.Tests.Soak;

/// <summary>
/// Matches played by a clumsy finger (see <see cref="ClumsyMatch"/>), each to its game-over panel or to
/// <see cref="ClumsyMatch.MaxSteps"/> steps: however a player fumbles, no match stops for good.
/// </summary>
public class ClumsyPlayTests(ITestOutputHelper output)
{
    // KAVDUN_SOAK_FULL=1 plays 1,000 seeds (40 otherwise); KAVDUN_SOAK_SEED=n starts the seeds at n
    private static readonly bool Full = Environment.GetEnvironmentVariable("KAVDUN_SOAK_FULL") == "1";

    [Fact]
    public void A_clumsy_finger_never_leaves_a_match_that_can_no_longer_deal()
    {
        int first = int.TryParse(Environment.GetEnvironmentVariable("KAVDUN_SOAK_SEED"), out var s) ? s : 1;
        int count = Full ? 1000 : 40;
        int over = 0, capped = 0, grabs = 0;
        long steps = 0;
        var stalled = new List<string>();
        for (int seed = first; seed < first + count; seed++)
        {
            var match = new ClumsyMatch(seed);
            try
            {
                match.Play();
            }
            catch (Exception e)
            {
                throw new InvalidOperationException($"seed {seed}: {match.State()}", e);
            }
            steps += match.Steps;
            grabs += match.Grabs;
            if (match.Stalled) stalled.Add(match.State());
            else if (match.Over) over++;
            else capped++;
        }
        output.WriteLine($"{count} clumsy matches from seed {first}: {steps} steps, {grabs} pieces grabbed; " +
                         $"{over} ended by game over, {capped} still going at {ClumsyMatch.MaxSteps} steps, " +
                         $"{stalled.Count} stopped dealing for {ClumsyMatch.StallSteps} steps with no chain possible");
        foreach (var line in stalled.Take(10)) output.WriteLine("  " + line);
        Assert.True(stalled.Count == 0, $"{stalled.Count} of {count} matches stopped for good:\n" + string.Join("\n", stalled.Take(10)));
    }
}
