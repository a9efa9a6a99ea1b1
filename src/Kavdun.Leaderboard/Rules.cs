using System.Text;

namespace Kavdun.Leaderboard;

/// <summary>What a request must look like before any store sees it. The same rules guard the file next to the
/// game and the web service, so a record that one accepts the other accepts too.</summary>
public static class Rules
{
    public const string PlayerIdentifier = "Player";
    public const int MaxCount = 100;
    /// <summary>Counted in characters as a reader counts them (grapheme clusters), after the player number; see <see cref="Nicknames"/>.</summary>
    public const int MaxNicknameLength = 16;
    public const int MinInstallKeyLength = 16;
    public const int MaxInstallKeyLength = 128;
    public const int MaxTokenLength = 128;
    /// <summary>A replay past this is refused unread: the game records none bigger.</summary>
    public const int MaxReplayBytes = 1 << 20;

    public static void CheckSession(string? playerIdentifier, string? installKey)
    {
        if (playerIdentifier != PlayerIdentifier)
            throw Bad($"the player identifier must be \"{PlayerIdentifier}\"");
        if (installKey is null || installKey.Length < MinInstallKeyLength || installKey.Length > MaxInstallKeyLength || !installKey.All(IsKeyChar))
            throw Bad($"the install key must be {MinInstallKeyLength} to {MaxInstallKeyLength} characters of A-Z, a-z, 0-9, '-' and '_'");
    }

    public static void CheckLeaderboard(int leaderboardId, IReadOnlySet<int> known)
    {
        if (!known.Contains(leaderboardId))
            throw new LeaderboardException(Refusal.UnknownLeaderboard, $"there is no leaderboard {leaderboardId}");
    }

    public static void CheckSubmit(string? memberId, int score)
    {
        if (score < 0) throw Bad("the score must be 0 or more");
        if (MemberIdProblem(memberId) is { } problem) throw Bad(problem);
    }

    public static void CheckReplay(byte[]? replay)
    {
        if (replay is null || replay.Length == 0) throw Bad("a score needs the replay of the match that reached it");
        if (replay.Length > MaxReplayBytes)
            throw new LeaderboardException(Refusal.TooLarge, $"the replay is {replay.Length} bytes; one is at most {MaxReplayBytes}");
    }

    public static void CheckCount(int count)
    {
        if (count < 1 || count > MaxCount) throw Bad($"the count must be from 1 to {MaxCount}");
    }

    /// <summary>
    /// The player number an install draws once and puts in front of its nickname. The game draws it with
    /// an upper bound that is never reached, so 99999 is no install's number; and the number always has five
    /// digits, so the nickname begins at the sixth character even when it begins with a digit itself.
    /// </summary>
    public const int MinPlayerNumber = 10000;
    public const int MaxPlayerNumber = 99998;
    public const int PlayerNumberLength = 5;

    /// <summary>Null when the member id is a player number followed by a nickname the ranking can show.</summary>
    public static string? MemberIdProblem(string? memberId)
    {
        string shape = $"the member id must be a player number from {MinPlayerNumber} to {MaxPlayerNumber} " +
                       $"followed by a nickname of at most {MaxNicknameLength} characters";
        if (memberId is null || memberId.Length < PlayerNumberLength) return shape;
        int number = 0;
        for (int i = 0; i < PlayerNumberLength; i++)
        {
            if (memberId[i] is < '0' or > '9') return shape;
            number = number * 10 + (memberId[i] - '0');
        }
        // no install sends such a number: a record under it could only be made up, and would sit in the ranking
        // as a player nobody is
        if (number is < MinPlayerNumber or > MaxPlayerNumber)
            return $"the member id starts with the player number {memberId[..PlayerNumberLength]}, " +
                   $"but a player number is from {MinPlayerNumber} to {MaxPlayerNumber}";
        return Nicknames.Problem(memberId[PlayerNumberLength..], MaxNicknameLength);
    }

    /// <summary>Longest piece of a request an error repeats: enough to recognise it, too little to fill a log.</summary>
    public const int MaxEcho = 32;

    /// <summary>Something the client sent, as an error may repeat it: control characters blanked, cut at
    /// <see cref="MaxEcho"/> characters.</summary>
    public static string Echo(string text)
    {
        var cut = text.Length > MaxEcho ? text[..(char.IsHighSurrogate(text[MaxEcho - 1]) ? MaxEcho - 1 : MaxEcho)] : text;
        cut = string.Create(cut.Length, cut, (span, from) =>
        {
            for (int i = 0; i < from.Length; i++) span[i] = char.IsControl(from[i]) ? ' ' : from[i];
        });
        return cut.Length < text.Length ? cut + "…" : cut;
    }

    private static bool IsKeyChar(char c) => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_';

    private static LeaderboardException Bad(string message) => new(Refusal.BadRequest, message);
}
