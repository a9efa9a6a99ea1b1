using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>Building blocks that every scene of the game shares.</summary>
public static class SceneKit
{
    // the rules' camera place: x halfway between the six columns, z in front of everything drawn
    private static readonly Vector3 BoardCameraAt = new(-0.5f, 0f, -10f);
    // 16 units of height make a cell 120 canvas units, the scale the rules' canvas positions are written in
    private const float BoardHalfHeight = 8f;

    // effects a little under full, so a cascade of overlapping clears does not clip
    private const float SfxVolume = 0.8f;
    // the music at a bit over half the effects' level: it sits under the play, never over it
    private const float MusicVolume = 0.45f;

    /// <summary>The board's camera: centred between the six columns, 16 units of height, its background the
    /// theme's. A scene that publishes the theme only once it starts leaves <paramref name="themed"/> off and has
    /// the camera follow the theme after the object that publishes it.</summary>
    public static SceneObject MainCamera(World world, bool themed = true)
    {
        var o = world.Create("Main Camera", BoardCameraAt);
        var camera = o.Add<Camera>(c => c.HalfHeight = BoardHalfHeight);
        if (themed) Theme.Follow(camera, ThemeRole.Background);
        return o;
    }

    /// <summary>One-shot sound: a sound source that removes its object once it has played.</summary>
    public static readonly Template SfxTemplate = new("_pref_sfx", () =>
    {
        var o = new SceneObject("_pref_sfx") { Tag = Tags.Sfx };
        var source = o.Add<SoundSource>(s => s.Volume = SfxVolume);
        o.Add<_scr_sfx>(s => s.audio = source);
        return o;
    });

    public static SceneObject AudioService(World world)
    {
        var o = new SceneObject(ObjectNames.Audio);
        var music = o.Add<SoundSource>(s =>
        {
            s.Clip = KavdunGame.Sounds.music;
            s.Loop = true;
            s.Volume = MusicVolume;
        });
        o.Add<_scr_audio>(a =>
        {
            a.audio = music;
            a.prefSFX = SfxTemplate;
        });
        return world.Spawn(o);
    }

    /// <summary>A canvas object with a rectangle.</summary>
    public static SceneObject Panel(World world, string name, SceneObject? parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(position, 0f) };
        o.Add<UiRect>(r => r.Size = size);
        if (parent != null)
        {
            o.SetParent(parent);
            return o;
        }
        return world.Spawn(o);
    }

    /// <summary>A text in the theme colour of <paramref name="role"/>, at <paramref name="alpha"/> of it; with no
    /// role, a text that a screen's lists colour or that has a colour of its own.</summary>
    public static UiText Text(World world, string name, SceneObject? parent, Vector2 position, Vector2 size,
        string text, float fontSize, ThemeRole? role = ThemeRole.Foreground, float alpha = 1f)
    {
        var o = Panel(world, name, parent, position, size);
        var t = o.Add<UiText>(x =>
        {
            x.Text = text;
            x.FontSize = fontSize;
        });
        if (role is { } r) Theme.Follow(t, r, alpha);
        return t;
    }

    public static UiImage Image(World world, string name, SceneObject? parent, Vector2 position, Vector2 size,
        Sprite? sprite, Color color)
    {
        var o = Panel(world, name, parent, position, size);
        return o.Add<UiImage>(i =>
        {
            i.Sprite = sprite;
            i.Color = color;
            i.BlocksPointer = false;
        });
    }
}
