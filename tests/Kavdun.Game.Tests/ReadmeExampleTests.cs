using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests;

/// <summary>The example of the README's developer section, kept compiling and passing here.</summary>
public class ReadmeExampleTests
{
    [Fact]
    public void The_readme_example_runs()
    {
        // --- README example begins ---
        var host = new HeadlessHost(seed: 42);           // no window, a manual clock
        KavdunGame.Register(host.World);
        host.Load(KavdunGame.BootScene);                 // load a scene at once
        host.Step(10);                                   // ten frames of one fixed step each
        host.Frame(3);                                   // three 60 Hz frames
        host.PressAt(new Vector2(-1f, 2f));              // the pointer goes down at a world position...
        host.Step();
        host.ReleaseAt(new Vector2(-1f, 2f));            // ...and comes up there in the next frame
        host.Step();
        var boot = host.Find("_obj_startUp")!.Get<_scr_startUp>()!;
        Assert.Equal(10 + 2 + 2, boot.count);            // public fields are read directly
        // --- README example ends ---
    }
}
