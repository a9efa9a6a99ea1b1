using System.Diagnostics;
using System.Runtime.InteropServices;
using Kavdun.Engine.Raylib;
using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>The main loop: a frame of the world each turn, until the window closes, the game quits, a signal
/// comes, or a development setting ends the run.</summary>
public sealed class WindowLoop : IDisposable
{
    /// <summary>A frame longer than this (a debugger pause, a dragged window) counts as this long.</summary>
    private const double LongestFrame = 0.25;

    private readonly Stopwatch clock = new();
    private readonly PointerCursors cursors = new();
    private volatile bool signalled;
    private readonly DesktopServices services;
    private readonly DevelopmentHooks hooks;
    private readonly TraceLog trace;
    private readonly PosixSignalRegistration interrupt, terminate;

    public WindowLoop(DesktopServices services, DevelopmentHooks hooks, TraceLog trace)
    {
        (this.services, this.hooks, this.trace) = (services, hooks, trace);
        // Ctrl+C or a service manager's stop ends the run like closing the window, so audio and window close too
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>Runs until the run ends, and says why: window, signal, game, max-frames, capture or tour.</summary>
    public string Run()
    {
        var (w, window, still) = (services.World, services.Window, services.Still);
        clock.Start();
        double last = 0;
        bool soundsMade = false;
        while (true)
        {
            if (signalled) return "signal";
            if (window.ShouldClose || still.CloseAsked) return "window";
            if (w.QuitRequested) return "game";
            if (hooks.QuitReason(w) is { } reason) return reason;
            if (!hooks.BeforeFrame(w)) return "tour";
            if (w.FrameCount % 30 == 0) window.RememberPlacement();
            // the title asked to go on with the match left last time: it is brought back before this frame
            if (MatchResume.TakeRequest(w) is { } resumed)
            {
                MatchResume.Run(w, resumed);
                trace.Write(PieceTrace.Line(w).Replace("pieces ", "resumed ", StringComparison.Ordinal));
            }
            // a screen that holds still waits here for input instead of drawing the same picture again
            bool wasResting = still.Resting;
            still.WaitIfResting();
            double now = clock.Elapsed.TotalSeconds;
            // a tour counts frames, not seconds: each one is a display frame however long drawing it took
            w.RunFrame(hooks.FrameSeconds ?? Math.Min(now - last, LongestFrame));
            // the sounds are made once the first frame is on screen, which need not wait for them; the tune goes
            // straight into the sound device's own form, and the music starts when it is there
            if (!soundsMade)
            {
                soundsMade = true;
                var audio = services.Audio;
                Task.Run(() => audio.PrepareLoop(KavdunGame.Sounds.music));
            }
            // a frame that ran a step early has used some of the next frame's time
            last = now + w.FrameLeadMicros / 1_000_000.0;
            still.FrameEnded(w.DrawList, StillScreens.MayRest(w));
            if (still.Resting != wasResting) trace.Write($"still frame={w.FrameCount} resting={(still.Resting ? "true" : "false")}");
            if (cursors.Apply(w.Input.Cursor)) trace.Write($"cursor frame={w.FrameCount} shape={cursors.Shown}");
            hooks.AfterFrame(w);
        }
    }

    public void Dispose()
    {
        terminate.Dispose();
        interrupt.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        signalled = true;
    }
}
