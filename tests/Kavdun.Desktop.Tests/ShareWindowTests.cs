using System.Numerics;
using System.Text.RegularExpressions;
using Kavdun.Engine;
using Kavdun.Game;
using static Kavdun.Testing.ScreenColours;

namespace Kavdun.Desktop.Tests;

/// <summary>Sharing a result from the game-over panel in a real window: the picture on disk and the clipboard.</summary>
public sealed class ShareWindowTests
{
    private const string Match = KavdunGame.GameplayScene;
    private const int Width = 540, Height = 960;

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
        var xclip = Tools.Require("xclip", "xclip");
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var game = run.Start(x.Display, "--trace", run.TracePath, "--width", $"{Width}", "--height", $"{Height}", "--seed", "3",
            "--scene", Match, "--end-match-after", "150", "--max-frames", "100000");
        run.WaitForTrace($"^scene name={Match} ");
        var window = new PlayerWindow(x.Display, run, new TraceTail(run, () => game.HasExited), Width, Height);
        run.WaitForTrace("^match ended ");

        // the buttons come about five seconds after the end; the share button's fill tells when
        var until = DateTime.UtcNow.AddSeconds(20);
        while (Distance(PaletteData.Plum, window.Average(window.Shot("panel"), ShareFill)) >= 12f)
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException("the share button never showed");
            Thread.Sleep(250);
        }

        window.Click(ShareButton);
        run.WaitForTrace("^share shown ");
        var file = Path.Combine(run.Folder, "cache", "kavdun", "shared img.png");
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(2, bytes[25]);
        var picture = PngDecoder.Decode(bytes);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        // the panel as it stood under the press, its card and its three buttons, with no sheet over it yet
        AssertNear(PaletteData.Paper, window.Average(picture, PanelCard), "the panel's card", 12f);
        AssertNear(PaletteData.Coral, window.Average(picture, QuitFill, 3), "the quit button", 12f);
        AssertNear(PaletteData.Sky, window.Average(picture, PlayAgainFill, 3), "the play-again button", 12f);
        // the share button under the pointer that pressed it, in its hover face
        AssertNear(Color.Lerp(PaletteData.Plum, PaletteData.Ink, 0.2f), window.Average(picture, ShareFill, 3), "the share button", 12f);

        window.Click(CopyButton);
        var traced = GameRun.Field(run.WaitForTrace("^share copied .*$").Value, "clipboard");
        Assert.Matches(Boast, traced);
        // read back from outside the game, as another program would paste it
        Assert.Equal(traced, Tools.Run(xclip, x.Display, "-selection", "clipboard", "-o"));
        Assert.Contains("Share result: Shared, selected app: copy", WaitForLog(run, "Share result: "));

        window.Close();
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
}
