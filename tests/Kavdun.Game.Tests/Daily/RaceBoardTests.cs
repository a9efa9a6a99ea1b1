using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using Kavdun.Game.Tests.Replays;
using Kavdun.Game.Tests.Screens;

namespace Kavdun.Game.Tests.Daily;

/// <summary>
/// The race board: another run of the match, played from its replay beside the player's, keeps to the player's
/// match time (never ahead, never behind, waiting through a pause), ends on that run's own board and score, and
/// leaves the player's match exactly as it would be without it.
/// </summary>
public class RaceBoardTests
{
    // recorded at 144 Hz: no recorded frame holds more than one fixed step, so in step means to the step
    private static byte[] Run => File.ReadAllBytes(StoredReplaysTests.StoredFile("careful-3-144hz-dark"));

    private static (HeadlessHost Host, RaceBoard Board) Racing(int width = 540, int height = 960)
    {
        var host = MatchHost.Start(3);
        host.Resize(width, height);
        var board = RaceBoard.Attach(host.World, Run, "Ana")!;
        Assert.NotNull(board);
        return (host, board);
    }

    [Fact]
    public void The_run_keeps_to_the_match_s_time_and_waits_while_the_match_is_paused()
    {
        var (host, board) = Racing();
        var w = board.watcher;
        // display frames of several lengths: the match's steps, not the frames, set the pace
        foreach (var (frames, seconds) in new[] { (90, 1.0 / 60), (40, 1.0 / 30), (200, 1.0 / 144), (30, 0.05) })
        {
            host.Frame(frames, seconds);
            Assert.True(board.MatchSteps > 0);
            Assert.Equal(board.MatchSteps, w.PlayedSteps);
        }

        host.Tap(host.Control().pauseButton);
        host.Frame(2);
        Assert.Equal(0f, host.World.TimeScale);
        int steps = w.PlayedSteps, frame = w.Frame;
        host.Frame(300);
        Assert.Equal(steps, w.PlayedSteps);
        Assert.Equal(frame, w.Frame);

        host.Tap(host.Pause().mainMenu.Child("resume"));
        host.Frame(60);
        Assert.True(w.PlayedSteps > steps);
        Assert.Equal(board.MatchSteps, w.PlayedSteps);
    }

    [Fact]
    public void Once_the_run_is_over_the_board_shows_the_board_it_ended_on_and_its_score()
    {
        // wide, so the board stands beside the canvas and no popup of the match hides it
        var (host, board) = Racing(1920, 1080);
        var replay = Replay.Read(Run);
        for (int i = 0; i < replay.Steps + 100 && !board.watcher.Ended; i++) host.Step();
        Assert.True(board.watcher.Ended);
        host.Step(50);

        Assert.Equal(replay.FinalChecksum, BoardChecksum.Of(board.watcher.World, []));
        Assert.Equal(replay.Score, board.Score);
        Assert.Equal(Texts.Number(replay.Score), board.scoreText.Text);
        Assert.Equal("Ana", board.nameText.Text);
        Assert.True(board.Visible);
        Assert.Same(board.watcher.World, host.World.Inset);
        Assert.True(host.World.DrawList.InsetCount > 1);
        // the picture is the board the run ended on, before its own game-over panel came up over it
        Assert.True(board.watcher.HoldPicture);
        var shown = host.World.DrawList.Items.Slice(host.World.DrawList.InsetFirst, host.World.DrawList.InsetCount).ToArray();
        Assert.DoesNotContain(shown, i => i.Text == Texts.GameOver.English);
        Assert.Contains(shown, i => i.Sprite != null && board.watcher.World.Globals().Shapes.Contains(i.Sprite));
    }

    [Fact]
    public void The_player_s_match_records_the_same_replay_and_board_with_the_race_board_as_without()
    {
        var (alone, aloneBoards) = Played(race: false);
        var (raced, racedBoards) = Played(race: true);
        Assert.Equal(aloneBoards, racedBoards);
        Assert.Equal(Convert.ToHexString(alone.ToBytes()), Convert.ToHexString(raced.ToBytes()));
    }

    /// <summary>A bot's match with a recorder, and the board's checksum after every fixed step; the race board,
    /// when there is one, is switched off and on again now and then.</summary>
    private static (Replay Replay, List<uint> Boards) Played(bool race)
    {
        MatchRecorder? recorder = null;
        var host = MatchHost.Start(3, beforeLoad: h => recorder = new MatchRecorder(h.World));
        var board = race ? RaceBoard.Attach(host.World, Run, "Ana") : null;
        var boards = new List<uint>();
        var scratch = new List<SceneObject>();
        var match = new BotMatch(host, 3, playingSteps: 2000)
        {
            Stepped = w =>
            {
                boards.Add(BoardChecksum.Of(w, scratch));
                // the window turns wide half-way, with the race board and without, so the board moves beside
                if (boards.Count == 1500) host.Resize(1280, 720);
                if (board != null && boards.Count % 700 == 0) board.Toggle();
            },
        };
        match.Play();
        if (board != null)
        {
            // the run was raced and drawn all along
            Assert.True(board.watcher.PlayedSteps > 1000);
            Assert.Equal(board.MatchSteps >= board.watcher.Replay.Steps, board.watcher.Ended);
        }
        return (RecordedMatches.Taken(recorder!), boards);
    }

    [Fact]
    public void The_switch_hides_and_shows_the_board_and_the_run_goes_on_in_step_while_hidden()
    {
        var (host, board) = Racing();
        host.Frame(10);
        Assert.True(board.Visible);
        Assert.NotNull(host.World.Inset);

        host.Tap(host.Find(RaceBoard.ObjectName)!.Child(RaceBoard.SwitchName));
        host.Frame(120);
        Assert.False(board.Visible);
        Assert.Null(host.World.Inset);
        Assert.Equal(0, host.World.DrawList.InsetCount);
        Assert.Equal(board.MatchSteps, board.watcher.PlayedSteps);

        host.Tap(host.Find(RaceBoard.ObjectName)!.Child(RaceBoard.SwitchName));
        host.Frame(1);
        Assert.True(board.Visible);
        Assert.Same(board.watcher.World, host.World.Inset);

        RaceBoard.Detach(host.World);
        host.Frame(1);
        Assert.Null(host.World.Inset);
        Assert.Null(RaceBoard.Of(host.World));
    }

    [Fact]
    public void In_the_corner_the_board_gives_way_to_the_pause_popup_and_beside_the_canvas_it_stays()
    {
        foreach (var (width, height, staysShown) in new[] { (540, 960, false), (1280, 720, true) })
        {
            var (host, board) = Racing(width, height);
            host.Frame(5);
            host.Tap(host.Control().pauseButton);
            host.Frame(2);
            Assert.Equal(staysShown, board.Visible);
        }
    }

    [Theory]
    // the canvas's own shape, a little wider, and nearly square: the corner, clear of the columns' well
    [InlineData(540, 960, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(700, 960, false)]
    // landscape: the room beside the canvas
    [InlineData(960, 540, true)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(2560, 1080, true)]
    public void The_board_takes_the_room_beside_the_canvas_in_a_wide_window_and_a_corner_in_a_tall_one(int width, int height, bool beside)
    {
        var viewport = new CanvasViewport(width, height);
        var place = RaceLayout.For(viewport);
        Assert.Equal(beside, place.Beside);
        var card = place.Card;
        // the window's edges, on the canvas
        var topLeft = viewport.ScreenToCanvas(System.Numerics.Vector2.Zero);
        var bottomRight = viewport.ScreenToCanvas(new System.Numerics.Vector2(width, height));
        Assert.InRange(card.Left, topLeft.X, bottomRight.X);
        Assert.InRange(card.Right, topLeft.X, bottomRight.X);
        Assert.InRange(card.Top, bottomRight.Y, topLeft.Y);
        Assert.InRange(card.Bottom, bottomRight.Y, topLeft.Y);
        if (beside)
        {
            Assert.True(card.Left > Canvas.Width / 2f, $"the card reaches into the canvas: {card}");
            Assert.InRange(place.Scale, RaceLayout.BesideLeast, 0.8f);
        }
        else
        {
            // left of the well (six columns and a tenth of a cell, about x = -0.5 cells), under the switch
            Assert.True(card.Right < -3.1f * 120f && card.Left >= -Canvas.Width / 2f, $"the card is over the board: {card}");
            Assert.True(card.Top < RaceLayout.SwitchAt.Y - RaceLayout.SwitchSize.Y / 2f);
        }
        // the label's name is never under 30 canvas units high: the smallest caption the screens write
        Assert.True(RaceLayout.NameSize * place.LabelScale >= 30f);
    }

    [Fact]
    public void A_run_that_cannot_be_raced_puts_no_board_up_and_says_why()
    {
        var host = MatchHost.Start(3);
        var damaged = Run;
        damaged[^5] ^= 0x55;
        Assert.Null(RaceBoard.Attach(host.World, damaged, "Ana"));
        Assert.Null(RaceBoard.Attach(host.World, [1, 2, 3], "Ana"));
        host.Frame(2);
        Assert.Null(RaceBoard.Of(host.World));
        Assert.Null(host.World.Inset);
        Assert.Equal(2, host.Log.Lines.Count(l => l.StartsWith("race: the run cannot be raced", StringComparison.Ordinal)));
    }
}
