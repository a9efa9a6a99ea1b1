/*
 * Checks that work posted from a second thread waits for the next frame and then runs on the
 * thread that drives the host.
 */
using Kavdun.Engine;

namespace Kavdun.Engine.Tests;

public class MainLoopTests
{
    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_loop_at_the_next_frame()
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("s", _ => { });
        host.Load("s");
        var main = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var other = new Thread(() => host.World.Platform.MainLoop.Post(() =>
        {
            ranOn.Add(Environment.CurrentManagedThreadId);
            host.World.Platform.MainLoop.Post(() => ranOn.Add(-1)); // posted while running: next frame
        }));
        other.Start();
        // Once joined, the post has surely happened, so the empty list below means the work is
        // waiting.
        other.Join();
        Assert.Empty(ranOn);
        host.Frame();
        Assert.Equal([main], ranOn);
        host.Frame();
        Assert.Equal([main, -1], ranOn);
    }
}
