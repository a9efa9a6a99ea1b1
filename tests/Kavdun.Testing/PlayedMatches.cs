using Kavdun.Game;

namespace Kavdun.Testing;

/// <summary>
/// Matches the clumsy bot played with the game's recorder on, made once for the whole run: the only scores a ranking
/// now keeps are ones a replay re-plays to. <see cref="Scores"/> are distinct, lowest first.
/// </summary>
public static class PlayedMatches
{
    private static readonly Lazy<(int Score, byte[] Replay)[]> All = new(Record);
    private static readonly List<byte[]> ties = [];

    /// <summary>The recorded scores, lowest first, each with a replay of its own.</summary>
    public static IReadOnlyList<int> Scores => All.Value.Select(m => m.Score).ToArray();

    /// <summary>The <paramref name="n"/>th lowest recorded score.</summary>
    public static int Score(int n) => All.Value[n].Score;

    public static byte[] ReplayOf(int score) =>
        Array.Find(All.Value, m => m.Score == score).Replay ?? throw new ArgumentException($"no match recorded ends with {score}");

    public static int Count => All.Value.Length;

    /// <summary>A match other than <see cref="ReplayOf"/>'s that ends with the lowest score, <c>Score(0)</c>, too:
    /// the <paramref name="n"/>th of at least three, for records that tie.</summary>
    public static byte[] Tie(int n)
    {
        _ = All.Value;
        return ties[n];
    }

    private static (int, byte[])[] Record()
    {
        // each match plays in a world of its own; the Lazy above makes them once for the whole run
        var byScore = new SortedDictionary<int, byte[]>();
        for (int seed = 1; seed <= 40 && byScore.Count < 8; seed++)
        {
            var (_, replay) = RecordedMatches.Clumsy(seed);
            if (!byScore.TryAdd(replay.Score, replay.ToBytes())) ties.Add(replay.ToBytes());
        }
        // the clumsy bot often ends at its lowest score: matches of their own with the same score
        int lowest = byScore.Keys.First();
        ties.RemoveAll(t => Replay.TryRead(t, out var r, out _) && r!.Score != lowest);
        return byScore.Select(p => (p.Key, p.Value)).ToArray();
    }
}
