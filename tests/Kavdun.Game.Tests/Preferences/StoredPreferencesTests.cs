/*
 * Boots the game on damaged or odd preferences files and follows it far enough to see that it
 * still works. One test spoils the whole file and expects it to be renamed, logged once and
 * replaced by a new player's defaults. The other changes a single value in a returning player's
 * file and expects only that value to fall back, then plays through to the game-over panel. Both
 * start from the same stored text, write it to a temporary folder before the boot, and run one
 * step before reading the globals.
 */
using System.Text;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;

namespace Kavdun.Game.Tests.Preferences;

/// <summary>Whatever the preferences file holds, the game boots, plays and saves; what it cannot use it reads as
/// the default and says so once in the developer log.</summary>
public class StoredPreferencesTests
{
    /// <summary>
    /// Each setting here differs from what a new player gets, so a value that was read can be told
    /// from a default. The edits below search for this exact text, including the single space after
    /// each colon.
    /// </summary>
    private const string Returning =
        "{\"darkMode\": 1, \"bgm\": 0, \"sfx\": 0, \"LAnguage\": 2, \"firstPlay\": 0, \"highScore\": 4321, " +
        "\"secretID\": 12345, \"playerName\": \"Zoë\"}";

    /// <summary>
    /// Gathers the settings into one dictionary so that a single comparison also catches a change
    /// in a neighbouring value.
    /// </summary>
    private static Dictionary<string, object> Globals(HeadlessHost host) => new()
    {
        ["darkMode"] = host.Globals().darkMode,
        ["bgm"] = host.Globals().bgm,
        ["sfx"] = host.Globals().sfx,
        ["LAnguage"] = host.Globals().LAnguage,
        ["firstPlay"] = host.Globals().firstPlay,
        ["highScore"] = host.Globals().highScore,
        ["secretID"] = host.Globals().secretID,
        ["playerName"] = host.Globals().playerName,
    };

    public static TheoryData<string> BadFiles => ["empty", "truncated", "binary", "100 MB", "a boolean", "a fraction", "an array"];

    private static void WriteBad(string kind, string path)
    {
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            // Forty bytes end inside a key, just after "LAn, so the text breaks off in the middle
            // of a string.
            case "truncated": File.WriteAllBytes(path, Encoding.UTF8.GetBytes(Returning)[..40]); break;
            case "binary":
                var bytes = new byte[4096];
                // The fixed seed writes the same bytes on every run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "100 MB":
                // Sets a length of 104,857,600 bytes without building an array of that size in
                // memory.
                using (var f = File.Create(path)) f.SetLength(100L << 20);
                break;
            // A boolean or a fraction in a number's place costs the whole file, whereas a quoted
            // number, tried in the other test, costs only its own value.
            case "a boolean": File.WriteAllText(path, Returning.Replace("\"darkMode\": 1", "\"darkMode\": true")); break;
            case "a fraction": File.WriteAllText(path, Returning.Replace("4321", "4321.5")); break;
            // Still valid JSON, but the outermost value is an array instead of an object.
            case "an array": File.WriteAllText(path, "[" + Returning + "]"); break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_set_aside_with_one_log_line_and_the_game_starts_as_for_a_new_player(string kind)
    {
        using var file = new PreferencesFile();
        WriteBad(kind, file.Path);
        long size = new FileInfo(file.Path).Length;
        // Files under 1,048,576 bytes are kept for an exact comparison; for the 100 MB one the
        // length has to do.
        byte[]? bytes = size < 1 << 20 ? File.ReadAllBytes(file.Path) : null;

        var host = file.Boot();
        host.Step();

        Assert.Equal((0, 1, 1, 4, 1, 0, ""),
            (host.Globals().darkMode, host.Globals().bgm, host.Globals().sfx, host.Globals().LAnguage,
             host.Globals().firstPlay, host.Globals().highScore, host.Globals().playerName));
        // The player number is drawn at random, so only its range can be checked; both ends are
        // included.
        Assert.InRange(host.Globals().secretID, 10000, 99998);
        // The whole log is checked here, not only its preference lines, so the boot may report
        // nothing else either.
        string line = Assert.Single(host.Log.Lines);
        // A single name means the bad file was moved, not copied, and no new prefs.json has been
        // written yet.
        string kept = Assert.Single(file.Names());
        Assert.StartsWith("prefs.json.unreadable-", kept);
        Assert.Contains(kept, line);
        string keptPath = System.IO.Path.Combine(file.Folder, kept);
        if (bytes != null) Assert.Equal(bytes, File.ReadAllBytes(keptPath));
        else Assert.Equal(size, new FileInfo(keptPath).Length);

        // a new player's title screen, which stores the player number in a new file
        host.Step(201);
        host.Frame(10);
        Assert.True(host.Get<_scr_tittleScreenMenu>(ObjectNames.MainMenu).language.ActiveSelf);
        Assert.Single(PreferencesFile.PreferenceLines(host));
        int player = host.Globals().secretID;

        // The second boot finds a readable file: it logs nothing and sets nothing else aside.
        var next = file.Boot(seed: 2);
        next.Step();
        Assert.Equal(player, host.Globals().secretID);
        Assert.Empty(next.Log.Lines);
        Assert.Equal(["prefs.json", kept], file.Names());
    }

    /// <summary>One stored value changed in a returning player's file, what the game takes for it, and whether
    /// it says so.</summary>
    public static TheoryData<string, string, object, bool> StoredValues => new()
    {
        { "darkMode", "7", 0, true },
        { "darkMode", "-1", 0, true },
        { "darkMode", "\"1\"", 0, true },
        { "darkMode", "1", 1, false },
        { "darkMode", "0", 0, false },
        { "LAnguage", "9", 9, false },
        { "LAnguage", "-3", -3, false },
        { "highScore", "\"4321\"", 0, true },
        { "playerName", "42", "", true },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_value_the_rules_cannot_take_is_read_as_its_default_and_the_game_plays_on(
        string key, string json, object expected, bool logged)
    {
        using var file = new PreferencesFile();
        // The pattern takes the value up to the next comma or closing brace, which works because
        // no stored value contains either. For highScore, 4321 becomes "4321" in quotes.
        string stored = System.Text.RegularExpressions.Regex.Replace(Returning, $"\"{key}\": [^,}}]+", $"\"{key}\": {json}");
        // Replace returns its input unchanged when nothing matches; this stops a misspelt key from
        // testing the untouched file.
        Assert.Contains($"\"{key}\": {json}", stored);
        File.WriteAllText(file.Path, stored);

        var host = file.Boot();
        host.Step();
        var want = new Dictionary<string, object>
        {
            ["darkMode"] = 1, ["bgm"] = 0, ["sfx"] = 0, ["LAnguage"] = 2, ["firstPlay"] = 0, ["highScore"] = 4321,
            ["secretID"] = 12345, ["playerName"] = "Zoë",
        };
        // Only the changed key may differ, so one unusable value must not cost the player the
        // others.
        want[key] = expected;
        Assert.Equal(want, Globals(host));
        var lines = PreferencesFile.PreferenceLines(host);
        if (logged) Assert.Contains($"\"{key}\"", Assert.Single(lines));
        else Assert.Empty(lines);

        // the title screen, a match and its game-over panel
        host.Step(201);
        host.Frame(30);
        host.Get<_scr_tittleScreenMenu>(ObjectNames.MainMenu).StartGame();
        host.Frame();
        var control = host.Control();
        // the opening's pieces fall, land and clear; it then waits for the player, so the countdown is run out
        host.Step(1500);
        Assert.True(host.Dispenser().pieceID >= 5, $"only {host.Dispenser().pieceID} pieces dealt");
        // Puts the count near its end directly; the steps that follow let it run out and the panel
        // open.
        control.gameOver = 120;
        host.Step(260);
        Assert.True(control.gameOverOptions.ActiveSelf);
        host.Frame(30);

        Assert.Equal((want["darkMode"], want["LAnguage"]), (host.Globals().darkMode, host.Globals().LAnguage));
        int theme = host.Globals().darkMode;
        // The theme is an offset into the palette: 0 picks entry 6 and 1 picks entry 7, while a
        // stored 7 taken as it stands would ask for entry 13.
        Assert.Equal(host.Globals().Palette[6 + theme], host.Get<_scr_HUD>(ObjectNames.HUD).gameCamera.Get<Camera>()!.Background);
        var panel = control.gameOverOBJ.Get<_scr_gameOver>()!;
        // Languages 9 and -3 are kept as stored, so the headline is compared only if there are
        // texts for the language.
        if (Texts.Speaks(host.Globals().LAnguage)) Assert.Equal(Texts.NewHighScore.In(host.Globals().LAnguage), panel.newHighScore.Text);
        // Counted again at the end: playing and saving must not repeat the message or add one.
        Assert.Equal(logged ? 1 : 0, PreferencesFile.PreferenceLines(host).Length);
    }
}
