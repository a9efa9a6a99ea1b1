/*
 * Renders one sprite at each wanted size through a shared cache, writes the loose hicolor files,
 * then packs pictures from that same cache into the .ico and .icns containers.
 */
using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Engine.Raylib;
using Kavdun.Icons;

// The game's icon at every size the desktops ask for, drawn from the window's own icon sprite:
//   OUT/hicolor/NxN/apps/kavdun.png, OUT/kavdun.ico, OUT/kavdun.icns
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Kavdun.Icons OUTPUT-FOLDER");
    return 2;
}
var output = args[0];
int[] freedesktop = [16, 22, 24, 32, 48, 64, 128, 256, 512];
int[] ico = [16, 24, 32, 48, 64, 128, 256];
var pngs = new Dictionary<int, byte[]>();
// Sizes recur across the outputs (256 is wanted by the folders, the .ico and two .icns types), so
// each is rendered once and later requests get the same array, which callers must leave unaltered.
byte[] Png(int size)
{
    if (!pngs.TryGetValue(size, out var png))
        pngs[size] = png = Kavdun.Engine.Png.EncodeRgba32(size, size, IconPicture.Render(KavdunGame.IconSprite, KavdunGame.IconColor, size));
    return png;
}

foreach (int size in freedesktop)
{
    var folder = Path.Combine(output, "hicolor", $"{size}x{size}", "apps");
    Directory.CreateDirectory(folder);
    File.WriteAllBytes(Path.Combine(folder, "kavdun.png"), Png(size));
}
File.WriteAllBytes(Path.Combine(output, "kavdun.ico"), IconFiles.Ico(ico.Select(s => (s, Png(s))).ToList()));
File.WriteAllBytes(Path.Combine(output, "kavdun.icns"), IconFiles.Icns(IconFiles.IcnsTypes.Select(t => (t.Type, Png(t.Pixels))).ToList()));
Console.WriteLine($"icons: {freedesktop.Length} sizes, kavdun.ico, kavdun.icns in {output}");
return 0;
