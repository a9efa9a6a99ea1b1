/*
 * Fetches a day's ticket, submits a score under it, and reads that day's scores, entries and
 * replays over HTTP. Each method hands Send or Bytes a lambda that builds the request; those going
 * through Send add a test the parsed answer must meet. A ranked submit needs a session first, then
 * the ticket GetDailyTicketAsync returns for the same day.
 */
using System.Net.Http.Json;
using Kavdun.Engine;

namespace Kavdun.Leaderboard;

/// <summary>The game's side of the day's match.</summary>
public sealed partial class LeaderboardClient
{
    public async Task<DailyTicket> GetDailyTicketAsync(string session, DateOnly day, CancellationToken cancel = default)
    {
        CheckSession(session);
        // The test ties the ticket to the day asked for, so an answer naming another day fails it
        // even when marked a success.
        var answer = await Send(DailyWireJson.Default.TicketAnswer, () => Bearer(new HttpRequestMessage(HttpMethod.Post, DailyWire.TicketsPath(day)), session),
            a => a.Success && IsToken(a.Ticket) && a.Day == day, cancel);
        return new DailyTicket(answer.Ticket, answer.Day, answer.Seed, answer.IssuedAt);
    }

    public async Task SubmitDailyAsync(string session, DateOnly day, string ticket, string memberId, int score, byte[] replay, CancellationToken cancel = default)
    {
        CheckMember(memberId);
        CheckSession(session);
        // Message and body are built together inside the lambda, because HttpClient refuses to
        // send the same HttpRequestMessage twice.
        await Send(WireJson.Default.Answer, () => Bearer(new HttpRequestMessage(HttpMethod.Post, DailyWire.ScoresPath(day))
        {
            Content = JsonContent.Create(new DailyWire.SubmitRequest(memberId, score, replay, ticket), DailyWireJson.Default.SubmitRequest),
        }, session), a => a.Success, cancel);
    }

    public async Task<IReadOnlyList<LeaderboardEntry>> GetDailyScoresAsync(DateOnly day, int count, CancellationToken cancel = default)
    {
        // An empty list passes the test, since All holds for no elements; one null entry, or one
        // without a member id, fails the whole answer.
        var answer = await Send(WireJson.Default.ScoresAnswer, () => new HttpRequestMessage(HttpMethod.Get, $"{DailyWire.ScoresPath(day)}?count={count}"),
            a => a.Success && a.Entries != null && a.Entries.All(e => e?.MemberId != null), cancel);
        return answer.Entries;
    }

    public async Task<LeaderboardEntry?> GetDailyEntryAsync(DateOnly day, string memberId, CancellationToken cancel = default)
    {
        try
        {
            var answer = await Send(DailyWireJson.Default.EntryAnswer, () => new HttpRequestMessage(HttpMethod.Get, DailyWire.EntryPath(day, memberId)),
                a => a.Success && a.Entry?.MemberId != null, cancel);
            return answer.Entry;
        }
        catch (LeaderboardException e) when (e.Refusal == Refusal.NotFound)
        {
            // Having no entry that day is an ordinary result, so only NotFound becomes null; every
            // other refusal reaches the caller.
            return null;
        }
    }

    public async Task<byte[]> GetDailyReplayAsync(string? session, DateOnly day, string memberId, CancellationToken cancel = default)
    {
        CheckSession(session);
        return await Bytes(() => Bearer(new HttpRequestMessage(HttpMethod.Get, DailyWire.ReplayPath(day, memberId)), session), cancel);
    }

    public async Task<IReadOnlyList<DailyResult>> GetMyDaysAsync(string session, int days, CancellationToken cancel = default)
    {
        CheckSession(session);
        // No member id is sent: the session alone says whose days are wanted.
        var answer = await Send(DailyWireJson.Default.DaysAnswer,
            () => Bearer(new HttpRequestMessage(HttpMethod.Get, $"{DailyWire.MinePath}?days={days}"), session),
            a => a.Success && a.Days != null && a.Days.All(d => d?.MemberId != null), cancel);
        return answer.Days;
    }
}
