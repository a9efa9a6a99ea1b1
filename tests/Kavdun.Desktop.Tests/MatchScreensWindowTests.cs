using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using static Kavdun.Testing.ScreenColours;

namespace Kavdun.Desktop.Tests;

/// <summary>The match's pause popup and game-over panel played with a real pointer in a real window.</summary>
public sealed class MatchScreensWindowTests
{
    private const string Match = KavdunGame.GameplayScene;
    // the window is exactly the canvas, half its size
    private const int Width = 540, Height = 960;
    private static readonly CanvasViewport View = new(Width, Height);

    // where the scene puts what the player presses and looks at, in canvas units
    private static readonly Vector2 PauseButton = new(440f, 862f);
    private static readonly Vector2 SettingsButton = new(0f, -70f);
    private static readonly Vector2 DarkModeSwitch = new(210f, -70f);
    private static readonly Vector2 PlayAgainButton = new(0f, -270f);
    /// <summary>On the play-again button's fill, left of its icon.</summary>
    private static readonly Vector2 PlayAgainFill = new(-85f, -270f);
    /// <summary>Above the board's top left corner, where only the theme background shows (the popup's box stays
    /// below it).</summary>
    private static readonly Vector2 Margin = new(-420f, 700f);
    /// <summary>The strip under the board with the score and its caption.</summary>
    private static readonly (Vector2 Min, Vector2 Max) ScoreStrip = (new(60f, -900f), new(440f, -710f));

    private static readonly Color Paper = PaletteData.Paper, Ink = PaletteData.Ink;
    /// <summary>The pause popup's dim over whatever lies under it.</summary>
    [Fact]
    public void ARealClickPausesDarkModeOnTheSettingsPageTurnsTheBoardAndTheHudDarkAndAClickResumes()
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var game = run.Start(x.Display, "--trace", run.TracePath, "--width", $"{Width}", "--height", $"{Height}", "--seed", "3",
            "--scene", Match, "--max-frames", "100000");
        run.WaitForTrace($"^scene name={Match} ");
        var window = new PlayerWindow(x.Display, run, new TraceTail(run, () => game.HasExited), Width, Height);
        Thread.Sleep(1000);

        var running = window.Shot("running");
        AssertNear(Paper, window.Average(running, Margin), "the board's background in the light theme");
        AssertStrip(running, Paper, Ink, "in the light theme");

        Click(window, PauseButton);
        var paused = window.Shot("paused");
        AssertNear(Dimmed(Paper), window.Average(paused, Margin), "the board dimmed behind the popup");

        Click(window, SettingsButton);
        Click(window, DarkModeSwitch);
        var dark = window.Shot("dark");
        AssertNear(Dimmed(Ink), window.Average(dark, Margin), "the board's background behind the popup after dark mode");
        AssertStrip(dark, Dimmed(Ink), Dimmed(Paper), "in the dark theme behind the popup");
        Assert.Matches("\"darkMode\"\\s*:\\s*1", File.ReadAllText(Path.Combine(run.Folder, "config", "kavdun", "prefs.json")));

        // the pause button ends the pause from any page
        Click(window, PauseButton);
        var resumed = window.Shot("resumed");
        AssertNear(Ink, window.Average(resumed, Margin), "the board's background in the dark theme");
        AssertStrip(resumed, Ink, Paper, "in the dark theme");

        window.Close();
        Assert.Equal(0, run.WaitForExit());
    }

    [Fact]
    public void AMatchThatEndsShowsItsPanelAndARealClickOnPlayAgainStartsTheNextOne()
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var game = run.Start(x.Display, "--trace", run.TracePath, "--width", $"{Width}", "--height", $"{Height}", "--seed", "3",
            "--scene", Match, "--end-match-after", "150", "--max-frames", "100000");
        run.WaitForTrace($"^scene name={Match} ");
        var window = new PlayerWindow(x.Display, run, new TraceTail(run, () => game.HasExited), Width, Height);
        run.WaitForTrace("^match ended ");

        // the panel rises for 165 steps and shows its buttons 250 steps after the end: about five seconds
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            var shot = window.Shot("panel");
            if (Distance(PaletteData.Sky, window.Average(shot, PlayAgainFill, 3)) < 12f) break;
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("the play-again button never showed");
            Thread.Sleep(250);
        }

        Click(window, PlayAgainButton);
        var until2 = DateTime.UtcNow.AddSeconds(10);
        while (run.TraceOf("scene").Count(l => GameRun.Field(l, "name") == Match) < 2)
        {
            if (DateTime.UtcNow > until2) throw new Xunit.Sdk.XunitException("play again did not start a new match:\n" + string.Join('\n', run.Trace()));
            Thread.Sleep(25);
        }
        Thread.Sleep(500);
        // a fresh match: no panel over the board, the light theme's background beside it
        AssertNear(Paper, window.Average(window.Shot("next"), Margin), "the new match's background");

        window.Close();
        Assert.Equal(0, run.WaitForExit());
    }

    /// <summary>The strip under the board is mostly its background, with the score and its caption drawn on it.</summary>
    private static void AssertStrip(RgbImage shot, Color background, Color text, string when)
    {
        int all = Count(shot, ScoreStrip, background, float.MaxValue);
        int back = Count(shot, ScoreStrip, background), ink = Count(shot, ScoreStrip, text);
        Assert.True(back > all * 6 / 10, $"the strip under the board should be mostly its background {when}: {back} of {all}");
        Assert.True(ink > 100, $"the score and its caption should be drawn {when}: {ink} pixels");
    }

    /// <summary>A real click, then time enough for a page to finish sliding in (20 frames).</summary>
    private static void Click(PlayerWindow window, Vector2 canvas)
    {
        window.Click(canvas);
        Thread.Sleep(600);
    }

    /// <summary>Pixels of a canvas box within a few steps of a colour.</summary>
    private static int Count(RgbImage image, (Vector2 Min, Vector2 Max) box, Color colour, float tolerance = 6f)
    {
        var a = View.CanvasToScreen(new Vector2(box.Min.X, box.Max.Y));
        var b = View.CanvasToScreen(new Vector2(box.Max.X, box.Min.Y));
        int n = 0;
        for (int y = (int)a.Y; y < (int)b.Y; y++)
        for (int x = (int)a.X; x < (int)b.X; x++)
        {
            var p = image[x, y];
            if (Distance(colour, (p.R, p.G, p.B)) <= tolerance) n++;
        }
        return n;
    }
}
