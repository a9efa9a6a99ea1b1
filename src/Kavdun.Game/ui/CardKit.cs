using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The cards every screen lays over the board or the menu: a rounded face for the theme background with a thin
/// outline round it for the theme foreground, so a card stands apart from whatever it covers in both themes.
/// </summary>
public static class CardKit
{
    /// <summary>Every card's corners: those of the biggest buttons (0.22 of 200), so cards and buttons look of one
    /// family.</summary>
    public const float Corner = 44f;
    /// <summary>A touch under the outline of any button on a card, so the card's edge never outweighs its buttons.</summary>
    public const float Ring = 6f;
    /// <summary>A tighter corner for a plate, a strip only a line of text tall.</summary>
    public const float PlateCorner = 36f;

    /// <summary>The card's face, on the card's own object.</summary>
    public static UiImage Face(SceneObject card, Vector2 size) =>
        card.Add<UiImage>(i => i.Sprite = ButtonKit.Fill(size.X, size.Y, Corner));

    /// <summary>The outline round a card, just outside its face.</summary>
    public static UiImage Frame(World world, SceneObject card, Vector2 size) =>
        SceneKit.Image(world, "frame", card, Vector2.Zero, size + new Vector2(2f * Ring),
            ButtonKit.Outline(size.X, size.Y, Corner, Ring), Color.White);

    /// <summary>Face and outline, each following the theme by itself: the pages that keep no lists of their own.</summary>
    public static void Follow(World world, SceneObject card, Vector2 size)
    {
        Theme.Follow(Face(card, size), ThemeRole.Background);
        Theme.Follow(Frame(world, card, size), ThemeRole.Foreground);
    }

    /// <summary>Face and outline, each into the screen's list of its theme colour.</summary>
    public static void Card(World world, SceneObject card, Vector2 size, ThemedLists themed)
    {
        themed.ImagesWhite.Add(Face(card, size));
        themed.ImagesBlack.Add(Frame(world, card, size));
    }
}
