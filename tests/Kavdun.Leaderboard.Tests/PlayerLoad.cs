using System.Collections.Concurrent;
using Kavdun.Engine;

namespace Kavdun.Leaderboard.Tests;

/// <summary>
/// Many players at once, each with its own session and connection through the game's own client, all under one
/// install and one player number: the recorded matches they send are few, and a match counts for the install that
/// sent it first. Each submit is of a member id never sent before, so each moves its match's one row to that member;
/// <see cref="Lost"/> tells from the times of the acknowledgements which member must hold each match at the end.
/// Every tenth request reads the top list instead.
/// </summary>
internal sealed class PlayerLoad(Uri address, int players, string? installKey = null)
{
    public readonly ConcurrentQueue<(string Member, int Score, TimeSpan Sent, TimeSpan At)> Acknowledged = new();
    private static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
    public readonly ConcurrentQueue<string> Errors = new();
    private readonly string key = installKey ?? Secrets.NewKey();
    private long reads, unavailable;

    public long Reads => Interlocked.Read(ref reads);
    /// <summary>Requests that found no service, while <see cref="RunAsync"/> was told one may be missing.</summary>
    public long Unavailable => Interlocked.Read(ref unavailable);

    /// <param name="outages">true while the service is killed on purpose: "could not be reached" is then no error,
    /// the player waits a moment and goes on; every other refusal still is one.</param>
    public Task RunAsync(CancellationToken stop, bool outages = false) =>
        Task.WhenAll(Enumerable.Range(0, players).Select(p => Task.Run(() => Play(p, outages, stop))));

    private async Task Play(int player, bool outages, CancellationToken stop)
    {
        using var client = new LeaderboardClient(address, TimeSpan.FromSeconds(10));
        string? token = null;
        var random = new Random(player);
        for (long n = 0; !stop.IsCancellationRequested; n++)
        {
            try
            {
                token ??= (await client.StartSessionAsync(Rules.PlayerIdentifier, key, CancellationToken.None)).Token;
                if (n % 10 == 9)
                {
                    var top = await client.GetScoresAsync(1, Rules.MaxCount, CancellationToken.None);
                    if (top.Zip(top.Skip(1)).Any(pair => pair.First.Score < pair.Second.Score))
                        Errors.Enqueue("a top list out of order");
                    Interlocked.Increment(ref reads);
                    continue;
                }
                // the install's player number, then a nickname never used before: at most 16 characters
                string member = $"10000p{player}n{n}";
                int score = PlayedMatches.Score(random.Next(PlayedMatches.Count));
                var sent = Clock.Elapsed;
                // a submit once sent goes on to its answer: the round ends between requests, not inside one
                await client.SubmitScoreAsync(token, 1, member, score, PlayedMatches.ReplayOf(score), CancellationToken.None);
                Acknowledged.Enqueue((member, score, sent, Clock.Elapsed));
            }
            catch (LeaderboardException e) when (outages && e.Refusal == Refusal.Unavailable)
            {
                Interlocked.Increment(ref unavailable);
                await Task.Delay(random.Next(5, 30), CancellationToken.None);
            }
            catch (Exception e)
            {
                Errors.Enqueue($"player {player}: {e.GetType().Name}: {e.Message}");
                await Task.Delay(50, CancellationToken.None);
            }
        }
    }

    /// <summary>Every acknowledged submit whose record the store lost, read back through a store of its own with
    /// the service gone (see <see cref="Lost"/>).</summary>
    public async Task<List<string>> MissingFrom(string store)
    {
        await using var reopened = await Server.LeaderboardServer.OpenStoreAsync(store);
        return Lost(Acknowledged, await reopened.TopAsync(1, int.MaxValue, CancellationToken.None));
    }

    /// <summary>
    /// The acknowledged submits that <paramref name="held"/> does not account for. Each played match has a score of
    /// its own and fills one row, under the member it was last sent for, and every submit is of a fresh member id:
    /// so each acknowledged match must be on the board, and under a member whose submit was not answered before an
    /// acknowledged one of the same match was sent (that later one would have taken the row). A holder whose submit
    /// was never acknowledged was in flight: it may have come last.
    /// </summary>
    public static List<string> Lost(IEnumerable<(string Member, int Score, TimeSpan Sent, TimeSpan At)> acknowledged, IReadOnlyList<LeaderboardEntry> held)
    {
        var holders = held.ToDictionary(e => e.Score, e => e.MemberId);
        var lost = new List<string>();
        foreach (var match in acknowledged.GroupBy(a => a.Score))
        {
            if (!holders.TryGetValue(match.Key, out string? holder))
            {
                lost.AddRange(match.Select(a => $"{a.Member} {a.Score} (no row holds its match)"));
                continue;
            }
            var kept = match.Where(a => a.Member == holder).ToList();
            if (kept.Count == 0) continue;
            lost.AddRange(match.Where(a => a.Sent > kept[0].At).Select(a => $"{a.Member} {a.Score} (its match is still {holder}'s)"));
        }
        // and no match in two rows
        lost.AddRange(held.GroupBy(e => e.Score).Where(g => g.Count() > 1).Select(g => $"score {g.Key} in {g.Count()} rows"));
        return lost;
    }
}
