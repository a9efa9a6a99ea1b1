using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kavdun.Bench.Window;

/// <summary>
/// The least a program can do to put a frame on screen: the runtime starts, raylib opens a window with the game's
/// settings and size (multisampled or not, as the game's window was), one frame is cleared and shown, and it quits. It reports as the desktop program does with
/// --stats, so the bench times both the same way.
/// </summary>
public static class FirstFrame
{
    public static int Run(Options o)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (o.Int("msaa", 1) != 0) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(o.Int("width", 540), o.Int("height", 960), "Kavdun bare");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        RL.BeginDrawing();
        RL.ClearBackground(new Color(240, 234, 220, 255));
        RL.EndDrawing();
        Console.Out.WriteLine("stats first-frame");
        RL.CloseWindow();
        Console.Out.WriteLine($"stats quit frames=1 peak-kb={Clocks.PeakMemoryKb()}");
        return 0;
    }
}
