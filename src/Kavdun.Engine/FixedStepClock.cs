namespace Kavdun.Engine;

/// <summary>
/// The fixed step's clock: each frame's length, at the time scale, counted towards the next step in whole
/// microseconds, so a recording and its replay step at the very same frames. None while the time scale is 0 or less;
/// at most <see cref="MaxStepsPerFrame"/> a frame, so a stall does not snowball; a step that stops the time stops
/// the steps after it.
/// </summary>
internal sealed class FixedStepClock
{
    public const int MaxStepsPerFrame = 5;
    public const long StepMicros = 20_000;

    private long pendingMicros;
    private int stepsThisFrame;
    private bool stepping;

    /// <summary>Time counted towards the next step, 0 up to <see cref="StepMicros"/>.</summary>
    public long PendingMicros
    {
        get => pendingMicros;
        set
        {
            if (value < 0 || value >= StepMicros) throw new ArgumentOutOfRangeException(nameof(value));
            pendingMicros = value;
        }
    }

    public long StepCount { get; private set; }

    /// <summary>How long after a frame of <paramref name="frameMicros"/> the next step would still be due.</summary>
    public long MicrosToNextStepAfter(long frameMicros) => StepMicros - pendingMicros - frameMicros;

    /// <summary>Counts the frame's length in at the time scale it starts with.</summary>
    public void BeginFrame(long frameMicros, float timeScale)
    {
        stepsThisFrame = 0;
        stepping = timeScale > 0f;
        if (stepping) pendingMicros += (long)Math.Round(frameMicros * (double)timeScale);
    }

    /// <summary>Whether another step is to run now; <paramref name="timeScale"/> is the scale as the last step
    /// left it. A step that is due but over the frame's limit is dropped with the rest of the stall.</summary>
    public bool NextStepDue(float timeScale)
    {
        if (!stepping) return false;
        if ((stepsThisFrame > 0 && timeScale <= 0f) || pendingMicros < StepMicros)
        {
            stepping = false;
            return false;
        }
        pendingMicros -= StepMicros;
        if (stepsThisFrame == MaxStepsPerFrame)
        {
            // a long stall is not made up for: the rest of it is dropped
            pendingMicros %= StepMicros;
            stepping = false;
            return false;
        }
        stepsThisFrame++;
        return true;
    }

    /// <summary>A step has run, its physics included.</summary>
    public void StepEnded() => StepCount++;
}
