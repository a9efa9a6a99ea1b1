using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Testing;

/// <summary>
/// One match played by a clumsy finger, the way a new player fumbles: it grabs any piece, pulls it a cell or three
/// in any direction on consecutive steps, now and then straight back at once, lets go, and does it again a few steps
/// later. It never aims for a chain; the ones it makes are luck. The board's rules are checked after every step,
/// and the match is watched for the one thing a player can never get out of: nothing dealt for
/// <see cref="StallSteps"/> steps while no chain is possible.
/// </summary>
public sealed class ClumsyMatch
{
    public const int MaxSteps = 12000;
    public const int StallSteps = 3000;

    private static readonly Vector2[] Directions = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];

    private readonly Random finger;
    private readonly _scr_gameControl control;
    private readonly _scr_next dispenser;
    private readonly BoardInvariant.Watch watch = new();
    private readonly long firstStep;
    private int lastDealt;
    private long quietSince;

    /// <param name="beforeMatch">runs just before the match scene loads (to record it, say)</param>
    public ClumsyMatch(int seed, Action<HeadlessHost>? beforeMatch = null)
    {
        Seed = seed;
        finger = new Random(seed * 31 + 7);
        Host = MatchHost.Start(seed, beforeLoad: beforeMatch);
        control = Host.Control();
        dispenser = Host.Dispenser();
        firstStep = Host.World.FixedStepCount;
    }

    public int Seed { get; }
    public HeadlessHost Host { get; }
    public long Steps => Host.World.FixedStepCount - firstStep;
    public int Grabs { get; private set; }
    /// <summary>The match reached its game-over panel.</summary>
    public bool Over { get; private set; }
    /// <summary>Nothing was dealt for <see cref="StallSteps"/> steps with no chain to be had: the match had stopped for good.</summary>
    public bool Stalled { get; private set; }
    public int Level => control.level;

    /// <summary>Runs after every fixed step.</summary>
    public Action<World>? Stepped { get; set; }

    /// <summary>Null: every frame is one fixed step long. Otherwise each step is frames of this length, as many as
    /// it takes for the next fixed step to run (a few at most).</summary>
    public double? FrameSeconds { get; init; }

    public string State() =>
        $"seed {Seed}, step {Steps}, level {control.level}, score {control.addScore}, {control.totalPieces} dealt, " +
        $"tutorial {dispenser.tutorial}; pieces: " +
        string.Join(" ", Host.Pieces().Select(p => $"{MatchHost.Slot(BoardReading.Colour(p))}@{p.Position.X},{p.Position.Y}"));

    public void Play()
    {
        while (control.gameOver < MatchTiming.Finished && Steps < MaxSteps && !Stalled)
        {
            if (control.gameOver == MatchTiming.NotOver) Fumble();
            Step(finger.Next(2, 9));
        }
        Over = control.gameOver >= MatchTiming.PanelRises && Host.Find(ObjectNames.Floor) == null;
    }

    private void Fumble()
    {
        var pieces = Host.Pieces();
        if (pieces.Length == 0) return;
        var piece = pieces[finger.Next(pieces.Length)];
        var at = new Vector2(MathF.Round(piece.Position.X), MathF.Round(piece.Position.Y));
        Host.PressAt(at);
        Step(1);
        if (piece.IsAlive() && piece.Get<_scr_pieceMovement>()!.drag) Grabs++;
        int moves = finger.Next(1, 4);
        for (int i = 0; i < moves; i++)
        {
            var d = Directions[finger.Next(4)];
            at += d;
            Host.MoveTo(at);
            Step(1);
            if (finger.Next(4) == 0)
            {
                at -= d;
                Host.MoveTo(at);
                Step(1);
            }
        }
        Host.Release();
        Step(1);
    }

    private void Step(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (FrameSeconds is { } frame)
                // a press may land on the pause button: a stopped clock never brings the step
                for (long before = Host.World.FixedStepCount, f = 0; f < 10 && Host.World.FixedStepCount == before; f++)
                    Host.Frame(1, frame);
            else Host.Step();
            watch.After(Host.World, (int)Steps);
            Stepped?.Invoke(Host.World);
            if (dispenser.pieceID != lastDealt || BoardReading.ChainPossible(Host.Pieces()) || control.gameOver != MatchTiming.NotOver)
            {
                lastDealt = dispenser.pieceID;
                quietSince = Steps;
            }
            else if (Steps - quietSince >= StallSteps) Stalled = true;
        }
    }
}
