using System.Globalization;
using Kavdun.Game;
using Xunit.Abstractions;
using static Kavdun.Desktop.Tests.NewPlayerPlaythroughTests;
using static Kavdun.Testing.ScreenColours;

namespace Kavdun.Desktop.Tests;

/// <summary>A paused match in the real window: the window rests, drawing a few frames a second instead of every
/// refresh, a key wakes it in the next frame, and the dim covers the whole window, the bars beside the canvas too.</summary>
public sealed class StillScreenWindowTests(ITestOutputHelper output)
{
    // landscape, so the canvas has bars on both sides
    private const int W = 1280, H = 720;

    private static int FramesDuring(TraceTail trace, TimeSpan span)
    {
        int before = trace.Lines.Count(l => l.StartsWith("pieces ", StringComparison.Ordinal));
        Thread.Sleep(span);
        return trace.Lines.Count(l => l.StartsWith("pieces ", StringComparison.Ordinal)) - before;
    }

    [Fact]
    public void APausedMatchRestsTheWindowWakesAtAKeyAndTheDimCoversTheBarsBesideTheCanvas()
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var game = run.Start(x.Display, "--trace", run.TracePath, "--trace-texts", "--trace-pieces", "1", "--seed", "3",
            "--scene", KavdunGame.GameplayScene, "--width", W.ToString(CultureInfo.InvariantCulture),
            "--height", H.ToString(CultureInfo.InvariantCulture), "--max-frames", "100000");
        var trace = new TraceTail(run, () => game.HasExited);
        WaitForScene(trace, KavdunGame.GameplayScene, 1);
        var window = new PlayerWindow(x.Display, run, trace, W, H);
        Thread.Sleep(500);
        int playing = FramesDuring(trace, TimeSpan.FromSeconds(1));

        window.Key("p");
        var paused = WaitForText(trace, KavdunGame.GameplayScene, 1, "Game paused");
        var rest = trace.WaitFor(l => l.FirstOrDefault(s => s.StartsWith("still ", StringComparison.Ordinal)
            && GameRun.Field(s, "resting") == "true" && Frame(s) > Frame(paused)), TimeSpan.FromSeconds(5), "the window to rest");
        int resting = FramesDuring(trace, TimeSpan.FromSeconds(2));
        output.WriteLine($"frames: {playing} in a second of play, {resting} in two seconds paused");
        // rates against the same window's own, so that a machine that is busy elsewhere does not fail it
        Assert.True(resting <= 12, $"{resting} frames in two seconds of a paused match");
        Assert.True(playing >= 1.5 * resting, $"{playing} frames in a second of play against {resting} in two seconds at rest");

        // the bars beside the canvas are dimmed with the board
        var shot = window.Shot("paused");
        var bars = window.Average(shot, new System.Numerics.Vector2(-1000f, 0f), 2);
        output.WriteLine($"the bars paused: {bars}");
        AssertNear(Dimmed(Paper), bars, "the bars under the pause");

        // a key wakes it at once: the popup goes within a few frames of the key
        long restFrame = Frame(rest);
        window.Key("p");
        var woke = trace.WaitFor(l => l.FirstOrDefault(s => s.StartsWith("still ", StringComparison.Ordinal)
            && GameRun.Field(s, "resting") == "false" && Frame(s) > restFrame), TimeSpan.FromSeconds(5), "the window to wake");
        WaitForTextGone(trace, "Game paused", restFrame);
        int running = FramesDuring(trace, TimeSpan.FromSeconds(1));
        Assert.True(running >= 0.6 * playing, $"only {running} frames in the second after the key, against {playing} before the pause");
        output.WriteLine(woke);

        window.Close();
        Assert.Equal(0, run.WaitForExit());
    }
}
