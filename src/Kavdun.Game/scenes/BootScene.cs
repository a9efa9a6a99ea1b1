using System.Collections.Immutable;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>The first scene of every run: the boot object with the palette and shapes, rising into place, drawn
/// over the opening lines, with the loader underneath while the boot counts its steps.</summary>
public static class BootScene
{
    /// <summary>
    /// A line's image is twice as wide as the line it shows: the bar fills the right half, so the line grows
    /// out from the image's centre instead of both ways, and a cascade reads as drawn from one end.
    /// </summary>
    private static readonly Sprite HalfBar = new("opening line",
        new RoundedRectPart { Center = new Vector2(0.25f, 0f), Size = new Vector2(0.5f, 1f) });

    /// <summary>Where each line starts and which way it runs: out from the left or right edge (x ±540), above and
    /// below the name, each in a piece colour so it reads on both themes; the last, a short dash, sits over the top pair on the right.
    /// How long each grows is the rules'.</summary>
    private static readonly ImmutableArray<(Vector2 From, float Degrees, int Slot)> Lines =
    [
        (new Vector2(-540f, 330f), 0f, 0),
        (new Vector2(540f, 290f), 180f, 1),
        (new Vector2(-540f, -330f), 0f, 2),
        (new Vector2(540f, -370f), 180f, 3),
        (new Vector2(-540f, -410f), 0f, 4),
        (new Vector2(290f, 370f), 0f, 8),
    ];

    // the rules' height of an opening line
    private const float LineHeight = 10f;

    // the boot object starts this far below the middle; the rules slide it a fifth of the rest of the way up each step
    private const float BootStartY = -480f;
    // as wide as the canvas and tall enough for the name and the shapes under it
    private static readonly Vector2 BootSize = new(Canvas.Width, 600f);
    // the name at 200, nearly the canvas's width: the first thing a player reads
    private const float WordSize = 200f;
    private static readonly Vector2 WordAt = new(0f, 60f), WordBox = new(1000f, 220f);
    // the three ordinary shapes in a row under the name, about a board piece's size, spaced so each reads on its own
    private const float ShapeSize = 110f, ShapePitch = 150f, ShapesY = -140f;
    // the loader low on the screen, under the place where the name comes to rest
    private static readonly Vector2 LoaderAt = new(0f, -600f);

    public static void Build(World world, GameOptions options)
    {
        var camera = SceneKit.MainCamera(world, themed: false);
        OpeningLines(world);

        // the boot object slides up from below to the centre while the boot counts its steps
        var boot = new SceneObject("_obj_startUp") { LocalPosition = new Vector3(0f, BootStartY, 0f) };
        boot.Add<UiRect>(r => r.Size = BootSize);
        boot.Add<_scr_startUp>(s =>
        {
            s.palette = PaletteData.Create();
            s.shapes = ShapeSprites.Create();
            s.RESET = options.Reset;
        });
        SceneKit.Text(world, "word", boot, WordAt, WordBox, "Kavdun", WordSize);
        var shapes = ShapeSprites.Create();
        var colours = PaletteData.Create();
        for (int i = 0; i < 3; i++)
            SceneKit.Image(world, "shape" + i, boot, new Vector2((i - 1) * ShapePitch, ShapesY), new Vector2(ShapeSize), shapes[i], colours[i]);
        world.Spawn(boot);
        // the boot object reads the theme and publishes the palette as it starts: the camera takes its background
        // after that, in the same pass, so the first frame is already drawn on it
        Theme.Follow(camera.Get<Camera>()!, ThemeRole.Background);

        // made after the boot object, whose start publishes the palette that the loader takes its colours from
        TitleScene.Loader(world, null, LoaderAt, null, "_obj_loading");
    }

    private static void OpeningLines(World world)
    {
        var colours = PaletteData.Create();
        var root = SceneKit.Panel(world, "_obj_linesOpening", null, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        var images = new UiImage[Lines.Length];
        for (int i = 0; i < Lines.Length; i++)
        {
            var (from, degrees, slot) = Lines[i];
            var image = SceneKit.Image(world, "line" + i, root, from, new Vector2(0f, LineHeight), HalfBar, colours[slot]);
            image.Object.Rotation = degrees;
            images[i] = image;
        }
        root.Add<_scr_linesOpening>(l => l.line = images);
    }
}
