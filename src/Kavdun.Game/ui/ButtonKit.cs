using System.Collections.Concurrent;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>The parts of one themed button, for the screen that binds what a click does.</summary>
public sealed class ThemedButton
{
    public required SceneObject Object { get; init; }
    public required UiRect Rect { get; init; }
    public required UiButton Button { get; init; }
    public required _scr_button Behaviour { get; init; }
    public required UiImage Border { get; init; }
    public required UiImage Fill { get; init; }
    /// <summary>Disabled while the button has no icon; give it a sprite and enable it to show one.</summary>
    public required UiImage Icon { get; init; }
    public required UiText Caption { get; init; }

    /// <summary>Binds an operation of a screen to the click, after the click sound.</summary>
    public ThemedButton OnClick(Action action)
    {
        Button.AddListener(action);
        return this;
    }

    /// <summary>The words of an icon-only button where its icon alone would say something else.</summary>
    public ThemedButton Hint(LocalisedText wording)
    {
        if (Object.Get<ButtonHint>() is { } hint) hint.wording = wording;
        return this;
    }
}

/// <summary>
/// The button styles by the palette slot they fill with (the style numbers and what each colours are the rules').
/// The colours speak one language across the screens: sky goes into play (and pulses), coral leaves, sun opens
/// the settings, leaf says yes or keeps things as they are, plum reaches other players, and an outline only is
/// for the quiet moves (back, off, pause).
/// </summary>
public static class ButtonStyle
{
    public const int Coral = 0, Sky = 1, Sun = 2, Leaf = 3, Plum = 4, Rose = 8, Outline = 9;
}

/// <summary>
/// Builds the game's menu buttons: a rounded fill in the palette slot of the style, a thin outline round it in the
/// theme foreground, an icon and a caption, with the click sound bound first. Icon only: the icon sits in the
/// middle; caption only: the caption fills the face; both: the icon leads on the left.
/// </summary>
public static class ButtonKit
{
    private static readonly ConcurrentDictionary<(float W, float H, float R), Sprite> fills = new();
    private static readonly ConcurrentDictionary<(float W, float H, float R, float T), Sprite> outlines = new();

    /// <summary>Corner radius against the short side: round enough to feel soft, square enough to read as a key.</summary>
    public const float CornerShare = 0.22f;

    // the outline grows with the button so a big key does not look wiry, but stays between 4 (a pixel at the
    // smallest window) and 9 (any heavier and it reads as a second button round the first)
    private const float RingShare = 0.045f, RingMin = 4f, RingMax = 9f;
    // on the palette's lightness scale, sky and everything lighter takes the dark mark; coral, plum and ink the light one
    private const float DarkMarkAbove = 0.45f;
    // a fifth of the height on each side: the caption and icon keep clear of the rounded corners
    private const float PadShare = 0.2f;
    // the icon fills 58 % of the height, big enough to be the button's whole label; on a key narrower than it is
    // tall, 80 % of the width caps it instead
    private const float IconHeightShare = 0.58f, IconWidthShare = 0.8f;
    // beside an icon the caption starts a little closer to it than the icon is to the edge: the two read as one label
    private const float IconCaptionGap = 0.6f;
    // a caption without a size of its own: one line at 40 % of the height, with air above and below
    private const float CaptionShare = 0.4f;
    // pieces per quarter of a corner: no facets show even on the biggest button
    private const int CornerSegments = 10;

    public static ThemedButton Button(World world, string name, SceneObject? parent, Vector2 position, Vector2 size,
        int style, Sprite? icon = null, string caption = "", float fontSize = 0f, Color? markColor = null)
    {
        float w = size.X, h = size.Y, shortSide = MathF.Min(w, h);
        float radius = shortSide * CornerShare;
        float ring = Math.Clamp(shortSide * RingShare, RingMin, RingMax);

        var root = new SceneObject(name) { LocalPosition = new Vector3(position, 0f) };
        var rect = root.Add<UiRect>(r => r.Size = size);
        // a page's back button is the one Escape presses
        var button = root.Add<UiButton>(b => b.Cancel = icon == Icons.Back);

        var border = Part(root, "border", Vector2.Zero, size + new Vector2(2f * ring)).Add<UiImage>(i =>
        {
            i.Sprite = Outline(w, h, radius, ring);
            i.BlocksPointer = false;
        });
        var fill = Part(root, "color", Vector2.Zero, size).Add<UiImage>(i =>
        {
            i.Sprite = Fill(w, h, radius);
            i.BlocksPointer = false;
        });

        // the kept marks of a style are scene data: pick whichever theme colour reads on that fill
        var published = world.Globals().Palette;
        var palette = published.Length >= 10 ? published : PaletteData.Create();
        var mark = markColor ?? (style is >= 0 and <= 8 && palette[style].Luminance > DarkMarkAbove
            ? palette[PaletteData.InkSlot] : palette[PaletteData.PaperSlot]);

        float pad = h * PadShare;
        float iconSize = MathF.Min(h * IconHeightShare, w * IconWidthShare);
        bool both = icon != null && caption.Length > 0;
        var iconAt = both ? new Vector2(-w / 2f + pad + iconSize / 2f, 0f) : Vector2.Zero;
        var iconImage = Part(root, "icon", iconAt, new Vector2(iconSize)).Add<UiImage>(i =>
        {
            i.Sprite = icon;
            i.Color = mark;
            i.BlocksPointer = false;
            i.Enabled = icon != null;
        });

        float captionLeft = both ? -w / 2f + pad + iconSize + pad * IconCaptionGap : -w / 2f + pad;
        float captionRight = w / 2f - pad;
        var text = Part(root, "text", new Vector2((captionLeft + captionRight) / 2f, 0f),
            new Vector2(captionRight - captionLeft, h)).Add<UiText>(t =>
        {
            t.Text = caption;
            t.FontSize = fontSize > 0f ? fontSize : h * CaptionShare;
            // beside an icon the caption starts at the icon, so a long word runs away from it, not over it
            t.Align = both ? TextAlign.Left : TextAlign.Center;
            t.Color = mark;
        });

        var behaviour = root.Add<_scr_button>(b =>
        {
            b.borda = border;
            b.color = fill;
            b.icon = iconImage;
            b.text = text;
            b.colorButton = style;
            b.hit = KavdunGame.Sounds.click;
        });
        button.AddListener(behaviour.ClickSFX);
        // an icon without a caption gets its words as a hint
        if (icon != null && caption.Length == 0)
            root.Add<ButtonHint>(h =>
            {
                h.button = button;
                h.icon = iconImage;
            });

        if (parent != null) root.SetParent(parent);
        else world.Spawn(root);

        return new ThemedButton
        {
            Object = root, Rect = rect, Button = button, Behaviour = behaviour,
            Border = border, Fill = fill, Icon = iconImage, Caption = text,
        };
    }

    private static SceneObject Part(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(position, 0f) };
        o.Add<UiRect>(r => r.Size = size);
        o.SetParent(parent);
        return o;
    }

    /// <summary>The face of a w × h button; one sprite per size, since its corners are shaped for that box.</summary>
    public static Sprite Fill(float w, float h, float radius) => fills.GetOrAdd((w, h, radius), k =>
        new Sprite("button fill", new RoundedRectPart
        {
            Roundness = Math.Clamp(2f * k.R / MathF.Min(k.W, k.H), 0f, 1f),
            Aspect = k.W / k.H,
        }));

    /// <summary>
    /// A band of <paramref name="thickness"/> round the outside of a w × h face with corners of
    /// <paramref name="radius"/>, for an image of (w + 2·thickness) × (h + 2·thickness). It leaves the face
    /// itself uncovered, so a button without a fill shows as an outline only. Laid out in canvas units and then
    /// brought into the unit box, so the band keeps one width all round however the box is stretched.
    /// </summary>
    public static Sprite Outline(float w, float h, float radius, float thickness) =>
        outlines.GetOrAdd((w, h, radius, thickness), k => BuildOutline(k.W, k.H, k.R, k.T));

    private static Sprite BuildOutline(float w, float h, float radius, float t)
    {
        var box = new Vector2(w + 2f * t, h + 2f * t);
        Vector2 U(Vector2 p) => p / box;
        var parts = new List<SpritePart>();
        float hx = w / 2f - radius, hy = h / 2f - radius;

        // the four straight runs
        parts.Add(Band(new Vector2(0f, h / 2f + t / 2f), new Vector2(2f * hx, t)));
        parts.Add(Band(new Vector2(0f, -h / 2f - t / 2f), new Vector2(2f * hx, t)));
        parts.Add(Band(new Vector2(w / 2f + t / 2f, 0f), new Vector2(t, 2f * hy)));
        parts.Add(Band(new Vector2(-w / 2f - t / 2f, 0f), new Vector2(t, 2f * hy)));

        // the four corners, each a quarter of a ring cut into short convex pieces
        Span<Vector2> centres = [new(hx, hy), new(-hx, hy), new(-hx, -hy), new(hx, -hy)];
        for (int corner = 0; corner < 4; corner++)
        {
            for (int i = 0; i < CornerSegments; i++)
            {
                float a0 = (corner + (float)i / CornerSegments) * MathF.PI / 2f;
                float a1 = (corner + (float)(i + 1) / CornerSegments) * MathF.PI / 2f;
                var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
                var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
                var c = centres[corner];
                parts.Add(new PolygonPart
                {
                    Points = [U(c + d0 * radius), U(c + d0 * (radius + t)), U(c + d1 * (radius + t)), U(c + d1 * radius)],
                });
            }
        }
        return new Sprite("button outline", parts.ToArray());

        SpritePart Band(Vector2 centre, Vector2 size) => new RoundedRectPart { Center = U(centre), Size = size / box };
    }
}
