using System.Collections;

namespace Kavdun.Engine;

/// <summary>
/// The routines of one world and what runs once at the end of its frame. A routine goes on once a frame after the
/// behaviours' frame steps, or after the draw when it waits for the end of the frame, and ends with its object.
/// </summary>
internal sealed class RoutineScheduler(World world)
{
    private readonly List<Routine> routines = new();
    private readonly List<Action> endOfFrame = new();

    public void RunAtEndOfFrame(Action action) => endOfFrame.Add(action);

    public void Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        routines.Add(r);
        // a routine runs up to its first wait straight away
        r.Advance(world.FrameCount);
    }

    /// <summary>The frame's turn: every routine that waits for a frame or for time.</summary>
    public void AdvanceFrame() => Advance(endOfFrame: false);

    /// <summary>After the draw: the routines that wait for the end of the frame, then the actions asked for it.</summary>
    public void RunEndOfFrame()
    {
        Advance(endOfFrame: true);
        for (int i = 0; i < endOfFrame.Count; i++) endOfFrame[i]();
        endOfFrame.Clear();
    }

    private void Advance(bool endOfFrame)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Done) continue;
            if (!r.Owner.Object.IsAlive()) { r.Done = true; continue; }
            if ((r.Waiting is Wait.EndOfFrameWait) != endOfFrame) continue;
            if (r.Waiting is Wait.SecondsWait s)
            {
                s.Remaining -= world.DeltaTime;
                if (s.Remaining > 0f) continue;
            }
            if (r.StartedFrame == world.FrameCount && r.Waiting == null) continue;
            r.Advance(world.FrameCount);
        }
        routines.RemoveAll(static r => r.Done);
    }

    private sealed class Routine(Behaviour owner, IEnumerator body)
    {
        public readonly Behaviour Owner = owner;
        public object? Waiting;
        public bool Done;
        public long StartedFrame = -1;

        public void Advance(long frame)
        {
            StartedFrame = frame;
            if (!body.MoveNext()) { Done = true; return; }
            Waiting = body.Current;
        }
    }
}
