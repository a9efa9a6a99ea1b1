using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Every menu button: the fill takes the palette slot of its style once, caption, icon and border take their
/// theme colours every frame (so they follow dark mode by themselves), the style-1 button breathes, and a click
/// plays the click sound through <see cref="ClickSFX"/>. What a click does is bound by the scene.
/// </summary>
public sealed class _scr_button : GameBehaviour
{
    public UiImage borda = null!;
    public UiImage color = null!;
    public UiImage icon = null!;
    public UiText text = null!;
    public int colorButton;
    public AudioClip hit = null!;
    public float scaling = 1f;

    private readonly SceneLink<_scr_audio> audioService;

    public _scr_button() => audioService = new SceneLink<_scr_audio>(this, ObjectNames.Audio);

    // the fill a pointer resting on the button tints: a fifth of the way to the theme's ink, and an outline-only
    // button takes a faint face of that ink; either way the button answers in both themes
    private const float HoverTint = 0.2f, HoverFaceAlpha = 0.16f;

    private UiButton? press;
    private Color? ownFill;

    protected override void OnStart()
    {
        // once only: a fill never changes with the theme, it is the button's own colour
        if (color != null && Slot(colorButton) is { } fill) color.Color = fill;
        ownFill = color?.Color;
        press = Object.Get<UiButton>();
    }

    /// <summary>The pointer, or the keys' ring, is on the button, and it can be pressed.</summary>
    public bool Hovered => press is { Interactable: true } p && ButtonHint.IsPointedAt(p);

    private void ShowHover()
    {
        if (color == null || ownFill is not { } fill || Foreground is not { } ink) return;
        if (!Hovered) color.Color = fill;
        else if (fill.A == 0f) color.Color = ink.WithAlpha(HoverFaceAlpha);
        else color.Color = Color.Lerp(fill, ink, HoverTint) with { A = fill.A };
    }

    protected override void OnFrame()
    {
        // paper and ink here are fixed, not the theme pair: these captions and icons sit on a fill that does not
        // follow dark mode either
        switch (colorButton)
        {
            case ButtonStyle.Coral or ButtonStyle.Rose: Paint(text, Slot(PaletteData.InkSlot)); break;
            case ButtonStyle.Sky: Paint(text, Slot(PaletteData.PaperSlot)); break;
        }
        switch (colorButton)
        {
            case ButtonStyle.Sky or ButtonStyle.Sun or ButtonStyle.Plum: Paint(icon, Slot(PaletteData.PaperSlot)); break;
            case ButtonStyle.Coral or ButtonStyle.Leaf: Paint(icon, Slot(PaletteData.InkSlot)); break;
            case ButtonStyle.Outline:
                // an unfilled button is only its outline and its marks, so all of them are the theme's
                var fg = Foreground;
                Paint(text, fg);
                Paint(icon, fg);
                Paint(borda, fg);
                break;
        }
        if (colorButton == ButtonStyle.Sky) Pulse();
        Paint(borda, Foreground);
        ShowHover();
    }

    /// <summary>Counted in drawn frames on purpose: the play button keeps breathing while a pause holds time.</summary>
    private void Pulse()
    {
        var s = Object.LocalScale;
        if (s.X <= scaling + 0.025f) scaling = 1.2f;
        if (s.X >= scaling - 0.025f) scaling = 1f;
        Object.LocalScale = new Vector3(s.X + (scaling - s.X) * 0.04f, s.Y + (scaling - s.Y) * 0.04f, 0f);
    }

    // a button in a scene without the audio service (a tool, a test) simply clicks in silence
    public void ClickSFX() => audioService.Get()?.PlaySFX(hit, World.Looks.Range(0.75f, 1.25f));

    // the theme foreground: ink in the light theme, paper in the dark one (in the theme the button is drawn in)
    private Color? Foreground => Slot(PaletteData.InkSlot - WornTheme.Of(Object, _scr_startUp));

    // a slot the palette does not have leaves the part in the colour it has, rather than stopping the screen
    private Color? Slot(int slot)
    {
        var palette = _scr_startUp.Palette;
        return slot >= 0 && slot < palette.Length ? palette[slot] : null;
    }

    private static void Paint(UiGraphic? part, Color? colour)
    {
        if (part != null && colour is { } c) part.Color = c;
    }
}
