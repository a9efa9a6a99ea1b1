using System.Text.Json;
using System.Text.Json.Serialization;
using Kavdun.Engine;

namespace Kavdun.Leaderboard;

/// <summary>The day's match on the wire: its paths, bodies and the types of its refusals (docs/daily.md).</summary>
public static class DailyWire
{
    public static string TicketsPath(DateOnly day) => $"/v1/daily/{DailyService.Key(day)}/tickets";
    public static string ScoresPath(DateOnly day) => $"/v1/daily/{DailyService.Key(day)}/scores";
    public static string EntryPath(DateOnly day, string memberId) => $"{ScoresPath(day)}/{Uri.EscapeDataString(memberId)}";
    public static string ReplayPath(DateOnly day, string memberId) => EntryPath(day, memberId) + "/replay";
    public const string MinePath = "/v1/daily/mine";

    public sealed record TicketAnswer(bool Success, string Ticket, DateOnly Day, int Seed, DateTimeOffset IssuedAt);
    /// <param name="Replay">the match's replay file, whole; base64 in the JSON</param>
    public sealed record SubmitRequest(string? MemberId, int? Score, byte[]? Replay, string? Ticket);
    public sealed record EntryAnswer(bool Success, LeaderboardEntry Entry);
    /// <param name="Days">newest first, each <see cref="DailyResult"/> as <c>day</c>, <c>memberId</c>, <c>score</c> and <c>rank</c></param>
    public sealed record DaysAnswer(bool Success, IReadOnlyList<DailyResult> Days);

    /// <summary>The <c>type</c> of each of the day's own refusals.</summary>
    public static class ProblemTypes
    {
        private const string Prefix = "urn:kavdun:problem:daily-";
        public const string NotTheDaysSeed = Prefix + "not-the-days-seed";
        public const string UnknownTicket = Prefix + "unknown-ticket";
        public const string AnotherDaysTicket = Prefix + "another-days-ticket";
        public const string AnotherInstallsTicket = Prefix + "another-installs-ticket";
        public const string TicketUsed = Prefix + "ticket-used";
        public const string PlayedTooLong = Prefix + "played-too-long";
        public const string DayClosed = Prefix + "day-closed";
        public const string ReplayLocked = Prefix + "replay-locked";

        private static readonly (Refusal Refusal, string Type, int Status)[] All =
        [
            (Refusal.NotTheDaysSeed, NotTheDaysSeed, 400),
            (Refusal.UnknownTicket, UnknownTicket, 400),
            (Refusal.AnotherDaysTicket, AnotherDaysTicket, 400),
            (Refusal.AnotherInstallsTicket, AnotherInstallsTicket, 403),
            (Refusal.TicketUsed, TicketUsed, 409),
            (Refusal.PlayedTooLong, PlayedTooLong, 400),
            (Refusal.DayClosed, DayClosed, 400),
            (Refusal.ReplayLocked, ReplayLocked, 403),
        ];

        /// <summary>The type and status of one of the day's refusals; null for any other refusal.</summary>
        public static (string Type, int Status)? Of(Refusal refusal) =>
            Array.FindIndex(All, a => a.Refusal == refusal) is >= 0 and var i ? (All[i].Type, All[i].Status) : null;

        /// <summary>The refusal a problem's type names, when it is one of the day's.</summary>
        public static Refusal? RefusalOf(string? type) =>
            Array.FindIndex(All, a => a.Type == type) is >= 0 and var i ? All[i].Refusal : null;
    }
}

/// <summary>The day's bodies by generated code, in the same JSON form as <see cref="WireJson"/>'s.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(DailyWire.TicketAnswer))]
[JsonSerializable(typeof(DailyWire.SubmitRequest))]
[JsonSerializable(typeof(DailyWire.EntryAnswer))]
[JsonSerializable(typeof(DailyWire.DaysAnswer))]
public sealed partial class DailyWireJson : JsonSerializerContext;
