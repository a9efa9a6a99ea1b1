using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>The title scene: for now the logo word over the theme, with the piece colours beneath it.</summary>
public static class TitleScene
{
    public static void Build(World world)
    {
        SceneKit.MainCamera(world);
        SceneKit.AudioService(world);

        var menu = SceneKit.Panel(world, "_obj_mainMenu", null, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        SceneKit.Text(world, "_obj_logo", menu, new Vector2(0f, 420f), new Vector2(1000f, 260f), "Kavdun", 240f);
        var shapes = _scr_startUp.Shapes.Length >= 5 ? _scr_startUp.Shapes : ShapeSprites.Create();
        var palette = _scr_startUp.Palette.Length >= 10 ? _scr_startUp.Palette : PaletteData.Create();
        for (int i = 0; i < 5; i++)
            SceneKit.Image(world, "colour" + i, menu, new Vector2((i - 2) * 170f, 120f), new Vector2(130f),
                shapes[i % 3], palette[i]);
        SceneKit.Image(world, "stone", menu, new Vector2(-90f, -70f), new Vector2(130f), shapes[3], palette[5]);
        var rock = SceneKit.Image(world, "rock", menu, new Vector2(90f, -70f), new Vector2(130f), shapes[4], palette[7]);
        rock.Object.Add<ThemeFollower>(f => f.role = ThemeRole.Foreground);
    }
}
