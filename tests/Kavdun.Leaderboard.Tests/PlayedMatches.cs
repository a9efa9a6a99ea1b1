using Kavdun.Game;
using Kavdun.Game.Tests.Replays;

namespace Kavdun.Leaderboard.Tests;

/// <summary>
/// Matches the clumsy bot played with the game's recorder on, made once for the whole run: the only scores a ranking
/// now keeps are ones a replay re-plays to. <see cref="Scores"/> are distinct, lowest first.
/// </summary>
public static class PlayedMatches
{
    private static readonly Lazy<(int Score, byte[] Replay)[]> All = new(Record);

    /// <summary>The recorded scores, lowest first, each with a replay of its own.</summary>
    public static IReadOnlyList<int> Scores => All.Value.Select(m => m.Score).ToArray();

    /// <summary>The <paramref name="n"/>th lowest recorded score.</summary>
    public static int Score(int n) => All.Value[n].Score;

    public static byte[] ReplayOf(int score) =>
        Array.Find(All.Value, m => m.Score == score).Replay ?? throw new ArgumentException($"no match recorded ends with {score}");

    public static int Count => All.Value.Length;

    private static (int, byte[])[] Record()
    {
        // the game's state is the process's: the matches are played one after another, whatever runs beside
        lock (typeof(ReplayVerifier))
        {
            var byScore = new SortedDictionary<int, byte[]>();
            for (int seed = 1; seed <= 40 && byScore.Count < 8; seed++)
            {
                var (_, replay) = RecordedMatches.Clumsy(seed);
                byScore.TryAdd(replay.Score, replay.ToBytes());
            }
            return byScore.Select(p => (p.Key, p.Value)).ToArray();
        }
    }
}
