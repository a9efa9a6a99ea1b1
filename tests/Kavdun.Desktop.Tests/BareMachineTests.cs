using System.Numerics;
using Kavdun.Game;

namespace Kavdun.Desktop.Tests;

/// <summary>The game on a machine with neither a sound card nor a font it can use.</summary>
public sealed class BareMachineTests
{
    private const int Width = 540, Height = 960;

    [Fact]
    public void WithNoSoundCardAndNoUsableFontAMatchIsPlayedByHandToItsEndInSilenceWithTheBuiltInFont()
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        // ALSA's default device is a card that is not there, and no sound server answers instead
        File.WriteAllText(Path.Combine(run.Home, ".asoundrc"), "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        var pulse = Directory.CreateDirectory(Path.Combine(run.Folder, "config", "pulse")).FullName;
        File.WriteAllText(Path.Combine(pulse, "client.conf"), "autospawn = no\ndefault-server = unix:/nonexistent/pulse\n");
        var font = Path.Combine(run.Folder, "font.ttf");
        File.WriteAllText(font, "a font file that holds only these words");

        var game = run.Start(x.Display, "--trace", run.TracePath, "--trace-texts", "--trace-pieces", "3", "--font", font,
            "--scene", KavdunGame.GameplayScene, "--seed", "11", "--end-match-after", "420",
            "--width", $"{Width}", "--height", $"{Height}", "--max-frames", "100000");
        var trace = new TraceTail(run, () => game.HasExited);
        run.WaitForTrace($"^scene name={KavdunGame.GameplayScene} ");
        Assert.Equal("false", GameRun.Field(Assert.Single(run.TraceOf("audio")), "ready"));
        Assert.Equal("true", GameRun.Field(Assert.Single(run.TraceOf("font")), "builtin"));
        var window = new PlayerWindow(x.Display, run, trace, Width, Height);

        // the first piece to land is carried two columns over, as in any match
        var board = trace.WaitFor(l => BoardLine.First(l, b => b.Pieces.Any(p => p.State == "rest")), TimeSpan.FromSeconds(15), "the first piece to land");
        var piece = board.Pieces.First(p => p.State == "rest");
        int from = (int)piece.X;
        int to = new[] { from - 2, from + 2, from - 3, from + 3 }
            .First(c => c is >= -3 and <= 2 && board.Pieces.All(p => p.Id == piece.Id || (int)MathF.Round(p.X) != c));
        var path = new List<Vector2>();
        for (int c = from; ; c += Math.Sign(to - from))
        {
            path.Add(BoardLine.Canvas(c, piece.Y));
            if (c == to) break;
        }
        window.Drag(path);
        trace.WaitFor(l => BoardLine.First(l, b => b.Pieces.Any(p => p.Id == piece.Id && p.State == "rest" && p.X == to)),
            TimeSpan.FromSeconds(5), "the piece to come to rest where it was carried");

        // the match ends, its panel rises with its sounds and words, and the game still quits cleanly
        trace.WaitFor(l => l.FirstOrDefault(t => t.StartsWith("text ", StringComparison.Ordinal) && t.EndsWith(" value=Game over", StringComparison.Ordinal)),
            TimeSpan.FromSeconds(30), "the game-over panel");
        window.Close();
        Assert.Equal(0, run.WaitForExit());
        Assert.Empty(run.TraceOf("error"));
        // one line each says why it is silent and why the letters look plain
        Assert.Single(run.Log(), l => l.Contains(" audio: silent, ", StringComparison.Ordinal));
        Assert.Single(run.Log(), l => l.Contains(" font: using raylib's built-in font", StringComparison.Ordinal));
    }
}
