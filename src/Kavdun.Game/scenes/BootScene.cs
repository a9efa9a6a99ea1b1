using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>The first scene of every run: the boot object with the palette and shapes, rising into place.</summary>
public static class BootScene
{
    public static void Build(World world, GameOptions options)
    {
        SceneKit.MainCamera(world);

        // the boot object slides up from below to the centre while the boot counts its steps
        var boot = new SceneObject("_obj_startUp") { LocalPosition = new Vector3(0f, -480f, 0f) };
        boot.Add<UiRect>(r => r.Size = new Vector2(Canvas.Width, 600f));
        boot.Add<_scr_startUp>(s =>
        {
            s.palette = PaletteData.Create();
            s.shapes = ShapeSprites.Create();
            s.RESET = options.Reset;
        });
        SceneKit.Text(world, "word", boot, new Vector2(0f, 60f), new Vector2(1000f, 220f), "Kavdun", 200f);
        var shapes = ShapeSprites.Create();
        var colours = PaletteData.Create();
        for (int i = 0; i < 3; i++)
            SceneKit.Image(world, "shape" + i, boot, new Vector2((i - 1) * 150f, -140f), new Vector2(110f), shapes[i], colours[i]);
        world.Spawn(boot);
    }
}
