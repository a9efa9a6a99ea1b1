using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The ten palette slots. The five piece colours are far apart in hue and lightness so they read on both theme
/// backgrounds and stay apart for players with weak colour vision (the shapes help too); 6 and 7 are the theme pair.
/// </summary>
public static class PaletteData
{
    public static readonly Color Coral = Color.FromHex(0xE8505B);      // 0: from level 1
    public static readonly Color Sky = Color.FromHex(0x2F8FD8);        // 1: from level 2
    public static readonly Color Sun = Color.FromHex(0xF2B51B);        // 2: from level 5
    public static readonly Color Leaf = Color.FromHex(0x35B26B);       // 3: from level 13
    public static readonly Color Plum = Color.FromHex(0x8E5BD9);       // 4: from level 34
    public static readonly Color Stone = Color.FromHex(0x9BA3AE);      // 5: stones
    public static readonly Color Paper = Color.FromHex(0xF4EFE6);      // 6: light background, dark foreground
    public static readonly Color Ink = Color.FromHex(0x22252D);        // 7: light foreground, dark background, rocks
    public static readonly Color Rose = Color.FromHex(0xFF77C1);       // 8: from level 89
    public static readonly Color None = new(1f, 1f, 1f, 0f);           // 9: no colour

    public static Color[] Create() => [Coral, Sky, Sun, Leaf, Plum, Stone, Paper, Ink, Rose, None];
}
