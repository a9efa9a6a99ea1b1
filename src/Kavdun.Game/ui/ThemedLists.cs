using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// What a scene builder gathers for a screen's lists of themed elements while it makes them: the texts at the
/// places the screen knows them by (it writes its words through those places), then any texts without a place, and
/// the images and sprites in the theme foreground (the lists called Black) and in its background (White).
/// </summary>
public sealed class ThemedLists(int places)
{
    private readonly UiText?[] placed = new UiText?[places];

    public List<UiText> MoreTexts { get; } = new();
    public List<UiImage> ImagesBlack { get; } = new();
    public List<UiImage> ImagesWhite { get; } = new();
    public List<SpriteRenderer> SpritesBlack { get; } = new();
    public List<SpriteRenderer> SpritesWhite { get; } = new();

    /// <summary>Puts the text at its place and hands it back.</summary>
    public UiText Place(int place, UiText text) => placed[place] = text;

    /// <summary>The texts at their places, then the others in the order they came.</summary>
    public UiText[] Texts() => placed.Select(t => t!).Concat(MoreTexts).ToArray();
}
