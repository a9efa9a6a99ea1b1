using System.Diagnostics;
using Kavdun.Game;
using Xunit.Abstractions;
using static Kavdun.Desktop.Tests.NewPlayerPlaythroughTests;

namespace Kavdun.Desktop.Tests;

/// <summary>
/// A new player's first run of the real program with real key presses and nothing else: the language and the
/// nickname chosen with the focus ring, the opening's chain joined with the board cursor, a pause and a resume, the
/// end of the match, another one, and the way back to the title.
/// </summary>
public sealed class KeyboardPlaythroughTests(ITestOutputHelper output)
{
    private const int W = NewPlayerPlaythroughTests.Width, H = NewPlayerPlaythroughTests.Height;
    private const string Title = KavdunGame.TitleScene, Match = KavdunGame.GameplayScene;

    private static string Steer(TraceTail trace, long after, Func<string, bool> shows, string what) =>
        trace.WaitFor(lines => lines.LastOrDefault(l => l.StartsWith("steer ", StringComparison.Ordinal) && Frame(l) > after && shows(l)),
            TimeSpan.FromSeconds(10), what);

    private static string Ring(TraceTail trace, long after, string name) =>
        Steer(trace, after, l => l.EndsWith($" ring={name}", StringComparison.Ordinal), $"the ring on {name}");

    /// <summary>Tab until the ring is on the named widget.</summary>
    private static void TabTo(PlayerWindow window, TraceTail trace, string name)
    {
        for (int i = 0; i < 10; i++)
        {
            var last = trace.Lines.LastOrDefault(l => l.StartsWith("steer ", StringComparison.Ordinal));
            if (last != null && last.EndsWith($" ring={name}", StringComparison.Ordinal)) return;
            window.Key("Tab");
            Thread.Sleep(200);
        }
        Ring(trace, 0, name);
    }

    [Fact]
    public void ANewPlayerPlaysAWholeFirstRunWithTheKeyboardAlone()
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var clock = Stopwatch.StartNew();
        void Step(string what) => output.WriteLine($"{clock.Elapsed.TotalSeconds,6:0.0} s  {what}");
        var game = StartFirstRun(run, x.Display);
        var trace = new TraceTail(run, () => game.HasExited);

        // ---- the language list: the first key brings the ring onto the language the game speaks now, English;
        // Español is the next one down
        WaitForText(trace, Title, 1, "Select your language:");
        var window = new PlayerWindow(x.Display, run, trace, W, H);
        window.Key("Tab");
        var first = Steer(trace, 0, l => l.Contains(" ring=language4", StringComparison.Ordinal), "the ring on English");
        window.Key("Down");
        var third = Steer(trace, Frame(first), l => l.Contains(" ring=language", StringComparison.Ordinal) && l != first, "the ring on another language");
        Thread.Sleep(200);
        window.Key("Return");
        WaitForText(trace, Title, 1, "Ingresa tu alias:");
        Step("Spanish picked: " + third);

        // ---- the nickname: the ring comes onto the entry's field, Return opens it, the letters go in, Return settles
        long entry = Frame(Ring(trace, 0, "nicknameField"));
        window.Key("Return");
        // the letters go in once the field is open for them, however busy the machine is
        Steer(trace, entry, l => l.EndsWith(" ring=nicknameField editing=true", StringComparison.Ordinal), "the field open for typing");
        window.Type("Mika");
        window.Key("Return");
        var hello = WaitForText(trace, Title, 1, "Hola Mika!");
        Step("nickname taken");

        // ---- the match, from the play button the ring lands on
        Ring(trace, Math.Max(entry, Frame(hello)), "playButton");
        window.Key("Return");
        long matchStart = WaitForScene(trace, Match, 1);
        var (stopFrame, board, _) = WaitForPieces(trace, matchStart, p => p.Count == 3 && p.All(q => q.State == "rest"),
            TimeSpan.FromSeconds(25), "the opening's three pieces at rest");
        Step($"tutorial stop: {string.Join(' ', board)}");

        // ---- the chain, with the cursor: the keys brought the player here, so it is there from the start, at (-1, -5);
        // each arrow is a cell
        window.Key("Down");
        Steer(trace, matchStart, l => l.Contains(" cursor=-1,-5 ", StringComparison.Ordinal), "the cursor at (-1, -5)");
        int at = -1;
        void Walk(int to, string what)
        {
            while (at != to)
            {
                window.Key(to > at ? "Right" : "Left");
                at += Math.Sign(to - at);
                Thread.Sleep(120);
            }
            Steer(trace, matchStart, l => l.Contains($" cursor={at},-5 ", StringComparison.Ordinal), what);
        }
        foreach (var (piece, to) in PlanChain(board))
        {
            Walk((int)piece.X, $"the cursor on piece {piece.Id}");
            window.Key("space");
            Steer(trace, matchStart, l => l.Contains($" cursor={at},-5 pressing=true", StringComparison.Ordinal), $"piece {piece.Id} held");
            Walk(to, $"piece {piece.Id} carried to {to}");
            window.Key("space");
            Thread.Sleep(200);
        }
        WaitForPieces(trace, stopFrame, p => p.Count(q => q.Id <= 2 && q.State == "clear") == 3, TimeSpan.FromSeconds(8),
            "the three pieces clearing together");
        var level = WaitForText(trace, Match, 1, "2", at: new System.Numerics.Vector2(-250f, -842f));
        Step("chain made, level 2");

        // ---- pause with Escape; the ring comes onto the pause button, now a play button, and Return resumes
        window.Key("Escape");
        long paused = Frame(WaitForText(trace, Match, 1, "Juego pausado", after: Frame(level)));
        Ring(trace, paused, ObjectNames.PauseButton);
        Thread.Sleep(300);
        window.Key("Return");
        WaitForTextGone(trace, "Juego pausado", paused);
        Step("paused and resumed");

        // ---- the end of the match; the ring goes to the play-again button and Return plays again
        var ended = trace.WaitFor(l => l.FirstOrDefault(s => s.StartsWith("match ended ", StringComparison.Ordinal)),
            TimeSpan.FromSeconds(40), "the end of the match");
        WaitForText(trace, Match, 1, "¡Nuevo record!", after: Frame(ended));
        Steer(trace, Frame(ended), l => l.Contains(" ring=", StringComparison.Ordinal), "the ring on the panel");
        TabTo(window, trace, "playAgain");
        window.Key("Return");
        long second = WaitForScene(trace, Match, 2);
        Step("game over, played again");

        // ---- back to the title: Escape pauses, Tab to leave, Return, and Return again on the confirmation
        WaitForPieces(trace, second, p => p.Count > 0, TimeSpan.FromSeconds(20), "the second match under way");
        window.Key("Escape");
        long pausedAgain = Frame(WaitForText(trace, Match, 2, "Juego pausado"));
        Ring(trace, pausedAgain, ObjectNames.PauseButton);
        TabTo(window, trace, "quit");
        window.Key("Return");
        // the confirmation slides in
        Thread.Sleep(400);
        TabTo(window, trace, "confirm");
        window.Key("Return");
        var greeting = WaitForText(trace, Title, 2, null, value => value.StartsWith("Mika, tu mejor puntuación es: ", StringComparison.Ordinal));
        Step("back on the title: " + greeting);

        window.Close();
        Assert.Equal(0, run.WaitForExit());
    }
}
