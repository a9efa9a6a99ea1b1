using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Leaderboard.Server;

/// <summary>
/// How the ranking's web page looks, taken from the game itself: the palette's theme pair (light by default, swapped
/// for a browser that prefers dark, as the game's dark mode swaps it), the podium's trophy colours, and the icons
/// drawn from the game's own vector sprites as inline SVG, so the page fetches nothing.
/// </summary>
public static class PageLook
{
    private static readonly Color[] Palette = PaletteData.Create();

    /// <summary>The theme background and foreground, as the game picks them from the palette.</summary>
    public static (Color Background, Color Foreground) Theme(bool dark) =>
        (Palette[PaletteData.PaperSlot + (dark ? 1 : 0)], Palette[PaletteData.InkSlot - (dark ? 1 : 0)]);

    /// <summary>The trophy of the first, second and third place: palette slots 0, 1 and 2, as the game's ranking colours them.</summary>
    public static Color Trophy(int place) => Palette[place - 1];

    /// <summary>The colour of the ranking's button on the title screen, which the page's links wear.</summary>
    public static Color Accent => PaletteData.Plum;

    public static string Hex(Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"#{Byte(c.R):x2}{Byte(c.G):x2}{Byte(c.B):x2}");

    private static int Byte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>The page's one style sheet, the same on every page, so one hash in the policy allows it.</summary>
    public static readonly string Style = BuildStyle();

    /// <summary>The policy's source for <see cref="Style"/>.</summary>
    public static readonly string StyleSource = "'sha256-" + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(Style))) + "'";

    public static readonly string TrophySvg = Svg(Icons.Ranking);
    public static readonly string ReplaySvg = Svg(Icons.Replay);

    private static string BuildStyle()
    {
        var (paper, ink) = Theme(dark: false);
        var (night, moon) = Theme(dark: true);
        // the ink mixed into the page: a faint line between rows, and quieter words for the headings
        string Faint(Color ink, Color page) => Hex(Color.Lerp(page, ink, 0.12f));
        string Quiet(Color ink, Color page) => Hex(Color.Lerp(page, ink, 0.65f));
        var css = new StringBuilder();
        css.Append(":root{color-scheme:light dark;")
            .Append("--page:").Append(Hex(paper)).Append(";--ink:").Append(Hex(ink))
            .Append(";--faint:").Append(Faint(ink, paper)).Append(";--quiet:").Append(Quiet(ink, paper))
            .Append(";--accent:").Append(Hex(Accent)).Append('}');
        css.Append("@media (prefers-color-scheme:dark){:root{")
            .Append("--page:").Append(Hex(night)).Append(";--ink:").Append(Hex(moon))
            .Append(";--faint:").Append(Faint(moon, night)).Append(";--quiet:").Append(Quiet(moon, night))
            .Append("}}");
        for (int place = 1; place <= 3; place++)
            css.Append(".t").Append(place).Append("{color:").Append(Hex(Trophy(place))).Append('}');
        css.Append("""
            *{box-sizing:border-box}
            html{background:var(--page);color:var(--ink);font:18px/1.4 system-ui,-apple-system,"Segoe UI",Roboto,"Noto Sans","DejaVu Sans",sans-serif}
            body{margin:0;padding:24px 12px}
            main{max-width:640px;margin:0 auto;padding:28px 24px 20px;border:4px solid var(--ink);border-radius:28px;background:var(--page)}
            header{text-align:center;margin-bottom:12px}
            header svg{width:72px;height:72px;display:block;margin:0 auto}
            h1{margin:4px 0 0;font-size:30px;font-weight:700;letter-spacing:.02em}
            header p{margin:2px 0 0;color:var(--quiet);font-size:16px}
            table{width:100%;border-collapse:collapse;font-variant-numeric:tabular-nums}
            th{font-size:14px;font-weight:600;color:var(--quiet);text-transform:uppercase;letter-spacing:.04em;padding:6px 4px;border-bottom:2px solid var(--faint)}
            td{padding:0 4px;height:48px;border-bottom:1px solid var(--faint)}
            tbody tr:last-child td{border-bottom:0}
            .place{width:3.2em;text-align:right;font-weight:600}
            .cup{width:44px;text-align:center}
            .cup svg{width:32px;height:32px;display:block;margin:0 auto}
            .name{overflow-wrap:anywhere;text-align:left}
            .score{text-align:right;font-weight:700}
            .replay{width:40px;text-align:center}
            .replay a{display:block;margin:0 auto;width:32px;height:32px;color:var(--accent);border-radius:8px}
            .replay a:focus-visible{outline:3px solid var(--accent);outline-offset:2px}
            .replay svg{width:32px;height:32px;display:block}
            .hide{position:absolute;width:1px;height:1px;overflow:hidden;clip:rect(0 0 0 0);white-space:nowrap}
            .note{text-align:center;margin:24px 0 12px}
            .note a{color:var(--accent);font-weight:600}
            @media (max-width:480px){html{font-size:16px}body{padding:10px 6px}main{padding:18px 10px 12px;border-width:3px;border-radius:20px}td{height:44px}.place{width:2.6em}.cup{width:34px}.cup svg{width:26px;height:26px}h1{font-size:26px}}
            """);
        return css.ToString();
    }

    /// <summary>
    /// A game sprite as an SVG drawing in the colour of its text (<c>currentColor</c>), over the sprite's unit box.
    /// The sprite's y points up and SVG's down, so every y is turned over.
    /// </summary>
    public static string Svg(Sprite sprite)
    {
        // a hair of outline round every part closes the seams that smoothing leaves where two parts meet (the cup's
        // band and bowl); the game's mesh has none
        var svg = new StringBuilder("<svg viewBox=\"-0.5 -0.5 1 1\" aria-hidden=\"true\" focusable=\"false\" fill=\"currentColor\" " +
                                    "stroke=\"currentColor\" stroke-width=\"0.008\" stroke-linejoin=\"round\">");
        foreach (var part in sprite.Parts)
        {
            string fill = part.Absolute ? $" fill=\"{Hex(part.Shade)}\" stroke=\"{Hex(part.Shade)}\"" : "";
            switch (part)
            {
                case RoundedRectPart r:
                {
                    float aspect = r.Aspect > 0f ? r.Aspect : 1f;
                    float w = MathF.Abs(r.Size.X), h = MathF.Abs(r.Size.Y);
                    // as the game's mesh rounds it: roundness 1 is a half circle on the short side
                    float radius = Math.Clamp(r.Roundness, 0f, 1f) * MathF.Min(w * aspect, h) / 2f;
                    svg.Append(CultureInfo.InvariantCulture, $"<rect x=\"{N(r.Center.X - w / 2f)}\" y=\"{N(-r.Center.Y - h / 2f)}\" width=\"{N(w)}\" height=\"{N(h)}\"");
                    if (radius > 0f) svg.Append(CultureInfo.InvariantCulture, $" rx=\"{N(radius / aspect)}\" ry=\"{N(radius)}\"");
                    svg.Append(fill).Append("/>");
                    break;
                }
                case CirclePart c:
                    svg.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{N(c.Center.X)}\" cy=\"{N(-c.Center.Y)}\" r=\"{N(c.Radius)}\"{fill}/>");
                    break;
                case RingPart ring:
                    svg.Append(CultureInfo.InvariantCulture, $"<path d=\"{Ring(ring)}\"{fill}/>");
                    break;
                case PolygonPart p when p.Points.Length >= 3:
                    svg.Append("<polygon points=\"").AppendJoin(' ', p.Points.Select(q => $"{N(q.X)},{N(-q.Y)}")).Append('"').Append(fill).Append("/>");
                    break;
                case LinePart l:
                    string stroke = part.Absolute ? Hex(part.Shade) : "currentColor";
                    svg.Append(CultureInfo.InvariantCulture, $"<line x1=\"{N(l.From.X)}\" y1=\"{N(-l.From.Y)}\" x2=\"{N(l.To.X)}\" y2=\"{N(-l.To.Y)}\" stroke=\"{stroke}\" stroke-width=\"{N(l.Thickness)}\" stroke-linecap=\"round\"/>");
                    break;
            }
        }
        return svg.Append("</svg>").ToString();
    }

    /// <summary>A ring between two radii, or a slice of a disc when the inner one is 0, counter-clockwise from its
    /// start angle to its end angle as the game draws it; arcs of at most a half turn, which SVG draws unambiguously.</summary>
    private static string Ring(RingPart ring)
    {
        float from = ring.StartAngle, to = ring.EndAngle;
        if (to < from) (from, to) = (to, from);
        float span = MathF.Min(to - from, 360f);
        int pieces = Math.Max(1, (int)MathF.Ceiling(span / 180f));
        Vector2 At(float radius, float degrees)
        {
            float a = degrees * MathF.PI / 180f;
            return new Vector2(ring.Center.X + radius * MathF.Cos(a), -(ring.Center.Y + radius * MathF.Sin(a)));
        }
        string P(Vector2 p) => $"{N(p.X)} {N(p.Y)}";
        float outer = ring.OuterRadius, inner = MathF.Max(0f, ring.InnerRadius);
        var d = new StringBuilder("M").Append(P(At(outer, from)));
        // counter-clockwise with y up is counter-clockwise on the screen too: SVG's sweep 0
        for (int i = 1; i <= pieces; i++)
            d.Append(CultureInfo.InvariantCulture, $"A{N(outer)} {N(outer)} 0 0 0 ").Append(P(At(outer, from + span * i / pieces)));
        if (inner <= 0f)
            d.Append('L').Append(P(new Vector2(ring.Center.X, -ring.Center.Y)));
        else
        {
            d.Append('L').Append(P(At(inner, from + span)));
            for (int i = pieces - 1; i >= 0; i--)
                d.Append(CultureInfo.InvariantCulture, $"A{N(inner)} {N(inner)} 0 0 1 ").Append(P(At(inner, from + span * i / pieces)));
        }
        return d.Append('Z').ToString();
    }

    private static string N(float v) => MathF.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture);
}
