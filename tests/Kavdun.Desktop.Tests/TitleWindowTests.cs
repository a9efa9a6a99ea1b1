using System.Globalization;
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop.Tests;

/// <summary>A player's first evening with the game, in the real program and window: real clicks, real keys.</summary>
public sealed class TitleWindowTests
{
    private const int W = 540, H = 960;
    private const string Title = KavdunGame.TitleScene;

    [Fact]
    public void AFirstStartPicksALanguageTakesANicknameAndGreetsThePlayerAfterAMatch()
    {
        var xdotool = Tools.Require("xdotool", "xdotool");
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var prefs = Path.Combine(run.Folder, "prefs.json");
        Assert.False(File.Exists(prefs));
        var game = run.Start(x.Display, "--trace", run.TracePath, "--trace-texts", "--prefs", prefs, "--seed", "11",
            "--width", W.ToString(CultureInfo.InvariantCulture), "--height", H.ToString(CultureInfo.InvariantCulture),
            "--max-frames", "100000");

        WaitForText(run, "Select your language:", Title, 1);
        var window = new PlayerWindow(x.Display, run, new TraceTail(run, () => game.HasExited), W, H);
        Thread.Sleep(300);
        var languagePage = Shot(window, "language");

        Click(window, new Vector2(0f, 470f)); // Deutsch, the first of the list
        WaitForText(run, "Trage deinen Spitznamen ein:", Title, 1);

        Click(window, new Vector2(-80f, -300f)); // the nickname field
        Tools.Run(xdotool, x.Display, "type", "--delay", "60", "Mika");
        Tools.Run(xdotool, x.Display, "key", "Return");
        WaitForText(run, "Hallo Mika!", Title, 1);

        Click(window, new Vector2(0f, -300f)); // play
        run.WaitForTrace($"^scene name={KavdunGame.GameplayScene} ");
        Thread.Sleep(600);

        // back through the pause popup: pause, quit, yes
        Click(window, new Vector2(440f, 862f));
        Thread.Sleep(300);
        Click(window, new Vector2(0f, -270f));
        Thread.Sleep(700);
        Click(window, new Vector2(-160f, -120f));

        var greeting = WaitForText(run, "Hallo Mika!", Title, 2);
        Thread.Sleep(400);
        var mainPage = Shot(window, "greeting");
        window.Close();
        Assert.Equal(0, run.WaitForExit());

        // the greeting heads the screen, and the screen did change from the language list to the main page
        Assert.True(Number(GameRun.Field(greeting, "y")) > 800f, greeting);
        int changed = 0;
        for (int py = 0; py < mainPage.Height; py++)
        for (int px = 0; px < mainPage.Width; px++)
            if (mainPage[px, py] != languagePage[px, py]) changed++;
        Assert.True(changed > W * H / 20, $"only {changed} pixels changed");
        // and something is drawn where the greeting stands, over the plain background
        var background = mainPage[5, H / 2];
        var header = new CanvasViewport(W, H).CanvasToScreen(new Vector2(0f, 880f));
        int inked = 0;
        for (int px = W / 2 - 80; px < W / 2 + 80; px++)
        for (int py = (int)header.Y - 10; py < (int)header.Y + 10; py++)
            if (mainPage[px, py] != background) inked++;
        Assert.True(inked > 40, $"the greeting's place shows {inked} pixels of ink");

        var saved = File.ReadAllText(prefs);
        Assert.Matches("\"playerName\": \"Mika\"", saved);
        Assert.Matches("\"LAnguage\": 1\\b", saved);
        Assert.Matches("\"firstPlay\": 0\\b", saved);
    }

    /// <summary>Waits for a traced text shown after the given load of a scene; gives its trace line.</summary>
    private static string WaitForText(GameRun run, string text, string scene, int visit)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var trace = run.Trace();
            var loads = trace.Where(l => l.StartsWith($"scene name={scene} ", StringComparison.Ordinal)).ToArray();
            if (loads.Length >= visit)
            {
                long from = long.Parse(GameRun.Field(loads[visit - 1], "frame"), CultureInfo.InvariantCulture);
                var hit = trace.FirstOrDefault(l => l.StartsWith("text ", StringComparison.Ordinal)
                    && GameRun.Field(l, "value") == text
                    && long.Parse(GameRun.Field(l, "frame"), CultureInfo.InvariantCulture) >= from);
                if (hit != null) return hit;
            }
            if (DateTime.UtcNow > until)
                throw new Xunit.Sdk.XunitException($"'{text}' never showed on visit {visit} of {scene}; trace:\n{string.Join('\n', trace.Where(l => !l.StartsWith("text ", StringComparison.Ordinal)))}\nstderr:\n{run.Stderr}");
            Thread.Sleep(50);
        }
    }

    /// <summary>A tap, then a moment for the page it opens to settle.</summary>
    private static void Click(PlayerWindow window, Vector2 canvas)
    {
        window.Click(canvas);
        Thread.Sleep(150);
    }

    private static RgbImage Shot(PlayerWindow window, string name)
    {
        var image = window.Shot(name);
        Assert.Equal((W, H), (image.Width, image.Height));
        return image;
    }

    private static float Number(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
