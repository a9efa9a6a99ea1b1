using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The match scene's part of the day's match: at its end the try goes into this computer's record of days, and a
/// ranked try goes to the day's board with its ticket and its replay. A practice try is kept as every match is,
/// and never sent. A ranked try left half-way is handed in as it stood: leaving must not buy a second ranked try.
/// </summary>
public sealed class DailyRun : GameBehaviour
{
    public DailyMatch match = null!;
    public bool counted;

    private SceneLink<_scr_gameControl>? controlLink;

    // the handler waiting for a recording, kept by the world so that a new match lets go of a recording that was
    // never completed (a match the recorder gave up on)
    private sealed class Waiting
    {
        public MatchRecorder? Recorder;
        public Action<Replay>? Handler;
    }

    /// <summary>Adds the part to the match scene being built when it is the day's match.</summary>
    public static void Build(World world)
    {
        var waiting = world.State<Waiting>();
        if (waiting is { Recorder: { } old, Handler: { } stale }) old.Recorded -= stale;
        waiting.Recorder = null;
        waiting.Handler = null;
        if (DailyMatch.Of(world) is not { } match) return;
        world.Create("_obj_daily").Add<DailyRun>(r => r.match = match);
        // the day's best run beside a practice try, from the match's first step
        if (!match.Ranked && match.RaceReplay is { } race) RaceBoard.Attach(world, race, match.RaceName ?? "");
    }

    protected override void OnStart()
    {
        World.Platform.Log.Write($"daily: the match of {DailySeed.Key(match.Day)} begins, {(match.Ranked ? "ranked" : "practice")}");
        if (World.Observer is not MatchRecorder recorder) return;
        var world = World;
        var waiting = world.State<Waiting>();
        Action<Replay>? handler = null;
        handler = replay =>
        {
            recorder.Recorded -= handler;
            waiting.Handler = null;
            if (replay.Seed != match.Seed) return;
            if (!counted) Count(world, replay.Score);
            if (match.Ranked) Submit(world, replay);
        };
        waiting.Recorder = recorder;
        waiting.Handler = handler;
        recorder.Recorded += handler;
    }

    protected override void OnFrame()
    {
        var control = (controlLink ??= new(this, ObjectNames.GameControl)).Get();
        if (counted || control == null || control.gameOver < MatchTiming.Result) return;
        Count(World, control.score);
    }

    private void Count(World world, int score)
    {
        counted = true;
        DailyDays.Record(world.Platform.Preferences, match.Day, score, match.Ranked);
    }

    private void Submit(World world, Replay replay)
    {
        var log = world.Platform.Log;
        if (world.Platform.GetService<ILeaderboardService>() is not { } service || match.Ticket is not { } ticket)
        {
            log.Write("daily: no ranking to hand the ranked try to");
            return;
        }
        string key = DailySeed.Key(match.Day);
        service.SubmitDaily(match.Day, ticket.Ticket, _scr_leaderboard.MemberIdOf(world.Globals()), replay.Score, replay.ToBytes(),
            ok => log.Write(ok ? $"daily: the try of {key} is on the day's board" : $"daily: the try of {key} was not taken"));
    }
}
