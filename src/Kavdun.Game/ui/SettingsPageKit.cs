using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The settings page, which the title and the pause popup each hold: one row each for music, sound effects, dark
/// mode and the pieces' symbols, its icon on the left, its name in the middle and its switch on the right. A
/// switch is two buttons in one place, the one for
/// "on" (green, a tick) and the one for "off" (an outline, a cross); the page shows whichever is true, and a press
/// sets the other state. Each screen lays the rows out for the room it has and adds the rest of its page.
/// </summary>
public static class SettingsPageKit
{
    /// <summary>Where each row stands on the page, and where its icon and its switch stand in it.</summary>
    public sealed record Layout(
        float MusicY, float SoundY, float DarkModeY, Vector2 RowSize,
        Vector2 IconAt, Vector2 IconSize, Vector2 SwitchAt, Vector2 SwitchSize,
        float SymbolsY, Vector2 LabelAt, Vector2 LabelBox, float LabelSize);

    /// <summary>The page "settings" under <paramref name="parent"/>, with its four rows; its behaviour is made
    /// first so the switches can be bound to it, and starts only when the page is first opened.</summary>
    public static _scr_settings Build(World world, SceneObject parent, Vector2 size, SceneObject camera, Layout layout)
    {
        var page = SceneKit.Panel(world, "settings", parent, Vector2.Zero, size);
        var settings = page.Add<_scr_settings>(s =>
        {
            s.hit = KavdunGame.Sounds.click;
            s.gameCamera = camera;
        });
        var icons = new List<UiImage>();
        (settings.bgmButton, settings.bgmON, settings.bgmOFF) = Row("music", layout.MusicY, Icons.Music, settings.BGM);
        (settings.sfxButton, settings.sfxON, settings.sfxOFF) = Row("sound", layout.SoundY, Icons.Sound, settings.SFX);
        (settings.darkModeButton, settings.darkModeON, settings.darkModeOFF) =
            Row("darkMode", layout.DarkModeY, Icons.DarkMode, settings.DarkMode);
        (settings.symbolsButton, settings.symbolsON, settings.symbolsOFF) =
            Row("symbols", layout.SymbolsY, Icons.Symbols, settings.Symbols);
        settings.symbolsLabel = Label(settings.symbolsButton, Texts.Symbols);
        settings.rowLabels = [Label(settings.bgmButton, Texts.Music), Label(settings.sfxButton, Texts.Sounds),
            Label(settings.darkModeButton, Texts.DarkMode)];
        settings.sfxIcon = icons[1];
        settings.HUDElementsImageBlack = icons.ToArray();
        return settings;

        UiText Label(SceneObject row, LocalisedText wording) =>
            SceneKit.Text(world, "label", row, layout.LabelAt, layout.LabelBox, wording.English, layout.LabelSize);

        (SceneObject Row, SceneObject On, SceneObject Off) Row(string name, float y, Sprite icon, Action<int> set)
        {
            var row = SceneKit.Panel(world, name, page, new Vector2(0f, y), layout.RowSize);
            icons.Add(SceneKit.Image(world, "icon", row, layout.IconAt, layout.IconSize, icon, Color.White));
            // each half of a switch says what a press on it does
            var on = ButtonKit.Button(world, name + "ON", row, layout.SwitchAt, layout.SwitchSize, ButtonStyle.Leaf, Icons.Check)
                .Hint(Texts.HintTurnOff).OnClick(() => set(0));
            var off = ButtonKit.Button(world, name + "OFF", row, layout.SwitchAt, layout.SwitchSize, ButtonStyle.Outline, Icons.Cross)
                .Hint(Texts.HintTurnOn).OnClick(() => set(1));
            return (row, on.Object, off.Object);
        }
    }
}
