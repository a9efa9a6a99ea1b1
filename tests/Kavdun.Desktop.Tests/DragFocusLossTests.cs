using System.Globalization;
using System.Numerics;
using Kavdun.Game;

namespace Kavdun.Desktop.Tests;

/// <summary>A piece held with the real pointer when another program takes the focus.</summary>
public sealed class DragFocusLossTests
{
    private const int Width = 540, Height = 960;

    [Fact]
    public void FocusGoingAwayMidDragLetsThePieceDownWhereItWasCarriedAndPausesTheMatchWithNothingLeftHeld()
    {
        var xdotool = Tools.Require("xdotool", "xdotool");
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        using var other = DisplayProgram.OtherWindow(x.Display, Path.Combine(run.Folder, "other"));
        var game = run.Start(x.Display, "--trace", run.TracePath, "--trace-texts", "--trace-pieces", "3", "--scene", KavdunGame.GameplayScene,
            "--seed", "11", "--width", $"{Width}", "--height", $"{Height}", "--max-frames", "100000");
        var trace = new TraceTail(run, () => game.HasExited);
        run.WaitForTrace($"^scene name={KavdunGame.GameplayScene} ");
        var window = new PlayerWindow(x.Display, run, trace, Width, Height);
        string id = window.Id.ToString(CultureInfo.InvariantCulture);
        Tools.Run(xdotool, x.Display, "windowfocus", "--sync", id);
        void MoveTo(float column, float row)
        {
            var s = window.Screen(BoardLine.Canvas(column, row));
            Tools.Run(xdotool, x.Display, "mousemove", "--window", id, ((int)MathF.Round(s.X)).ToString(CultureInfo.InvariantCulture),
                ((int)MathF.Round(s.Y)).ToString(CultureInfo.InvariantCulture));
        }

        // the first piece of the match lands on the empty board a few seconds in
        var board = trace.WaitFor(l => BoardLine.First(l, b => b.Pieces.Any(p => p.State == "rest")), TimeSpan.FromSeconds(15), "the first piece to land");
        var piece = board.Pieces.First(p => p.State == "rest");
        int from = (int)piece.X;
        // two columns over, into a column nothing else is falling into
        int to = new[] { from - 2, from + 2, from - 3, from + 3 }
            .First(c => c is >= -3 and <= 2 && board.Pieces.All(p => p.Id == piece.Id || (int)MathF.Round(p.X) != c));

        MoveTo(piece.X, piece.Y);
        Tools.Run(xdotool, x.Display, "mousedown", "1");
        Thread.Sleep(150);
        for (int c = from; c != to;)
        {
            c += Math.Sign(to - from);
            MoveTo(c, piece.Y);
            Thread.Sleep(90);
        }
        trace.WaitFor(l => BoardLine.First(l, b => b.Pieces.Any(p => p.Id == piece.Id && p.State == "drag" && p.X == to)),
            TimeSpan.FromSeconds(5), "the piece to be carried over");

        // the button is still down when the focus goes
        Tools.Run(xdotool, x.Display, "windowfocus", "--sync", other.WindowId);
        var paused = trace.WaitFor(l => l.FirstOrDefault(t => t.StartsWith("text ", StringComparison.Ordinal) && t.EndsWith(" value=Game paused", StringComparison.Ordinal)),
            TimeSpan.FromSeconds(10), "the match to pause");
        long pausedAt = long.Parse(GameRun.Field(paused, "frame"), CultureInfo.InvariantCulture);

        // the finger lifted over the column the piece was carried to, before the pause, and the paused board
        // holds the piece at rest there rather than on the pointer
        var released = Assert.Single(trace.Lines, l => l.StartsWith("pointer released ", StringComparison.Ordinal));
        Assert.True(long.Parse(GameRun.Field(released, "frame"), CultureInfo.InvariantCulture) < pausedAt, released);
        Assert.Equal(BoardLine.Canvas(to, piece.Y).X, float.Parse(GameRun.Field(released, "x"), CultureInfo.InvariantCulture), 3f);
        var whilePaused = trace.WaitFor(l => BoardLine.First(l, _ => true, pausedAt), TimeSpan.FromSeconds(5), "the paused board");
        Assert.Equal(new TracedPiece(piece.Id, to, piece.Y, "rest"), whilePaused.Pieces.Single(p => p.Id == piece.Id));

        // the button comes up elsewhere, the player comes back and resumes from the keyboard with the pointer far
        // off: the piece stays where it was let go, and no press was made up on the way
        Tools.Run(xdotool, x.Display, "mouseup", "1");
        Tools.Run(xdotool, x.Display, "windowfocus", "--sync", id);
        MoveTo(from, 2f);
        window.Key("p");
        var resumedAt = whilePaused.FixedSteps;
        trace.WaitFor(l => BoardLine.First(l, b => b.FixedSteps > resumedAt + 40), TimeSpan.FromSeconds(10), "the match to run on");
        foreach (var b in trace.Lines.Select(BoardLine.Parse).Where(b => b != null && b.Frame > pausedAt))
            if (b!.Pieces.FirstOrDefault(p => p.Id == piece.Id) is { } p)
                Assert.True(p.State != "drag" && p.X == to, $"the piece left its column after the pause: {p} at frame {b.Frame}");
        Assert.Single(trace.Lines, l => l.StartsWith("pointer pressed ", StringComparison.Ordinal));
        Assert.Single(trace.Lines, l => l.StartsWith("pointer released ", StringComparison.Ordinal));

        window.Close();
        Assert.Equal(0, run.WaitForExit());
    }
}
