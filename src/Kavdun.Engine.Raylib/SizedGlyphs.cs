using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kavdun.Engine.Raylib;

/// <summary>
/// Glyphs rasterised for text drawn larger than the atlas (a heading or the score on a 4K screen), so that it is as
/// sharp as text at the atlas's size rather than a magnified picture of it. Sizes come in steps of a quarter of an
/// octave from the atlas's up, and text is drawn from the step at or just above its size: minified by less than a
/// fifth, its edges stay about a pixel wide. A glyph is rasterised the first time it is drawn at a step, onto pages
/// of that step; only a few dozen characters are ever drawn that large, so no step makes an atlas of them all.
/// Where a line's glyphs stand is the atlas's business (its advances, scaled), so text takes the same room at
/// every size; a glyph picture here only replaces the magnified one.
/// </summary>
public sealed unsafe class SizedGlyphs : IDisposable
{
    /// <summary>Above this, the largest step's glyphs are magnified: a glyph's picture stays within one page.</summary>
    public const int LargestSize = 1024;
    private const int StepsPerOctave = 4;
    private const int Padding = 2;
    private const int LargestPage = 2048;

    private readonly byte[] file;
    private readonly Dictionary<int, Step> steps = new();
    private bool disposed;

    internal SizedGlyphs(byte[] file) => this.file = file;

    /// <summary>Glyph pictures made so far, and the pages they are on, for the developer's log and the tests.</summary>
    public int GlyphsMade { get; private set; }
    public int Pages { get; private set; }
    /// <summary>A page could not be made (the driver refused the texture): large text goes back to the atlas.</summary>
    public bool Failed { get; private set; }

    /// <summary>Whether text of this many pixels is drawn from glyphs made for its size rather than from the atlas.</summary>
    public static bool Covers(float pixelSize) => pixelSize > GameFont.BaseSize;

    /// <summary>The step text of this size is drawn from: the first at or above it, up to <see cref="LargestSize"/>.</summary>
    public static int StepFor(float pixelSize)
    {
        if (pixelSize <= GameFont.BaseSize) return GameFont.BaseSize;
        // a hair's room, so a size that is a step itself is not taken for one above it
        int k = (int)MathF.Ceiling(StepsPerOctave * MathF.Log2(pixelSize / GameFont.BaseSize) - 1e-3f);
        return Math.Min(LargestSize, (int)MathF.Round(GameFont.BaseSize * MathF.Pow(2f, k / (float)StepsPerOctave)));
    }

    /// <summary>A glyph at a step: its page, the picture on it (with its padding) and where the picture stands from
    /// the pen, in the step's pixels. An empty picture (a space) has a width of 0.</summary>
    public readonly record struct Glyph(Texture2D Page, Rectangle Source, Vector2 Offset);

    /// <summary>The glyph of a codepoint at a step, rasterised now if it has not been; false when the font has
    /// no picture of it.</summary>
    public bool TryGet(int step, int codepoint, out Glyph glyph)
    {
        if (!steps.TryGetValue(step, out var s)) steps[step] = s = new Step(step);
        if (!s.Glyphs.TryGetValue(codepoint, out glyph))
        {
            glyph = Rasterise(s, codepoint);
            s.Glyphs[codepoint] = glyph;
        }
        return glyph.Source.Width > 0;
    }

    private Glyph Rasterise(Step s, int codepoint)
    {
        GlyphInfo* info;
        int cp = codepoint;
        fixed (byte* data = file)
            info = RL.LoadFontData(data, file.Length, s.Size, &cp, 1, FontType.Default);
        if (info == null) return default;
        try
        {
            var image = info->Image;
            int w = image.Width, h = image.Height;
            // raylib makes a blank picture for the space; nothing there to draw
            if (w <= 0 || h <= 0 || image.Data == null || IsBlank((byte*)image.Data, w * h)) return default;
            var (page, x, y) = Place(s, w + 2 * Padding, h + 2 * Padding);
            if (page.Texture.Id == 0)
            {
                Failed = true;
                return default;
            }
            // grey and alpha, as the atlas is: the ink is white, and the text's colour tints it
            var pixels = new byte[2 * w * h];
            var grey = (byte*)image.Data;
            for (int i = 0; i < w * h; i++)
            {
                pixels[2 * i] = 255;
                pixels[2 * i + 1] = grey[i];
            }
            fixed (byte* p = pixels)
                RL.UpdateTextureRec(page.Texture, new Rectangle(x + Padding, y + Padding, w, h), p);
            GlyphsMade++;
            return new Glyph(page.Texture, new Rectangle(x, y, w + 2 * Padding, h + 2 * Padding),
                new Vector2(info->OffsetX - Padding, info->OffsetY - Padding));
        }
        finally
        {
            RL.UnloadFontData(info, 1);
        }
    }

    private static bool IsBlank(byte* grey, int count)
    {
        for (int i = 0; i < count; i++)
            if (grey[i] != 0) return false;
        return true;
    }

    /// <summary>Room for a picture on the step's last page, or on a new one: rows of pictures, left to right.</summary>
    private (Page Page, int X, int Y) Place(Step s, int w, int h)
    {
        var page = s.Pages.Count > 0 ? s.Pages[^1] : null;
        if (page != null && page.X + w > page.Side)
        {
            page.X = 0;
            page.Y += page.RowHeight;
            page.RowHeight = 0;
        }
        if (page == null || page.Y + h > page.Side)
        {
            // the first page of a step holds a handful of glyphs (a score's digits), the ones after it more
            int side = Math.Min(LargestPage, (int)BitOperations.RoundUpToPowerOf2((uint)(s.Size * 2)) << s.Pages.Count);
            side = Math.Max(side, (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(w, h)));
            page = new Page(side);
            s.Pages.Add(page);
            Pages++;
        }
        int x = page.X, y = page.Y;
        page.X += w;
        page.RowHeight = Math.Max(page.RowHeight, h);
        return (page, x, y);
    }

    private sealed class Step(int size)
    {
        public readonly int Size = size;
        public readonly Dictionary<int, Glyph> Glyphs = new();
        public readonly List<Page> Pages = new();
    }

    private sealed class Page
    {
        public readonly int Side;
        public readonly Texture2D Texture;
        public int X, Y, RowHeight;

        public Page(int side)
        {
            Side = side;
            // cleared, so that the padding round every picture is bare
            void* blank = NativeMemory.AllocZeroed((nuint)(2 * side * side));
            try
            {
                var image = new Image { Data = blank, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                Texture = RL.LoadTextureFromImage(image);
            }
            finally
            {
                NativeMemory.Free(blank);
            }
            // drawn at its size or a little smaller, never larger: no mipmaps needed
            RL.SetTextureFilter(Texture, TextureFilter.Bilinear);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in steps.Values)
            foreach (var p in s.Pages)
                RL.UnloadTexture(p.Texture);
        steps.Clear();
    }
}
