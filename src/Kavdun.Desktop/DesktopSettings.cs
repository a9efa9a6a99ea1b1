/*
 * Turns the command line, the environment and the built-in defaults into one immutable settings
 * record, and writes the help text. Both jobs run off the table that All builds, where each entry
 * pairs a flag and a variable with the function that checks a value and puts it into a copy of the
 * record. Parse starts from the defaults, applies the variables, then the flags, so a later source
 * overrides an earlier one, and last checks the options that depend on each other. It prints
 * nothing and does not quit: the caller gets an Outcome and acts on it. The small checkers at the
 * end share one convention, an error text or null when the value is good.
 */
using System.Globalization;
using System.Text;
using Kavdun.CommandLine;
using Kavdun.Engine;
using Kavdun.Engine.Raylib;

namespace Kavdun.Desktop;

/// <summary>Everything the program can be told at start. Each value comes from its flag, else its environment
/// variable, else its default.</summary>
public sealed record DesktopSettings
{
    /// <summary>
    /// 0 means not asked for. DesktopServices takes the window's size from here as soon as either
    /// side is above 0, and then the size saved from the last run is not used for the other side,
    /// which goes to the window as 0. With only --width 800 the window is given 800 by 0, whatever
    /// height it had before.
    /// </summary>
    public int Width { get; init; }
    public int Height { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Null: a fresh random seed each run.</summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Empty only until Parse fills it in: the real default depends on the user's folders, which a
    /// property initialiser cannot see. The same goes for ReplaysPath. A record made without Parse
    /// has to set both.
    /// </summary>
    public string PrefsPath { get; init; } = "";
    /// <summary>Where every match is recorded: the last few, and the one behind the best score.</summary>
    public string ReplaysPath { get; init; } = "";
    /// <summary>A recorded match to re-play without a window instead of playing; null: the game is played.</summary>
    public string? VerifyPath { get; init; }
    /// <summary>A replay to watch in the window as the game starts.</summary>
    public string? WatchPath { get; init; }
    /// <summary>Development: a recorded run raced beside every match, as the day's match races the best one.</summary>
    public string? RacePath { get; init; }
    public bool Verbose { get; init; }
    /// <summary>
    /// Null leaves the choice to the font search: DesktopServices then has the first well-known
    /// font file that exists checked. A path given here was an existing file when the settings were
    /// read.
    /// </summary>
    public string? FontPath { get; init; }
    /// <summary>The leaderboard service's address; null: the ranking is kept in a file on this computer.</summary>
    public string? Leaderboard { get; init; }
    /// <summary>Which of the service's leaderboards the game's ranking is.</summary>
    public int LeaderboardId { get; init; } = DefaultLeaderboardId;
    /// <summary>
    /// Used both for the property's initial value and for the default the help prints, so the two
    /// cannot drift apart.
    /// </summary>
    public const int DefaultLeaderboardId = 1;
    public bool Reset { get; init; }
    /// <summary>
    /// Parse refuses TraceTexts while this is null, since the texts would have no file to go to.
    /// </summary>
    public string? TracePath { get; init; }
    /// <summary>Also trace the texts on screen whenever they change.</summary>
    public bool TraceTexts { get; init; }
    /// <summary>
    /// Set together with CapturePath or not at all; Parse turns down one without the other, so
    /// testing either for null tells whether a capture was asked for.
    /// </summary>
    public string? CaptureScene { get; init; }
    public string? CapturePath { get; init; }
    /// <summary>
    /// Counted from the moment the scene has loaded, 0 to 1,000,000. Parse accepts it without a
    /// capture too.
    /// </summary>
    public int CaptureDelayFrames { get; init; }
    public bool ExitAfterCapture { get; init; }
    /// <summary>The folder a tour of every screen writes its pictures to; null: no tour, the game is played.</summary>
    public string? TourFolder { get; init; }
    /// <summary>0: no limit.</summary>
    public long MaxFrames { get; init; }
    /// <summary>Development: the scene to go to straight after the boot has read the preferences.</summary>
    public string? StartScene { get; init; }
    /// <summary>Development: fixed steps after which every match is ended as its full top row would end it; 0: never.</summary>
    public int EndMatchAfter { get; init; }
    /// <summary>Development: every this many frames, a trace line with the positions of the pieces; 0: never.</summary>
    public int TracePiecesEvery { get; init; }
    /// <summary>Development: a line on standard output once the first frame is on screen, and the peak memory at quit.</summary>
    public bool Stats { get; init; }
    /// <summary>Development: draw every frame, also while the screen holds still, as when measuring what that costs.</summary>
    public bool RedrawAlways { get; init; }
    /// <summary>The web page that goes with a shared result.</summary>
    public string ShareLink { get; init; } = Kavdun.Game._scr_gameOver.DefaultStudioPage;
    /// <summary>Development: which calls of the advertising stand-in fail.</summary>
    public AdvertFailure AdsFail { get; init; }
    /// <summary>
    /// Empty means no id was given. An id that is given must pass GameId, so the value is either
    /// empty or exactly seven digits.
    /// </summary>
    public string AdsGameIdAndroid { get; init; } = "";
    public string AdsGameIdIOS { get; init; } = "";
    /// <summary>
    /// The unit ids start from the constants of the button classes, and the table shows those same
    /// constants as the defaults in the help, so a changed constant reaches both.
    /// </summary>
    public string AdsBannerAndroid { get; init; } = Kavdun.Game.BannerAdsButton.DefaultAndroidUnitId;
    public string AdsBannerIOS { get; init; } = Kavdun.Game.BannerAdsButton.DefaultIOSUnitId;
    public string AdsInterstitialAndroid { get; init; } = Kavdun.Game.InterstitialAdsButton.DefaultAndroidUnitId;
    public string AdsInterstitialIOS { get; init; } = Kavdun.Game.InterstitialAdsButton.DefaultIOSUnitId;
    public string AdsRewardedAndroid { get; init; } = Kavdun.Game.RewardedAdsButton.DefaultAndroidUnitId;
    public string AdsRewardedIOS { get; init; } = Kavdun.Game.RewardedAdsButton.DefaultIOSUnitId;

    /// <summary>
    /// The upper bound for --width and --height alike; the lower bounds come from WindowLayout. It
    /// is checked only where a flag or variable is applied, not on the size read back from the last
    /// run.
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// <summary>One setting: its flag, its variable, what its value looks like, its default as shown in the help,
    /// and how a value is applied (an error message, or null when the value is good).</summary>
    public sealed record Setting(string Flag, string Variable, string? ValueName, string Default, string Help,
        Func<DesktopSettings, string, (DesktopSettings, string?)> Apply)
    {
        /// <summary>
        /// A null ValueName is what marks a switch: Parse hands the same null to the flag reader,
        /// and the help prints no value name after the flag.
        /// </summary>
        public bool IsSwitch => ValueName == null;

        /// <summary>Where the help lists it: the player's settings first, then the developers', then the mobile
        /// build's advert ids.</summary>
        public HelpSection Section => Flag switch
        {
            "--reset" or "--trace" or "--trace-texts" or "--capture-scene" or "--capture" or "--capture-delay-frames"
                or "--exit-after-capture" or "--tour" or "--max-frames" or "--scene" or "--end-match-after"
                or "--trace-pieces" or "--stats" or "--redraw-always" or "--ads-fail" or "--race" => HelpSection.Development,
            _ when Flag.StartsWith("--ads-", StringComparison.Ordinal) => HelpSection.MobileAdverts,
            _ => HelpSection.Player,
        };
    }

    /// <summary>
    /// HelpText asks for each section by name and does not walk the enum, so a new member needs a
    /// List call of its own or its settings are missing from the help.
    /// </summary>
    public enum HelpSection { Player, Development, MobileAdverts }

    /// <summary>
    /// Each Apply follows one pattern: the checker returns an error, which goes back with the
    /// record unchanged, or null, and then a copy with the new value is returned. For --width 20000
    /// the number parses but is above 16384, so the range message comes back and Width stays as it
    /// was. The order of the entries is the order of the help within a section, and the order in
    /// which variables are checked. The Default column is only text for the help; the value itself
    /// is set by the property or by Parse, and a change must be made in both places.
    /// </summary>
    public static IReadOnlyList<Setting> All(UserFolders folders) =>
    [
        new("--width", "KAVDUN_WIDTH", "PIXELS", "fits the screen (540 when it can)", "window width",
            (s, v) => Int(v, WindowLayout.MinWidth, MaxWindowSide, out var n) is { } e ? (s, e) : (s with { Width = n }, null)),
        new("--height", "KAVDUN_HEIGHT", "PIXELS", "fits the screen (960 when it can)", "window height",
            (s, v) => Int(v, WindowLayout.MinHeight, MaxWindowSide, out var n) is { } e ? (s, e) : (s with { Height = n }, null)),
        new("--fullscreen", "KAVDUN_FULLSCREEN", null, "off", "start in full screen (Alt+Enter or F11 toggles it)",
            (s, v) => Bool(v, out var b) is { } e ? (s, e) : (s with { Fullscreen = b }, null)),
        new("--seed", "KAVDUN_SEED", "NUMBER", "random", "seed of the game's random numbers, to replay a run",
            (s, v) => Int(v, int.MinValue, int.MaxValue, out var n) is { } e ? (s, e) : (s with { Seed = n }, null)),
        new("--prefs", "KAVDUN_PREFS", "PATH", Path.Combine(folders.Config, "prefs.json"), "the preferences file",
            (s, v) => FilePath(v, out var p) is { } e ? (s, e) : (s with { PrefsPath = p }, null)),
        new("--replays", "KAVDUN_REPLAYS", "DIR", Path.Combine(folders.Data, "replays"), $"the folder every match is recorded in (the last {DesktopReplays.Kept}, and the best as {DesktopReplays.BestName})",
            (s, v) => FolderPath(v, out var p) is { } e ? (s, e) : (s with { ReplaysPath = p }, null)),
        new("--verify", "KAVDUN_VERIFY", "FILE", "none", "re-play a recorded match without a window, print whether it comes out as it was recorded, and quit (0 only when it does)",
            (s, v) => ExistingFile(v, out var p) is { } e ? (s, e) : (s with { VerifyPath = p }, null)),
        new("--replay", "KAVDUN_REPLAY", "FILE", "none", "watch a recorded match in the window (Space pauses, arrows step, + and - change the speed, Escape goes back to the title)",
            (s, v) => ExistingFile(v, out var p) is { } e ? (s, e) : (s with { WatchPath = p }, null)),
        new("--verbose", "KAVDUN_VERBOSE", null, "off", "copy the developer log to standard error (it is always in " + Path.Combine(folders.State, "kavdun.log") + ")",
            (s, v) => Bool(v, out var b) is { } e ? (s, e) : (s with { Verbose = b }, null)),
        new("--font", "KAVDUN_FONT", "PATH", "the release's own DejaVu Sans, else a system font (DejaVu Sans, Noto Sans, Liberation Sans, FreeSans, Segoe UI, Arial)", "TrueType font for all text",
            (s, v) => ExistingFile(v, out var p) is { } e ? (s, e) : (s with { FontPath = p }, null)),
        new("--leaderboard", "KAVDUN_LEADERBOARD", "URL", "none (ranking kept on this computer)", "address of the online leaderboard",
            (s, v) => Url(v) is { } e ? (s, e) : (s with { Leaderboard = v }, null)),
        new("--leaderboard-id", "KAVDUN_LEADERBOARD_ID", "ID", DefaultLeaderboardId.ToString(CultureInfo.InvariantCulture), "which leaderboard of the service holds the ranking",
            (s, v) => Int(v, 1, int.MaxValue, out var n) is { } e ? (s, e) : (s with { LeaderboardId = n }, null)),
        new("--reset", "KAVDUN_RESET", null, "off", "development: start from default preferences on every boot",
            (s, v) => Bool(v, out var b) is { } e ? (s, e) : (s with { Reset = b }, null)),
        new("--trace", "KAVDUN_TRACE", "FILE", "none", "append one line per event (scene loads, pointer edges, font, audio, capture, quit)",
            (s, v) => FilePath(v, out var p) is { } e ? (s, e) : (s with { TracePath = p }, null)),
        new("--trace-texts", "KAVDUN_TRACE_TEXTS", null, "off", "with --trace: also the texts on screen, each time they change",
            (s, v) => Bool(v, out var b) is { } e ? (s, e) : (s with { TraceTexts = b }, null)),
        new("--capture-scene", "KAVDUN_CAPTURE_SCENE", "NAME", "none", "scene to take a screenshot of",
            (s, v) => v.Length == 0 ? (s, "needs a scene name") : (s with { CaptureScene = v }, null)),
        new("--capture", "KAVDUN_CAPTURE", "PATH", "none", "PNG file the screenshot is written to",
            (s, v) => FilePath(v, out var p) is { } e ? (s, e) : (s with { CapturePath = p }, null)),
        new("--capture-delay-frames", "KAVDUN_CAPTURE_DELAY_FRAMES", "N", "0", "frames drawn after the scene loads before the one captured",
            (s, v) => Int(v, 0, 1_000_000, out var n) is { } e ? (s, e) : (s with { CaptureDelayFrames = n }, null)),
        new("--exit-after-capture", "KAVDUN_EXIT_AFTER_CAPTURE", null, "off", "quit once the screenshot is written",
            (s, v) => Bool(v, out var b) is { } e ? (s, e) : (s with { ExitAfterCapture = b }, null)),
        new("--tour", "KAVDUN_TOUR", "DIR", "none", "play through every screen by itself with fresh preferences, save a PNG of each into DIR, and quit",
            (s, v) => FolderPath(v, out var p) is { } e ? (s, e) : (s with { TourFolder = p }, null)),
        new("--max-frames", "KAVDUN_MAX_FRAMES", "N", "0 (no limit)", "quit after this many frames",
            (s, v) => Long(v, 0, long.MaxValue, out var n) is { } e ? (s, e) : (s with { MaxFrames = n }, null)),
        new("--scene", "KAVDUN_SCENE", "NAME", "none (the boot hands over to the title)", "development: go to this scene as soon as the boot has read the preferences",
            (s, v) => v.Length == 0 ? (s, "needs a scene name") : (s with { StartScene = v }, null)),
        new("--race", "KAVDUN_RACE", "FILE", "none", "development: race this recorded match beside every match played, on the small board the day's match shows its best run on",
            (s, v) => ExistingFile(v, out var p) is { } e ? (s, e) : (s with { RacePath = p }, null)),
        new("--end-match-after", "KAVDUN_END_MATCH_AFTER", "STEPS", "0 (never)", "development: end every match after this many of its fixed steps, as a full top row would, to reach the game-over panel quickly",
            (s, v) => Int(v, 0, int.MaxValue, out var n) is { } e ? (s, e) : (s with { EndMatchAfter = n }, null)),
        new("--trace-pieces", "KAVDUN_TRACE_PIECES", "FRAMES", "0 (never)", "development: with --trace, every this many frames a line with each piece's position and state",
            (s, v) => Int(v, 0, int.MaxValue, out var n) is { } e ? (s, e) : (s with { TracePiecesEvery = n }, null)),
        new("--stats", "KAVDUN_STATS", null, "off", "development: print \"stats first-frame\" to standard output as soon as the first frame is shown, and the frames and peak memory at quit",
            (s, v) => Bool(v, out var b) is { } e ? (s, e) : (s with { Stats = b }, null)),
        new("--redraw-always", "KAVDUN_REDRAW_ALWAYS", null, "off", "development: draw every frame, also while the screen holds still",
            (s, v) => Bool(v, out var b) is { } e ? (s, e) : (s with { RedrawAlways = b }, null)),
        new("--share-link", "KAVDUN_SHARE_LINK", "URL", Kavdun.Game._scr_gameOver.DefaultStudioPage, "the web page offered with a shared result",
            (s, v) => Url(v) is { } e ? (s, e) : (s with { ShareLink = v }, null)),
        new("--ads-fail", "KAVDUN_ADS_FAIL", "load|show|none", "none", "development: make the advert stand-in fail its loads or its shows",
            (s, v) => v.Trim().ToLowerInvariant() switch
            {
                "load" => (s with { AdsFail = AdvertFailure.Load }, null),
                "show" => (s with { AdsFail = AdvertFailure.Show }, null),
                "none" => (s with { AdsFail = AdvertFailure.None }, null),
                _ => (s, "not one of load, show, none"),
            }),
        new("--ads-game-id-android", "KAVDUN_ADS_GAME_ID_ANDROID", "DIGITS", "none", "advertising game id for Android (7 digits)",
            (s, v) => GameId(v) is { } e ? (s, e) : (s with { AdsGameIdAndroid = v }, null)),
        new("--ads-game-id-ios", "KAVDUN_ADS_GAME_ID_IOS", "DIGITS", "none", "advertising game id for iOS (7 digits)",
            (s, v) => GameId(v) is { } e ? (s, e) : (s with { AdsGameIdIOS = v }, null)),
        new("--ads-banner-android", "KAVDUN_ADS_BANNER_ANDROID", "ID", Kavdun.Game.BannerAdsButton.DefaultAndroidUnitId, "banner ad unit id for Android",
            (s, v) => UnitId(v) is { } e ? (s, e) : (s with { AdsBannerAndroid = v }, null)),
        new("--ads-banner-ios", "KAVDUN_ADS_BANNER_IOS", "ID", Kavdun.Game.BannerAdsButton.DefaultIOSUnitId, "banner ad unit id for iOS",
            (s, v) => UnitId(v) is { } e ? (s, e) : (s with { AdsBannerIOS = v }, null)),
        new("--ads-interstitial-android", "KAVDUN_ADS_INTERSTITIAL_ANDROID", "ID", Kavdun.Game.InterstitialAdsButton.DefaultAndroidUnitId, "interstitial ad unit id for Android",
            (s, v) => UnitId(v) is { } e ? (s, e) : (s with { AdsInterstitialAndroid = v }, null)),
        new("--ads-interstitial-ios", "KAVDUN_ADS_INTERSTITIAL_IOS", "ID", Kavdun.Game.InterstitialAdsButton.DefaultIOSUnitId, "interstitial ad unit id for iOS",
            (s, v) => UnitId(v) is { } e ? (s, e) : (s with { AdsInterstitialIOS = v }, null)),
        new("--ads-rewarded-android", "KAVDUN_ADS_REWARDED_ANDROID", "ID", Kavdun.Game.RewardedAdsButton.DefaultAndroidUnitId, "rewarded ad unit id for Android",
            (s, v) => UnitId(v) is { } e ? (s, e) : (s with { AdsRewardedAndroid = v }, null)),
        new("--ads-rewarded-ios", "KAVDUN_ADS_REWARDED_IOS", "ID", Kavdun.Game.RewardedAdsButton.DefaultIOSUnitId, "rewarded ad unit id for iOS",
            (s, v) => UnitId(v) is { } e ? (s, e) : (s with { AdsRewardedIOS = v }, null)),
    ];

    /// <summary>
    /// What Parse can come to. Run is the one outcome that carries settings, so a caller cannot
    /// start the game on a command line that was turned down.
    /// </summary>
    public abstract record Outcome;
    public sealed record Run(DesktopSettings Settings) : Outcome;
    public sealed record ShowHelp : Outcome;
    public sealed record ShowVersion : Outcome;
    /// <summary>
    /// The message is the whole line to show, with the program's name already in front.
    /// </summary>
    public sealed record Invalid(string Message) : Outcome;

    /// <summary>Reads the command line (see <see cref="FlagReader"/>) over the environment over the defaults.</summary>
    public static Outcome Parse(IReadOnlyList<string> args, Func<string, string?> environment, UserFolders folders)
    {
        // One table serves both passes below, so a variable and its flag go through the same check
        // and set the same property.
        var settings = All(folders);
        // These two paths are spelt out again as the defaults in the table; change them in both
        // places, or the help names a file the game does not use.
        var s = new DesktopSettings
        {
            PrefsPath = Path.Combine(folders.Config, "prefs.json"),
            ReplaysPath = Path.Combine(folders.Data, "replays"),
        };

        // The variables come before the flags because each Apply overwrites what is there: with
        // KAVDUN_SEED=5 and --seed 7, s holds 5 after this loop and 7 after the next.
        foreach (var setting in settings)
        {
            var value = environment(setting.Variable);
            // An empty variable counts as unset, so it leaves the default alone and never reaches
            // a checker that would answer "needs a path".
            if (string.IsNullOrEmpty(value)) continue;
            var (next, error) = setting.Apply(s, value);
            // The first bad variable ends the parse before any flag is read, even if a flag would
            // have replaced its value.
            if (error != null) return new Invalid($"kavdun: {setting.Variable}={value}: {error}");
            // Apply does not change s but returns a copy, so its result must be taken over here or
            // the setting is lost.
            s = next;
        }

        // The reader is given these keys and names one of them with each value it finds, which
        // leads back to the setting. Two table entries with the same flag and value name would
        // break this lookup.
        var flags = settings.ToDictionary(setting => new FlagReader.Flag(setting.Flag, setting.ValueName));
        foreach (var item in FlagReader.Read(args, [.. flags.Keys], version: true))
        {
            // Items are acted on in the order the reader hands them over, and the first help,
            // version or error item ends the parse. A bad value handed over before --help is
            // therefore reported in place of the help.
            switch (item)
            {
                case FlagReader.HelpAsked: return new ShowHelp();
                case FlagReader.VersionAsked: return new ShowVersion();
                case FlagReader.Unknown unknown: return new Invalid($"kavdun: unknown option {Quote(unknown.Name)} (see --help)");
                case FlagReader.Missing missing: return new Invalid($"kavdun: {missing.Flag.Name} needs a value ({missing.Flag.ValueName})");
                case FlagReader.Value given:
                    var setting = flags[given.Flag];
                    var (next, error) = setting.Apply(s, given.Text);
                    if (error != null) return new Invalid($"kavdun: {setting.Flag} {Quote(given.Text)}: {error}");
                    // Later values are laid over earlier ones, so when the reader hands over the
                    // same flag twice, the last value stands.
                    s = next;
                    break;
            }
        }

        // The checks between options wait until both sources are read, so a pair may be split: the
        // scene from its variable and the file from its flag is a complete pair. The comparison is
        // true when exactly one of the two is null.
        if ((s.CaptureScene == null) != (s.CapturePath == null))
            return new Invalid("kavdun: --capture-scene and --capture go together: a scene to wait for and a file to write");
        if (s.TraceTexts && s.TracePath == null)
            return new Invalid("kavdun: --trace-texts needs --trace, the file the texts are written to");
        // Testing the path alone is enough, because the pair check above has already made sure
        // that a scene comes with it. This check must stay after that one.
        if (s.ExitAfterCapture && s.CapturePath == null)
            return new Invalid("kavdun: --exit-after-capture needs --capture-scene and --capture");
        return new Run(s);
    }

    /// <summary>
    /// The option lists come from the same table Parse reads, so a new setting shows up here by
    /// itself, in the section its flag falls into. The folders are needed because some defaults are
    /// paths inside them.
    /// </summary>
    public static string HelpText(UserFolders folders)
    {
        var sb = new StringBuilder();
        sb.AppendLine("Kavdun, a one-finger falling-piece puzzle game.");
        sb.AppendLine();
        sb.AppendLine("usage: kavdun [options]");
        sb.AppendLine();
        sb.AppendLine("Every option can also be set in its environment variable; the command line wins.");
        sb.AppendLine("Switches take no value on the command line (--name=false turns one off); their variables take 1/0, true/false, yes/no, on/off.");
        sb.AppendLine();
        var all = All(folders);
        // Writes one section into the shared builder, in table order: the flag with its value
        // name, then the help line, then the variable and the default.
        void List(HelpSection section)
        {
            foreach (var s in all.Where(s => s.Section == section))
            {
                sb.Append("  ").Append(s.Flag);
                if (s.ValueName != null) sb.Append(' ').Append(s.ValueName);
                sb.AppendLine();
                sb.Append("      ").AppendLine(s.Help);
                sb.Append("      env ").Append(s.Variable).Append(", default: ").AppendLine(s.Default);
            }
        }
        List(HelpSection.Player);
        // Help and version are written by hand because they are no entries of the table: they have
        // no variable and set nothing, and Parse meets them as items of their own kind.
        sb.AppendLine("  --help");
        sb.AppendLine("      show this and quit");
        sb.AppendLine("  --version");
        sb.AppendLine("      print the game's version and quit");
        sb.AppendLine();
        sb.AppendLine("For development (tests, pictures, traces):");
        sb.AppendLine();
        List(HelpSection.Development);
        sb.AppendLine();
        sb.AppendLine("The advert ids of the mobile build (the desktop has no advertising network; its stand-in only takes the ids):");
        sb.AppendLine();
        List(HelpSection.MobileAdverts);
        sb.AppendLine();
        // Plain text, tied to no constant here: whoever changes an exit code has to change these
        // two lines with it.
        sb.AppendLine("Exit codes: 0 done, 1 failed (no display, or an error), 2 bad option, 3 the scene to capture was never shown;");
        sb.AppendLine("with --verify: 0 the match comes out as recorded, 4 it does not, 5 the file is no replay this game can read.");
        return sb.ToString();
    }

    /// <summary>
    /// Makes a value visible inside an error message: an empty one shows as '' and one with a
    /// space, such as my file, as 'my file', while others stand bare. It is for reading only; a
    /// quote mark inside the value is not escaped.
    /// </summary>
    private static string Quote(string v) => v.Length == 0 ? "''" : v.Any(char.IsWhiteSpace) ? "'" + v + "'" : v;

    /// <summary>
    /// Takes an optional sign and digits only, whatever the system's language: "1,000", "5.0" and "
    /// 5" are all "not a whole number", and so is 3000000000, which does not fit an int. Both
    /// bounds are allowed values. After a range error n still holds the number that was refused, so
    /// callers must look at the returned text before using it.
    /// </summary>
    private static string? Int(string v, int min, int max, out int n)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n))
            return "not a whole number";
        return n < min || n > max ? $"must be from {min} to {max}" : null;
    }

    /// <summary>
    /// The same rules as Int for counts that may pass 2147483647, as --max-frames can. With
    /// long.MaxValue as the upper bound, a number too large fails in the parsing and not in the
    /// range check.
    /// </summary>
    private static string? Long(string v, long min, long max, out long n)
    {
        if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n))
            return "not a whole number";
        return n < min || n > max ? $"must be from {min} to {max}" : null;
    }

    /// <summary>
    /// Surrounding spaces and letter case do not matter, so " Yes " is true. The error cases set b
    /// to false only because an out parameter needs a value; the returned text is what tells a bad
    /// word from a real "off".
    /// </summary>
    private static string? Bool(string v, out bool b)
    {
        switch (v.Trim().ToLowerInvariant())
        {
            case "1" or "true" or "yes" or "on": b = true; return null;
            case "0" or "false" or "no" or "off": b = false; return null;
            default: b = false; return "not one of 1/0, true/false, yes/no, on/off";
        }
    }

    /// <summary>
    /// Makes the path absolute against the current folder, so the setting keeps pointing at the
    /// same place if that folder changes later. The file need not exist, nor the folder it is in;
    /// only a path that is already a folder is refused.
    /// </summary>
    private static string? FilePath(string v, out string full)
    {
        full = "";
        if (v.Length == 0) return "needs a path";
        // Only the exceptions that speak of the path's form become a message; others go on to the
        // caller. full was set to empty first, so it has a value when GetFullPath throws.
        try { full = Path.GetFullPath(v); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "not a usable path"; }
        return Directory.Exists(full) ? "is a folder, not a file" : null;
    }

    /// <summary>
    /// The counterpart of FilePath for folders: one that does not exist yet is accepted, and only
    /// an existing file of that name is refused. DesktopReplays, for one, reads a folder that is
    /// not there as holding no matches.
    /// </summary>
    private static string? FolderPath(string v, out string full)
    {
        full = "";
        if (v.Length == 0) return "needs a folder";
        try { full = Path.GetFullPath(v); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "not a usable path"; }
        return File.Exists(full) ? "is a file, not a folder" : null;
    }

    /// <summary>
    /// Runs FilePath first, so a folder gets "is a folder, not a file" and not the less helpful "no
    /// such file". The file is looked for as the settings are read; it can still be gone when it is
    /// opened.
    /// </summary>
    private static string? ExistingFile(string v, out string full)
    {
        if (FilePath(v, out full) is { } e) return e;
        return File.Exists(full) ? null : "no such file";
    }

    /// <summary>
    /// The test is for ASCII digits, as char.IsDigit would also let through the digits of other
    /// scripts. An empty value fails on its length, so a flag cannot set an id back to none.
    /// </summary>
    private static string? GameId(string v) => v.Length == 7 && v.All(char.IsAsciiDigit) ? null : "not 7 decimal digits";

    /// <summary>
    /// Checks only that there is something and that it has no white space; the form of an id is
    /// otherwise left open.
    /// </summary>
    private static string? UnitId(string v) =>
        v.Length == 0 || v.Any(char.IsWhiteSpace) ? "needs an id without spaces" : null;

    private static string? Url(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? null : "not an http:// or https:// address";
}
