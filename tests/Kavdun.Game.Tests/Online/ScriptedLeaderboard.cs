using Kavdun.Engine;

namespace Kavdun.Game.Tests.Online;

/// <summary>
/// A leaderboard held in memory that answers the way a real one does: later, once, on the game's main loop. Each
/// kind of answer can be made to fail, and answers can be held back and let go in any order, for the races a
/// slow network brings. Installs on the same board share one <see cref="Scores"/>.
/// </summary>
internal sealed class ScriptedLeaderboard(MainLoop loop, ScriptedLeaderboard.Board? board = null) : ILeaderboardService
{
    /// <summary>One ranking per leaderboard id: member id to score, in the order the members first came.</summary>
    internal sealed class Board
    {
        public readonly Dictionary<int, List<(string Member, int Score)>> Rankings = new();

        public void Put(int leaderboardId, string member, int score)
        {
            if (!Rankings.TryGetValue(leaderboardId, out var list)) Rankings[leaderboardId] = list = new();
            int i = list.FindIndex(e => e.Member == member);
            if (i >= 0) list[i] = (member, score);
            else list.Add((member, score));
        }
    }

    public readonly Board Scores = board ?? new Board();
    public readonly List<string> Sessions = new();
    public readonly List<(int Board, string Member, int Score)> Submits = new();
    public readonly List<(int Board, int Count)> ListRequests = new();

    public bool FailSessions, FailSubmits, FailLists;
    /// <summary>While set, answers wait in <see cref="Held"/> until <see cref="Release"/>.</summary>
    public bool Hold;
    private readonly List<Action> held = new();
    public int Held => held.Count;

    public void StartSession(string playerIdentifier, Action<bool> answered)
    {
        Sessions.Add(playerIdentifier);
        bool ok = !FailSessions;
        Answer(() => answered(ok));
    }

    public void SubmitScore(int leaderboardId, string memberId, int score, Action<bool> answered)
    {
        Submits.Add((leaderboardId, memberId, score));
        bool ok = !FailSubmits;
        if (ok) Scores.Put(leaderboardId, memberId, score);
        Answer(() => answered(ok));
    }

    public void GetScores(int leaderboardId, int count, Action<bool, IReadOnlyList<LeaderboardEntry>> answered)
    {
        ListRequests.Add((leaderboardId, count));
        if (FailLists)
        {
            Answer(() => answered(false, []));
            return;
        }
        // best first; equal scores keep the order their members came in
        var top = Scores.Rankings.GetValueOrDefault(leaderboardId, new())
            .OrderByDescending(e => e.Score)
            .Take(count)
            .Select((e, i) => new LeaderboardEntry(i + 1, e.Member, e.Score))
            .ToList();
        Answer(() => answered(true, top));
    }

    // ---- the day's match ----

    /// <summary>A submit to a day's board, as it arrived.</summary>
    internal sealed record DailySubmit(DateOnly Day, string Ticket, string Member, int Score, byte[] Replay);

    /// <summary>Whether the ticket asked for is given (a fresh one, the same until used), refused as used, the
    /// ranking cannot be reached, or it answers with a ticket of the next day (a ranking whose clock is off).</summary>
    public enum TicketAnswer { Given, Used, Unreachable, OtherDay }

    public TicketAnswer Tickets = TicketAnswer.Given;
    public readonly List<DateOnly> TicketRequests = new();
    public readonly List<DailySubmit> DailySubmits = new();
    /// <summary>Each day's board, as <see cref="Scores"/> holds the others.</summary>
    public readonly Dictionary<DateOnly, List<(string Member, int Score)>> Days = new();
    public readonly List<DailyResult> MyDays = new();
    private readonly Dictionary<DateOnly, DailyTicket> given = new();

    public void GetDailyTicket(DateOnly day, Action<bool, DailyTicket?> answered)
    {
        TicketRequests.Add(day);
        var kind = Tickets;
        DailyTicket? ticket = null;
        if (kind == TicketAnswer.Given && !given.TryGetValue(day, out ticket))
            given[day] = ticket = new DailyTicket("ticket-" + DailySeed.Key(day) + "-" + given.Count, day, DailySeed.For(day), DateTimeOffset.UnixEpoch);
        if (kind == TicketAnswer.OtherDay) ticket = new DailyTicket("ticket-tomorrow", day.AddDays(1), DailySeed.For(day.AddDays(1)), DateTimeOffset.UnixEpoch);
        Answer(() => answered(kind != TicketAnswer.Unreachable, ticket));
    }

    public void SubmitDaily(DateOnly day, string ticket, string memberId, int score, byte[] replay, Action<bool> answered)
    {
        DailySubmits.Add(new DailySubmit(day, ticket, memberId, score, replay));
        bool ok = given.TryGetValue(day, out var t) && t.Ticket == ticket;
        if (ok)
        {
            given.Remove(day);
            Tickets = TicketAnswer.Used;
            if (!Days.TryGetValue(day, out var list)) Days[day] = list = new();
            list.Add((memberId, score));
        }
        Answer(() => answered(ok));
    }

    private List<LeaderboardEntry> DayBoard(DateOnly day) =>
        Days.GetValueOrDefault(day, new()).OrderByDescending(e => e.Score).Select((e, i) => new LeaderboardEntry(i + 1, e.Member, e.Score)).ToList();

    public void GetDailyScores(DateOnly day, int count, Action<bool, IReadOnlyList<LeaderboardEntry>> answered)
    {
        var top = DayBoard(day).Take(count).ToList();
        Answer(() => answered(true, top));
    }

    public void GetDailyEntry(DateOnly day, string memberId, Action<bool, LeaderboardEntry?> answered)
    {
        var entry = DayBoard(day).FirstOrDefault(e => e.MemberId == memberId);
        Answer(() => answered(true, entry));
    }

    public void GetMyDays(int days, Action<bool, IReadOnlyList<DailyResult>> answered)
    {
        var mine = MyDays.OrderByDescending(d => d.Day).Take(days).ToList();
        Answer(() => answered(true, mine));
    }

    /// <summary>Lets the held answers go, oldest first, or only the one at <paramref name="index"/>.</summary>
    public void Release(int? index = null)
    {
        if (index is { } i)
        {
            loop.Post(held[i]);
            held.RemoveAt(i);
            return;
        }
        foreach (var a in held) loop.Post(a);
        held.Clear();
    }

    private void Answer(Action answer)
    {
        if (Hold) held.Add(answer);
        else loop.Post(answer);
    }
}
