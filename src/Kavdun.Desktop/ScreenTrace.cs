using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>The trace's lines about what is on screen, each written only when it changed: the texts, the replay
/// viewer's state, and where the keys' ring or cursor is. Enough for a test to follow the screen without reading pixels.</summary>
public sealed class ScreenTrace(TraceLog trace)
{
    private string lastViewerLine = "", lastViewerState = "";
    private string lastSteering = "";
    private readonly List<string> shownTexts = new();
    private readonly List<string> lastTexts = new();

    /// <summary>What the replay viewer shows: a line each time its state changes (speed, paused, ended, a notice),
    /// and while the match plays every thirtieth frame, with how far it has come and its score.</summary>
    public void TraceViewer(World w)
    {
        if (w.CurrentSceneName != ReplayWatch.Scene || w.Find(ReplayScene.ViewerName)?.Get<ReplayViewer>() is not { } viewer) return;
        var v = viewer.watcher;
        string state = v != null
            ? $"speed={v.Speed.ToString(System.Globalization.CultureInfo.InvariantCulture)} paused={(v.Paused ? "true" : "false")} ended={(v.Ended ? "true" : "false")}"
            : $"notice={viewer.shown}";
        string line = v != null ? $"replay view frame={v.Frame} of={v.FrameCount} score={v.Control?.score ?? 0} {state}" : $"replay view {state}";
        if (line == lastViewerLine || (state == lastViewerState && w.FrameCount % 30 != 0)) return;
        lastViewerLine = line;
        lastViewerState = state;
        trace.Write(line);
    }

    /// <summary>Where the keys' ring or cursor is, whenever that changes.</summary>
    public void TraceSteering(World w)
    {
        var nav = w.Navigation;
        var cursor = w.Find(BoardCursor.ObjectName)?.Get<GridCursor>();
        string now = nav.RingShown ? $"ring={nav.Focused!.Object.Name}{(w.FocusedField != null ? " editing=true" : "")}"
            : cursor is { Shown: true } ? FormattableString.Invariant($"cursor={cursor.Center.X},{cursor.Center.Y} pressing={(cursor.Pressing ? "true" : "false")}")
            // a field the pointer opened takes the keys without the ring
            : w.FocusedField is { } field ? $"field={field.Object.Name} editing=true"
            : "hidden=true";
        if (now == lastSteering) return;
        lastSteering = now;
        trace.Write($"steer frame={w.FrameCount} {now}");
    }

    /// <summary>The texts a player can see, one line each, written only when they differ from the frame before.</summary>
    public void TraceTexts(World w)
    {
        shownTexts.Clear();
        foreach (var o in w.Objects)
        {
            if (!o.ActiveInHierarchy || o.Get<UiText>() is not { Enabled: true, Text.Length: > 0 } text) continue;
            var p = o.Position;
            shownTexts.Add($"{TraceLog.Point(new System.Numerics.Vector2(p.X, p.Y))} value={text.Text.ReplaceLineEndings(" ")}");
        }
        if (shownTexts.SequenceEqual(lastTexts)) return;
        trace.Write($"texts frame={w.FrameCount} scene={w.CurrentSceneName} count={shownTexts.Count}");
        foreach (var line in shownTexts) trace.Write($"text frame={w.FrameCount} {line}");
        lastTexts.Clear();
        lastTexts.AddRange(shownTexts);
    }
}
