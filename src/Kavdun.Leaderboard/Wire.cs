using System.Text.Json;
using System.Text.Json.Serialization;
using Kavdun.Engine;

namespace Kavdun.Leaderboard;

/// <summary>The JSON bodies of the web service, shared by the server and the game's client so they cannot drift.</summary>
public static class Wire
{
    public const string SessionsPath = "/v1/sessions";
    public static string ScoresPath(int leaderboardId) => $"/v1/leaderboards/{leaderboardId}/scores";
    public static string ReplayPath(int leaderboardId, string memberId) => $"{ScoresPath(leaderboardId)}/{Uri.EscapeDataString(memberId)}/replay";
    public const string HealthPath = "/health";

    /// <summary>Bodies past this are refused unread: a real one is well under 300 bytes. A submit alone may be larger.</summary>
    public const int MaxBodyBytes = 4096;

    /// <summary>A submit's body: its replay in base64 (four characters for every three bytes) and the rest.</summary>
    public const int MaxSubmitBodyBytes = (Rules.MaxReplayBytes + 2) / 3 * 4 + MaxBodyBytes;

    /// <summary>The bodies' one JSON form, written out at compile time for both sides (see <see cref="WireJson"/>).</summary>
    public static JsonSerializerOptions Json => WireJson.Default.Options;

    public sealed record SessionRequest(string? Player, string? InstallKey);
    public sealed record SessionAnswer(bool Success, string Token);
    /// <param name="Replay">the match's replay file, whole; base64 in the JSON</param>
    public sealed record SubmitRequest(string? MemberId, int? Score, byte[]? Replay);
    public sealed record Answer(bool Success);
    /// <param name="Entries">best first, each <see cref="LeaderboardEntry"/> as <c>rank</c>, <c>memberId</c> and <c>score</c></param>
    public sealed record ScoresAnswer(bool Success, IReadOnlyList<LeaderboardEntry> Entries);
    /// <summary>A refusal as the service sends it: a problem details object (<c>application/problem+json</c>) that
    /// also carries <c>success</c> and <c>error</c>, the fields every client has read from the start. Read leniently:
    /// a problem may carry more members than these.</summary>
    [JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Skip)]
    public sealed record Problem(string? Type, string? Title, int? Status, string? Detail, bool Success, string? Error);

    /// <summary>The <c>type</c> of each refusal's problem: one for each reason a client may want to act on.</summary>
    public static class ProblemTypes
    {
        private const string Prefix = "urn:kavdun:problem:";
        public const string BadRequest = Prefix + "bad-request";
        public const string NoSession = Prefix + "no-session";
        public const string NotOwner = Prefix + "not-owner";
        public const string NoSuchLeaderboard = Prefix + "no-such-leaderboard";
        public const string NoSuchEntry = Prefix + "no-such-entry";
        public const string NoSuchPath = Prefix + "no-such-path";
        public const string MethodNotAllowed = Prefix + "method-not-allowed";
        public const string TooLarge = Prefix + "too-large";
        public const string TooLong = Prefix + "uri-too-long";
        public const string TooManyRequests = Prefix + "too-many-requests";
        public const string Busy = Prefix + "busy";
        public const string Unavailable = Prefix + "unavailable";
        public const string StoreFailed = Prefix + "store-failed";
        public const string Stopping = Prefix + "stopping";
        public const string Fault = Prefix + "fault";

        public static string Of(Refusal refusal) => refusal switch
        {
            Refusal.NoSession => NoSession,
            Refusal.NotOwner => NotOwner,
            Refusal.UnknownLeaderboard => NoSuchLeaderboard,
            Refusal.NotFound => NoSuchEntry,
            Refusal.TooLarge => TooLarge,
            Refusal.TooManyRequests => TooManyRequests,
            Refusal.Busy => Busy,
            Refusal.Unavailable => Unavailable,
            _ => BadRequest,
        };

        /// <summary>The refusal a 404's type names: its status alone does not tell a leaderboard from a record.</summary>
        public static Refusal? RefusalOf(string? type) => type switch
        {
            NoSuchLeaderboard => Refusal.UnknownLeaderboard,
            NoSuchEntry => Refusal.NotFound,
            _ => null,
        };
    }
}

/// <summary>The wire's types serialised by generated code: the game is compiled ahead of time, with no reflection
/// left to find their members. Web names (camelCase, read in any case); an unknown member or a number in quotes is
/// refused.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(Wire.SessionRequest))]
[JsonSerializable(typeof(Wire.SessionAnswer))]
[JsonSerializable(typeof(Wire.SubmitRequest))]
[JsonSerializable(typeof(Wire.Answer))]
[JsonSerializable(typeof(Wire.ScoresAnswer))]
[JsonSerializable(typeof(Wire.Problem))]
public sealed partial class WireJson : JsonSerializerContext;
