using System.Globalization;
using System.Numerics;
using System.Text;
using Kavdun.Engine;

namespace Kavdun.Desktop;

/// <summary>
/// Plain lines, one per event, for scripts and end-to-end tests to follow a run: "word key=value ...". A value that
/// may hold spaces (a path, a status) always comes last on its line. Each line is flushed at once, so a run that
/// dies still leaves what it did.
/// </summary>
public sealed class TraceLog : IDisposable
{
    private readonly StreamWriter? writer;

    private TraceLog(StreamWriter? writer) => this.writer = writer;

    public static TraceLog Off { get; } = new(null);

    public static TraceLog Open(string? path)
    {
        if (path == null) return Off;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new TraceLog(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" });
    }

    public bool IsOn => writer != null;

    public void Write(string line)
    {
        if (writer == null) return;
        lock (writer) writer.WriteLine(line);
    }

    public static string Number(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public static string Point(Vector2 p) => $"x={Number(p.X)} y={Number(p.Y)}";

    public static string Hex(Color c) =>
        "#" + Byte(c.R).ToString("X2") + Byte(c.G).ToString("X2") + Byte(c.B).ToString("X2");

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void Dispose() => writer?.Dispose();
}

/// <summary>Passes input through and traces the pointer's edges with their canvas position.</summary>
public sealed class TracingInput(IInputSource inner, TraceLog trace, Func<long> frame) : IInputSource
{
    public void Poll(InputState state)
    {
        inner.Poll(state);
        if (!trace.IsOn || !(state.PointerPressed || state.PointerReleased)) return;
        var canvas = state.Viewport.ScreenToCanvas(state.PointerPosition);
        if (state.PointerPressed) trace.Write($"pointer pressed frame={frame()} {TraceLog.Point(canvas)}");
        if (state.PointerReleased) trace.Write($"pointer released frame={frame()} {TraceLog.Point(canvas)}");
    }
}
