using System.Globalization;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Testing;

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
        int releases = Releases(), presses = Presses();
        MoveTo(canvas);
        Tools.Run(xdotool, display, "mousedown", "1");
        Thread.Sleep(HoldMs);
        WaitForPress(presses);
        Tools.Run(xdotool, display, "mouseup", "1");
        return WaitForRelease(releases);
    }

    /// <summary>A tap on a text field, once the game has opened it for typing: keys typed before that would be lost.</summary>
    public void ClickField(Vector2 canvas)
    {
        int steered = trace.Lines.Count;
        Click(canvas);
        trace.WaitFor(l => l.Skip(steered).FirstOrDefault(s => s.StartsWith("steer ", StringComparison.Ordinal) && s.EndsWith(" editing=true", StringComparison.Ordinal)),
            TimeSpan.FromSeconds(10), "the field open for typing");
    }

    /// <summary>Down on the first point, through the others a step at a time, up on the last; gives the pressed
    /// and released trace lines.</summary>
    public (string Pressed, string Released) Drag(IReadOnlyList<Vector2> canvasPath)
    {
        int releases = Releases();
        int presses = Presses();
        MoveTo(canvasPath[0]);
        Tools.Run(xdotool, display, "mousedown", "1");
        // a move in the frame of the press is not yet a drag
        Thread.Sleep(HoldMs);
        WaitForPress(presses);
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
        // down and up from one xdotool: two processes started under load can land far enough apart for the X
        // server's auto-repeat to type the key again ("Miiika")
        Tools.Run(xdotool, display, "keydown", keys, "sleep", (HoldMs / 1000.0).ToString(CultureInfo.InvariantCulture), "keyup", keys);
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
        return PngDecoder.Decode(File.ReadAllBytes(file));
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

    /// <summary>The pointer to a canvas point, no button pressed.</summary>
    public void MoveTo(Vector2 canvas)
    {
        var p = view.CanvasToScreen(canvas);
        Tools.Run(xdotool, display, "mousemove", "--window", id, ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture),
            ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture));
    }

    private int Presses() => trace.Lines.Count(l => l.StartsWith("pointer pressed ", StringComparison.Ordinal));

    // however long a frame takes on a busy machine, the button stays down until one has seen it
    private void WaitForPress(int before) =>
        trace.WaitFor(lines => lines.Where(l => l.StartsWith("pointer pressed ", StringComparison.Ordinal)).Skip(before).FirstOrDefault(),
            TimeSpan.FromSeconds(10), "the game to see the press");

    private int Releases() => trace.Lines.Count(l => l.StartsWith("pointer released ", StringComparison.Ordinal));

    private string WaitForRelease(int before) =>
        trace.WaitFor(lines => lines.Where(l => l.StartsWith("pointer released ", StringComparison.Ordinal)).Skip(before).FirstOrDefault(),
            TimeSpan.FromSeconds(10), "the game to see the release");
}
