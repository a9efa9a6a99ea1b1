using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Testing;

/// <summary>
/// One match played by the <see cref="CarefulFinger"/> through the headless host, with the board's rules checked
/// after every fixed step. After its playing steps, once the opening's tutorial stops are behind it (they would wait
/// for ever), the finger rests and the board is left to fill up.
/// </summary>
public sealed class BotMatch : IFingertip
{
    // long enough for several level-ups
    public const int DefaultPlayingSteps = 9000;
    private const int MaxSteps = 20000;

    private readonly CarefulFinger finger;
    private readonly _scr_gameControl control;
    private readonly _scr_next dispenser;
    private readonly BoardInvariant.Watch watch = new();
    private readonly int playingSteps;
    private readonly long firstStep;
    private long noChainSince;
    private long lastStep;
    private int piecesBefore;

    /// <summary>A match of its own, in a fresh host.</summary>
    public BotMatch(int seed) : this(MatchHost.Start(seed), seed) { }

    /// <summary>The match that the host's gameplay scene, loaded a moment ago, is about to play.</summary>
    public BotMatch(HeadlessHost host, int seed, int playingSteps = DefaultPlayingSteps)
    {
        Seed = seed;
        finger = new CarefulFinger(new Random(seed * 7919), this);
        Host = host;
        control = Host.Control();
        dispenser = Host.Dispenser();
        this.playingSteps = playingSteps;
        firstStep = lastStep = host.World.FixedStepCount;
    }

    public int Seed { get; }
    public HeadlessHost Host { get; }
    public int Drags => finger.Drags;
    public int Cleared { get; private set; }
    public int Level { get; private set; }
    public int Score => control.addScore;
    public bool Over { get; private set; }
    /// <summary>Fixed steps since the match began.</summary>
    public long Steps => Host.World.FixedStepCount - firstStep;
    public int Dealt => dispenser.pieceID;

    /// <summary>Faults that were there after one step and gone after the next, with the step they showed in.</summary>
    public List<string> Passing { get; } = new();

    /// <summary>Runs after every fixed step the board was checked in.</summary>
    public Action<World>? Stepped { get; init; }

    /// <summary>How long each of the finger's frames lasts: a 60 Hz display by default.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60.0;

    public string Summary() =>
        $"seed {Seed}: {Steps} steps, {Dealt} dealt, {Drags} drags, {Cleared} cleared, level {Level}, score {control.addScore}, " +
        $"{Passing.Count} faults lasting one step";

    /// <summary>
    /// The match waits at a tutorial stop with no colour left that has three pieces on the board: past such a stop
    /// no chain can be made. The stop lets go of such a board, so this never lasts; a match that sees it fails.
    /// </summary>
    public bool DeadEnd { get; private set; }

    /// <summary>Where the match stands, for a failure's message.</summary>
    public string State() =>
        $"step {Steps}, level {control.level}, score {control.score}/{control.addScore}, {control.totalPieces} dealt, " +
        $"tutorial {dispenser.tutorial}, game over {control.gameOver}; pieces: " +
        string.Join(" ", Host.Pieces().Select(p => $"{MatchHost.Slot(BoardReading.Colour(p))}@{p.Position.X},{p.Position.Y}" +
                                                    (p.Get<_scr_pieceMovement>()!.drag ? " held" : "")));

    // "falling piece 12 at <1, 4.25, 0> has its blocker at <1, 4.25, 0>": made this step at the top of the board
    public static bool NewPiece(string fault) =>
        System.Text.RegularExpressions.Regex.IsMatch(fault, @"at (<-?\d, 4\.(25|5), 0>) has its blocker at \1$");

    public void Play()
    {
        // the match goes on to the panel's result, and a little past it for the board to empty
        while (control.gameOver < MatchTiming.Finished && Steps < MaxSteps)
        {
            // the stop lets go once the last clear's points are in; a board still without a chain well after
            // that is the stop waiting for ever
            if (dispenser.tutorial < MatchTiming.StopWaitFull || BoardReading.ChainPossible(Host.Pieces())) noChainSince = Steps;
            if (Steps - noChainSince > 300)
            {
                Level = control.level;
                DeadEnd = true;
                return;
            }
            bool playing = Steps < playingSteps || control.level <= 3;
            if (control.gameOver == MatchTiming.NotOver && playing && finger.Choose(Host.World, Steps) is { } move) Drag(move);
            else Wait(finger.Rest());
        }
        Level = control.level;
        Over = control.gameOver >= MatchTiming.PanelRises && Host.Find(ObjectNames.Floor) == null;
        Wait(120);
    }

    // ---------- the finger's touches, through the host ----------

    void IFingertip.PressAt(Vector2 cell) => Host.PressAt(cell);

    void IFingertip.MoveTo(Vector2 cell) => Host.MoveTo(cell);

    void IFingertip.Release() => Host.Release();

    // ---------- the match's frames ----------

    private void Drag(CarefulFinger.Move move)
    {
        foreach (int frames in finger.Carry(move)) Wait(frames);
    }

    /// <summary>Runs 60 Hz frames, checking the board after each one that ran a fixed step.</summary>
    private void Wait(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Frame(1, FrameSeconds);
            var world = Host.World;
            if (world.FixedStepCount == lastStep) continue;
            lastStep = world.FixedStepCount;

            var faults = BoardInvariant.Violations(world);
            foreach (var f in faults) Passing.Add($"step {Steps}: {f.Fault}");
            watch.After(world, (int)Steps);

            int pieces = world.FindAllWithTag(Tags.Piece).Length;
            if (pieces < piecesBefore && control.gameOver < MatchTiming.PanelRises) Cleared += piecesBefore - pieces;
            piecesBefore = pieces;
            Stepped?.Invoke(world);
        }
    }
}
