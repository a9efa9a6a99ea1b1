using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Every menu button: the fill takes the palette slot of its style once, caption, icon and border take their
/// theme colours every frame (so they follow dark mode by themselves), the style-1 button breathes, and a click
/// plays the click sound through <see cref="ClickSFX"/>. What a click does is bound by the scene.
/// </summary>
public sealed class _scr_button : Behaviour
{
    public UiImage borda = null!;
    public UiImage color = null!;
    public UiImage icon = null!;
    public UiText text = null!;
    public int colorButton;
    public AudioClip hit = null!;
    public float scaling = 1f;

    protected override void OnStart()
    {
        // once only: a fill never changes with the theme, it is the button's own colour
        if (color != null && Slot(colorButton) is { } fill) color.Color = fill;
    }

    protected override void OnFrame()
    {
        // slots 6 and 7 here are fixed, not the theme pair: these captions and icons sit on a fill that does not
        // follow dark mode either
        switch (colorButton)
        {
            case 0 or 8: Paint(text, Slot(7)); break;
            case 1: Paint(text, Slot(6)); break;
        }
        switch (colorButton)
        {
            case 1 or 2 or 4: Paint(icon, Slot(6)); break;
            case 0 or 3: Paint(icon, Slot(7)); break;
            case 9:
                // an unfilled button is only its outline and its marks, so all of them are the theme's
                var fg = Foreground;
                Paint(text, fg);
                Paint(icon, fg);
                Paint(borda, fg);
                break;
        }
        if (colorButton == 1) Pulse();
        Paint(borda, Foreground);
    }

    /// <summary>Counted in drawn frames on purpose: the play button keeps breathing while a pause holds time.</summary>
    private void Pulse()
    {
        var s = Object.LocalScale;
        if (s.X <= scaling + 0.025f) scaling = 1.2f;
        if (s.X >= scaling - 0.025f) scaling = 1f;
        Object.LocalScale = new Vector3(s.X + (scaling - s.X) * 0.04f, s.Y + (scaling - s.Y) * 0.04f, 0f);
    }

    public void ClickSFX()
    {
        // a button in a scene without the audio service (a tool, a test) simply clicks in silence
        var audio = World.Find("_obj_audio")?.Get<_scr_audio>();
        audio?.PlaySFX(hit, World.Random.Range(0.75f, 1.25f));
    }

    private static Color? Foreground => Slot(7 - _scr_startUp.darkMode);

    // a slot the palette does not have leaves the part in the colour it has, rather than stopping the screen
    private static Color? Slot(int slot)
    {
        var palette = _scr_startUp.Palette;
        return slot >= 0 && slot < palette.Length ? palette[slot] : null;
    }

    private static void Paint(UiGraphic? part, Color? colour)
    {
        if (part != null && colour is { } c) part.Color = c;
    }
}
