/*
 * Checks which source DesktopSettings.Parse takes the leaderboard id from: a flag of 42 beats a
 * variable of 9, the variable beats the default of 1, and a flag of 0 or abc is rejected.
 */
using Kavdun.Desktop;
using Kavdun.Engine;

namespace Kavdun.Desktop.Tests;

public sealed class DesktopSettingsTests
{
    private static readonly UserFolders Folders = new("/c", "/k", "/d", "/s");

    [Theory]
    [InlineData(new string[0], null, 1)]
    [InlineData(new string[0], "9", 9)]
    [InlineData(new[] { "--leaderboard-id", "42" }, "9", 42)]
    [InlineData(new[] { "--leaderboard-id=0" }, null, null)]
    [InlineData(new[] { "--leaderboard-id", "abc" }, null, null)]
    public void The_leaderboard_id_comes_from_its_flag_else_its_variable_else_1(string[] args, string? variable, int? expected)
    {
        var outcome = DesktopSettings.Parse(args, name => name == "KAVDUN_LEADERBOARD_ID" ? variable : null, Folders);
        // Null marks a row that must be rejected with a message naming the flag.
        if (expected == null) Assert.Contains("--leaderboard-id", Assert.IsType<DesktopSettings.Invalid>(outcome).Message);
        else Assert.Equal(expected, Assert.IsType<DesktopSettings.Run>(outcome).Settings.LeaderboardId);
    }
}
