using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Leaderboard;
using Kavdun.Leaderboard.Server;
using Kavdun.Desktop;

namespace Kavdun.Desktop.Tests;

/// <summary>The ranking page of the real program, filled by the real leaderboard service on loopback.</summary>
public sealed class RankingWindowTests
{
    private const int W = 540, H = 960;
    private static readonly Vector2 RankButton = new(-110f, -620f);
    // the foot of the list's scroll bar
    private static readonly Vector2 ScrollFoot = new(440f, -480f);

    [Fact]
    public async Task TheRankingPageShowsTheTopHundredWithTrophiesOnThreeRowsAndThePlayersOwnRowMarked()
    {
        var db = Path.Combine(Directory.CreateTempSubdirectory("kavdun-rank-").FullName, "leaderboard.db");
        // the player's own best is a match really played, which the game sends with its replay as the title opens
        int best = PlayedMatches.Scores.Max();
        // 120 other players, one install each, all below it, put in the file as the service keeps them: this page
        // shows a ranking, and how its scores were proven is the service's own tests' business
        await using (var seed = new SqliteStore(db))
            for (int i = 1; i <= 120; i++)
                await seed.SubmitAsync(1, (20000 + i).ToString(CultureInfo.InvariantCulture) + "p" + i,
                    Secrets.Hash(Convert.ToHexString(RandomNumberGenerator.GetBytes(32))), i * (best - 1) / 120, int.MinValue + i, [], CancellationToken.None);
        var app = await LeaderboardServer.CreateAsync(new ServerSettings
        {
            Listen = "http://127.0.0.1:0",
            Store = "sqlite:" + db,
            PerAddress = 10_000,
            PerSession = 10_000,
            SessionsPerAddress = 10_000,
        }, quiet: true);
        await app.StartAsync();
        try
        {
            var address = LeaderboardServer.Address(app);

            using var x = XvfbServer.Start();
            using var run = new GameRun();
            var prefs = Path.Combine(run.Folder, "prefs.json");
            File.WriteAllText(prefs, "{\"LAnguage\": 4, \"firstPlay\": 0, \"highScore\": " + best.ToString(CultureInfo.InvariantCulture) +
                                     ", \"playerName\": \"Mika\", \"secretID\": 54321}\n");
            var replays = Path.Combine(run.Folder, "replays");
            Directory.CreateDirectory(replays);
            File.WriteAllBytes(Path.Combine(replays, DesktopReplays.BestName), PlayedMatches.ReplayOf(best));
            var game = run.Start(x.Display, "--trace", run.TracePath, "--trace-texts", "--prefs", prefs, "--seed", "5",
                "--replays", replays,
                "--leaderboard", address.ToString(), "--leaderboard-id", "1",
                "--width", W.ToString(CultureInfo.InvariantCulture), "--height", H.ToString(CultureInfo.InvariantCulture),
                "--max-frames", "100000");
            var trace = new TraceTail(run, () => game.HasExited);
            trace.WaitForScene(KavdunGame.TitleScene, "the title");
            var window = new PlayerWindow(x.Display, run, trace, W, H);
            // the service re-plays the submitted match before it keeps the score: the page opens once it has
            using (var client = new LeaderboardClient(address, TimeSpan.FromSeconds(10)))
            {
                var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                while (((await client.GetScoresAsync(1, 1)) is [var leader, ..] ? leader.MemberId : null) != "54321Mika")
                {
                    Assert.True(DateTime.UtcNow < until, "the game's own best never reached the ranking");
                    await Task.Delay(100);
                }
            }
            Thread.Sleep(500);

            window.Click(RankButton);
            var first = WaitForText(trace, "1.");
            Thread.Sleep(400);
            var top = window.Shot("ranking-top.png");

            // row 1 is the player's own best, submitted by the game itself when the title opened
            var rows = Enumerable.Range(1, 4).Select(n => RowCentre(WaitForText(trace, n + "."))).ToArray();
            Assert.Equal("Mika", TextNear(trace, rows[0]));
            var palette = PaletteData.Create();
            for (int r = 0; r < 3; r++)
                Assert.True(Shows(top, window, rows[r] + new Vector2(-245f, 0f), palette[r]), $"row {r + 1} should hold a trophy in palette slot {r}");
            Assert.False(Enumerable.Range(0, 3).Any(s => Shows(top, window, rows[3] + new Vector2(-245f, 0f), palette[s])), "row 4 has no trophy");
            Assert.True(Shows(top, window, rows[0] + new Vector2(-100f, 38f), palette[3]), "the player's own row is marked");
            Assert.False(Shows(top, window, rows[1] + new Vector2(-100f, 38f), palette[3]), "another player's row is not");

            // the list ends at the hundredth entry of the 121
            window.Click(ScrollFoot);
            WaitForText(trace, "100.");
            Thread.Sleep(300);
            Assert.DoesNotContain(trace.Lines, l => l.StartsWith("text ", StringComparison.Ordinal) && GameRun.Field(l, "value") == "101.");
            Assert.NotNull(first);

            window.Close();
            Assert.Equal(0, run.WaitForExit());
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    private static string WaitForText(TraceTail trace, string value) =>
        trace.WaitFor(l => l.LastOrDefault(s => s.StartsWith("text ", StringComparison.Ordinal) && GameRun.Field(s, "value") == value),
            TimeSpan.FromSeconds(30), $"the text '{value}'");

    /// <summary>The position text stands in its own column; the row's middle is a fixed step to its right.</summary>
    private static Vector2 RowCentre(string positionLine) => GameRun.Canvas(positionLine) + new Vector2(352.5f, 0f);

    private static string? TextNear(TraceTail trace, Vector2 rowCentre) =>
        trace.Lines.LastOrDefault(l => l.StartsWith("text ", StringComparison.Ordinal)
            && MathF.Abs(GameRun.Canvas(l).Y - rowCentre.Y) < 1f && MathF.Abs(GameRun.Canvas(l).X - rowCentre.X) < 200f) is { } line
            ? GameRun.Field(line, "value") : null;

    /// <summary>Whether the colour stands exactly somewhere in a small square round the canvas point.</summary>
    private static bool Shows(RgbImage shot, PlayerWindow window, Vector2 canvas, Color colour)
    {
        var p = window.Screen(canvas);
        var want = ((byte)MathF.Round(colour.R * 255f), (byte)MathF.Round(colour.G * 255f), (byte)MathF.Round(colour.B * 255f));
        for (int y = (int)p.Y - 12; y <= (int)p.Y + 12; y++)
        for (int x = (int)p.X - 12; x <= (int)p.X + 12; x++)
            if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && shot[x, y] == want) return true;
        return false;
    }
}
