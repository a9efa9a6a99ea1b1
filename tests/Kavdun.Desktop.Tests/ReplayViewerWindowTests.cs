/*
 * One recorded match is followed through each way of watching it, with the frame count and score
 * of the first run as the yardstick. The main test plays to a cut-off, reads score and path from
 * the trace, then watches from the panel, through --replay in a second game, and finally through
 * --verify. Steps are paced by trace lines and by button colours in screenshots, because a click
 * sent before a button is drawn would miss. The other test gives --replay a file that is no replay
 * and leaves its notice for the title.
 */
using System.Globalization;
using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;
using static Kavdun.Testing.ScreenColours;

namespace Kavdun.Desktop.Tests;

/// <summary>A match played in the real window, watched again from its game-over panel with real clicks, and the
/// file the game kept of it watched again with --replay and re-played by --verify: all three reach its score.</summary>
public sealed class ReplayViewerWindowTests
{
    private const int Width = 540, Height = 960;

    // where the scenes put what the player presses, in canvas units
    private static readonly Vector2 PlayAgainFill = new(-85f, -270f);
    private static readonly Vector2 WatchAgainButton = new(0f, -465f);
    private static readonly Vector2 FasterButton = new(212f, -845f);
    /// <summary>On the viewer's play button's fill, left of its icon.</summary>
    private static readonly Vector2 PlayFill = new(-60f, -845f);

    [Fact]
    public void A_match_played_in_the_window_is_watched_again_from_its_game_over_panel_and_with_replay_to_its_score()
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var game = run.Start(x.Display, "--trace", run.TracePath, "--width", $"{Width}", "--height", $"{Height}",
            "--scene", KavdunGame.GameplayScene, "--end-match-after", "400", "--max-frames", "100000");
        // Waiting for the scene first means the game is up and running before PlayerWindow is
        // attached to it.
        run.WaitForTrace($"^scene name={KavdunGame.GameplayScene} ");
        var window = new PlayerWindow(x.Display, run, new TraceTail(run, () => game.HasExited), Width, Height);
        // Score and path come from the same line, so they belong to the same match; the later
        // checks compare against this score.
        var saved = run.WaitForTrace("^replay saved .* score=(\\d+) .*ending=GameOver path=(.*)$", TimeSpan.FromSeconds(40));
        int score = int.Parse(saved.Groups[1].Value, CultureInfo.InvariantCulture);
        string path = saved.Groups[2].Value;
        var recorded = Replay.Load(path);

        // the panel's buttons come up a few seconds after the end
        window.ShotWhen("panel", shot => Near(PaletteData.Sky, window.Average(shot, PlayAgainFill, 3), 12f), TimeSpan.FromSeconds(20));
        // Clicked only after the play-again fill has shown its colour, which tells that the
        // panel's buttons are up.
        window.Click(WatchAgainButton);
        run.WaitForTrace($"^scene name={ReplayWatch.Scene} ", TimeSpan.FromSeconds(10));
        var viewer = window.ShotWhen("viewer", shot => Near(PaletteData.Sky, window.Average(shot, PlayFill, 3), 12f), TimeSpan.FromSeconds(10));
        Assert.NotNull(viewer);
        // Three clicks bring the speed from 1 to the 8 that the next wait demands. The pause keeps
        // them apart, so that each counts as its own click.
        for (int i = 0; i < 3; i++)
        {
            window.Click(FasterButton);
            Thread.Sleep(150);
        }
        // Both numbers must equal the recorded frame count: the viewer has to know the full length
        // and also reach it, not stop early with the right score.
        var end = run.WaitForTrace("^replay view frame=(\\d+) of=(\\d+) score=(\\d+) speed=8 paused=false ended=true$", TimeSpan.FromSeconds(40));
        Assert.Equal((recorded.FrameCount, recorded.FrameCount, score),
            (int.Parse(end.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(end.Groups[2].Value, CultureInfo.InvariantCulture),
                int.Parse(end.Groups[3].Value, CultureInfo.InvariantCulture)));
        window.Close();
        Assert.Equal(0, run.WaitForExit());

        using var watch = new GameRun();
        // Nobody touches the speed in this run, so the line below expects speed=1, and the wait is
        // longer than at speed 8.
        var again = watch.Start(x.Display, "--trace", watch.TracePath, "--width", $"{Width}", "--height", $"{Height}",
            "--replay", path, "--max-frames", "100000");
        var watched = watch.WaitForTrace("^replay view frame=(\\d+) of=\\d+ score=(\\d+) speed=1 paused=false ended=true$", TimeSpan.FromSeconds(60));
        Assert.Equal((recorded.FrameCount, score),
            (int.Parse(watched.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(watched.Groups[2].Value, CultureInfo.InvariantCulture)));
        // This window is wrapped only to be closed, so that the exit code of a game started with
        // --replay is checked too.
        new PlayerWindow(x.Display, watch, new TraceTail(watch, () => again.HasExited), Width, Height).Close();
        Assert.Equal(0, watch.WaitForExit());

        using var verify = new GameRun();
        Assert.Equal(0, verify.Run(null, "--verify", path));
        // The comma closes the number: a score of 12 would otherwise also be found in 120.
        Assert.Contains($"\nreproduced; replayed: score {score},", verify.Stdout);
    }

    [Fact]
    public void A_damaged_file_given_to_replay_is_said_in_the_window_and_the_game_goes_on()
    {
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var path = Path.Combine(run.Folder, "broken.kvr");
        // Plain text, so the file fails as a replay from its first bytes, unlike a real one with a
        // bit changed.
        File.WriteAllText(path, "a note, not a recorded match");
        var game = run.Start(x.Display, "--trace", run.TracePath, "--width", $"{Width}", "--height", $"{Height}",
            "--replay", path, "--max-frames", "100000");
        // The notice is waited for before the click, which shows that the viewer has dealt with
        // the file and is still running.
        run.WaitForTrace($"^replay view notice={ViewerNotice.Damaged}$", TimeSpan.FromSeconds(30));
        var window = new PlayerWindow(x.Display, run, new TraceTail(run, () => game.HasExited), Width, Height);
        // This button lies level with FasterButton on the opposite side; pressing it has to lead
        // to the title scene.
        window.Click(new Vector2(-424f, -845f));
        run.WaitForTrace($"^scene name={KavdunGame.TitleScene} ", TimeSpan.FromSeconds(10));
        window.Close();
        // An unreadable replay is no failure of the program, so closing from the title still gives
        // 0.
        Assert.Equal(0, run.WaitForExit());
    }
}
