using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using System.Globalization;

namespace Kavdun.Engine.Raylib;

/// <summary>Where a TrueType font is looked for when none is named: first the one the release ships beside the
/// program (in a macOS bundle, among its resources), so every system shows the same letters; then the system's.</summary>
public static class FontLocator
{
    public const string ShippedFont = "DejaVuSans.ttf";

    public static IReadOnlyList<string> WellKnownPaths() => [.. ShippedPaths(AppContext.BaseDirectory), .. SystemPaths()];

    /// <summary>Where a release puts its own font, from the program's folder.</summary>
    public static IReadOnlyList<string> ShippedPaths(string programFolder) =>
        OperatingSystem.IsMacOS()
            ? [Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", "fonts", ShippedFont)), Path.Combine(programFolder, "fonts", ShippedFont)]
            : [Path.Combine(programFolder, "fonts", ShippedFont)];

    private static IReadOnlyList<string> SystemPaths()
    {
        if (OperatingSystem.IsWindows())
        {
            string fonts = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            return [Path.Combine(fonts, "segoeui.ttf"), Path.Combine(fonts, "arial.ttf")];
        }
        if (OperatingSystem.IsMacOS())
        {
            // Helvetica ships only as a font collection (.ttc), which the TrueType loader cannot open; Arial and
            // Arial Unicode are single fonts and have every Latin letter the game needs.
            return
            [
                "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
                "/Library/Fonts/Arial Unicode.ttf",
                "/System/Library/Fonts/Supplemental/Arial.ttf",
                "/Library/Fonts/Arial.ttf",
            ];
        }
        return
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            "/usr/share/fonts/noto/NotoSans-Regular.ttf",
            "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
            "/usr/share/fonts/TTF/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
            "/usr/share/fonts/gnu-free/FreeSans.ttf",
        ];
    }
}

/// <summary>
/// The font all text is drawn with, rasterised once at <see cref="BaseSize"/> pixels with every codepoint in
/// <see cref="GameCodepoints.All"/>. Needs an open window (the glyph atlas is a texture).
/// </summary>
public sealed unsafe class GameFont : IDisposable
{
    public const int BaseSize = 96;
    private const int LookupSize = 0x2200;

    private readonly int[] lookup = new int[LookupSize];
    private bool disposed;

    public Font Font { get; }
    /// <summary>The file the font came from; null for raylib's built-in font.</summary>
    public string? Path { get; }
    public bool IsBuiltIn => Path == null;
    public int GlyphCount => Font.GlyphCount;
    /// <summary>Glyphs for text drawn larger than the atlas; null for raylib's built-in font, which has no outlines
    /// to rasterise again.</summary>
    public SizedGlyphs? Sized { get; }

    private GameFont(Font font, string? path, byte[]? file = null)
    {
        Font = font;
        Path = path;
        if (file != null) Sized = new SizedGlyphs(file);
        Array.Fill(lookup, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int value = font.Glyphs[i].Value;
            if (value >= 0 && value < LookupSize && lookup[value] < 0) lookup[value] = i;
        }
    }

    /// <summary>
    /// The font at <paramref name="preferredPath"/> when given (and nothing else: a font someone names on purpose
    /// is not swapped for another), else the first of the well-known ones that loads; raylib's built-in font when
    /// none does. Writes one line saying which. <paramref name="vet"/>, when given, is asked about a file that
    /// looks like a font before raylib reads it, and gives a reason not to use it, or null.
    /// </summary>
    public static GameFont Load(string? preferredPath, IDevLog log, IReadOnlyList<string>? candidates = null, Func<string, string?>? vet = null) =>
        Prepare(preferredPath, candidates, vet).Finish(log);

    /// <summary>
    /// The slow half of <see cref="Load"/>: finds the font, reads it and rasterises every glyph into the atlas
    /// picture and its mipmaps. It needs no window, so it can run on a worker while the window opens; <see cref="PreparedFont.Finish"/>
    /// then makes the texture, on the thread that owns the window.
    /// </summary>
    public static PreparedFont Prepare(string? preferredPath, IReadOnlyList<string>? candidates = null, Func<string, string?>? vet = null)
    {
        IEnumerable<string> paths = preferredPath != null ? [preferredPath] : candidates ?? FontLocator.WellKnownPaths();
        var failures = new StringBuilder();
        foreach (var path in paths)
        {
            if (!File.Exists(path)) continue;
            if (TryRasterise(path, vet, out var prepared, out var why)) return prepared;
            failures.Append(CultureInfo.InvariantCulture, $" {path}: {why};");
        }
        string reason = failures.Length > 0 ? "none of the fonts loaded:" + failures.ToString().TrimEnd(';')
            : preferredPath != null ? $"{preferredPath} does not exist" : "no TrueType font found in the usual places";
        return PreparedFont.None(reason);
    }

    private static bool TryRasterise(string path, Func<string, string?>? vet, out PreparedFont prepared, out string why)
    {
        prepared = null!;
        byte[] bytes;
        try
        {
            // Read here rather than by raylib: its file functions take the path as narrow characters and fail on
            // names outside ASCII on some systems.
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
        if ((FontFile.Problem(bytes) ?? vet?.Invoke(path)) is { } problem)
        {
            why = problem;
            return false;
        }
        int[] codepoints = GameCodepoints.All;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = RL.LoadFontData(data, bytes.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            why = "not a TrueType font raylib can read";
            return false;
        }
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        // a damaged file can load and still draw no plain letter at all, and then every text would vanish
        bool ascii = atlas.Data != null && recs != null && DrawsPlainAscii(glyphs, recs, codepoints);
        if (!ascii)
        {
            if (atlas.Data != null) RL.UnloadImage(atlas);
            if (recs != null) RL.MemFree(recs);
            RL.UnloadFontData(glyphs, codepoints.Length);
            why = atlas.Data == null || recs == null ? "its glyphs did not fit an atlas" : "it cannot draw plain ASCII text";
            return false;
        }
        // Text is mostly drawn smaller than the atlas; mipmaps keep it from shimmering there. Made here, on the
        // processor, rather than by the driver once the texture exists: a software driver takes a tenth of a
        // second over them, and here they are off the window's thread.
        RL.ImageMipmaps(&atlas);
        prepared = new PreparedFont(path, bytes, glyphs, recs, codepoints.Length, atlas);
        why = "";
        return true;
    }

    private static bool DrawsPlainAscii(GlyphInfo* glyphs, Rectangle* recs, int[] codepoints)
    {
        for (int i = 0; i < codepoints.Length; i++)
            if (codepoints[i] is > 0x20 and <= 0x7E && glyphs[i].AdvanceX <= 0 && recs[i].Width <= 0) return false;
        return true;
    }

    /// <summary>Room around each glyph in the atlas, as raylib leaves for TrueType fonts, so that scaled and
    /// mipmapped glyphs do not bleed into each other.</summary>
    internal const int GlyphPadding = 4;

    /// <summary>A font's glyphs and atlas picture before the atlas is a texture, or why there is no font file.</summary>
    public sealed class PreparedFont
    {
        private readonly string? path;
        private readonly byte[]? file;
        private readonly GlyphInfo* glyphs;
        private readonly Rectangle* recs;
        private readonly int count;
        private readonly Image atlas;
        private readonly string reason;
        private bool finished;

        internal PreparedFont(string path, byte[] file, GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
        {
            this.path = path;
            this.file = file;
            this.glyphs = glyphs;
            this.recs = recs;
            this.count = count;
            this.atlas = atlas;
            reason = "";
        }

        private PreparedFont(string reason) => this.reason = reason;

        internal static PreparedFont None(string reason) => new(reason);

        internal void CutOutEveryGlyphAndRelease()
        {
            finished = true;
            for (int i = 0; i < count; i++) RL.UnloadImage(RL.ImageFromImage(atlas, recs[i]));
            RL.UnloadImage(atlas);
            RL.MemFree(recs);
            RL.UnloadFontData(glyphs, count);
        }

        /// <summary>Makes the atlas a texture; needs the open window, on its thread. Writes one line saying which
        /// font it is. Call once.</summary>
        public GameFont Finish(IDevLog log)
        {
            if (finished) throw new InvalidOperationException("the font has been made already");
            finished = true;
            string why = reason;
            if (path != null)
            {
                var texture = RL.LoadTextureFromImage(atlas);
                RL.UnloadImage(atlas);
                if (texture.Id != 0)
                {
                    var font = new Font
                    {
                        BaseSize = BaseSize,
                        GlyphCount = count,
                        GlyphPadding = GlyphPadding,
                        Texture = texture,
                        Recs = recs,
                        Glyphs = glyphs,
                    };
                    GiveBlankSpacesWidth(font);
                    RL.SetTextureFilter(texture, TextureFilter.Trilinear);
                    // the file has been read and vetted already; large text rasterises its glyphs again from it
                    var loaded = new GameFont(font, path, file);
                    var missing = loaded.MissingCodepoints(GameCodepoints.All);
                    log.Write($"font: {path} ({loaded.GlyphCount} glyphs at {BaseSize} px; missing {GameCodepoints.Describe(missing)})");
                    return loaded;
                }
                RL.MemFree(recs);
                RL.UnloadFontData(glyphs, count);
                why = $"none of the fonts loaded: {path}: its atlas could not be made a texture";
            }
            log.Write($"font: using raylib's built-in font, {why}");
            return new GameFont(RL.GetFontDefault(), null);
        }
    }

    /// <summary>
    /// Does with a font file all that loading does before the window is needed (reads the glyphs the game needs,
    /// packs them into an atlas, makes its mipmaps), then cuts every glyph back out of the atlas, where a glyph that
    /// did not fit would read past it; true when all of that went through. Raylib's TrueType reader trusts every
    /// offset and count inside the tables, so a damaged file can crash or stall the process that calls this: call
    /// it in a process of its own.
    /// </summary>
    public static bool Rasterises(string path)
    {
        if (!TryRasterise(path, vet: null, out var prepared, out _)) return false;
        prepared.CutOutEveryGlyphAndRelease();
        return true;
    }

    /// <summary>
    /// Raylib gives an advance only to glyphs that have a picture, and to the plain space as a special case, so the
    /// no-break space (French puts one before ! and ?) would take no room at all. Blank spaces get the plain
    /// space's width.
    /// </summary>
    private static void GiveBlankSpacesWidth(Font font)
    {
        int space = -1;
        for (int i = 0; i < font.GlyphCount; i++)
            if (font.Glyphs[i].Value == ' ') space = i;
        if (space < 0 || font.Glyphs[space].AdvanceX <= 0) return;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var g = ref font.Glyphs[i];
            if (g.AdvanceX == 0 && font.Recs[i].Width == 0 && Rune.IsValid(g.Value) && Rune.IsWhiteSpace(new Rune(g.Value)))
                g.AdvanceX = font.Glyphs[space].AdvanceX;
        }
    }

    /// <summary>Index of the glyph for a codepoint, or -1 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint >= 0 && codepoint < LookupSize) return lookup[codepoint];
        for (int i = 0; i < Font.GlyphCount; i++)
            if (Font.Glyphs[i].Value == codepoint) return i;
        return -1;
    }

    /// <summary>Whether the font can draw the codepoint. A glyph the file lacks still gets a slot when it was asked
    /// for, but with no advance and no picture.</summary>
    public bool Has(int codepoint)
    {
        int i = GlyphIndex(codepoint);
        if (i < 0) return false;
        var g = Font.Glyphs[i];
        return g.AdvanceX > 0 || Font.Recs[i].Width > 0;
    }

    public List<int> MissingCodepoints(IEnumerable<int> codepoints)
    {
        var missing = new List<int>();
        foreach (int c in codepoints)
            if (!Has(c)) missing.Add(c);
        return missing;
    }

    public List<int> MissingCodepoints(string text) => MissingCodepoints(GameCodepoints.Of(text));

    /// <summary>Horizontal advance of a glyph at the atlas size, as raylib's text drawing steps it.</summary>
    public float Advance(int glyph)
    {
        var g = Font.Glyphs[glyph];
        return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[glyph].Width;
    }

    /// <summary>Raylib's own font is a tiny bitmap with no space between letters; it wants a tenth of the size.</summary>
    public float SpacingFor(float pixelSize) => IsBuiltIn ? pixelSize / 10f : 0f;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Sized?.Dispose();
        if (!IsBuiltIn) RL.UnloadFont(Font);
    }
}
