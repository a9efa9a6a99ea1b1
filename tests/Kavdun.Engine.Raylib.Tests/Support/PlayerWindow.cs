using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kavdun.Engine.Raylib.Tests.Support;

/// <summary>
/// The game's window on a private display, handled as a player's hand does it: every press is held over several
/// frames (a press and a release inside one frame are lost), and pictures are taken from the outside.
/// </summary>
public sealed class PlayerWindow
{
    // well over a frame even when the machine is busy
    private const int HoldMs = 150;
    private readonly string xdotool, import, display, id;
    private readonly GameRun run;
    private readonly TraceTail trace;
    private readonly CanvasViewport view;

    public PlayerWindow(string display, GameRun run, TraceTail trace, int width, int height)
    {
        xdotool = Tools.Require("xdotool", "xdotool");
        import = Tools.Require("import", "imagemagick");
        this.display = display;
        this.run = run;
        this.trace = trace;
        view = new CanvasViewport(width, height);
        id = Tools.FindGameWindow(xdotool, display).ToString(CultureInfo.InvariantCulture);
    }

    public ulong Id => ulong.Parse(id, CultureInfo.InvariantCulture);

    public Vector2 Screen(Vector2 canvas) => view.CanvasToScreen(canvas);

    /// <summary>A tap on a canvas point; gives the trace line of the release the game saw.</summary>
    public string Click(Vector2 canvas)
    {
        int releases = Releases();
        MoveTo(canvas);
        Tools.Run(xdotool, display, "mousedown", "1");
        Thread.Sleep(HoldMs);
        Tools.Run(xdotool, display, "mouseup", "1");
        return WaitForRelease(releases);
    }

    /// <summary>Down on the first point, through the others a step at a time, up on the last; gives the pressed
    /// and released trace lines.</summary>
    public (string Pressed, string Released) Drag(IReadOnlyList<Vector2> canvasPath)
    {
        int releases = Releases();
        int presses = trace.Lines.Count(l => l.StartsWith("pointer pressed ", StringComparison.Ordinal));
        MoveTo(canvasPath[0]);
        Tools.Run(xdotool, display, "mousedown", "1");
        // a move in the frame of the press is not yet a drag
        Thread.Sleep(HoldMs);
        for (int i = 1; i < canvasPath.Count; i++)
        {
            MoveTo(canvasPath[i]);
            Thread.Sleep(90);
        }
        Thread.Sleep(120);
        Tools.Run(xdotool, display, "mouseup", "1");
        var released = WaitForRelease(releases);
        var pressed = trace.Lines.Where(l => l.StartsWith("pointer pressed ", StringComparison.Ordinal)).ElementAt(presses);
        return (pressed, released);
    }

    /// <summary>One key held down over several frames; "shift+m" and the like press the modifier with it.</summary>
    public void Key(string keys)
    {
        Tools.Run(xdotool, display, "keydown", keys);
        Thread.Sleep(HoldMs);
        Tools.Run(xdotool, display, "keyup", keys);
        Thread.Sleep(30);
    }

    /// <summary>Types letters and digits one held key at a time.</summary>
    public void Type(string text)
    {
        foreach (char c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c)) throw new ArgumentException("only plain letters and digits are typed key by key", nameof(text));
            Key(char.IsUpper(c) ? "shift+" + char.ToLowerInvariant(c) : c.ToString());
        }
    }

    public RgbImage Shot(string name)
    {
        var file = Path.Combine(run.Folder, name + ".png");
        Tools.Run(import, display, "-window", id, "-depth", "8", "png24:" + file);
        return Png.Decode(File.ReadAllBytes(file));
    }

    /// <summary>Takes pictures until one shows what is looked for, or the time is up; gives the last one either way,
    /// for the caller's assertion to say what it shows.</summary>
    public RgbImage ShotWhen(string name, Func<RgbImage, bool> shows, TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(3));
        while (true)
        {
            var shot = Shot(name);
            if (shows(shot) || DateTime.UtcNow > until) return shot;
            Thread.Sleep(50);
        }
    }

    /// <summary>The mean colour of a small square round a canvas point.</summary>
    public (float R, float G, float B) Average(RgbImage shot, Vector2 canvas, int half = 5)
    {
        var c = view.CanvasToScreen(canvas);
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = (int)c.Y - half; y <= (int)c.Y + half; y++)
        for (int x = (int)c.X - half; x <= (int)c.X + half; x++)
        {
            var p = shot[x, y];
            r += p.R; g += p.G; b += p.B;
            n++;
        }
        return (r / n, g / n, b / n);
    }

    public void Close() => X11.RequestClose(display, Id);

    private void MoveTo(Vector2 canvas)
    {
        var p = view.CanvasToScreen(canvas);
        Tools.Run(xdotool, display, "mousemove", "--window", id, ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture),
            ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture));
    }

    private int Releases() => trace.Lines.Count(l => l.StartsWith("pointer released ", StringComparison.Ordinal));

    private string WaitForRelease(int before) =>
        trace.WaitFor(lines => lines.Where(l => l.StartsWith("pointer released ", StringComparison.Ordinal)).Skip(before).FirstOrDefault(),
            TimeSpan.FromSeconds(10), "the game to see the release");
}

/// <summary>
/// The program's trace read as it grows: only the new bytes are read on each look, so a long run's trace costs
/// no more to follow at its end than at its start.
/// </summary>
public sealed class TraceTail(GameRun run, Func<bool> hasExited)
{
    private readonly List<string> lines = new();
    private long offset;

    public IReadOnlyList<string> Lines
    {
        get
        {
            Refresh();
            return lines;
        }
    }

    private void Refresh()
    {
        if (!File.Exists(run.TracePath)) return;
        using var s = new FileStream(run.TracePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (s.Length <= offset) return;
        s.Seek(offset, SeekOrigin.Begin);
        var buffer = new byte[s.Length - offset];
        int read = s.Read(buffer, 0, buffer.Length);
        // a line cut in the middle of a character waits for the rest of it, so only whole lines are decoded
        int end = Array.LastIndexOf(buffer, (byte)'\n', read - 1);
        if (end < 0) return;
        offset += end + 1;
        foreach (var line in Encoding.UTF8.GetString(buffer, 0, end).Split('\n'))
            if (line.Length > 0) lines.Add(line);
    }

    /// <summary>Looks at the trace until the probe finds something; fails with the end of the trace when the time
    /// runs out or the game quits.</summary>
    public T WaitFor<T>(Func<IReadOnlyList<string>, T?> probe, TimeSpan timeout, string what) where T : class
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var found = probe(Lines);
            if (found != null) return found;
            if (hasExited() || DateTime.UtcNow > until)
            {
                var tail = lines.Where(l => !l.StartsWith("text ", StringComparison.Ordinal) && !l.EndsWith(" at=", StringComparison.Ordinal)).TakeLast(40);
                throw new Xunit.Sdk.XunitException($"waited in vain for {what}; the trace ends:\n{string.Join('\n', tail)}\nstderr:\n{run.Stderr}");
            }
            Thread.Sleep(30);
        }
    }
}
