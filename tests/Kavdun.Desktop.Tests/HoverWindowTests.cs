using System.Numerics;
using Xunit.Abstractions;
using static Kavdun.Desktop.Tests.NewPlayerPlaythroughTests;

namespace Kavdun.Desktop.Tests;

/// <summary>The pointer gets an answer in the real window, from real pointer motion: the hand over what can be
/// pressed, the hint over an icon after a moment, a button's face under the pointer, the holding pointer while a
/// piece is held.</summary>
public sealed class HoverWindowTests(ITestOutputHelper output)
{
    private const string Title = Kavdun.Game.KavdunGame.TitleScene, Match = Kavdun.Game.KavdunGame.GameplayScene;
    private static readonly Vector2 SettingsIcon = new(-330f, -620f);
    /// <summary>On the settings button's sun fill, clear of its gear.</summary>
    private static readonly Vector2 SettingsFill = new(-330f, -665f);
    /// <summary>Over the logo, where nothing takes a press.</summary>
    private static readonly Vector2 Nothing = new(0f, 450f);

    private static string WaitForCursor(TraceTail trace, long after, string shape) =>
        trace.WaitFor(lines => lines.LastOrDefault(l => l.StartsWith("cursor ", StringComparison.Ordinal) && Frame(l) > after
                && GameRun.Field(l, "shape") == shape), TimeSpan.FromSeconds(10), $"the {shape} pointer");

    private static long LastFrame(TraceTail trace) => trace.Lines.Where(l => l.Contains(" frame=", StringComparison.Ordinal)).Select(Frame).DefaultIfEmpty(0).Max();

    [Fact]
    public void TheHandTheHintAndTheFaceAnswerThePointerAndAHeldPieceTakesTheHoldingPointer()
    {
        var xdotool = Tools.Require("xdotool", "xdotool");
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var game = StartFirstRun(run, x.Display);
        var trace = new TraceTail(run, () => game.HasExited);

        WaitForText(trace, Title, 1, "Select your language:");
        var window = new PlayerWindow(x.Display, run, trace, Width, Height);
        window.MoveTo(Espanol);
        string hand = WaitForCursor(trace, 0, "Hand");
        output.WriteLine(hand);
        window.Click(Espanol);
        WaitForText(trace, Title, 1, "Ingresa tu alias:");

        // the settings' gear: the hand at once, its face tinted, the hint after a moment, in the player's language
        window.MoveTo(Nothing);
        WaitForCursor(trace, 0, "Default");
        Thread.Sleep(300);
        var rest = window.Shot("settings at rest");
        long before = LastFrame(trace);
        window.MoveTo(SettingsIcon);
        WaitForCursor(trace, before, "Hand");
        var hint = WaitForText(trace, Title, 1, "Ajustes", after: before);
        long shownAt = Frame(hint);
        var hovered = window.Shot("settings hovered");
        var (r0, g0, b0) = window.Average(rest, SettingsFill, 3);
        var (r1, g1, b1) = window.Average(hovered, SettingsFill, 3);
        output.WriteLine($"hint at frame {shownAt}; the face from {(r0, g0, b0)} to {(r1, g1, b1)}");
        Assert.True(MathF.Abs(r0 - r1) + MathF.Abs(g0 - g1) + MathF.Abs(b0 - b1) > 20f, "the button's face did not change under the pointer");
        // over the button, above it: the plate's ink
        Assert.True(GameRun.Canvas(hint).Y > SettingsIcon.Y, hint);

        window.MoveTo(Nothing);
        WaitForCursor(trace, shownAt, "Default");
        WaitForTextGone(trace, "Ajustes", shownAt);

        // a match: over a piece that can be picked up the hand, and the holding pointer while it is held
        window.ClickField(NicknameField);
        window.Type("Mika");
        window.Key("Return");
        WaitForText(trace, Title, 1, "Hola Mika!");
        window.Click(PlayButton);
        long matchStart = WaitForScene(trace, Match, 1);
        var (stopFrame, board, _) = WaitForPieces(trace, matchStart, p => p.Count == 3 && p.All(q => q.State == "rest"),
            TimeSpan.FromSeconds(25), "the opening's three pieces at rest");
        var piece = BoardLine.Canvas(board[0].X, board[0].Y);
        window.MoveTo(piece);
        WaitForCursor(trace, stopFrame, "Hand");
        Tools.Run(xdotool, x.Display, "mousedown", "1");
        var grabbed = WaitForCursor(trace, stopFrame, "Grab");
        Thread.Sleep(200);
        Tools.Run(xdotool, x.Display, "mouseup", "1");
        WaitForCursor(trace, Frame(grabbed), "Hand");

        window.Close();
        Assert.Equal(0, run.WaitForExit());
    }
}
