using System.Collections.Concurrent;

namespace Kavdun.Leaderboard.Tests;

/// <summary>
/// Many players at once, each with its own session and connection through the game's own client, all under one
/// install: the recorded matches they send are few, and a match counts for the install that sent it first. Each
/// submit is a record of a member id never sent before, so each acknowledgement can be looked up on its own
/// afterwards; every tenth request reads the top list instead.
/// </summary>
internal sealed class PlayerLoad(Uri address, int players, string? installKey = null)
{
    public readonly ConcurrentQueue<(string Member, int Score)> Acknowledged = new();
    public readonly ConcurrentQueue<string> Errors = new();
    private readonly string key = installKey ?? Secrets.NewKey();
    private long reads, unavailable;

    public long Reads => Interlocked.Read(ref reads);
    /// <summary>Requests that found no service, while <see cref="RunAsync"/> was told one may be missing.</summary>
    public long Unavailable => Interlocked.Read(ref unavailable);

    /// <param name="outages">true while the service is killed on purpose: "could not be reached" is then no error,
    /// the player waits a moment and goes on; every other refusal still is one.</param>
    public Task RunAsync(CancellationToken stop, bool outages = false) =>
        Task.WhenAll(Enumerable.Range(0, players).Select(p => Task.Run(() => Play(p, stop, outages))));

    private async Task Play(int player, CancellationToken stop, bool outages)
    {
        using var client = new LeaderboardClient(address, TimeSpan.FromSeconds(10));
        string? token = null;
        var random = new Random(player);
        for (long n = 0; !stop.IsCancellationRequested; n++)
        {
            try
            {
                token ??= (await client.StartSessionAsync(Rules.PlayerIdentifier, key)).Token;
                if (n % 10 == 9)
                {
                    var top = await client.GetScoresAsync(1, Rules.MaxCount);
                    if (top.Zip(top.Skip(1)).Any(pair => pair.First.Score < pair.Second.Score))
                        Errors.Enqueue("a top list out of order");
                    Interlocked.Increment(ref reads);
                    continue;
                }
                // five digits of its own, then a nickname never used before: at most 16 characters
                string member = $"{10000 + player}p{n}";
                int score = PlayedMatches.Score(random.Next(PlayedMatches.Count));
                await client.SubmitScoreAsync(token, 1, member, score, PlayedMatches.ReplayOf(score));
                Acknowledged.Enqueue((member, score));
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

    /// <summary>Every acknowledged record that the store does not hold at least as high, read back through a store
    /// of its own with the service gone.</summary>
    public async Task<List<string>> MissingFrom(string store)
    {
        await using var reopened = await Server.LeaderboardServer.OpenStoreAsync(store);
        var held = (await reopened.TopAsync(1, int.MaxValue, CancellationToken.None)).ToDictionary(e => e.MemberId, e => e.Score);
        return Acknowledged.Where(a => !held.TryGetValue(a.Member, out int s) || s < a.Score)
            .Select(a => $"{a.Member} {a.Score}").ToList();
    }
}
