using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Leaderboard;

namespace Kavdun.Desktop;

/// <summary>The day's board on the desktop: only the web service keeps one. The ranking kept on this computer has
/// no day's board, so there every daily call answers that it cannot be asked, and the day's match is practice; only
/// the tour keeps a day's board of its own beside it, to show the day's pages with rows.</summary>
public sealed partial class DesktopLeaderboard
{
    private IDailyLeaderboard? ownDays;
    private IDailyLeaderboard? Daily => ownDays ?? board as LeaderboardClient;

    /// <summary>The tour's day's board, in front of the ranking kept on this computer. Its matches run faster than
    /// the wall clock, as every frame of the tour may, so no ranked try of it is too long to be ranked.</summary>
    private static DailyService TourDays(LeaderboardService local, TimeProvider clock) =>
        new DailyService(local, new OfflineReplayCheck(), DailySeed.For, clock, allowance: TimeSpan.FromDays(1));

    private Task<string?> Session() => OpenSession(KeyFor(SavedPlayerNumber()));

    /// <summary>Runs a daily request with the session; with no day's board, or no session, it fails.</summary>
    private Task<(bool Ok, T? Value)> RunDaily<T>(string what, Func<IDailyLeaderboard, string?, CancellationToken, Task<T>> request, bool needsSession = true)
    {
        if (Daily is not { } daily) return Task.FromResult<(bool, T?)>((false, default));
        var opened = needsSession ? Session() : Task.FromResult<string?>(null);
        return Run<(bool, T?)>(async cancel =>
        {
            string? token = await opened.WaitAsync(cancel);
            if (needsSession && token == null) return (false, default);
            return (true, await request(daily, token, cancel));
        }, what);
    }

    public void GetDailyTicket(DateOnly day, Action<bool, DailyTicket?> answered) =>
        Answer(RunDaily("daily ticket", async (d, s, c) =>
        {
            try
            {
                return await d.GetDailyTicketAsync(s!, day, c);
            }
            // the install has played its ranked try of the day: an answer, not a failure
            catch (LeaderboardException e) when (e.Refusal == Refusal.TicketUsed)
            {
                return null;
            }
        }), t => answered(t.Result.Ok, t.Result.Value));

    public void SubmitDaily(DateOnly day, string ticket, string memberId, int score, byte[] replay, Action<bool> answered) =>
        Answer(RunDaily("daily submit", async (d, s, c) =>
        {
            await d.SubmitDailyAsync(s!, day, ticket, memberId, score, replay, c);
            return true;
        }), t => answered(t.Result.Ok));

    public void GetDailyScores(DateOnly day, int count, Action<bool, IReadOnlyList<LeaderboardEntry>> answered) =>
        Answer(RunDaily("daily scores", (d, _, c) => d.GetDailyScoresAsync(day, count, c), needsSession: false),
            t => answered(t.Result is { Ok: true, Value: not null }, t.Result.Value ?? []));

    public void GetDailyEntry(DateOnly day, string memberId, Action<bool, LeaderboardEntry?> answered) =>
        Answer(RunDaily("daily entry", (d, _, c) => d.GetDailyEntryAsync(day, memberId, c), needsSession: false),
            t => answered(t.Result.Ok, t.Result.Value));

    public void GetMyDays(int days, Action<bool, IReadOnlyList<DailyResult>> answered) =>
        Answer(RunDaily("daily days", (d, s, c) => d.GetMyDaysAsync(s!, days, c)),
            t => answered(t.Result is { Ok: true, Value: not null }, t.Result.Value ?? []));

    /// <summary>The replay behind a member's score on a day's board, for the game to watch; the service opens it
    /// once this install has played its ranked try of the day, or the day is over.</summary>
    public void FetchDailyReplay(DateOnly day, string memberId, Action<LoadedReplay> answered) =>
        Answer(RunDaily("daily replay", (d, s, c) => d.GetDailyReplayAsync(s, day, memberId, c)), t => answered(t.Result is { Ok: true, Value: { } bytes }
            ? new LoadedReplay(bytes, null)
            : LoadedReplay.Missing($"the day's board has no replay of {memberId} to show")));
}
