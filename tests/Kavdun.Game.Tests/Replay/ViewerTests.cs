/*
 * Plays recorded matches through the replay viewer in a headless host and compares the outcome
 * with the recording or with a fresh re-play of it. Booted starts a game whose replay library
 * answers from memory, ReplayWatch.Open sends it to the viewer scene, and a few frames later
 * Viewer picks up the component under test. Two worlds have to be kept apart: the host's, which
 * holds the player's own settings, and the watcher's, where the recorded match runs. Boards are
 * compared by BoardChecksum, with StraightTo giving the expected value for a chosen frame. Further
 * helpers do the colour arithmetic of the contrast test and the byte edits of the replays that
 * must be refused.
 */
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using Kavdun.Game.Tests.Screens;
using Xunit.Abstractions;

namespace Kavdun.Game.Tests.Replays;

/// <summary>The replay viewer: a recorded match watched at any speed, paused, stepped and sent to any moment shows
/// the very board a straight re-play reaches there, and a replay that cannot be shown is said in the window.</summary>
public class ViewerTests(ITestOutputHelper output)
{
    /// <summary>
    /// Recorded on first use and then shared by the tests that read Match.Value, so the 2500
    /// playing steps are paid for once. Tests that need altered bytes change a copy, never this
    /// replay.
    /// </summary>
    private static readonly Lazy<Replay> Match = new(() => RecordedMatches.Careful(5, playingSteps: 2500).Replay);

    /// <summary>The library as the desktop would supply it, from bytes in memory.</summary>
    private sealed class Library(MainLoop loop, Func<ReplayRequest, LoadedReplay> load) : IReplayLibrary
    {
        /// <summary>
        /// Requests in the order they came, so a test can assert both what was asked for and that
        /// nothing else was.
        /// </summary>
        public List<ReplayRequest> Asked { get; } = new();
        public void ListKept(Action<IReadOnlyList<KeptMatch>> answered) => loop.Post(() => answered([]));

        /// <summary>
        /// The request is noted at once, but load and answered run inside an action posted to the
        /// main loop. A test therefore runs some frames after opening the viewer before it looks at
        /// the result.
        /// </summary>
        public void Load(ReplayRequest request, Action<LoadedReplay> answered)
        {
            Asked.Add(request);
            loop.Post(() => answered(load(request)));
        }
    }

    /// <summary>
    /// Puts the in-memory library in place before the game is registered and the boot scene loaded,
    /// so it is there for whatever asks for it. The single step then lets the boot scene run.
    /// </summary>
    private static (HeadlessHost Host, Library Library) Booted(Func<ReplayRequest, LoadedReplay> load, IPreferenceStore? prefs = null)
    {
        var host = new HeadlessHost(3, prefs);
        var library = new Library(host.World.Platform.MainLoop, load);
        host.World.Platform.SetService<IReplayLibrary>(library);
        KavdunGame.Register(host.World);
        host.Load(KavdunGame.BootScene);
        host.Step();
        return (host, library);
    }

    /// <summary>
    /// Works only while the viewer scene is loaded; on another scene the lookup has nothing to
    /// return and the test fails here.
    /// </summary>
    private static ReplayViewer Viewer(HeadlessHost host) => host.Find(ReplayScene.ViewerName)!.Get<ReplayViewer>()!;

    /// <summary>The board after the first <paramref name="frames"/> recorded frames, re-played straight.</summary>
    private static uint StraightTo(Replay replay, int frames)
    {
        // The playback is the platform's input in a world of its own, so the recorded input drives
        // it and neither the host nor the watcher is touched. Begin comes after Register and
        // before the first frame.
        var playback = new ReplayPlayback(replay);
        var world = new World(new Platform { Input = playback });
        KavdunGame.Register(world);
        playback.Begin(world);
        // The count is tested before RunFrame, so exactly the wanted number of frames runs and 0
        // gives the board as Begin leaves it. A RunFrame that returns false ends the loop early
        // when the recording is shorter.
        for (int i = 0; i < frames && playback.RunFrame(); i++) { }
        return BoardChecksum.Of(world, new List<SceneObject>());
    }

    /// <summary>
    /// Taken before and after watching and compared as one tuple, so a watched match that leaks its
    /// theme, language, best score or sound switch into the player's game shows up.
    /// </summary>
    private static (int, int, int, int) PlayersState(HeadlessHost host) =>
        (host.Globals().darkMode, host.Globals().LAnguage, host.Globals().highScore, host.Globals().sfx);

    [Fact]
    public void A_match_watched_in_another_language_and_with_sound_plays_to_its_recorded_score_and_board_and_back_leaves_the_player_s_state()
    {
        var replay = Match.Value;
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("LAnguage", Texts.German);
        // The opposite of the recorded theme, so a leak in either direction between the two worlds
        // changes a value that is asserted below.
        prefs.SetInt("darkMode", replay.DarkMode ? 0 : 1);
        prefs.SetInt("highScore", 321);
        var (host, library) = Booted(_ => new LoadedReplay(replay.ToBytes(), null), prefs);
        ReplayWatch.Open(host.World, new ReplayRequest.Kept("any"), WatchReturn.Matches);
        host.Frame(3);
        var viewer = Viewer(host);
        var watcher = viewer.watcher!;
        Assert.Equal(ViewerNotice.None, viewer.shown);
        // the watched match wears its own theme, and the watcher's language, in its own world: the player's game
        // keeps its own
        Assert.Equal((replay.DarkMode ? 1 : 0, Texts.German), (watcher.World.Globals().darkMode, watcher.World.Globals().LAnguage));
        Assert.Equal((replay.DarkMode ? 0 : 1, 321), (host.Globals().darkMode, host.Globals().highScore));

        // at the top speed, as a player would leave it running
        for (int i = 0; i < 5; i++) viewer.Faster();
        // The limit only keeps a viewer that never ends from hanging the test; if it is reached,
        // the frame count below does not match.
        for (int i = 0; i < 100_000 && !watcher.Ended; i++) host.Frame();
        output.WriteLine($"{replay}; watched to frame {watcher.Frame}, score {watcher.Control!.score}");
        Assert.Equal(8f, watcher.Speed);
        // Frame, score and checksum are compared with what the recording itself states, so
        // reaching the end is not enough: the board there must be the recorded one.
        Assert.Equal(replay.FrameCount, watcher.Frame);
        Assert.Equal(replay.Score, watcher.Control!.score);
        Assert.Equal(replay.FinalChecksum, BoardChecksum.Of(watcher.World, new List<SceneObject>()));

        viewer.Back();
        host.Frame();
        Assert.Equal(KavdunGame.TitleScene, host.World.CurrentSceneName);
        Assert.Equal((replay.DarkMode ? 0 : 1, 321), (host.Globals().darkMode, host.Globals().highScore));
        // Nothing may be left sleeping under the title, since the viewer was opened from there and
        // not over a match.
        Assert.Null(host.World.Beneath);
        // the title opens on the page the match was chosen from
        host.Frame();
        Assert.True(host.World.Find("matches")?.ActiveInHierarchy);
        Assert.Equal([new ReplayRequest.Kept("any")], library.Asked);
    }

    [Fact]
    public void Watching_the_match_again_from_its_game_over_panel_and_going_back_finds_the_panel_and_board_as_they_were_left()
    {
        var replay = Match.Value;
        Library? library = null;
        var prefs = new MemoryPreferenceStore();
        // Far above the score of 5 set below, so this match does not beat the best.
        prefs.SetInt("highScore", 1_000_000);
        // The library has to be set in beforeLoad, ahead of the match scene, because
        // MatchHost.Start returns only after that scene is loaded.
        var host = MatchHost.Start(1, prefs, beforeLoad: h =>
        {
            library = new Library(h.World.Platform.MainLoop, _ => new LoadedReplay(replay.ToBytes(), null));
            h.World.Platform.SetService<IReplayLibrary>(library);
        });
        // long enough for pieces to have come in, so that there is a board to find again
        host.Step(900);
        var control = host.Control();
        control.score = control.addScore = 5;
        control.toNextLevel = 1e9f;
        // Puts the match into its ending; the 260 steps that follow are enough for the panel to
        // rise and its buttons to come, which the next assertion on options confirms.
        control.gameOver = 120;
        host.Step(260);
        var panel = host.GameOverPanel();
        Assert.True(panel.options!.ActiveSelf);
        var shown = (panel.actualScore.Text, panel.highScore.Text, panel.highLevel.Text);
        // every object of the finished match, where it stood and whether it showed
        List<(SceneObject, System.Numerics.Vector3, bool)> Scene() => host.World.Objects.Select(o => (o, o.Position, o.ActiveInHierarchy)).ToList();
        // Taken before the tap, and holding the objects themselves along with position and
        // visibility. The same list made after going back must match entry by entry, so a moved,
        // hidden, added or lost object fails the test.
        var left = Scene();

        host.Tap(panel.options.Child("watchAgain"));
        host.Frame(3);
        Assert.Equal(ReplayWatch.Scene, host.World.CurrentSceneName);
        Assert.NotNull(Viewer(host).watcher);
        Assert.Equal([new ReplayRequest.LastMatch()], library!.Asked);
        // the finished match sleeps under the viewer: nothing of it is found, pressed or drawn
        Assert.False(panel.Object.ActiveInHierarchy);
        Assert.Null(host.World.Find("_obj_gameControl"));

        Viewer(host).Back();
        host.Frame();
        Assert.Equal(KavdunGame.GameplayScene, host.World.CurrentSceneName);
        Assert.Null(host.Find(ReplayScene.ViewerName));
        Assert.Null(host.World.Beneath);
        // The same instance and not merely an equal panel: going back wakes the finished match and
        // does not load the scene again.
        Assert.Same(panel, host.GameOverPanel());
        Assert.True(panel.options.ActiveInHierarchy);
        Assert.Equal(shown, (panel.actualScore.Text, panel.highScore.Text, panel.highLevel.Text));
        Assert.Equal(left, Scene());

        // and it answers as before: play again starts a new match
        host.Tap(panel.options.Child("playAgain"));
        host.Frame(3);
        Assert.NotSame(control, host.Control());
        Assert.Equal(0, host.Control().score);
    }

    [Fact]
    public void A_player_with_the_symbols_on_sees_them_on_the_watched_match_s_pieces()
    {
        var replay = Match.Value;
        var prefs = new MemoryPreferenceStore();
        // Set only in the player's preferences; the watched world has to take the switch from the
        // player.
        prefs.SetInt(_scr_startUp.SymbolsKey, 1);
        var (host, _) = Booted(_ => new LoadedReplay(replay.ToBytes(), null), prefs);
        ReplayWatch.Open(host.World, new ReplayRequest.Kept("any"), WatchReturn.Matches);
        host.Frame(3);
        var watcher = Viewer(host).watcher!;
        // far enough in for the board to hold pieces of several colours
        for (int i = 0; i < 1500 && !watcher.Ended; i++) host.Frame();

        // Kinds are told by colour, so the palette must be the watched world's own and not the
        // host's. Pieces that are not ordinary are left out of the check.
        var pieces = watcher.World.FindAllWithTag(Tags.Piece)
            .Where(p => PieceKinds.Of(watcher.World.Globals().Palette, Kavdun.Testing.BoardReading.Colour(p)) == PieceKind.Ordinary).ToList();
        // Without this, Assert.All below would pass on an empty list.
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p => Assert.True(p.GetInChildren<PieceMark>() is { mark.Enabled: true },
            $"the piece at {p.Position} carries no mark"));

        // a check of a replay in a world of its own, as the offline ranking makes, leaves the switch as it was
        Assert.True(ReplayVerifier.Verify(replay).Reproduced);
        Assert.Equal(1, host.Globals().symbols);
    }

    [Fact]
    public void Pausing_stepping_changing_speed_and_jumping_each_land_on_the_board_a_straight_replay_reaches_at_that_frame()
    {
        var replay = Match.Value;
        // the player's own game, on its title, beside the one being watched
        var host = GameHost.Title();
        host.Globals().LAnguage = Texts.Italian;
        host.Globals().highScore = 99;
        var saved = PlayersState(host);
        var watcher = new ReplayWatcher(replay, new ReplayLooks(Texts.English, Sound: false, Music: false));
        try
        {
            // The moves below run in order on one watcher, each starting where the one before left
            // it. Paused is set by the third and cleared only by the eleventh, so the steps and
            // jumps between them are made on a paused match.
            int third = replay.FrameCount / 3;
            (string What, Action Do)[] moves =
            [
                ("half speed for a second", () => { watcher.Slower(); watcher.Advance(1_000_000); }),
                ("four times for two seconds", () => { watcher.Faster(); watcher.Faster(); watcher.Faster(); watcher.Advance(2_000_000); }),
                ("paused, time passes", () => { watcher.Paused = true; watcher.Advance(3_000_000); }),
                ("a frame on", watcher.Step),
                ("ten frames on", () => { for (int i = 0; i < 10; i++) watcher.Step(); }),
                ("on to two thirds", () => watcher.JumpTo(2 * third)),
                ("back to a third", () => watcher.JumpTo(third)),
                ("back one frame", () => watcher.JumpTo(watcher.Frame - 1)),
                ("to the middle by the bar", () => watcher.JumpToShare(0.5f)),
                ("to the start", () => watcher.JumpTo(0)),
                ("playing again, a quarter speed", () => { watcher.Paused = false; while (watcher.SpeedIndex > 0) watcher.Slower(); watcher.Advance(4_000_000); }),
                ("past the end", () => watcher.JumpTo(int.MaxValue)),
            ];
            foreach (var (what, move) in moves)
            {
                int before = watcher.Frame;
                move();
                output.WriteLine($"{what}: frame {before} -> {watcher.Frame}");
                // The expected board is re-played from the first frame after each move, so an
                // error in one jump cannot hide in the expected value of the next.
                Assert.True(StraightTo(replay, watcher.Frame) == BoardChecksum.Of(watcher.World, new List<SceneObject>()), what);
            }
            // The last move asks for int.MaxValue, which has to stop at the recording's end and
            // not run past it.
            Assert.True(watcher.Ended);
            Assert.Equal(replay.Score, watcher.Control!.score);
        }
        finally
        {
            // In a finally block, so the watcher is released even when one of the moves fails its
            // assertion.
            watcher.Dispose();
        }
        Assert.Equal(saved, PlayersState(host));
    }

    [Fact]
    public void A_watched_match_hides_its_own_pause_button_and_its_clock_counts_the_played_time_as_the_kept_list_does()
    {
        // a match with a long pause in it: its recording runs well past its played time
        MatchRecorder? recorder = null;
        // The recorder is made before the scene loads, so that the recording covers the match from
        // its start.
        var player = MatchHost.Start(7, beforeLoad: h => recorder = new MatchRecorder(h.World));
        player.Frame(150);
        player.PressKey(Key.P);
        player.Frame(300);
        player.PressKey(Key.P);
        player.Frame(150);
        var replay = RecordedMatches.Taken(recorder!);
        long recorded = 0;
        // Adds up the length of each recorded frame, paused ones included; Next returns false
        // after the last one.
        for (var frames = replay.ReadFrames(); frames.Next(out var f);) recorded += f.Micros;
        // Recorded time less the time of the fixed steps is what passed without play. It must
        // exceed 4,000,000 µs, or the match would not tell the two clocks apart. The cast makes
        // the product a long, so it cannot overflow an int.
        Assert.True(recorded - (long)replay.Steps * World.FixedStepMicros > 4_000_000, $"{replay}: {recorded} µs recorded");

        var (host, _) = Booted(_ => new LoadedReplay(replay.ToBytes(), null));
        ReplayWatch.Open(host.World, new ReplayRequest.Kept("any"), WatchReturn.Matches);
        host.Frame(3);
        var viewer = Viewer(host);
        var watcher = viewer.watcher!;
        var pause = watcher.World.Find(ObjectNames.PauseButton)!;
        // still there for the recorded presses, only undrawn
        Assert.True(pause.ActiveInHierarchy);
        var at = pause.Get<UiRect>()!.Center;
        // Looks only at the canvas part of the draw list and recognises the button by its exact
        // centre, so no other canvas item of the match may be centred there.
        Assert.DoesNotContain(watcher.World.DrawList.Items[watcher.World.DrawList.FirstCanvasItem..].ToArray(), i => i.Center == at);

        for (int i = 0; i < 5; i++) viewer.Faster();
        for (int i = 0; i < 10_000 && !watcher.Ended; i++) host.Frame();
        Assert.Equal(replay.Steps, watcher.PlayedSteps);
        Assert.Equal(replay.FinalChecksum, BoardChecksum.Of(watcher.World, new List<SceneObject>()));
        string length = MatchesPage.LengthOf(replay.Steps);
        // At the end both halves must read the same, the played time reckoned from steps. A clock
        // run on recorded time would show the pause as well.
        Assert.Equal(length + " / " + length, viewer.time.Text);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_viewer_s_controls_read_on_the_watched_match_s_page_whatever_the_player_s_theme(bool matchDark, bool playerDark)
    {
        var replay = RecordedMatches.Careful(5, playingSteps: 300, darkMode: matchDark).Replay;
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("darkMode", playerDark ? 1 : 0);
        var (host, _) = Booted(_ => new LoadedReplay(replay.ToBytes(), null), prefs);
        ReplayWatch.Open(host.World, new ReplayRequest.Kept("any"), WatchReturn.Matches);
        host.Frame(3);
        var viewer = Viewer(host);
        Assert.NotNull(viewer.watcher);
        // Halfway along, so that the rail has a played part and the knob stands away from its
        // ends.
        viewer.watcher!.JumpToShare(0.5f);
        host.Frame(2);
        Assert.Equal(playerDark ? 1 : 0, host.Globals().darkMode);

        // what is drawn under the watched match's picture is the strip; each mark is read against what lies under
        // it there: the face of a filled button round it, or else the page, which is the match's
        var list = host.World.DrawList;
        var items = list.Items[list.FirstCanvasItem..].ToArray();
        // The picture's lower edge on the canvas: half the canvas height, scaled with the picture
        // and moved by its offset. Y grows upwards, so a larger centre lies in the picture and is
        // skipped below.
        float pictureBottom = -Canvas.Height / 2f * ReplayViewer.PictureScale + ReplayViewer.PictureOffset.Y;
        var page = list.Background;
        // Slot 6 is the light page and slot 7 the dark one, chosen by the match's theme although
        // the player's is the opposite.
        Assert.Equal(PaletteData.Create()[6 + (matchDark ? 1 : 0)], page);
        int checkedMarks = 0;
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item.Center.Y > pictureBottom || item.Color.A == 0f) continue;
            var under = page;
            // Only items drawn earlier can lie under this one, and the loop goes on after a hit so
            // that the last, topmost face wins.
            for (int j = 0; j < i; j++)
            {
                var face = items[j];
                // See-through faces do not hide the page, and the outline is passed over because
                // its rectangle encloses the icon without filling the space behind it.
                if (face.Center.Y > pictureBottom || face.Color.A < 1f || face.Sprite?.Name == "button outline") continue;
                if (Within(item, face)) under = face.Color;
            }
            double contrast = Contrast(Over(item.Color, under), under);
            output.WriteLine($"{item.Text ?? item.Sprite?.Name} at {item.Center}: {contrast:0.00}:1");
            Assert.True(contrast >= 3.0, $"{item.Text ?? item.Sprite?.Name} at {item.Center} reads at only {contrast:0.00}:1");
            checkedMarks++;
        }
        // the time, the speed, the rail, the played part, the knob and five buttons' outlines and icons
        Assert.True(checkedMarks >= 15, $"only {checkedMarks} marks drawn in the strip");
    }

    /// <summary>
    /// True when inner's rectangle lies inside outer's, touching edges allowed. With widths 40 and
    /// 100 the centres may be up to 30 apart. Outer must be strictly larger both ways, so two equal
    /// rectangles do not contain each other.
    /// </summary>
    private static bool Within(DrawItem inner, DrawItem outer) =>
        outer.Size.X > inner.Size.X && outer.Size.Y > inner.Size.Y &&
        MathF.Abs(inner.Center.X - outer.Center.X) <= (outer.Size.X - inner.Size.X) / 2f &&
        MathF.Abs(inner.Center.Y - outer.Center.Y) <= (outer.Size.Y - inner.Size.Y) / 2f;

    /// <summary>
    /// The colour seen when top is drawn over under: alpha becomes the mixing share and the result
    /// is opaque. White at alpha 0.25 over black gives 0.25 in each channel.
    /// </summary>
    private static Color Over(Color top, Color under) => Color.Lerp(under, top.WithAlpha(1f), top.A) with { A = 1f };

    /// <summary>The contrast ratio of two colours by their relative luminance, as screen-reading guides measure it.</summary>
    private static double Contrast(Color a, Color b)
    {
        // The lighter colour always goes on top of the fraction, so the order of the arguments
        // does not matter. Equal colours give 1, black against white 1.05 / 0.05 = 21.
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        // Turns an sRGB channel into linear light, with a straight line near black; 0.5 becomes
        // about 0.21. The weights below add up to 1, so white has luminance 1.
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>
    /// The first value of a row picks the bytes in the test's switch, the other two are the notice
    /// and the exact text expected; "missing" has no case there and falls through to null.
    /// </summary>
    public static TheoryData<string, ViewerNotice, string> Unwatchable => new()
    {
        { "damaged", ViewerNotice.Damaged, "This file is damaged,\nor it is not a replay." },
        { "not a replay", ViewerNotice.Damaged, "This file is damaged,\nor it is not a replay." },
        { "a later format", ViewerNotice.OtherVersion, "This match was recorded by\nanother version of the game." },
        { "other rules", ViewerNotice.OtherVersion, "This match was recorded by\nanother version of the game." },
        { "missing", ViewerNotice.NotAvailable, "The replay of this match\nis not available." },
    };

    [Theory]
    [MemberData(nameof(Unwatchable))]
    public void A_replay_that_cannot_be_shown_is_said_on_a_card_in_the_window_and_back_still_leads_to_the_title(
        string kind, ViewerNotice notice, string wording)
    {
        var bytes = Match.Value.ToBytes();
        // The version cases are resealed after their byte is changed and the damaged one is not,
        // so the first are refused for their version and the second for its damage.
        byte[]? given = kind switch
        {
            "damaged" => Flipped(bytes, bytes.Length / 2),
            "not a replay" => "a note, not a match"u8.ToArray(),
            // the format's version is the byte after the magic, the rules' the one after it
            "a later format" => ReplayBuilder.Resealed(Set(bytes, 4, Replay.FormatVersion + 1)),
            "other rules" => ReplayBuilder.Resealed(Set(bytes, 5, KavdunGame.RulesVersion + 1)),
            _ => null,
        };
        var (host, _) = Booted(_ => given != null ? new LoadedReplay(given, null) : LoadedReplay.Missing("gone"));
        ReplayWatch.Open(host.World, new ReplayRequest.File("x.kvr"), WatchReturn.Title);
        host.Frame(3);
        var viewer = Viewer(host);
        Assert.Equal(notice, viewer.shown);
        Assert.Null(viewer.watcher);
        Assert.True(viewer.notice.ActiveInHierarchy);
        Assert.False(viewer.controls.ActiveInHierarchy);
        Assert.Equal(wording, viewer.noticeText.Text);

        // A real click on the canvas, not a call to Back, shows that the button can still be
        // reached while the controls are hidden.
        host.ClickCanvas(host.Find(ReplayScene.ViewerName)!.FindChild("back")!.Get<UiRect>()!.Center);
        host.Frame(2);
        Assert.Equal(KavdunGame.TitleScene, host.World.CurrentSceneName);
    }

    private static byte[] Flipped(byte[] bytes, int at)
    {
        var b = bytes.ToArray();
        // Toggles a single bit, so the byte differs whatever it held: 0x41 becomes 0x61.
        b[at] ^= 0x20;
        return b;
    }

    private static byte[] Set(byte[] bytes, int at, int value)
    {
        var b = bytes.ToArray();
        // Keeps only the low eight bits, so value has to lie between 0 and 255 to be stored as
        // given.
        b[at] = (byte)value;
        return b;
    }
}
