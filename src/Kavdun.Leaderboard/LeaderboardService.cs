using Kavdun.Engine;

namespace Kavdun.Leaderboard;

/// <summary>The rules in front of a store: checks every request, hashes secrets, hands out session tokens.
/// The web service and the game's own offline ranking both run through this, and both hand it the same
/// <see cref="IReplayCheck"/>: a score is stored only with a replay that re-plays to it.</summary>
public sealed class LeaderboardService(ILeaderboardStore store, IReadOnlySet<int> leaderboards, IReplayCheck replays,
    TimeSpan? sessionLifetime = null) : ILeaderboard
{
    public static readonly TimeSpan DefaultSessionLifetime = TimeSpan.FromHours(24);

    public ILeaderboardStore Store => store;

    public async Task<Session> StartSessionAsync(string playerIdentifier, string installKey, CancellationToken cancel = default)
    {
        Rules.CheckSession(playerIdentifier, installKey);
        string token = Secrets.NewKey();
        await store.SaveSessionAsync(Secrets.Hash(token), Secrets.Hash(installKey), sessionLifetime ?? DefaultSessionLifetime, cancel);
        return new Session(token);
    }

    public async Task SubmitScoreAsync(string sessionToken, int leaderboardId, string memberId, int score, byte[] replay, CancellationToken cancel = default) =>
        await SubmitForInstallAsync(await InstallOf(sessionToken, cancel), leaderboardId, memberId, score, replay, cancel);

    /// <summary>A submit for an install that <see cref="InstallOf"/> has already found behind its session.</summary>
    public async Task SubmitForInstallAsync(string install, int leaderboardId, string memberId, int score, byte[]? replay, CancellationToken cancel = default)
    {
        Rules.CheckLeaderboard(leaderboardId, leaderboards);
        Rules.CheckSubmit(memberId, score);
        Rules.CheckReplay(replay);
        // the dearest check last, once nothing cheaper has refused
        var match = await replays.ScoreOfAsync(replay!, install, cancel);
        if (match.Score != score) throw new LeaderboardException(Refusal.BadRequest, $"the replay ends with {match.Score}, not {score}");
        switch (await store.SubmitAsync(leaderboardId, memberId, install, score, match.Seed, replay!, cancel))
        {
            case SubmitOutcome.NotOwner:
                throw new LeaderboardException(Refusal.NotOwner, "this member id belongs to another install");
            case SubmitOutcome.AnotherPlayerNumber:
                throw new LeaderboardException(Refusal.NotOwner,
                    $"this install plays leaderboard {leaderboardId} under another player number than {memberId[..Rules.PlayerNumberLength]}: " +
                    "an install submits under the player number of its first submit");
            case SubmitOutcome.AnotherInstallsMatch:
                throw new LeaderboardException(Refusal.NotOwner,
                    $"the replay's match (seed {match.Seed}) was sent in first by another install: a match counts only for the install that played it");
        }
    }

    public async Task<byte[]> GetReplayAsync(int leaderboardId, string memberId, CancellationToken cancel = default)
    {
        Rules.CheckLeaderboard(leaderboardId, leaderboards);
        if (Rules.MemberIdProblem(memberId) is { } problem) throw new LeaderboardException(Refusal.BadRequest, problem);
        return await store.ReplayAsync(leaderboardId, memberId, cancel)
               ?? throw new LeaderboardException(Refusal.NotFound, $"{memberId} has no record on leaderboard {leaderboardId}");
    }

    public Task<IReadOnlyList<LeaderboardEntry>> GetScoresAsync(int leaderboardId, int count, CancellationToken cancel = default)
    {
        Rules.CheckLeaderboard(leaderboardId, leaderboards);
        Rules.CheckCount(count);
        return store.TopAsync(leaderboardId, count, cancel);
    }

    /// <summary>The install behind a session token; refuses a missing, forged or expired one.</summary>
    public async Task<string> InstallOf(string? sessionToken, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(sessionToken) || sessionToken.Length > Rules.MaxTokenLength)
            throw new LeaderboardException(Refusal.NoSession, "a session token is needed: start a session first");
        return await store.FindSessionAsync(Secrets.Hash(sessionToken), cancel)
               ?? throw new LeaderboardException(Refusal.NoSession, "the session token is not valid or has expired");
    }
}
