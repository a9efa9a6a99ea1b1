using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Engine.Tests;

/// <summary>The fixed step's clock under a time scale that changes inside a frame, and the frame that runs the next
/// step early for the pointer.</summary>
public class ClockTests
{
    private static HeadlessHost EmptyWorld()
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("a", _ => { });
        host.Load("a");
        return host;
    }

    private sealed class StopsTimeAtSecondStep : Behaviour
    {
        private int steps;
        protected override void OnFixedStep()
        {
            if (++steps == 2) World.TimeScale = 0f;
        }
    }

    [Fact]
    public void A_step_that_stops_the_time_stops_the_frames_later_steps_and_their_time_waits()
    {
        var host = EmptyWorld();
        var w = host.World;
        w.Create("stopper").Add<StopsTimeAtSecondStep>();

        w.RunFrameMicros(100_000); // five steps due
        Assert.Equal(2, w.FixedStepCount);
        w.RunFrameMicros(100_000);
        Assert.Equal(2, w.FixedStepCount);

        // the three steps the stop cut off are still owed, and no more
        w.TimeScale = 1f;
        w.RunFrameMicros(0);
        Assert.Equal(5, w.FixedStepCount);
        Assert.Equal(0, w.PendingStepMicros);
    }

    [Theory]
    [InlineData("press", 1f, 5_000, 3_333)]
    [InlineData("move while held", 1f, 5_000, 3_333)]
    [InlineData("hold still", 1f, 5_000, 0)]
    [InlineData("press", 1f, 3_000, 0)]   // the step is further off than the lead
    [InlineData("press", 0.5f, 5_000, 0)] // slowed time takes no lead
    [InlineData("press", 1f, 0, 0)]       // no lead asked for
    public void A_frame_runs_the_next_step_early_only_when_the_pointer_acted_and_the_step_is_within_the_lead(
        string pointer, float timeScale, long lead, long expected)
    {
        var host = EmptyWorld();
        var w = host.World;
        w.PointerStepLeadMicros = lead;
        if (pointer == "press") host.PressCanvas(Vector2.Zero);
        else
        {
            // held since the frame before
            host.PressCanvas(Vector2.Zero);
            host.Frame();
            if (pointer == "move while held") host.MoveToCanvas(new Vector2(50f, 0f));
        }
        w.TimeScale = timeScale;
        w.PendingStepMicros = 0;
        long steps = w.FixedStepCount;
        double before = w.UnscaledTime;

        // 3,333 µs short of the next step
        w.RunFrameMicros(16_667);
        Assert.Equal(expected, w.FrameLeadMicros);
        Assert.Equal(16_667 + expected, w.FrameMicros);
        Assert.Equal(before + (16_667 + expected) / 1e6, w.UnscaledTime, 9);
        Assert.Equal(expected > 0 ? 1 : 0, w.FixedStepCount - steps);
    }
}
