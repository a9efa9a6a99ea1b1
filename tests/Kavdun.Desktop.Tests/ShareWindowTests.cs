using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop.Tests;

/// <summary>Sharing a result from the game-over panel in a real window: the picture on disk and the clipboard.</summary>
public sealed class ShareWindowTests
{
    private const string Match = KavdunGame.GameplayScene;
    private const int Width = 540, Height = 960;
    private static readonly CanvasViewport View = new(Width, Height);

    // where the scene puts the panel's buttons and the sheet's, in canvas units
    private static readonly Vector2 ShareButton = new(290f, -270f);
    /// <summary>On the fills of the three buttons, beside their icons.</summary>
    private static readonly Vector2 QuitFill = new(-375f, -270f), PlayAgainFill = new(-85f, -270f), ShareFill = new(205f, -270f);
    /// <summary>Inside the panel's card, between its lines.</summary>
    private static readonly Vector2 PanelCard = new(-420f, -100f);
    private static readonly Vector2 CopyButton = new(0f, 150f);

    private static readonly Regex Boast = new(@"^I just scored \d+ points playing Kavdun! Can you do better\? https://tallowlane\.games/kavdun$");

    [Fact]
    public void A_real_click_on_share_writes_the_panel_as_drawn_at_the_windows_size_and_copy_puts_the_boast_on_the_clipboard()
    {
        var xdotool = Tools.Require("xdotool", "xdotool");
        var xclip = Tools.Require("xclip", "xclip");
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        run.Start(x.Display, "--trace", run.TracePath, "--width", $"{Width}", "--height", $"{Height}", "--seed", "3",
            "--scene", Match, "--end-match-after", "150", "--max-frames", "100000");
        run.WaitForTrace($"^scene name={Match} ");
        var id = WindowId(xdotool, x.Display);
        run.WaitForTrace("^match ended ");

        // the buttons come about five seconds after the end; the share button's fill tells when
        var until = DateTime.UtcNow.AddSeconds(20);
        while (Distance(PaletteData.Plum, Average(Shot(run, x.Display, id), ShareFill)) >= 12f)
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("the share button never showed");
            Thread.Sleep(250);
        }

        Click(xdotool, x.Display, id, run, ShareButton);
        run.WaitForTrace("^share shown ");
        var file = Path.Combine(run.Folder, "cache", "kavdun", "shared img.png");
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(2, bytes[25]);
        var picture = PngDecoder.Decode(bytes);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        // the panel as it stood under the press, its card and its three buttons, with no sheet over it yet
        AssertNear(PaletteData.Paper, Average(picture, PanelCard), "the panel's card");
        AssertNear(PaletteData.Coral, Average(picture, QuitFill, 3), "the quit button");
        AssertNear(PaletteData.Sky, Average(picture, PlayAgainFill, 3), "the play-again button");
        AssertNear(PaletteData.Plum, Average(picture, ShareFill, 3), "the share button");

        Click(xdotool, x.Display, id, run, CopyButton);
        var traced = GameRun.Field(run.WaitForTrace("^share copied .*$").Value, "clipboard");
        Assert.Matches(Boast, traced);
        // read back from outside the game, as another program would paste it
        Assert.Equal(traced, Tools.Run(xclip, x.Display, "-selection", "clipboard", "-o"));
        Assert.Contains("Share result: Shared, selected app: copy", WaitForLog(run, "Share result: "));

        X11.RequestClose(x.Display, ulong.Parse(id, CultureInfo.InvariantCulture));
        Assert.Equal(0, run.WaitForExit());
    }

    private static string[] WaitForLog(GameRun run, string start)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var lines = run.Log().Where(l => l.Contains(start, StringComparison.Ordinal)).ToArray();
            if (lines.Length > 0) return lines.Select(l => l[l.IndexOf(start, StringComparison.Ordinal)..]).ToArray();
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"no log line with '{start}':\n" + string.Join('\n', run.Log()));
            Thread.Sleep(50);
        }
    }

    private static string WindowId(string xdotool, string display) =>
        Tools.FindGameWindow(xdotool, display).ToString(CultureInfo.InvariantCulture);

    /// <summary>Down, held over several frames as a finger is, and up; waits until the game has seen it.</summary>
    private static void Click(string xdotool, string display, string id, GameRun run, Vector2 canvas)
    {
        int releases = run.TraceOf("pointer").Count(l => l.StartsWith("pointer released ", StringComparison.Ordinal));
        var p = View.CanvasToScreen(canvas);
        Tools.Run(xdotool, display, "mousemove", "--window", id, ((int)p.X).ToString(CultureInfo.InvariantCulture),
            ((int)p.Y).ToString(CultureInfo.InvariantCulture));
        Tools.Run(xdotool, display, "mousedown", "1");
        Thread.Sleep(100);
        Tools.Run(xdotool, display, "mouseup", "1");
        var until = DateTime.UtcNow.AddSeconds(10);
        while (run.TraceOf("pointer").Count(l => l.StartsWith("pointer released ", StringComparison.Ordinal)) == releases)
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("the game never saw the click");
            Thread.Sleep(20);
        }
    }

    private static RgbImage Shot(GameRun run, string display, string id)
    {
        var file = Path.Combine(run.Folder, $"shot-{Guid.NewGuid():N}.png");
        Tools.Run(Tools.Require("import", "imagemagick"), display, "-window", id, "-depth", "8", "png24:" + file);
        return PngDecoder.Decode(File.ReadAllBytes(file));
    }

    private static (float R, float G, float B) Average(RgbImage image, Vector2 canvas, int half = 5)
    {
        var c = View.CanvasToScreen(canvas);
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = (int)c.Y - half; y <= (int)c.Y + half; y++)
        for (int x = (int)c.X - half; x <= (int)c.X + half; x++)
        {
            var p = image[x, y];
            r += p.R; g += p.G; b += p.B;
            n++;
        }
        return (r / n, g / n, b / n);
    }

    private static float Distance(Color a, (float R, float G, float B) b) =>
        MathF.Max(MathF.Abs(a.R * 255f - b.R), MathF.Max(MathF.Abs(a.G * 255f - b.G), MathF.Abs(a.B * 255f - b.B)));

    private static void AssertNear(Color expected, (float R, float G, float B) seen, string what) =>
        Assert.True(Distance(expected, seen) < 12f, $"{what}: saw {seen}, expected {expected}");
}
