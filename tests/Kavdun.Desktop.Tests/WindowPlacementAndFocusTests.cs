/*
 * Runs the real program on a virtual X display and works its window from outside, with xdotool and
 * X close requests, then judges it by window geometry, exit code, saved files and trace lines. The
 * placement test restarts the game several times on one GameRun, so what one run saves in the
 * config folder is what the next one opens with. StartAtTitle and CloseAndWait bracket those
 * restarts, and a run must have ended before its files are read or replaced. The focus test starts
 * straight in a match and follows the popup through the traced texts.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kavdun.Game;

namespace Kavdun.Desktop.Tests;

/// <summary>The window as a desktop player expects it: where they left it, paused when they look away, and closed
/// cleanly with nothing lost.</summary>
public sealed class WindowPlacementAndFocusTests
{
    [Fact]
    public void TheWindowComesBackWhereAndAsBigAsItWasLeftUnlessASizeIsAskedOrItsPlaceIsOffEveryMonitor()
    {
        var xdotool = Tools.Require("xdotool", "xdotool");
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var config = Path.Combine(run.Folder, "config", "kavdun");

        StartAtTitle(run, x.Display);
        var id = WindowId(xdotool, x.Display);
        Tools.Run(xdotool, x.Display, "windowsize", id, "600", "700");
        Tools.Run(xdotool, x.Display, "windowmove", id, "100", "50");
        // The X server and the game take up a resize and a move in their own time, so all four
        // numbers are polled until they agree.
        WaitFor(() => Geometry(xdotool, x.Display, id) == (100, 50, 600, 700), "the window to take its new place");
        // the game notes its place twice a second; closing notes it once more
        Thread.Sleep(700);
        X11.RequestClose(x.Display, ulong.Parse(id, CultureInfo.InvariantCulture));
        Assert.Equal(0, run.WaitForExit());
        Assert.Equal("window", GameRun.Field(Assert.Single(run.TraceOf("quit")), "reason"));

        // closed with its preferences whole beside the window's own file, and no half-written file left over
        Assert.Equal(["prefs.json", "window.json"], Directory.GetFiles(config).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Parsing throws on a file cut off halfway, so this checks that the preferences are whole
        // as well as present.
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(config, "prefs.json"))))
            Assert.NotEmpty(prefs.RootElement.GetProperty("installKey").GetString()!);

        StartAtTitle(run, x.Display);
        // The id is looked up afresh because a new process has a new window; the old id died with
        // the last run.
        Assert.Equal((100, 50, 600, 700), Geometry(xdotool, x.Display, WindowId(xdotool, x.Display)));
        CloseAndWait(run, x.Display, xdotool);

        // a width asked for wins over the saved size; the saved place still holds
        StartAtTitle(run, x.Display, "--width", "360");
        // Only the width is given, and the height follows it in the canvas's 9:16 shape: 360 * 16
        // / 9 = 640, not the saved 700.
        Assert.Equal((100, 50, 360, 640), Geometry(xdotool, x.Display, WindowId(xdotool, x.Display)));
        CloseAndWait(run, x.Display, xdotool);

        // a place on a monitor that is gone: the window opens centred at its saved size
        File.WriteAllText(Path.Combine(config, "window.json"), "{\"x\": 5000, \"y\": -3000, \"width\": 450, \"height\": 800}");
        StartAtTitle(run, x.Display);
        var (cx, cy, w, h) = Geometry(xdotool, x.Display, WindowId(xdotool, x.Display));
        Assert.Equal((450, 800), (w, h));
        Assert.Equal(((XvfbServer.ScreenWidth - 450) / 2, (XvfbServer.ScreenHeight - 800) / 2), (cx, cy));
        CloseAndWait(run, x.Display, xdotool);
    }

    [Fact]
    public void FocusGoingToAnotherWindowDuringAMatchPausesItThroughThePausePopup()
    {
        var xdotool = Tools.Require("xdotool", "xdotool");
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        run.Start(x.Display, "--trace", run.TracePath, "--trace-texts", "--width", "540", "--height", "960", "--seed", "3",
            "--scene", KavdunGame.GameplayScene, "--max-frames", "100000");
        run.WaitForTrace($"^scene name={KavdunGame.GameplayScene} ");
        var id = WindowId(xdotool, x.Display);
        // The game must hold the focus before it can lose it; --sync returns only once the focus
        // has arrived.
        Tools.Run(xdotool, x.Display, "windowfocus", "--sync", id);
        Thread.Sleep(500);
        // With no popup after half a second of focus, the one awaited below can be put down to the
        // focus leaving.
        Assert.DoesNotContain(run.Trace(), l => l.EndsWith(" value=Game paused", StringComparison.Ordinal));

        // another program's window takes the focus, as a click on it would
        using (var other = DisplayProgram.OtherWindow(x.Display, Path.Combine(run.Folder, "other")))
        {
            Tools.Run(xdotool, x.Display, "windowfocus", "--sync", other.WindowId);
            run.WaitForTrace(@"^text frame=\d+ .* value=Game paused$");
            Thread.Sleep(300);
            // it stays paused: the screen as last traced still shows the popup
            var trace = run.Trace();
            // A "texts" line names a frame whose wordings stand in "text" lines, so the last one
            // tells what was on screen most recently. The space after the number in the next check
            // keeps frame 12 from matching frame 120.
            var last = GameRun.Field(trace.Last(l => l.StartsWith("texts ", StringComparison.Ordinal)), "frame");
            Assert.Contains(trace, l => l.StartsWith($"text frame={last} ", StringComparison.Ordinal) && l.EndsWith(" value=Game paused", StringComparison.Ordinal));
        }
        X11.RequestClose(x.Display, ulong.Parse(id, CultureInfo.InvariantCulture));
        Assert.Equal(0, run.WaitForExit());
    }

    private static void StartAtTitle(GameRun run, string display, params string[] extra)
    {
        // An old trace already holds a title scene line, which could end the wait below before the
        // new window is up.
        if (File.Exists(run.TracePath)) File.Delete(run.TracePath);
        run.Start(display, ["--trace", run.TracePath, "--max-frames", "100000", .. extra]);
        run.WaitForTrace($"^scene name={KavdunGame.TitleScene} ");
    }

    private static void CloseAndWait(GameRun run, string display, string xdotool)
    {
        // Waiting for the exit lets the closing save finish before the next start reads it, and
        // keeps two game windows from being open when an id is looked up.
        X11.RequestClose(display, ulong.Parse(WindowId(xdotool, display), CultureInfo.InvariantCulture));
        Assert.Equal(0, run.WaitForExit());
    }

    private static (int X, int Y, int W, int H) Geometry(string xdotool, string display, string id)
    {
        var text = Tools.Run(xdotool, display, "getwindowgeometry", id);
        // The sign is optional because a window can stand left of or above the screen's corner.
        // "Position: 100,50" with "Geometry: 600x700" gives (100, 50, 600, 700); if either is
        // missing, int.Parse throws on the empty group and the test fails here.
        var at = Regex.Match(text, @"Position: (-?\d+),(-?\d+)");
        var size = Regex.Match(text, @"Geometry: (\d+)x(\d+)");
        return (int.Parse(at.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(at.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private static string WindowId(string xdotool, string display) =>
        Tools.FindGameWindow(xdotool, display).ToString(CultureInfo.InvariantCulture);

    private static void WaitFor(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        // The condition is tried before the clock is looked at, so it gets at least one try; after
        // ten seconds the test fails with the name of what it waited for.
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("waited in vain for " + what);
            Thread.Sleep(50);
        }
    }
}
