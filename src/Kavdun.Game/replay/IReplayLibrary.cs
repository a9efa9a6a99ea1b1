namespace Kavdun.Game;

/// <summary>A match to watch: where its replay comes from.</summary>
public abstract record ReplayRequest
{
    /// <summary>The match that ended last in this run.</summary>
    public sealed record LastMatch : ReplayRequest;

    /// <summary>One of the matches the player's computer keeps, by the id its list gave it.</summary>
    public sealed record Kept(string Id) : ReplayRequest;

    /// <summary>A replay file the player named.</summary>
    public sealed record File(string Path) : ReplayRequest;

    /// <summary>The match behind a member's score in a ranking.</summary>
    public sealed record Ranked(int LeaderboardId, string MemberId) : ReplayRequest;

    /// <summary>The match behind a member's score on a day's board.</summary>
    public sealed record Daily(DateOnly Day, string MemberId) : ReplayRequest;
}

/// <summary>One kept match as the list of the player's matches shows it.</summary>
/// <param name="Id">what <see cref="ReplayRequest.Kept"/> asks it back by</param>
/// <param name="Ended">when it ended, on the player's clock</param>
/// <param name="Best">the match behind the best score</param>
public sealed record KeptMatch(string Id, DateTime Ended, int Score, int Level, int Steps, bool Best);

/// <summary>A replay's bytes, or why there are none (for the log; the player is shown a wording of the game's).</summary>
public readonly record struct LoadedReplay(byte[]? Bytes, string? Problem)
{
    public static LoadedReplay Missing(string problem) => new(null, problem);
}

/// <summary>
/// Where the game finds the matches to watch: the ones this computer keeps, a file, a ranking's. The desktop
/// supplies it; with none, nothing offers to watch a match. Every call answers exactly once, on the main loop.
/// </summary>
public interface IReplayLibrary
{
    /// <summary>The kept matches, newest first; the best one among them even when it has rolled off the last ones.</summary>
    void ListKept(Action<IReadOnlyList<KeptMatch>> answered);

    void Load(ReplayRequest request, Action<LoadedReplay> answered);
}
