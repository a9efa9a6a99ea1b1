using System.Numerics;
using Kavdun.Engine;
using Kavdun.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Kavdun.Bench.Window;

/// <summary>
/// What the same picture costs with nothing but raylib: a loop that draws as many triangles and text lines, with as
/// many characters, as a frame of the game sends, in a window of the same size with the same settings and the same
/// font. Timed like the game's frames: from the end of one frame to just before the next one ends, the last batch
/// flushed to the driver, the swap left out.
/// </summary>
public static unsafe class BareFrames
{
    private const string Sample = "Kavdun Level 12 Score 34567 Game paused Resume Settings Quit ";
    private const float TextSize = 48f;

    public static int Run(Options o)
    {
        int triangles = o.Int("triangles", 1000), texts = o.Int("texts", 10), glyphs = o.Int("glyphs", 100);
        int width = o.Int("width", 1080), height = o.Int("height", 1920);
        int frames = o.Int("frames", 600), warmUp = o.Int("warmup", 300);

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (o.Int("msaa", 1) != 0) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, "Kavdun bare");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        var font = GameFont.Load(null, NullLog.Instance);

        var (points, colours) = Triangles(triangles, width, height);
        var (lines, places) = Texts(texts, glyphs, width, height);
        var work = new Samples(frames);
        var cpu = new Samples(frames);
        var intervals = new Samples(frames);
        // the game caps itself at the display's rate where vsync does nothing, as it does here
        if (o.Int("paced", 0) != 0) RL.SetTargetFPS(60);
        var background = new RlColor(240, 234, 220, 255);
        var ink = new RlColor(40, 40, 48, 255);

        long lastEnd = Clocks.Now, lastCpuEnd = Clocks.ThreadCpuNs();
        for (int f = 0; f < warmUp + frames; f++)
        {
            RL.BeginDrawing();
            Rlgl.DisableBackfaceCulling();
            RL.ClearBackground(background);
            for (int t = 0; t < triangles; t++)
                RL.DrawTriangle(points[3 * t], points[3 * t + 1], points[3 * t + 2], colours[t]);
            for (int l = 0; l < lines.Length; l++)
                fixed (int* cps = lines[l])
                    RL.DrawTextCodepoints(font.Font, cps, lines[l].Length, places[l], TextSize, 0f, ink);
            Rlgl.DrawRenderBatchActive();
            long end = Clocks.Now, cpuEnd = Clocks.ThreadCpuNs();
            if (f >= warmUp)
            {
                work.Add(Clocks.Ms(end - lastEnd));
                cpu.Add((cpuEnd - lastCpuEnd) / 1e6);
            }
            RL.EndDrawing();
            if (f >= warmUp) intervals.Add(Clocks.Ms(Clocks.Now - lastEnd));
            lastEnd = Clocks.Now;
            lastCpuEnd = Clocks.ThreadCpuNs();
        }
        font.Dispose();
        RL.CloseWindow();

        new ResultLine()
            .Add("frames", work.Count)
            .Add("work-median-ms", work.Median)
            .Add("work-mean-ms", work.Mean)
            .Add("work-p99-ms", work.Percentile(0.99))
            .Add("cpu-median-ms", cpu.Median)
            .Add("cpu-mean-ms", cpu.Mean)
            .Add("interval-median-ms", intervals.Median)
            .Add("interval-p99-ms", intervals.Percentile(0.99))
            .Add("interval-max-ms", intervals.Max)
            .Add("over-33ms", intervals.CountOver(1000.0 / 30))
            .Add("triangles", triangles)
            .Add("texts", lines.Length)
            .Add("glyphs", lines.Sum(l => l.Length))
            .Add("peak-kb", Clocks.PeakMemoryKb())
            .Print();
        return 0;
    }

    /// <summary>The window tiled with small quads, each split into two triangles, in a few colours.</summary>
    private static (Vector2[] Points, RlColor[] Colours) Triangles(int count, int width, int height)
    {
        RlColor[] palette = [new(230, 96, 80, 255), new(70, 150, 220, 255), new(240, 190, 60, 255), new(90, 180, 110, 255)];
        int cells = (count + 1) / 2;
        int columns = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(cells * (double)width / height)));
        int rows = (cells + columns - 1) / columns;
        float w = (float)width / columns, h = (float)height / rows;
        var points = new Vector2[count * 3];
        var colours = new RlColor[count];
        for (int t = 0; t < count; t++)
        {
            int cell = t / 2;
            float x0 = cell % columns * w + 0.05f * w, y0 = cell / columns * h + 0.05f * h;
            float x1 = x0 + 0.9f * w, y1 = y0 + 0.9f * h;
            // counter-clockwise on the screen, as raylib wants its triangles
            if (t % 2 == 0) (points[3 * t], points[3 * t + 1], points[3 * t + 2]) = (new(x0, y0), new(x0, y1), new(x1, y1));
            else (points[3 * t], points[3 * t + 1], points[3 * t + 2]) = (new(x0, y0), new(x1, y1), new(x1, y0));
            colours[t] = palette[cell % palette.Length];
        }
        return (points, colours);
    }

    /// <summary><paramref name="count"/> lines sharing <paramref name="glyphs"/> characters, down the window.</summary>
    private static (int[][] Lines, Vector2[] Places) Texts(int count, int glyphs, int width, int height)
    {
        var lines = new int[count][];
        var places = new Vector2[count];
        for (int l = 0; l < count; l++)
        {
            int length = glyphs / count + (l < glyphs % count ? 1 : 0);
            lines[l] = new int[length];
            for (int i = 0; i < length; i++) lines[l][i] = Sample[(l * 7 + i) % Sample.Length];
            places[l] = new Vector2(width * 0.05f, (l + 0.5f) * height / Math.Max(1, count));
        }
        return (lines, places);
    }
}
