using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The ten palette slots. The five piece colours are far apart in hue and lightness so they read on both theme
/// backgrounds and stay apart for players with weak colour vision (the shapes help too); 6 and 7 are the theme pair.
/// What each slot is for, and when a colour comes into play, are the rules'; the values are ours.
/// </summary>
public static class PaletteData
{
    // 0: from level 1. A warm red: the colour every match opens with, strong enough to carry the board alone.
    public static readonly Color Coral = Color.FromHex(0xE8505B);
    // 1: from level 2. A clear mid blue, far round the wheel from coral, so the first two colours never blur.
    public static readonly Color Sky = Color.FromHex(0x2F8FD8);
    // 2: from level 5. The lightest piece colour by far: under any colour blindness it stands apart by brightness.
    public static readonly Color Sun = Color.FromHex(0xF2B51B);
    // 3: from level 13. A bluish green, darker than sun, so the two stay apart for red-green colour blindness.
    public static readonly Color Leaf = Color.FromHex(0x35B26B);
    // 4: from level 34. The darkest piece colour, a violet, still clearly lighter than the dark background.
    public static readonly Color Plum = Color.FromHex(0x8E5BD9);
    // 5: stones. A cool grey with no hue to chain with, mid-light so it reads on both themes.
    public static readonly Color Stone = Color.FromHex(0x9BA3AE);
    // 6: light background, dark foreground. A warm off-white, softer on the eyes than pure white over a long match.
    public static readonly Color Paper = Color.FromHex(0xF4EFE6);
    // 7: light foreground, dark background, rocks. A blue-black rather than black, the same softness in the dark.
    public static readonly Color Ink = Color.FromHex(0x22252D);
    // 8: from level 89. A pink, the one hue left between plum and coral, light enough to stay apart from both.
    public static readonly Color Rose = Color.FromHex(0xFF77C1);
    // 9: no colour. Fully transparent, so a style-9 button shows only its outline and a stray piece shows nothing.
    public static readonly Color None = new(1f, 1f, 1f, 0f);

    /// <summary>The slots of the theme pair: the light theme's background and foreground; the dark theme swaps them.</summary>
    public const int PaperSlot = 6, InkSlot = 7;

    public static Color[] Create() => [Coral, Sky, Sun, Leaf, Plum, Stone, Paper, Ink, Rose, None];
}
