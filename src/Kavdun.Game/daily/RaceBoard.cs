using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Another run of the same match (the day's best so far, a friend's) played from its replay on a small board beside
/// the player's, in step with the player's match: when the player's match has run T of its time, the board shows
/// that run at T of its own; while the player pauses, it waits; once its run is over, it shows the board it ended
/// on and its score. The run plays in a world of its own, silent, and the player's match is never touched: its
/// dice, its recorder and its replay are as they would be without the board. A switch in the top left corner of
/// the HUD shows and hides it; the run goes on in step while hidden.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001",
    Justification = "a behaviour ends with its object: OnDestroyed disposes the watcher")]
public sealed class RaceBoard : GameBehaviour
{
    public const string ObjectName = "raceBoard";
    public const string SwitchName = "raceSwitch";

    /// <summary>The other run's frames played in one of the player's at most: its own pauses, which the player's
    /// clock does not wait for, are gone through this fast.</summary>
    public const int MostFramesAtOnce = 600;

    // a thin outline round the card, and round corners as small as a plate's, scaled with the board
    private const float RingAtFull = 10f, CornerAtFull = 36f;

    public SceneObject card = null!;
    public UiImage frame = null!;
    public UiImage plate = null!;
    public UiText nameText = null!;
    public UiText scoreText = null!;
    public ThemedButton switchButton = null!;

    /// <summary>The other run; its world is the one drawn on the board.</summary>
    public ReplayWatcher watcher = null!;
    public string nickname = "";
    /// <summary>The player's world's step count when the match began, from which its time is counted.</summary>
    public long matchStartStep;
    /// <summary>Whether the player wants the board (the switch); it may still be out of sight, under a popup.</summary>
    public bool shown = true;

    private RacePlace placed;
    private bool hasPlace;
    // the label as last written, so that a frame writes it again only when it changed
    private (int Value, string? Text) shownScore = (int.MinValue, null);
    private (int Most, string? Nickname, string? Text) shownName = (-1, null, null);

    /// <summary>The race board of the world's match, if one is attached.</summary>
    public static RaceBoard? Of(World world) => world.Find(ObjectName)?.Get<RaceBoard>();

    /// <summary>
    /// Puts a race board with the run in <paramref name="replay"/> beside the match that the world's gameplay scene
    /// has just begun (call it while the scene is built or before its first step: the match's time is counted from
    /// here). Null, with the reason in the log, when the replay cannot be raced: damaged, or of other rules.
    /// <paramref name="withSwitch"/> false leaves the switch off the HUD, the board shown.
    /// </summary>
    public static RaceBoard? Attach(World world, byte[] replay, string nickname, bool withSwitch = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(replay);
        Detach(world);
        if (!Replay.TryRead(replay, out var run, out string? error) || run!.RulesVersion != KavdunGame.RulesVersion)
        {
            world.Platform.Log.Write("race: the run cannot be raced: " +
                (error ?? $"recorded under rules version {run!.RulesVersion}; this game plays version {KavdunGame.RulesVersion}"));
            return null;
        }
        var g = world.Globals();
        // its language and symbols are the player's; it makes no sound: one match is heard, the player's
        var looks = new ReplayLooks(g.LAnguage, Sound: false, Music: false, Symbols: g.symbols != 0);
        var board = RaceBoardKit.Build(world, withSwitch);
        board.watcher = new ReplayWatcher(run, looks);
        // the run keeps the theme it was played in: a rock's colour is the theme's ink, so the board would not be
        // the same board in the other theme
        board.nickname = nickname ?? "";
        board.matchStartStep = world.FixedStepCount;
        world.Platform.Log.Write($"race: racing {board.nickname}'s run, {run}");
        return board;
    }

    /// <summary>Takes the world's race board away, if it has one.</summary>
    public static void Detach(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Of(world) is not { } board) return;
        board.Close();
        world.Destroy(board.Object);
    }

    /// <summary>The player's match's time so far, in fixed steps: a pause adds nothing.</summary>
    public int MatchSteps => (int)Math.Clamp(World.FixedStepCount - matchStartStep, 0, int.MaxValue);

    /// <summary>The other run's score where it stands; its final score once it is over.</summary>
    public int Score => watcher.Ended ? watcher.Replay.Score : watcher.Control?.score ?? 0;

    /// <summary>Whether the board is on the screen now.</summary>
    public bool Visible => card.ActiveSelf;

    /// <summary>The switch: shows the board, or hides it.</summary>
    public void Toggle()
    {
        shown = !shown;
        Refresh();
    }

    /// <summary>Shows the switch on the HUD, or takes it off.</summary>
    public void ShowSwitch(bool on) => switchButton.Object.SetActive(on);

    protected override void OnFrame()
    {
        if (watcher == null) return;
        int steps = MatchSteps;
        for (int i = 0; i < MostFramesAtOnce; i++)
        {
            bool caughtUp = watcher.CatchUpTo(steps, 1);
            // the board as the run ended on it: the picture stops before the floor goes and the run's own
            // game-over panel (its best score, its buttons) rises over it, while the run plays on to its last frame
            if (!watcher.HoldPicture && watcher.Control is { gameOver: >= MatchTiming.Quit }) watcher.HoldPicture = true;
            if (caughtUp) break;
        }
        Refresh();
    }

    private void Refresh()
    {
        var place = RaceLayout.For(World.Input.Viewport);
        bool visible = shown && (place.Beside || !Covered());
        card.SetActive(visible);
        World.Inset = visible ? watcher.World : null;
        if (visible)
        {
            if (!hasPlace || place != placed) Lay(place);
            World.InsetScale = place.Scale;
            World.InsetOffset = place.Offset;
            World.InsetClip = place.Clip;
        }
        int most = place.NameLength;
        if (most != shownName.Most || !ReferenceEquals(nickname, shownName.Nickname) || !ReferenceEquals(nameText.Text, shownName.Text))
        {
            shownName = (most, nickname, nickname.Length > most ? nickname[..(most - 1)] + "…" : nickname);
            nameText.Text = shownName.Text;
        }
        Texts.WriteNumber(scoreText, Score, ref shownScore);
        if (switchButton.Object.Get<ButtonHint>() is { } hint) hint.wording = shown ? RaceTexts.HintHideRace : RaceTexts.HintShowRace;
    }

    /// <summary>On the canvas, a popup of the player's match (the pause, the continue offer, the game-over panel)
    /// reaches over the corner; the board gives way to it.</summary>
    private bool Covered()
    {
        if (World.Find("pausePopup") != null) return true;
        var control = World.Find(ObjectNames.GameControl)?.Get<_scr_gameControl>();
        return control != null && (control.reward is { ActiveSelf: true } || control.gameOver >= MatchTiming.PanelRises);
    }

    private void Lay(RacePlace place)
    {
        placed = place;
        hasPlace = true;
        var whole = place.Card;
        float ring = MathF.Max(3f, RingAtFull * place.Scale / 0.5f);
        float corner = CornerAtFull * place.Scale;
        Put(frame, whole.Center, whole.Size + new Vector2(2f * ring));
        frame.Sprite = ButtonKit.Outline(whole.Size.X, whole.Size.Y, corner, ring);
        Put(plate, place.Label.Center, place.Label.Size);
        plate.Sprite = ButtonKit.Fill(place.Label.Size.X, place.Label.Size.Y, corner);
        Put(nameText, place.Label.Center + RaceLayout.NameAt * place.LabelScale, new Vector2(place.Label.Size.X, RaceLayout.NameSize * place.LabelScale * 1.2f));
        nameText.FontSize = RaceLayout.NameSize * place.LabelScale;
        Put(scoreText, place.Label.Center + RaceLayout.ScoreAt * place.LabelScale, new Vector2(place.Label.Size.X, RaceLayout.ScoreSize * place.LabelScale * 1.2f));
        scoreText.FontSize = RaceLayout.ScoreSize * place.LabelScale;
    }

    private static void Put(Component part, Vector2 at, Vector2 size)
    {
        part.Object.LocalPosition = new Vector3(at, 0f);
        part.Object.Get<UiRect>()!.Size = size;
    }

    protected override void OnDestroyed() => Close();

    private void Close()
    {
        if (watcher != null && World.Inset == watcher.World) World.Inset = null;
        watcher?.Dispose();
    }
}
