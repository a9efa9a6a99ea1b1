using Kavdun.Engine;

namespace Kavdun.Game;

public enum ThemeRole { Background, Foreground }

/// <summary>Keeps a camera's background or a graphic's colour on the current theme, every frame, so a change of
/// theme shows at once.</summary>
public sealed class ThemeFollower : Behaviour
{
    public ThemeRole role;
    // a share of the theme colour's own alpha: below 1 for the faint elements that must stay faint in both themes
    public float alpha = 1f;

    private Camera? cam;
    private UiGraphic? graphic;
    private SpriteRenderer? sprite;

    protected override void OnStart()
    {
        cam = Object.Get<Camera>();
        graphic = Object.Get<UiGraphic>();
        sprite = Object.Get<SpriteRenderer>();
        OnFrame();
    }

    protected override void OnFrame()
    {
        var palette = _scr_startUp.Palette;
        if (palette.Length < 8) return;
        bool dark = _scr_startUp.darkMode == 1;
        // the rules' theme pair: slot 6 is the light background and the dark foreground, slot 7 the other way round
        var c = role == ThemeRole.Background ? palette[dark ? 7 : 6] : palette[dark ? 6 : 7];
        c = c.WithAlpha(c.A * alpha);
        if (cam != null) cam.Background = c;
        if (graphic != null) graphic.Color = c;
        if (sprite != null) sprite.Color = c;
    }
}
