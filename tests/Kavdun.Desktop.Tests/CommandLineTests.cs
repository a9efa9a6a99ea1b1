/*
 * Checks how the desktop program turns its flags and environment variables into settings. Most
 * tests call the parser in process through the Parse helper, which supplies an invented
 * environment and fixed folders, then assert the type of outcome returned before looking at its
 * settings or message. Help output and bad values are also tried on the started program through
 * GameRun, because exit codes and the split between stdout and stderr show only there.
 */
using Kavdun.Desktop;
using Kavdun.Engine;

namespace Kavdun.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Fixed paths keep expected defaults the same on every machine; the precedence test builds its
    /// preferences path from Config here.
    /// </summary>
    private static readonly UserFolders Folders = new("/cfg/kavdun", "/cache/kavdun", "/data/kavdun", "/state/kavdun");

    private static DesktopSettings.Outcome Parse(string[] args, params (string Name, string Value)[] env)
    {
        // ToDictionary throws on a repeated key, so a test may give each variable only once.
        var vars = env.ToDictionary(e => e.Name, e => e.Value);
        // A variable the test did not list reads as null, that is, unset, whatever the machine's
        // own environment holds.
        return DesktopSettings.Parse(args, n => vars.GetValueOrDefault(n), Folders);
    }

    [Fact]
    public void HelpListsEverySettingWithItsVariableAndDefaultAndExitsZero()
    {
        using var run = new GameRun();
        Assert.Equal(0, run.Run(null, "--help"));
        var help = run.Stdout;
        // Defaults in the help include paths, so the expected ones are worked out from this run's
        // own folders. These names must match the folders the started program is given, or the
        // comparisons below fail.
        var folders = UserFolders.For(System.Runtime.InteropServices.OSPlatform.Linux,
            n => Path.Combine(run.Folder, n switch
            {
                "XDG_CONFIG_HOME" => "config", "XDG_CACHE_HOME" => "cache", "XDG_DATA_HOME" => "data", "XDG_STATE_HOME" => "state", _ => "none",
            }), Path.Combine(run.Folder, "home"));
        foreach (var s in DesktopSettings.All(folders))
        {
            Assert.Contains(s.Flag, help);
            Assert.Contains($"env {s.Variable}, default: {s.Default}", help);
        }
        Assert.Contains(Path.Combine(run.Folder, "config", "kavdun", "prefs.json"), help);
        // a player reads the player's settings first; the developers' and the mobile build's come after, apart
        string players = help[..help.IndexOf("For development", StringComparison.Ordinal)];
        // The equality works both ways: a player's setting must appear before the development
        // heading and every other one must not. Matching up to the line's end, as in "  --width
        // PIXELS\n", stops a flag from being found inside a longer one such as --capture in
        // --capture-scene.
        Assert.All(DesktopSettings.All(folders), s => Assert.Equal(s.Section == DesktopSettings.HelpSection.Player,
            players.Contains($"  {s.Flag}{(s.ValueName != null ? " " + s.ValueName : "")}\n", StringComparison.Ordinal)));
        Assert.Equal("", run.Stderr);
    }

    [Theory]
    [InlineData("--width", "wide")]
    [InlineData("--max-frames", "-1")]
    [InlineData("--no-such-option", null)]
    public void ABadValueStopsWithOneLineAndExitCodeTwo(string flag, string? value)
    {
        using var run = new GameRun();
        // A null value means the flag is passed alone, not followed by an empty argument.
        string[] args = value == null ? [flag] : [flag, value];
        Assert.Equal(2, run.Run(null, args));
        // Dropping empty entries discards the piece after the final newline, so Single counts only
        // lines with text.
        var lines = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("kavdun: ", line);
        Assert.Contains(flag, line);
    }

    /// <summary>
    /// Each row holds the arguments, the environment and a fragment of the expected message. A bad
    /// value from the environment is reported under the variable's name, not the flag's.
    /// </summary>
    public static TheoryData<string[], (string, string)[], string> Invalid => new()
    {
        { ["--width", "12"], [], "--width 12: must be from 360" },
        { ["--height"], [], "--height needs a value" },
        { ["--seed", "1.5"], [], "not a whole number" },
        { ["--fullscreen=maybe"], [], "not one of 1/0" },
        { [], [("KAVDUN_MAX_FRAMES", "lots")], "KAVDUN_MAX_FRAMES=lots" },
        { ["--font", "/no/such/font.ttf"], [], "no such file" },
        { ["--leaderboard", "ftp://example.org/"], [], "not an http:// or https:// address" },
        { ["--capture", "a.png"], [], "--capture-scene and --capture go together" },
        { ["--exit-after-capture"], [], "--exit-after-capture needs" },
        { ["--prefs", "/"], [], "is a folder" },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void BadSettingsAreRejectedWithTheReason(string[] args, (string, string)[] env, string expected)
    {
        var bad = Assert.IsType<DesktopSettings.Invalid>(Parse(args, env));
        Assert.Contains(expected, bad.Message);
        Assert.DoesNotContain('\n', bad.Message);
    }

    [Fact]
    public void TheCommandLineWinsOverTheEnvironmentWhichWinsOverTheDefault()
    {
        // Width is set in both places and 600 beats 700; the bare --fullscreen likewise beats its
        // variable's 0. Height and verbose come from the environment alone.
        var run = Assert.IsType<DesktopSettings.Run>(Parse(
            ["--width", "600", "--fullscreen", "--seed=-3", "--leaderboard", "https://scores.example/"],
            ("KAVDUN_WIDTH", "700"), ("KAVDUN_HEIGHT", "800"), ("KAVDUN_VERBOSE", "yes"), ("KAVDUN_FULLSCREEN", "0")));
        var s = run.Settings;
        Assert.Equal((600, 800), (s.Width, s.Height));
        Assert.True(s.Fullscreen);
        Assert.True(s.Verbose);
        Assert.Equal(-3, s.Seed);
        Assert.Equal("https://scores.example/", s.Leaderboard);
        Assert.Equal(Path.Combine(Folders.Config, "prefs.json"), s.PrefsPath);
        // With no seed given the setting stays null, which keeps it distinct from a seed of 0.
        Assert.Null(Assert.IsType<DesktopSettings.Run>(Parse([])).Settings.Seed);
    }

    /// <summary>
    /// Every row must read as width 600 and 9 frames. Switches sit between the valued flags to show
    /// that they don't swallow the argument after them.
    /// </summary>
    public static TheoryData<string[], int, long, string> SameReadings => new()
    {
        { ["--width", "600", "--max-frames", "9"], 600, 9, "prefs.json" },
        { ["--width=600", "--max-frames=9"], 600, 9, "prefs.json" },
        { ["--fullscreen", "--width", "600", "--reset=false", "--max-frames", "9", "--verbose"], 600, 9, "prefs.json" },
        { ["--fullscreen=true", "--width", "600", "--reset", "--max-frames=9"], 600, 9, "prefs.json" },
        // a flag given again takes its last value
        { ["--width", "700", "--max-frames=1", "--width=600", "--max-frames", "9"], 600, 9, "prefs.json" },
        // a value that begins with @ is a value, not a file of more arguments
        { ["--prefs", "@mine.json", "--width", "600", "--max-frames", "9"], 600, 9, "@mine.json" },
    };

    [Theory]
    [MemberData(nameof(SameReadings))]
    public void AFlagsValueFollowsItOrItsEqualsSign(string[] args, int width, long maxFrames, string prefsName)
    {
        var s = Assert.IsType<DesktopSettings.Run>(Parse(args)).Settings;
        Assert.Equal((width, maxFrames, prefsName), (s.Width, s.MaxFrames, Path.GetFileName(s.PrefsPath)));
    }

    /// <summary>
    /// An argument starting with dashes is not taken as a value, even when it is no known flag:
    /// --width --colour complains about --width first. A leftover word such as 700 is reported as
    /// an unknown option.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--width", "--fullscreen" }, "kavdun: --width needs a value (PIXELS)")]
    [InlineData(new[] { "--width", "--colour", "600" }, "kavdun: --width needs a value (PIXELS)")]
    [InlineData(new[] { "--width", "600", "700" }, "kavdun: unknown option 700 (see --help)")]
    [InlineData(new[] { "[diagram]", "--width", "600" }, "kavdun: unknown option [diagram] (see --help)")]
    [InlineData(new[] { "--WIDTH", "600" }, "kavdun: unknown option --WIDTH (see --help)")]
    [InlineData(new[] { "--colour=blue" }, "kavdun: unknown option --colour (see --help)")]
    // a switch takes its value after "=" only
    [InlineData(new[] { "--fullscreen", "false", "--width", "600" }, "kavdun: unknown option false (see --help)")]
    [InlineData(new[] { "--width", "600", "--fullscreen=maybe" }, "kavdun: --fullscreen maybe: not one of 1/0, true/false, yes/no, on/off")]
    public void WhatIsNoFlagOrNoValueIsNamed(string[] args, string message) =>
        Assert.Equal(message, Assert.IsType<DesktopSettings.Invalid>(Parse(args)).Message);

    [Theory]
    [InlineData("--help"), InlineData("-h"), InlineData("-?")]
    public void HelpIsAskedForByAnyOfItsNamesEvenAfterOtherFlags(string flag)
    {
        Assert.IsType<DesktopSettings.ShowHelp>(Parse(["--width", "600", flag, "--seed", "2"]));
        Assert.IsType<DesktopSettings.ShowVersion>(Parse(["--width", "600", "--version"]));
    }

    [Fact]
    public void ASwitchCanBeTurnedOffOnTheCommandLineOverItsVariable()
    {
        // An explicit false must count as given; were it treated like an absent flag, the
        // variable's 1 would turn reset on.
        var run = Assert.IsType<DesktopSettings.Run>(Parse(["--reset=false"], ("KAVDUN_RESET", "1")));
        Assert.False(run.Settings.Reset);
    }
}
