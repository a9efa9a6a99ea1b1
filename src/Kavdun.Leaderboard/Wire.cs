using System.Text.Json;
using System.Text.Json.Serialization;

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
    public sealed record Entry(int Rank, string MemberId, int Score);
    public sealed record ScoresAnswer(bool Success, IReadOnlyList<Entry> Entries);
    public sealed record ErrorAnswer(bool Success, string Error);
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
[JsonSerializable(typeof(Wire.ErrorAnswer))]
public sealed partial class WireJson : JsonSerializerContext;
