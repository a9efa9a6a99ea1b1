using System.Numerics;

namespace Kavdun.Engine;

/// <summary>
/// The clock of frames as the window's loop (a test, a replay) hands their lengths in, in whole microseconds: each
/// frame's length scaled and unscaled, the time since the world began, the frames counted. A loop paced by the
/// window's clock may let a frame run the next fixed step early when the pointer has just acted (see
/// <see cref="World.PointerStepLeadMicros"/>); the frame then counts as that much longer.
/// </summary>
internal sealed class FrameClock
{
    private double timeBefore;
    private Vector2 lastPointerCanvas;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }
    public long FrameMicros { get; private set; }
    public long PointerStepLeadMicros { get; set; }
    public long FrameLeadMicros { get; private set; }

    public void BeginFrame(long micros, float timeScale)
    {
        timeBefore = UnscaledTime;
        SetFrameLength(micros, timeScale);
    }

    /// <summary>Runs the frame's step early if the pointer has just gone down or moved while held and the step is
    /// due within the lead; <paramref name="microsToNextStep"/> is how long after this frame it is due.</summary>
    public void LeadForPointer(InputState input, long microsToNextStep, float timeScale)
    {
        FrameLeadMicros = 0;
        if (PointerStepLeadMicros <= 0) return;
        bool pointerActed = input.PointerPressed || (input.PointerHeld && input.PointerCanvas != lastPointerCanvas);
        lastPointerCanvas = input.PointerCanvas;
        long due = microsToNextStep;
        if (pointerActed && timeScale == 1f && due > 0 && due <= PointerStepLeadMicros)
        {
            FrameLeadMicros = due;
            // from the same starting time, so the frame's clock reads as a replay of it will read it
            SetFrameLength(FrameMicros + due, timeScale);
        }
    }

    /// <summary>The frame's steps have run: scaled time moves on by the frame.</summary>
    public void AdvanceScaledTime() => Time += DeltaTime;

    public void EndFrame() => FrameCount++;

    private void SetFrameLength(long micros, float timeScale)
    {
        FrameMicros = micros;
        UnscaledDeltaTime = (float)(micros / 1_000_000.0);
        DeltaTime = UnscaledDeltaTime * timeScale;
        UnscaledTime = timeBefore + micros / 1_000_000.0;
    }
}
