using System.Globalization;
using System.Numerics;
using Kavdun.Game;
using Xunit.Abstractions;
using static Kavdun.Desktop.Tests.NewPlayerPlaythroughTests;

namespace Kavdun.Desktop.Tests;

/// <summary>The window closed in the middle of a match keeps it: the next start offers to go on, and going on
/// brings back the very board the window closed on.</summary>
public sealed class ResumeWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void AMatchLeftByClosingTheWindowComesBackOnTheNextStartWithTheVeryBoardItHad()
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var prefs = Directory.CreateDirectory(Path.Combine(run.Folder, "config", "kavdun")).FullName;
        File.WriteAllText(Path.Combine(prefs, "prefs.json"), "{\"firstPlay\": 0, \"LAnguage\": 4, \"playerName\": \"Mika\"}");
        string[] size = ["--width", Width.ToString(CultureInfo.InvariantCulture), "--height", Height.ToString(CultureInfo.InvariantCulture)];

        // the first start: straight into a match, a piece dragged a cell, then the window closed
        var first = run.Start(x.Display, ["--trace", run.TracePath, "--trace-pieces", "1", "--seed", "4", "--scene", Match, "--max-frames", "100000", .. size]);
        var trace = new TraceTail(run, () => first.HasExited);
        long start = WaitForScene(trace, Match, 1);
        var (_, board, _) = WaitForPieces(trace, start, p => p.Any(q => q.State == "rest"), TimeSpan.FromSeconds(25), "a piece at rest");
        var window = new PlayerWindow(x.Display, run, trace, Width, Height);
        var piece = board.First(q => q.State == "rest");
        window.Drag([BoardLine.Canvas(piece.X, piece.Y), BoardLine.Canvas(piece.X + 1f, piece.Y)]);
        Thread.Sleep(700);
        window.Close();
        Assert.Equal(0, run.WaitForExit());
        var left = Assert.Single(run.TraceOf("left"));
        var kept = Path.Combine(run.Folder, "data", "kavdun", "replays", DesktopSuspendedMatch.FileName);
        Assert.True(File.Exists(kept), "the match was not kept");
        output.WriteLine(left);

        // the next start offers it on the title, and going on brings it back
        File.Delete(run.TracePath);
        var second = run.Start(x.Display, ["--trace", run.TracePath, "--trace-texts", "--max-frames", "100000", .. size]);
        trace = new TraceTail(run, () => second.HasExited);
        WaitForText(trace, Title, 1, "Go on with the match you left?");
        window = new PlayerWindow(x.Display, run, trace, Width, Height);
        window.Click(new Vector2(-160f, 90f));
        var resumed = trace.WaitFor(l => l.FirstOrDefault(s => s.StartsWith("resumed ", StringComparison.Ordinal)),
            TimeSpan.FromSeconds(20), "the match to come back");
        output.WriteLine(resumed);
        Assert.Equal(GameRun.Field(left, "at"), GameRun.Field(resumed, "at"));
        Assert.False(File.Exists(kept), "the match is still kept after going on with it");
        WaitForScene(trace, Match, 1);

        window.Close();
        Assert.Equal(0, run.WaitForExit());
    }

    private const string Title = KavdunGame.TitleScene, Match = KavdunGame.GameplayScene;
}
