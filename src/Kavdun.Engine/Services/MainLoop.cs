using System.Collections.Concurrent;

namespace Kavdun.Engine;

/// <summary>
/// Hands work from any thread to the game's main loop. Services post their answers here; the world runs them at
/// the start of the next frame, right after reading input, so behaviours never see another thread.
/// </summary>
public sealed class MainLoop
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Work posted and not run yet.</summary>
    public int Pending => queue.Count;

    internal void RunPending()
    {
        // only what was there when the frame began: an answer that posts another waits for the next frame
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var action); n--) action();
    }
}
