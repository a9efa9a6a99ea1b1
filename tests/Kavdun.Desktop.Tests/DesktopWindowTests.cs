using System.Globalization;
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop.Tests;

/// <summary>The real program in a real window on a private X server.</summary>
public sealed class DesktopWindowTests
{
    private const string Title = KavdunGame.TitleScene;

    public static TheoryData<string[], int, int> WindowSizes => new()
    {
        // no size asked: 540 x 960 does not fit 90% of a 1024-pixel screen, so the largest 9:16 that does
        { [], 518, 921 },
        // a landscape window: the canvas is a centred column with bars either side
        { ["--width", "1000", "--height", "700"], 1000, 700 },
        { ["--fullscreen"], XvfbServer.ScreenWidth, XvfbServer.ScreenHeight },
    };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void BootReachesTheTitleAndItsPictureIsTheLetterboxedCanvas(string[] window, int expectW, int expectH)
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var shot = Path.Combine(run.Folder, "title.png");
        var args = new List<string>
        {
            "--trace", run.TracePath, "--seed", "7",
            "--capture-scene", Title, "--capture", shot, "--capture-delay-frames", "5",
            "--exit-after-capture", "--max-frames", "3000",
        };
        args.AddRange(window);

        Assert.Equal(0, run.Run(x.Display, args.ToArray()));

        var title = Assert.Single(run.TraceOf("scene"), l => GameRun.Field(l, "name") == Title);
        // the load is asked for on the 201st step and happens at the end of that frame; a frame that was slow
        // (a busy machine) runs a few steps at once, so the count at the load may be a little past 201
        Assert.InRange(int.Parse(GameRun.Field(title, "fixedSteps"), System.Globalization.CultureInfo.InvariantCulture), 201, 201 + World.MaxStepsPerFrame - 1);
        Assert.Single(run.TraceOf("audio"));
        Assert.Single(run.Log(), l => l.Contains(" audio: ready", StringComparison.Ordinal) || l.Contains(" audio: silent", StringComparison.Ordinal));
        Assert.Equal("capture", GameRun.Field(Assert.Single(run.TraceOf("quit")), "reason"));

        var capture = Assert.Single(run.TraceOf("capture"));
        var image = PngDecoder.Decode(File.ReadAllBytes(shot));
        Assert.Equal((expectW, expectH), (image.Width, image.Height));
        Assert.Equal($"{expectW}x{expectH}", GameRun.Field(capture, "width") + "x" + GameRun.Field(capture, "height"));

        // the game's theme background with fresh preferences is its light palette slot
        var background = ParseHex(GameRun.Field(capture, "background"));
        Assert.Equal(Rgb(PaletteData.Create()[6]), background);
        var letterbox = ParseHex(GameRun.Field(capture, "letterbox"));

        var vp = new CanvasViewport(image.Width, image.Height);
        int left = (int)MathF.Floor(vp.Origin.X), right = (int)MathF.Ceiling(vp.Origin.X + Canvas.Width * vp.Scale);
        int top = (int)MathF.Floor(vp.Origin.Y), bottom = (int)MathF.Ceiling(vp.Origin.Y + Canvas.Height * vp.Scale);

        int outside = 0, wrongOutside = 0, inside = 0, plainInside = 0;
        var colours = new HashSet<(byte, byte, byte)>();
        for (int py = 0; py < image.Height; py++)
        for (int px = 0; px < image.Width; px++)
        {
            var c = image[px, py];
            colours.Add(c);
            bool inCanvas = px >= left && px < right && py >= top && py < bottom;
            bool onEdge = px >= left - 1 && px <= right && py >= top - 1 && py <= bottom;
            if (inCanvas)
            {
                inside++;
                if (c == background) plainInside++;
            }
            else if (!onEdge)
            {
                outside++;
                if (c != letterbox) wrongOutside++;
            }
        }
        Assert.True(colours.Count >= 8, $"the title should show several colours, saw {colours.Count}");
        // most of the title screen is empty background; a canvas that was not filled, or filled elsewhere, is not
        Assert.True(plainInside > inside / 4, $"only {plainInside} of {inside} canvas pixels are the background");
        // nothing the game draws may spill into the bars
        Assert.Equal(0, wrongOutside);
        if (expectW > expectH) Assert.True(outside > image.Width * image.Height / 3, "a landscape window should have wide bars");
    }

    [Fact]
    public void ARealClickGivesOnePressAndOneReleaseWhereThePointerWas()
    {
        var xdotool = Tools.Require("xdotool", "xdotool");
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        run.Start(x.Display, "--trace", run.TracePath, "--width", "540", "--height", "960", "--max-frames", "100000");
        run.WaitForTrace($@"^scene name={Title} ");

        ulong window = Tools.FindGameWindow(xdotool, x.Display);
        // an empty spot low on the title screen, away from anything that reacts to a press
        var target = new Vector2(-300f, -700f);
        var screen = new CanvasViewport(540, 960).CanvasToScreen(target);
        Tools.Run(xdotool, x.Display, "mousemove", "--window", window.ToString(CultureInfo.InvariantCulture),
            ((int)screen.X).ToString(CultureInfo.InvariantCulture), ((int)screen.Y).ToString(CultureInfo.InvariantCulture));
        Tools.Run(xdotool, x.Display, "mousedown", "1");
        // held for several frames, as a quick tap of a player is, and at least until a frame has seen it: on a busy
        // machine a frame can take longer than a tap, and a press and release between two frames is no press
        Thread.Sleep(80);
        run.WaitForTrace("^pointer pressed ");
        Tools.Run(xdotool, x.Display, "mouseup", "1");
        run.WaitForTrace("^pointer released ");
        Thread.Sleep(200);

        // the window carries the game's icon, drawn from its own shapes
        var icon = Tools.Run(Tools.Require("xprop", "x11-utils"), x.Display, "-id", window.ToString(CultureInfo.InvariantCulture), "_NET_WM_ICON");
        // xprop draws the icon's pixels as shaded characters under its size
        Assert.Contains("Icon (64 x 64)", icon);
        var shades = icon[icon.IndexOf("Icon (", StringComparison.Ordinal)..].Split('\n').Skip(1)
            .SelectMany(l => l).Where(c => !char.IsWhiteSpace(c)).Distinct().Count();
        Assert.True(shades >= 2, "the icon should show more than one colour:\n" + icon);

        // F11 and Alt+Enter both toggle full screen; xdotool's Alt+Enter is over within one frame, as a quick one is
        Tools.Run(xdotool, x.Display, "windowfocus", "--sync", window.ToString(CultureInfo.InvariantCulture));
        Tools.Run(xdotool, x.Display, "key", "F11");
        WaitForLog(run, "window: full screen on");
        Tools.Run(xdotool, x.Display, "key", "alt+Return");
        WaitForLog(run, "window: full screen off");

        // closing the window the way a window manager does ends the program cleanly
        X11.RequestClose(x.Display, window);
        Assert.Equal(0, run.WaitForExit());
        Assert.Equal("window", GameRun.Field(Assert.Single(run.TraceOf("quit")), "reason"));

        var pressed = Assert.Single(run.Trace(), l => l.StartsWith("pointer pressed ", StringComparison.Ordinal));
        var released = Assert.Single(run.Trace(), l => l.StartsWith("pointer released ", StringComparison.Ordinal));
        foreach (var line in new[] { pressed, released })
        {
            var at = new Vector2(Number(GameRun.Field(line, "x")), Number(GameRun.Field(line, "y")));
            Assert.True(Vector2.Distance(at, target) < 3f, $"expected the edge near {target}, got: {line}");
        }
        Assert.True(long.Parse(GameRun.Field(released, "frame"), CultureInfo.InvariantCulture) > long.Parse(GameRun.Field(pressed, "frame"), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void WithASoundDeviceTheGamePlaysItsSoundAndStillQuitsCleanly()
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        // ALSA's null device: a working sound card that plays into nothing
        File.WriteAllText(Path.Combine(run.Home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        Assert.Equal(0, run.Run(x.Display, "--trace", run.TracePath, "--max-frames", "400"));

        Assert.Equal("true", GameRun.Field(Assert.Single(run.TraceOf("audio")), "ready"));
        Assert.Contains(run.TraceOf("scene"), l => GameRun.Field(l, "name") == Title);
        var closed = Assert.Single(run.Log(), l => l.Contains(" audio: closed after ", StringComparison.Ordinal));
        var counts = System.Text.RegularExpressions.Regex.Match(closed, @"after (\d+) sounds and (\d+) loops");
        // the title screen starts its music, so at least that voice went through the device
        Assert.True(int.Parse(counts.Groups[1].Value, CultureInfo.InvariantCulture) + int.Parse(counts.Groups[2].Value, CultureInfo.InvariantCulture) > 0, closed);
    }

    [Fact]
    public void ACaptureOfASceneThatNeverShowsFailsWithItsOwnExitCode()
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var shot = Path.Combine(run.Folder, "never.png");
        Assert.Equal(3, run.Run(x.Display, "--capture-scene", "_scn_nowhere", "--capture", shot, "--exit-after-capture", "--max-frames", "20"));
        Assert.False(File.Exists(shot));
        Assert.Contains("_scn_nowhere was never shown", run.Stderr);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithNoDisplayTheProgramSaysSoAndFailsInsteadOfCrashing(bool unreachable)
    {
        using var run = new GameRun();
        // a display number no server listens on
        string? display = unreachable ? ":" + Enumerable.Range(900, 99).First(n => !File.Exists($"/tmp/.X11-unix/X{n}")) : null;
        Assert.Equal(1, run.Run(display, "--trace", run.TracePath));
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("kavdun: ", StringComparison.Ordinal));
        Assert.Contains(unreachable ? "cannot open the display" : "DISPLAY is not set", line);
        Assert.Single(run.TraceOf("error"));
    }

    private static void WaitForLog(GameRun run, string text)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!run.Log().Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"the log never said '{text}':\n{string.Join('\n', run.Log())}");
            Thread.Sleep(25);
        }
    }


    private static float Number(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static (byte, byte, byte) ParseHex(string hex) =>
        (Convert.ToByte(hex[1..3], 16), Convert.ToByte(hex[3..5], 16), Convert.ToByte(hex[5..7], 16));

    private static (byte, byte, byte) Rgb(Color c) =>
        ((byte)MathF.Round(c.R * 255f), (byte)MathF.Round(c.G * 255f), (byte)MathF.Round(c.B * 255f));
}
