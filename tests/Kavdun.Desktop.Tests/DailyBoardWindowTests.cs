using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Leaderboard;
using Kavdun.Testing;
using static Kavdun.Desktop.Tests.DailyWindowTests;

namespace Kavdun.Desktop.Tests;

/// <summary>The day's board in the real window against the real service: a player whose ranked try is used
/// watches the day's best run from its row, comes back to the page, picks another player's run by its row's flag,
/// and races that run in a practice try.</summary>
public sealed class DailyBoardWindowTests
{
    // the play sign of the page's first row
    private static readonly Vector2 FirstRowSign = new(160f, 390f);
    // the flag of the second row, left of its play sign
    private static readonly Vector2 SecondRowFlag = new(98f, 280f);
    private const string Practice = "Practice: today's ranked try is used";

    [Fact]
    public async Task APlayerWhoseRankedTryIsUsedWatchesTheDaysBestRunAndRacesAnotherPickedByItsFlag()
    {
        _ = Tools.Require("xdotool", "xdotool");
        // the bots' matches were played in no time: the allowance lets them be ranked all the same
        await using var server = await RunningServer.StartAsync(s => s with
        {
            Clock = DevelopmentDay.Clock(_ => DailySeed.Key(Day)),
            DailyAllowanceSeconds = 3600,
        });
        using var client = server.Client();
        // Ana leads the day; Bo comes second with a run played in the dark theme, so that its board shows dark
        // beside the player's light one when it is the run raced; the player has ranked a shorter try
        string mine = Secrets.NewKey();
        await Rank(client, Secrets.NewKey(), "11111Ana", RecordedMatches.Careful(3, dealtFrom: DailySeed.For(Day)).Replay);
        await Rank(client, Secrets.NewKey(), "22222Bo", RecordedMatches.Careful(5, darkMode: true, playingSteps: 150, dealtFrom: DailySeed.For(Day)).Replay);
        await Rank(client, mine, "54321Mika", RecordedMatches.Careful(4, playingSteps: 1, dealtFrom: DailySeed.For(Day)).Replay);
        var board = await client.GetDailyScoresAsync(Day, 100);
        Assert.Equal(["11111Ana", "22222Bo", "54321Mika"], board.Select(e => e.MemberId));

        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var (_, trace, window) = StartOnTheDay(run, x, ["--leaderboard", server.Address.ToString()], mine);
        window.Click(TodayButton);
        WaitForText(trace, Practice);
        WaitForText(trace, "Ana");
        // the rows gain their signs once the page knows the try is used
        Thread.Sleep(500);
        window.Shot("daily-board-page");

        window.Click(FirstRowSign);
        trace.WaitForScene(ReplayWatch.Scene, "the replay viewer");
        // the viewer plays Ana's run: its frames go by, and its board scores
        trace.WaitFor(l => l.LastOrDefault(s => s.StartsWith("replay view frame=", StringComparison.Ordinal) &&
                int.Parse(GameRun.Field(s, "frame"), System.Globalization.CultureInfo.InvariantCulture) >= 120 && GameRun.Field(s, "paused") == "false"),
            TimeSpan.FromSeconds(30), "Ana's run playing in the viewer");
        window.Shot("daily-board-viewer");

        // back: the title, with the Today page open again
        window.Key("Escape");
        trace.WaitFor(l =>
        {
            int back = IndexOfNth(l, $"scene name={KavdunGame.TitleScene} ", 2);
            return back >= 0 && l.Skip(back).Any(s => s.StartsWith("text ", StringComparison.Ordinal) && GameRun.Field(s, "value") == Practice) ? "" : null;
        }, TimeSpan.FromSeconds(30), "the Today page again");
        // the day's best is the run to race until the player picks Bo's by the flag on Bo's row
        WaitForText(trace, "Race: 1. Ana");
        window.Click(SecondRowFlag);
        WaitForText(trace, "Race: 2. Bo");
        window.Click(PagePlay);
        trace.WaitForScene(KavdunGame.GameplayScene, "the practice try");
        var view = new CanvasViewport(W, H);
        var place = RaceLayout.For(view);
        var palette = PaletteData.Create();
        Color dark = palette[PaletteData.InkSlot], light = palette[PaletteData.PaperSlot];
        // Bo's dark page in the board's rectangle, and the name and score written under it
        var shot = window.ShotWhen("daily-board-race", image =>
            RaceWindowTests.Share(RaceWindowTests.Pixels(image, view, place.Clip, inset: 3f), dark) > 0.6f &&
            RaceWindowTests.Pixels(image, view, place.Label, inset: 4f).Count(p => ScreenColours.Distance(light, p) > 120f) > 40);
        Assert.True(RaceWindowTests.Share(RaceWindowTests.Pixels(shot, view, place.Clip, inset: 3f), dark) > 0.6f, "the race board shows no dark run");
        Assert.True(RaceWindowTests.Pixels(shot, view, place.Label, inset: 4f).Count(p => ScreenColours.Distance(light, p) > 120f) > 40,
            "the race board's label has nothing written on it");
        // the player's own board is on the light page
        Assert.True(RaceWindowTests.Share(RaceWindowTests.Pixels(shot, view, new CanvasRect(Vector2.Zero, new Vector2(200f, 200f))), dark) < 0.05f);
        window.Close();
        Assert.Equal(0, run.WaitForExit());
    }

    private static async Task Rank(LeaderboardClient client, string installKey, string member, Replay replay)
    {
        var session = (await client.StartSessionAsync(Rules.PlayerIdentifier, installKey)).Token;
        var ticket = await client.GetDailyTicketAsync(session, Day);
        await client.SubmitDailyAsync(session, Day, ticket.Ticket, member, replay.Score, replay.ToBytes());
    }

    private static int IndexOfNth(IReadOnlyList<string> lines, string prefix, int n)
    {
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].StartsWith(prefix, StringComparison.Ordinal) && --n == 0) return i;
        return -1;
    }
}
