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
