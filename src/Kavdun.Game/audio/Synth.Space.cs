using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Kavdun.Game;

internal static partial class Synth
{
    /// <summary>
    /// Feedback delay, in place: the buffer keeps its dry sound and gains echoes, each darker than the last. The
    /// buffer itself is the delay line, so it needs room after the sound for the echoes to ring into.
    /// <paramref name="damping"/> (0..1) is how much each repeat is smoothed.
    /// </summary>
    [MethodImpl(Hot)]
    public static void Echo(Span<float> buf, int delay, float feedback, float damping)
    {
        int w = Vector128<float>.Count;
        if (delay <= w) throw new ArgumentOutOfRangeException(nameof(delay), "shorter than a vector");
        if (buf.Length <= delay + 1) return;
        // The darkening is a three-tap smoothing rather than a recursive filter, so nothing waits on the previous
        // sample and the loop runs a vector at a time: every tap it reads lies at least a vector behind.
        float side = 0.25f * damping * feedback, mid = (1f - 0.5f * damping) * feedback;
        buf[delay] += mid * buf[0] + side * buf[1];
        int i = delay + 1;
        var vs = Vector128.Create(side);
        var vm = Vector128.Create(mid);
        for (; i + w <= buf.Length; i += w)
        {
            int j = i - delay;
            var echo = vs * (Vector128.Create(buf[(j - 1)..]) + Vector128.Create(buf[(j + 1)..])) + vm * Vector128.Create(buf[j..]);
            (Vector128.Create(buf[i..]) + echo).CopyTo(buf[i..]);
        }
        for (; i < buf.Length; i++)
        {
            int j = i - delay;
            buf[i] += side * (buf[j - 1] + buf[j + 1]) + mid * buf[j];
        }
    }

    /// <summary>
    /// Schroeder all-pass, in place: smears transients without colouring the spectrum much. The forward pass leaves the
    /// feedback state in the buffer; the backward pass then reads it before overwriting it, so no delay line is needed.
    /// </summary>
    [MethodImpl(Hot)]
    public static void Diffuse(Span<float> buf, int delay, float g)
    {
        for (int i = delay; i < buf.Length; i++) buf[i] += g * buf[i - delay];
        for (int i = buf.Length - 1; i >= 0; i--) buf[i] = -g * buf[i] + (i >= delay ? buf[i - delay] : 0f);
    }

    // three walls 30 to 41 ms away at unrelated spacings, so their echoes never line up into a flutter; the further
    // ones a little weaker and darker, as further walls are
    const double NearWall = 0.0297, MiddleWall = 0.0371, FarWall = 0.0411;
    const float MiddleFeedback = 0.9f, FarFeedback = 0.8f, NearDamping = 0.5f, MiddleDamping = 0.6f, FarDamping = 0.7f;
    // two short all-passes blur the echoes into one wash
    const double LongBlur = 0.0050, ShortBlur = 0.0017;
    const float Blur = 0.5f;

    /// <summary>A small room: a few damped echoes at unrelated spacings, blurred together.</summary>
    public static void Room(Span<float> buf, float size, float feedback)
    {
        Echo(buf, Len(NearWall * size), feedback, NearDamping);
        Echo(buf, Len(MiddleWall * size), feedback * MiddleFeedback, MiddleDamping);
        Echo(buf, Len(FarWall * size), feedback * FarFeedback, FarDamping);
        Diffuse(buf, Len(LongBlur * size), Blur);
        Diffuse(buf, Len(ShortBlur * size), Blur);
    }
}
