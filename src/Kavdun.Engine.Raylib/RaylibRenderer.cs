using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Kavdun.Engine.Raylib;

/// <summary>
/// Draws the engine's draw list into the window: letterbox, canvas background, world items through the camera
/// (clipped to the canvas), then canvas items. Every coordinate handed to rlgl is in render pixels.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    private const int MaxCodepointsPerLine = 1024;
    /// <summary>Vertices sent to rlgl between batch checks; well under the default batch of 32768.</summary>
    private const int VertexChunk = 3 * 1024;

    private readonly GameFont font;
    private readonly SpriteMeshCache meshes = new();
    private readonly int[] codepoints = new int[MaxCodepointsPerLine];
    private readonly FramePacer? pacer;
    private bool drawing;
    private DrawCounts counts;

    /// <param name="paced">false: frames follow each other as fast as they are drawn, for measuring what a frame
    /// costs; a player's window is always paced.</param>
    public RaylibRenderer(GameFont font, IDevLog log, bool paced = true)
    {
        this.font = font;
        if (paced) pacer = new FramePacer(log);
    }

    public GameFont Font => font;
    public SpriteMeshCache Meshes => meshes;
    /// <summary>The frame rate the renderer holds itself to because vsync does nothing here; 0 while it does not.</summary>
    public int FrameCap => pacer?.Cap ?? 0;
    /// <summary>What the last frame drawn sent to raylib.</summary>
    public DrawCounts LastFrame => counts;

    public void Render(DrawList list)
    {
        counts = default;
        // nobody sees a minimised window, and drawing it costs as much as drawing a shown one
        if (RL.IsWindowMinimized()) return;
        RL.BeginDrawing();
        drawing = true;
        // raylib scales by the display's DPI in its own matrix when asked to; we place everything in render pixels
        Rlgl.LoadIdentity();
        // mirrored sprites (negative scale) turn their triangles round; nothing here is 3D, so draw both faces
        Rlgl.DisableBackfaceCulling();

        RL.ClearBackground(ToRl(list.Letterbox));

        var vp = list.Viewport;
        var canvasSize = new Vector2(Canvas.Width * vp.Scale, Canvas.Height * vp.Scale);
        FillRect(vp.Origin, canvasSize, list.Background);

        int renderHeight = RL.GetRenderHeight();
        var items = list.Items;
        int firstCanvas = Math.Clamp(list.FirstCanvasItem, 0, items.Length);

        // world items may reach past the canvas (a piece at the edge); the letterbox must stay clean
        int sx = (int)MathF.Floor(vp.Origin.X), sy = (int)MathF.Floor(vp.Origin.Y);
        int sw = (int)MathF.Ceiling(vp.Origin.X + canvasSize.X) - sx, sh = (int)MathF.Ceiling(vp.Origin.Y + canvasSize.Y) - sy;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(sx, renderHeight - (sy + sh), sw, sh);

        float worldScale = list.WorldToCanvasScale;
        var camera = list.CameraPosition;
        for (int i = 0; i < firstCanvas; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Space == DrawSpace.Canvas) Draw(in item, vp, Vector2.Zero, 1f);
            else Draw(in item, vp, camera, worldScale);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();

        int insetFirst = list.InsetCount > 0 ? list.InsetFirst : -1;
        for (int i = firstCanvas; i < items.Length; i++)
        {
            if (i == insetFirst)
            {
                i = DrawInset(list, items, vp, renderHeight) - 1;
                continue;
            }
            ref readonly var item = ref items[i];
            if (item.Space == DrawSpace.World) Draw(in item, vp, camera, worldScale);
            else Draw(in item, vp, Vector2.Zero, 1f);
        }
        // the frame may be read back before it is shown; reading sees only what has reached the GPU
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Another world's picture, already in canvas units, cut to its rectangle; gives the index after it.</summary>
    private int DrawInset(DrawList list, ReadOnlySpan<DrawItem> items, CanvasViewport vp, int renderHeight)
    {
        int end = Math.Min(items.Length, list.InsetFirst + list.InsetCount);
        var topLeft = vp.CanvasToScreen(list.InsetClipCenter + new Vector2(-list.InsetClipSize.X, list.InsetClipSize.Y) / 2f);
        var bottomRight = vp.CanvasToScreen(list.InsetClipCenter + new Vector2(list.InsetClipSize.X, -list.InsetClipSize.Y) / 2f);
        int x = (int)MathF.Round(topLeft.X), y = (int)MathF.Round(topLeft.Y);
        int w = (int)MathF.Round(bottomRight.X) - x, h = (int)MathF.Round(bottomRight.Y) - y;
        if (w <= 0 || h <= 0) return end;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, renderHeight - (y + h), w, h);
        for (int i = list.InsetFirst; i < end; i++) Draw(in items[i], vp, Vector2.Zero, 1f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        return end;
    }

    public void Present()
    {
        if (!drawing && RL.IsWindowMinimized())
        {
            // the game runs on (music plays, a quit is still heard) but nothing waits for the display: events are
            // read at about the fixed-step rate without a picture
            RL.PollInputEvents();
            Thread.Sleep(15);
            return;
        }
        if (!drawing) RL.BeginDrawing();
        drawing = false;
        RL.EndDrawing();
        pacer?.FrameShown();
    }

    /// <summary>Space units to canvas units: the camera for world items, nothing for canvas items.</summary>
    private void Draw(in DrawItem item, CanvasViewport vp, Vector2 camera, float unitsToCanvas)
    {
        // canvas point = (space point - camera) * unitsToCanvas; screen = origin + (canvas + half canvas) * scale, y flipped
        float m = unitsToCanvas * vp.Scale;
        var center = (item.Center - camera) * unitsToCanvas;
        float tx = vp.Origin.X + (center.X + Canvas.Width / 2f) * vp.Scale;
        float ty = vp.Origin.Y + (Canvas.Height / 2f - center.Y) * vp.Scale;
        if (item.Kind == DrawKind.Sprite)
        {
            if (item.Sprite != null) DrawSprite(item.Sprite, item.Size, item.Rotation, item.Color, m, tx, ty);
        }
        else if (item.Text is { Length: > 0 } text)
        {
            DrawText(text, item.Align, item.Size.X * m, item.FontSize * m, item.Rotation, item.Color, tx, ty);
        }
    }

    private void DrawSprite(Sprite sprite, Vector2 size, float rotation, Color tint, float m, float tx, float ty)
    {
        // the unit box's larger side on screen decides how finely its curves are cut
        var mesh = meshes.Get(sprite, m * MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Y)));
        float radians = rotation * (MathF.PI / 180f);
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        // unit box -> screen: scale by size, turn counter-clockwise, then y down
        float a11 = m * c * size.X, a12 = -m * s * size.Y;
        float a21 = -m * s * size.X, a22 = -m * c * size.Y;
        counts.Triangles += EmitMesh(mesh, tint, a11, a12, a21, a22, tx, ty) / 3;
    }

    /// <summary>Sends the mesh's triangles; gives the number of vertices sent.</summary>
    internal static int EmitMesh(SpriteMesh mesh, Color tint, float a11, float a12, float a21, float a22, float tx, float ty)
    {
        var vertices = mesh.Vertices;
        var parts = mesh.Parts;
        int sent = 0;
        Rlgl.Begin(DrawMode.Triangles);
        for (int p = 0; p < parts.Length; p++)
        {
            var part = parts[p];
            var color = ToRl(part.Absolute ? part.Shade : part.Shade * tint);
            if (color.A == 0) continue;
            int end = part.First + part.Count;
            sent += part.Count;
            for (int start = part.First; start < end; start += VertexChunk)
            {
                int stop = Math.Min(end, start + VertexChunk);
                Rlgl.CheckRenderBatchLimit(stop - start);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                for (int v = start; v < stop; v++)
                {
                    var q = vertices[v];
                    Rlgl.Vertex2f(a11 * q.X + a12 * q.Y + tx, a21 * q.X + a22 * q.Y + ty);
                }
            }
        }
        Rlgl.End();
        return sent;
    }

    private void FillRect(Vector2 topLeft, Vector2 size, Color color)
    {
        var c = ToRl(color);
        if (c.A == 0) return;
        float x0 = topLeft.X, y0 = topLeft.Y, x1 = topLeft.X + size.X, y1 = topLeft.Y + size.Y;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(x0, y0); Rlgl.Vertex2f(x0, y1); Rlgl.Vertex2f(x1, y1);
        Rlgl.Vertex2f(x0, y0); Rlgl.Vertex2f(x1, y1); Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        counts.Triangles += 2;
    }

    /// <summary>
    /// Lines split at '\n', each aligned within the box width, the block centred on the item's centre; a line is
    /// <paramref name="pixelSize"/> high. Rotation turns the block about the centre.
    /// </summary>
    private void DrawText(string text, TextAlign align, float boxWidth, float pixelSize, float rotation, Color color, float cx, float cy)
    {
        if (pixelSize < 0.5f) return;
        var tint = ToRl(color);
        if (tint.A == 0) return;
        int lines = 1;
        foreach (char ch in text) if (ch == '\n') lines++;

        bool turned = MathF.Abs(rotation) > 0.001f;
        if (turned)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Translatef(cx, cy, 0f);
            // positive rlgl rotation is clockwise on a y-down screen
            Rlgl.Rotatef(-rotation, 0f, 0f, 1f);
        }
        float originX = turned ? 0f : cx, originY = turned ? 0f : cy;
        float spacing = font.SpacingFor(pixelSize);
        float top = originY - lines * pixelSize / 2f;

        int lineStart = 0, line = 0;
        while (lineStart <= text.Length)
        {
            int lineEnd = text.IndexOf('\n', lineStart);
            if (lineEnd < 0) lineEnd = text.Length;
            int count = Decode(text.AsSpan(lineStart, lineEnd - lineStart));
            if (count > 0)
            {
                if (TrackMissingGlyphs) NoteMissing(count);
                float width = MeasureCodepoints(count, pixelSize, spacing);
                float x = align switch
                {
                    TextAlign.Left => originX - boxWidth / 2f,
                    TextAlign.Right => originX + boxWidth / 2f - width,
                    _ => originX - width / 2f,
                };
                DrawLine(count, new Vector2(x, top + line * pixelSize), pixelSize, spacing, tint);
                counts.Texts++;
                counts.Glyphs += count;
            }
            line++;
            lineStart = lineEnd + 1;
        }

        if (turned)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// One line of decoded characters. Text up to the atlas's size is drawn from the atlas; larger text from glyphs
    /// made for its size, each standing where raylib's own drawing would stand it (the pen goes by the atlas's
    /// advances, scaled, and skips spaces and tabs; a character the font lacks is drawn as '?'), so that every
    /// text takes the room it is measured to take.
    /// </summary>
    private void DrawLine(int count, Vector2 at, float pixelSize, float spacing, RlColor tint)
    {
        var sized = font.Sized;
        if (sized == null || sized.Failed || !SizedGlyphs.Covers(pixelSize))
        {
            fixed (int* cps = codepoints)
                RL.DrawTextCodepoints(font.Font, cps, count, at, pixelSize, spacing, tint);
            return;
        }
        var f = font.Font;
        int step = SizedGlyphs.StepFor(pixelSize);
        float scale = pixelSize / f.BaseSize, toScreen = pixelSize / step;
        int fallback = font.GlyphIndex('?');
        float x = at.X;
        for (int i = 0; i < count; i++)
        {
            int index = font.GlyphIndex(codepoints[i]);
            if (index < 0) index = fallback;
            if (index < 0) continue;
            var g = f.Glyphs[index];
            if (codepoints[i] is not (' ' or '\t') && sized.TryGet(step, g.Value, out var glyph))
            {
                var dest = new Rectangle(x + glyph.Offset.X * toScreen, at.Y + glyph.Offset.Y * toScreen,
                    glyph.Source.Width * toScreen, glyph.Source.Height * toScreen);
                RL.DrawTexturePro(glyph.Page, glyph.Source, dest, Vector2.Zero, 0f, tint);
            }
            x += (g.AdvanceX != 0 ? g.AdvanceX : f.Recs[index].Width) * scale + spacing;
        }
    }

    /// <summary>Whether to note the characters drawn without a glyph; off in play, where nobody reads them.</summary>
    public bool TrackMissingGlyphs { get; set; }

    /// <summary>Every character drawn, while <see cref="TrackMissingGlyphs"/> is on, that the font had no picture
    /// for, so raylib drew its stand-in; the tour reads it to prove a screen legible. Empty when every text came
    /// out whole.</summary>
    public IReadOnlySet<int> MissingGlyphsDrawn => missingDrawn;
    private readonly HashSet<int> missingDrawn = new();

    public void ForgetMissingGlyphs() => missingDrawn.Clear();

    private void NoteMissing(int count)
    {
        for (int i = 0; i < count; i++)
            if (!font.Has(codepoints[i])) missingDrawn.Add(codepoints[i]);
    }

    /// <summary>Width of a one-line text in pixels at <paramref name="pixelSize"/>, as it would be drawn.</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float pixelSize)
    {
        int count = Decode(text);
        return MeasureCodepoints(count, pixelSize, font.SpacingFor(pixelSize));
    }

    private float MeasureCodepoints(int count, float pixelSize, float spacing)
    {
        float scale = pixelSize / font.Font.BaseSize;
        float width = 0f;
        for (int i = 0; i < count; i++)
        {
            int glyph = font.GlyphIndex(codepoints[i]);
            if (glyph < 0) glyph = font.GlyphIndex('?');
            if (glyph < 0) continue;
            width += font.Advance(glyph) * scale;
            if (i < count - 1) width += spacing;
        }
        return width;
    }

    private int Decode(ReadOnlySpan<char> text)
    {
        int count = 0;
        while (text.Length > 0 && count < codepoints.Length)
        {
            Rune.DecodeFromUtf16(text, out var rune, out int used);
            if (rune.Value != '\r') codepoints[count++] = rune.Value;
            text = text[used..];
        }
        return count;
    }

    public static RlColor ToRl(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>Triangles (sprites and fills) and text lines with their characters, as sent to raylib in one frame.</summary>
public record struct DrawCounts(int Triangles, int Texts, int Glyphs);

/// <summary>
/// Keeps frames at the display's pace when vsync does nothing (some drivers and virtual displays ignore it), so the
/// game neither burns a core nor runs frames so short that the clock's resolution shows. It looks at the frames in
/// runs of 30 until one run is too quick to have waited for the display, since the first frames of a scene can be
/// slow enough to pass for paced ones.
/// </summary>
internal sealed class FramePacer(IDevLog log)
{
    /// <summary>The first frames open the window and build the first scenes; they say nothing about the display.</summary>
    private const int SettleFrames = 10;
    private const int SampleFrames = 30;
    private readonly Stopwatch clock = new();
    private readonly double[] intervals = new double[SampleFrames];
    private int frames;
    private int sampled;

    /// <summary>The rate frames are capped at; 0 while vsync looks to pace them.</summary>
    public int Cap { get; private set; }

    public void FrameShown()
    {
        if (Cap > 0) return;
        double seconds = clock.Elapsed.TotalSeconds;
        clock.Restart();
        if (++frames <= SettleFrames) return;
        intervals[sampled++] = seconds;
        if (sampled < SampleFrames) return;
        sampled = 0;
        int rate = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        // virtual displays report no rate at all
        if (rate < 30 || rate > 480) rate = 60;
        // the middle frame of the run, so a few slow ones do not decide it
        Array.Sort(intervals);
        double typical = intervals[SampleFrames / 2];
        // paced frames take about one refresh; well under that, nothing is waiting for the display
        if (typical >= 0.6 / rate) return;
        Cap = rate;
        RL.SetTargetFPS(rate);
        log.Write($"display: vsync does not pace frames here ({typical * 1000:0.0} ms a frame); capping at {rate} fps");
    }
}
