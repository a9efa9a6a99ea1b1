using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using static Kavdun.Testing.ScreenColours;

namespace Kavdun.Desktop.Tests;

/// <summary>The window minimised and restored by a real window manager during a match.</summary>
public sealed class MinimiseTests
{
    private const int Width = 540, Height = 960;
    private static readonly Vector2 ResumeButton = new(0f, 150f);
    /// <summary>Above the board's top left corner, where only the theme background shows.</summary>
    private static readonly Vector2 Margin = new(-420f, 700f);

    [Fact]
    public void MinimisingPausesTheMatchThroughThePopupTheGameRestsMeanwhileAndPlayResumesAfterTheRestore()
    {
        var xdotool = Tools.Require("xdotool", "xdotool");
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        using var wm = DisplayProgram.WindowManager(x.Display, Path.Combine(run.Folder, "wm"));
        var game = run.Start(x.Display, "--trace", run.TracePath, "--trace-texts", "--trace-pieces", "10", "--scene", KavdunGame.GameplayScene,
            "--seed", "3", "--width", $"{Width}", "--height", $"{Height}", "--max-frames", "100000");
        var trace = new TraceTail(run, () => game.HasExited);
        run.WaitForTrace($"^scene name={KavdunGame.GameplayScene} ");
        var window = new PlayerWindow(x.Display, run, trace, Width, Height);
        string id = window.Id.ToString(CultureInfo.InvariantCulture);
        // the window manager hands a new window the focus
        trace.WaitFor(_ => Active(xdotool, x.Display) == id ? id : null, TimeSpan.FromSeconds(10), "the game's window to be active");
        trace.WaitFor(l => BoardLine.First(l, b => b.FixedSteps > 50), TimeSpan.FromSeconds(10), "the match to run");
        Assert.Equal(0, PausedTexts(trace));

        Tools.Run(xdotool, x.Display, "windowminimize", "--sync", id);
        // frames go on while minimised: the pause comes in one of them
        var paused = trace.WaitFor(l => l.FirstOrDefault(IsPausedText), TimeSpan.FromSeconds(5), "the match to pause");
        long pausedAt = long.Parse(GameRun.Field(paused, "frame"), CultureInfo.InvariantCulture);
        var stoodAt = trace.WaitFor(l => BoardLine.First(l, _ => true, pausedAt), TimeSpan.FromSeconds(5), "a board line after the pause").FixedSteps;

        // and they rest: no picture is drawn that no one sees and no core is spun (a drawn frame costs a core and more
        // with a software renderer)
        var wall = Stopwatch.StartNew();
        var cpu = game.TotalProcessorTime;
        Thread.Sleep(1500);
        double share = (game.TotalProcessorTime - cpu).TotalSeconds / wall.Elapsed.TotalSeconds;
        Assert.True(share < 0.5, $"the minimised game used {share:P0} of a core");
        Assert.False(game.HasExited);

        // restored, it shows the paused match; play resumes it
        Tools.Run(xdotool, x.Display, "windowactivate", "--sync", id);
        var dim = Dimmed(PaletteData.Paper);
        var shot = ShotOnceShown(window, trace, "restored", s => Near(dim, window.Average(s, Margin)));
        Assert.True(Near(dim, window.Average(shot, Margin)), $"the restored window should show the board dimmed under the popup, saw {window.Average(shot, Margin)}");
        var board = trace.Lines.Select(BoardLine.Parse).Last(b => b != null)!;
        Assert.Equal(stoodAt, board.FixedSteps);
        Assert.Equal(1, PausedTexts(trace));
        window.Click(ResumeButton);
        trace.WaitFor(l => BoardLine.First(l, b => b.FixedSteps > stoodAt + 25), TimeSpan.FromSeconds(10), "the match to run again");
        var after = ShotOnceShown(window, trace, "resumed", s => Near(PaletteData.Paper, window.Average(s, Margin)));
        Assert.True(Near(PaletteData.Paper, window.Average(after, Margin)), $"the popup should be gone, saw {window.Average(after, Margin)}");

        // minimised again and closed from the task bar: the game hears it without being restored first
        Tools.Run(xdotool, x.Display, "windowminimize", "--sync", id);
        trace.WaitFor(_ => PausedTexts(trace) == 2 ? "" : null, TimeSpan.FromSeconds(5), "the second pause");
        window.Close();
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.Equal("window", GameRun.Field(Assert.Single(run.TraceOf("quit")), "reason"));
    }

    /// <summary>A picture as soon as the window manager has the whole window on screen again: while it restores
    /// the window, reads may fail or give only the part already shown.</summary>
    private static RgbImage ShotOnceShown(PlayerWindow window, TraceTail trace, string name, Func<RgbImage, bool> shows) =>
        trace.WaitFor(_ =>
        {
            try
            {
                var shot = window.ShotWhen(name, s => s.Width == Width && s.Height == Height && shows(s));
                return shot.Width == Width && shot.Height == Height ? shot : null;
            }
            catch (InvalidOperationException) { return null; }
        }, TimeSpan.FromSeconds(5), "the restored window to be on screen");

    private static bool IsPausedText(string line) =>
        line.StartsWith("text ", StringComparison.Ordinal) && line.EndsWith(" value=Game paused", StringComparison.Ordinal);

    /// <summary>How many times the popup's title has come up.</summary>
    private static int PausedTexts(TraceTail trace)
    {
        // the texts are traced whole whenever one of them changes; count the changes that bring the title in
        var lines = trace.Lines;
        var withTitle = lines.Where(IsPausedText).Select(l => GameRun.Field(l, "frame")).ToHashSet();
        int count = 0;
        bool before = false;
        foreach (var frame in lines.Where(l => l.StartsWith("texts ", StringComparison.Ordinal)).Select(l => GameRun.Field(l, "frame")))
        {
            bool now = withTitle.Contains(frame);
            if (now && !before) count++;
            before = now;
        }
        return count;
    }

    private static string Active(string xdotool, string display)
    {
        try { return Tools.Run(xdotool, display, "getactivewindow").Trim(); }
        catch (InvalidOperationException) { return ""; }
    }
}
