using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Xunit.Abstractions;
using static Kavdun.Testing.ScreenColours;

namespace Kavdun.Desktop.Tests;

/// <summary>
/// A new player's whole first run of the real program, with nothing but the mouse and the keyboard: the first
/// choice of a language, a nickname, the opening's chain joined by hand up to level 2, the pause and dark mode,
/// the end of the match, another one, the way back to the title and the ranking.
/// </summary>
public sealed class NewPlayerPlaythroughTests(ITestOutputHelper output)
{
    internal const int Width = 540, Height = 960;
    private const int W = Width, H = Height;
    private const string Title = KavdunGame.TitleScene, Match = KavdunGame.GameplayScene;
    // a seed whose opening drops its three pieces apart on the floor (columns -3, -1 and 1), so joining them takes
    // two drags
    internal const int Seed = 114;
    // about twenty seconds of play: the opening's three pieces, the chain and a little of level 2
    internal const int EndMatchAfter = 900;

    /// <summary>The game on a first start, its texts, pieces and input traced, with this seed, the match cut off
    /// after <see cref="EndMatchAfter"/> steps, at 540 × 960.</summary>
    internal static Process StartFirstRun(GameRun run, string display) =>
        run.Start(display, "--trace", run.TracePath, "--trace-texts", "--trace-pieces", "3",
            "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--end-match-after", EndMatchAfter.ToString(CultureInfo.InvariantCulture),
            "--width", W.ToString(CultureInfo.InvariantCulture), "--height", H.ToString(CultureInfo.InvariantCulture),
            "--max-frames", "100000");

    // where the scenes put what the player presses and looks at, in canvas units
    internal static readonly Vector2 Espanol = new(0f, 170f);               // the third of the language list
    internal static readonly Vector2 NicknameField = new(-80f, -300f);
    internal static readonly Vector2 PlayButton = new(0f, -300f);
    internal static readonly Vector2 RankButton = new(-110f, -620f);
    internal static readonly Vector2 PauseButton = new(440f, 862f);
    internal static readonly Vector2 ResumeButton = new(0f, 150f);
    internal static readonly Vector2 SettingsButton = new(0f, -70f);
    internal static readonly Vector2 DarkModeSwitch = new(210f, -70f);
    internal static readonly Vector2 SettingsBack = new(0f, -390f);
    internal static readonly Vector2 QuitButton = new(0f, -270f);
    internal static readonly Vector2 QuitConfirm = new(-160f, -120f);
    internal static readonly Vector2 PlayAgainButton = new(0f, -270f);
    /// <summary>On the play-again button's fill, left of its icon.</summary>
    internal static readonly Vector2 PlayAgainFill = new(-85f, -270f);
    /// <summary>Above the board's top left corner, where only the theme background shows.</summary>
    internal static readonly Vector2 Margin = new(-420f, 700f);

    internal static readonly Color Paper = PaletteData.Paper, Ink = PaletteData.Ink;

    [Fact]
    public void ANewPlayerPicksALanguageAndANicknameJoinsTheFirstChainByHandAndFindsTheBestScoreInTheRanking()
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var prefsFolder = Directory.CreateDirectory(Path.Combine(run.Folder, "config", "kavdun")).FullName;
        var prefs = Path.Combine(prefsFolder, "prefs.json");
        Assert.Empty(Directory.EnumerateFileSystemEntries(prefsFolder));
        var clock = Stopwatch.StartNew();
        void Step(string what) => output.WriteLine($"{clock.Elapsed.TotalSeconds,6:0.0} s  {what}");

        var game = StartFirstRun(run, x.Display);
        var trace = new TraceTail(run, () => game.HasExited);

        // ---- the first start: the language list, which cannot be skipped, in the default English
        WaitForText(trace, Title, 1, "Select your language:");
        var window = new PlayerWindow(x.Display, run, trace, W, H);
        var languagePage = window.Shot("language");
        window.Click(Espanol);
        WaitForText(trace, Title, 1, "Ingresa tu alias:");
        Assert.Matches("\"LAnguage\":\\s*5\\b", File.ReadAllText(prefs));
        Step("Spanish picked");

        // ---- a nickname typed key by key, settled with Return
        window.ClickField(NicknameField);
        window.Type("Mika");
        window.Key("Return");
        WaitForText(trace, Title, 1, "Hola Mika!");
        var mainPage = window.ShotWhen("main", shot => Changed(languagePage, shot) > W * H / 20);
        Assert.True(Changed(languagePage, mainPage) > W * H / 20, "the language list should have given way to the main page");
        Step("nickname taken");

        // ---- the first match
        window.Click(PlayButton);
        long matchStart = WaitForScene(trace, Match, 1);
        Assert.Matches("\"playerName\":\\s*\"Mika\"", File.ReadAllText(prefs));
        Step("match started");

        // the opening drops three pieces of one colour and waits at the tutorial stop until they are joined
        var (stopFrame, board, _) = WaitForPieces(trace, matchStart, p => p.Count == 3 && p.All(q => q.State == "rest"),
            TimeSpan.FromSeconds(25), "the opening's three pieces at rest");
        Assert.Equal(new[] { 0, 1, 2 }, board.Select(p => p.Id).Order());
        // nothing more falls while the stop waits
        Thread.Sleep(400);
        var (_, waiting, _) = WaitForPieces(trace, stopFrame + 20, _ => true, TimeSpan.FromSeconds(5), "the board a little later");
        Assert.False(waiting.Any(p => p.State == "clear"),
            $"the opening joined its three pieces by itself, so there is nothing left to drag; the seed {Seed} no longer leaves them apart");
        Assert.Equal(board, waiting);
        var running = window.ShotWhen("running", shot => Near(Paper, window.Average(shot, Margin)));
        AssertNear(Paper, window.Average(running, Margin), "the board's background in the light theme");
        Assert.True(Changed(mainPage, running) > W * H / 20, "the title should have given way to the board");
        Step($"tutorial stop: {string.Join(' ', board)}");

        foreach (var (piece, to) in PlanChain(board))
        {
            var path = new List<Vector2>();
            for (int c = (int)piece.X; ; c += Math.Sign(to - piece.X))
            {
                path.Add(BoardLine.Canvas(c, piece.Y));
                if (c == to) break;
            }
            var (pressed, released) = window.Drag(path);
            Assert.True(Vector2.Distance(GameRun.Canvas(pressed), BoardLine.Canvas(piece.X, piece.Y)) < 3f, $"pressed off the piece: {pressed}");
            Assert.True(Vector2.Distance(GameRun.Canvas(released), BoardLine.Canvas(to, piece.Y)) < 3f, $"released off the target cell: {released}");
        }
        long lastRelease = Frame(trace.Lines.Last(l => l.StartsWith("pointer released ", StringComparison.Ordinal)));
        WaitForPieces(trace, lastRelease, p => p.Count(q => q.Id <= 2 && q.State == "clear") == 3, TimeSpan.FromSeconds(5),
            "the three pieces clearing together");
        // the level's number under its caption, the caption in the player's language
        var level = WaitForText(trace, Match, 1, "2", at: LevelValue);
        WaitForText(trace, Match, 1, "Nivel");
        Step("level 2: " + level);

        // ---- a pause with the key, a resume with the button
        window.Key("Escape");
        long paused = Frame(WaitForText(trace, Match, 1, "Juego pausado", after: Frame(level)));
        var pausedShot = window.ShotWhen("paused", shot => Near(Dimmed(Paper), window.Average(shot, Margin)));
        AssertNear(Dimmed(Paper), window.Average(pausedShot, Margin), "the board dimmed behind the popup");
        long stepsAtPause = FixedSteps(WaitForPieces(trace, paused, _ => true, TimeSpan.FromSeconds(5), "the board while paused").Line);
        // a while of frames with the match standing still
        Thread.Sleep(300);
        Assert.Equal(stepsAtPause, FixedSteps(LastPiecesLine(trace)));
        window.Click(ResumeButton);
        WaitForTextGone(trace, "Juego pausado", paused);
        long resumedFrame = Frame(LastPiecesLine(trace));
        WaitForPieces(trace, resumedFrame, _ => true, TimeSpan.FromSeconds(5), "the board after the resume", s => s > stepsAtPause);
        Step("paused and resumed");

        // ---- dark mode on and off again on the pause popup's settings page
        var pauseClick = window.Click(PauseButton);
        WaitForText(trace, Match, 1, "Juego pausado", after: Frame(pauseClick));
        window.Click(SettingsButton);
        // the page slides in over 20 frames; its switch is pressed where it comes to rest
        Thread.Sleep(400);
        window.Click(DarkModeSwitch);
        var dark = window.ShotWhen("dark", shot => Near(Dimmed(Ink), window.Average(shot, Margin)));
        AssertNear(Dimmed(Ink), window.Average(dark, Margin), "the board's background behind the popup after dark mode");
        Assert.Matches("\"darkMode\":\\s*1\\b", File.ReadAllText(prefs));
        window.Click(DarkModeSwitch);
        var light = window.ShotWhen("light", shot => Near(Dimmed(Paper), window.Average(shot, Margin)));
        AssertNear(Dimmed(Paper), window.Average(light, Margin), "the board's background behind the popup after dark mode off");
        Assert.Matches("\"darkMode\":\\s*0\\b", File.ReadAllText(prefs));
        window.Click(SettingsBack);
        Thread.Sleep(400);
        var resume = window.Click(ResumeButton);
        WaitForTextGone(trace, "Juego pausado", Frame(resume));
        Step("dark mode on and off");

        // ---- the end of the match: the panel rises, its buttons come with the new best score's line
        var ended = trace.WaitFor(l => l.FirstOrDefault(s => s.StartsWith("match ended ", StringComparison.Ordinal)),
            TimeSpan.FromSeconds(30), "the end of the match");
        WaitForText(trace, Match, 1, "¡Nuevo record!", after: Frame(ended));
        var over = window.ShotWhen("over", shot => Distance(PaletteData.Sky, window.Average(shot, PlayAgainFill, 3)) < 12f);
        Assert.True(Distance(PaletteData.Sky, window.Average(over, PlayAgainFill, 3)) < 12f, "the play-again button should show");
        Step("game over");

        window.Click(PlayAgainButton);
        WaitForScene(trace, Match, 2);
        var again = window.ShotWhen("again", shot => Near(Paper, window.Average(shot, Margin))
            && Distance(PaletteData.Sky, window.Average(shot, PlayAgainFill, 3)) > 40f);
        Assert.True(Distance(PaletteData.Sky, window.Average(again, PlayAgainFill, 3)) > 40f, "the panel should be gone in the new match");
        AssertNear(Paper, window.Average(again, Margin), "the new match's background");
        Step("played again");

        // ---- back to the title through the pause popup: pause, quit, yes
        window.Click(PauseButton);
        window.Click(QuitButton);
        // the confirmation slides in like every page of the popup
        Thread.Sleep(400);
        window.Click(QuitConfirm);
        var greeting = WaitForText(trace, Title, 2, null, value => value.StartsWith("Mika, tu mejor puntuación es: ", StringComparison.Ordinal));
        int best = int.Parse(GameRun.Field(greeting, "value")["Mika, tu mejor puntuación es: ".Length..], CultureInfo.InvariantCulture);
        Assert.True(best >= 6, $"the chain of three alone scores 6: {greeting}");
        Assert.Matches($"\"highScore\":\\s*{best}\\b", File.ReadAllText(prefs));
        var title = window.ShotWhen("title", shot => Changed(again, shot) > W * H / 20);
        Step("back on the title: " + greeting);

        // ---- the ranking, kept on this computer: the player's best score at the top
        var rankClick = window.Click(RankButton);
        var row = WaitForRow(trace, Frame(rankClick), "1.", "Mika", best.ToString(CultureInfo.InvariantCulture));
        var ranking = window.ShotWhen("ranking", shot => Changed(title, shot) > W * H / 20);
        Assert.True(Changed(title, ranking) > W * H / 20, "the main page should have given way to the ranking");
        Step("ranking shown: " + row);

        window.Close();
        Assert.Equal(0, run.WaitForExit());
        var saved = File.ReadAllText(prefs);
        Assert.Matches("\"firstPlay\":\\s*0\\b", saved);
        Assert.Matches("\"darkMode\":\\s*0\\b", saved);
    }

    /// <summary>
    /// Drags that join the opening's three pieces: each one that stands alone is carried along the floor to the side
    /// of the column that has two, or of the middle one when all three stand alone.
    /// </summary>
    internal static List<(TracedPiece Piece, int To)> PlanChain(List<TracedPiece> board)
    {
        var columns = board.GroupBy(p => (int)p.X).ToList();
        Assert.True(columns.Count >= 2, "the opening stacked all three in one column, and they cleared themselves");
        int target = columns.Count == 2
            ? columns.Single(g => g.Count() == 2).Key
            : (int)board.OrderBy(p => p.X).ElementAt(1).X;
        var plan = new List<(TracedPiece, int)>();
        foreach (var p in board.Where(p => (int)p.X != target))
        {
            Assert.True(p.Y == -5f, $"a single piece should stand on the floor: {p}");
            int to = p.X < target ? target - 1 : target + 1;
            if ((int)p.X != to) plan.Add((p, to));
        }
        Assert.NotEmpty(plan);
        return plan;
    }

    /// <summary>Where the HUD's level number stands.</summary>
    internal static readonly Vector2 LevelValue = new(-250f, -842f);

    internal static long Frame(string line) => long.Parse(GameRun.Field(line, "frame"), CultureInfo.InvariantCulture);

    internal static long FixedSteps(string line) => long.Parse(GameRun.Field(line, "fixedSteps"), CultureInfo.InvariantCulture);

    internal static long WaitForScene(TraceTail trace, string scene, int visit) =>
        Frame(trace.WaitForScene(scene, $"visit {visit} of {scene}", visit, TimeSpan.FromSeconds(15)));

    /// <summary>Waits for a text shown during the given visit of a scene (and after a frame, if given); gives its
    /// trace line.</summary>
    internal static string WaitForText(TraceTail trace, string scene, int visit, string? text, Func<string, bool>? match = null,
        long after = -1, Vector2? at = null) =>
        trace.WaitFor(lines =>
        {
            var loads = lines.Where(l => l.StartsWith($"scene name={scene} ", StringComparison.Ordinal)).ToList();
            if (loads.Count < visit) return null;
            long from = Math.Max(Frame(loads[visit - 1]), after);
            long until = loads.Count > visit ? Frame(loads[visit]) : long.MaxValue;
            return lines.FirstOrDefault(l => l.StartsWith("text ", StringComparison.Ordinal)
                && Frame(l) >= from && Frame(l) < until
                && (text == null || GameRun.Field(l, "value") == text)
                && (match == null || match(GameRun.Field(l, "value")))
                && (at == null || Vector2.Distance(GameRun.Canvas(l), at.Value) < 2f));
        }, TimeSpan.FromSeconds(30), $"'{text}' on visit {visit} of {scene}");

    /// <summary>Waits for a frame after the given one that shows the words side by side on one line, as a row of
    /// the ranking shows them; gives the row's height.</summary>
    internal static string WaitForRow(TraceTail trace, long after, params string[] words) =>
        trace.WaitFor(lines =>
        {
            for (int i = lines.Count - 1; i >= 0; i--)
            {
                if (!lines[i].StartsWith("texts ", StringComparison.Ordinal)) continue;
                if (Frame(lines[i]) <= after) return null;
                var shown = lines.Skip(i + 1).TakeWhile(l => l.StartsWith("text ", StringComparison.Ordinal)).ToList();
                var first = shown.FirstOrDefault(l => GameRun.Field(l, "value") == words[0]);
                if (first == null) continue;
                float y = GameRun.Canvas(first).Y;
                if (words.All(w => shown.Any(l => GameRun.Field(l, "value") == w && MathF.Abs(GameRun.Canvas(l).Y - y) < 2f)))
                    return $"y={y}";
            }
            return null;
        }, TimeSpan.FromSeconds(10), $"a row with {string.Join(", ", words)}");

    /// <summary>Waits for a frame after the given one whose texts no longer hold the text.</summary>
    internal static void WaitForTextGone(TraceTail trace, string text, long after) =>
        trace.WaitFor(lines =>
        {
            for (int i = lines.Count - 1; i >= 0; i--)
            {
                if (!lines[i].StartsWith("texts ", StringComparison.Ordinal)) continue;
                long frame = Frame(lines[i]);
                if (frame <= after) return null;
                bool shown = lines.Skip(i + 1).TakeWhile(l => l.StartsWith("text ", StringComparison.Ordinal))
                    .Any(l => GameRun.Field(l, "value") == text);
                return shown ? null : lines[i];
            }
            return null;
        }, TimeSpan.FromSeconds(10), $"'{text}' to go");

    internal static string LastPiecesLine(TraceTail trace) =>
        trace.Lines.Last(l => l.StartsWith("pieces ", StringComparison.Ordinal));

    /// <summary>Waits for a line of the pieces, after a frame, that satisfies the condition.</summary>
    internal static (long Frame, List<TracedPiece> Pieces, string Line) WaitForPieces(TraceTail trace, long afterFrame,
        Func<List<TracedPiece>, bool> condition, TimeSpan timeout, string what, Func<long, bool>? steps = null)
    {
        var found = trace.WaitFor(lines =>
        {
            foreach (var line in lines)
            {
                if (!line.StartsWith("pieces ", StringComparison.Ordinal) || Frame(line) <= afterFrame) continue;
                if (steps != null && !steps(FixedSteps(line))) continue;
                var pieces = BoardLine.PiecesIn(GameRun.Field(line, "at"));
                if (condition(pieces)) return Tuple.Create(line, pieces);
            }
            return null;
        }, timeout, what);
        return (Frame(found.Item1), found.Item2, found.Item1);
    }

    internal static int Changed(RgbImage a, RgbImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        for (int y = 0; y < a.Height; y++)
        for (int x = 0; x < a.Width; x++)
            if (a[x, y] != b[x, y]) n++;
        return n;
    }
}
