using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The how-to-play page: the rules in the player's language, each beside a picture that plays it out in a loop of
/// <see cref="Loop"/> seconds: a piece picked up and dragged a cell at a time; a piece set beside two of its colour
/// and the three clearing; a clear that takes the stone and the rock beside it along; the top row filling up and
/// the match ending. Made of the game's own shapes and colours, on the unscaled clock, so it plays in the pause too.
/// A look only: no rule reads it.
/// </summary>
public sealed class HowToPlay : GameBehaviour
{
    public UiText title = null!;
    public UiText[] words = [];
    public SceneObject[] pictures = [];

    public const float Loop = 3.2f;
    private const float C = HowToPlayKit.Cell;
    // the pictures' cells: columns at -1, 0, 1 and rows at 0 (bottom) and 1, in cells from the picture's middle
    private static Vector2 At(float column, float row) => new(column * C, (row - 0.5f) * C);

    private static readonly System.Collections.Immutable.ImmutableArray<LocalisedText> Rules = [Texts.RulePickUp, Texts.RuleClear, Texts.RuleStones, Texts.RuleTopRow];

    private float clock;
    private UiImage[][] actors = [];
    private UiImage finger = null!, band = null!;

    protected override void OnStart()
    {
        var shapes = ShapeSprites.Create();
        UiImage P(int picture, string name, int shape) => HowToPlayKit.Piece(pictures[picture], name, shapes[shape]);
        actors =
        [
            [P(0, "held", 0)],
            [P(1, "left", 1), P(1, "right", 1), P(1, "set", 1)],
            [P(2, "left", 0), P(2, "right", 0), P(2, "set", 0), P(2, "stone", 3), P(2, "rock", 4)],
            [P(3, "a", 0), P(3, "b", 1), P(3, "c", 2), P(3, "d", 1), P(3, "e", 2), P(3, "f", 0)],
        ];
        finger = HowToPlayKit.Piece(pictures[0], "finger", FingerRing);
        band = SceneKit.Image(World, "topRow", pictures[3], At(0f, 1f), new Vector2(3f * C + 8f, C), ButtonKit.Fill(3f * C + 8f, C, 16f), Color.White);
    }

    private static readonly Sprite FingerRing = new("finger", new RingPart { InnerRadius = 0.3f, OuterRadius = 0.42f });

    protected override void OnFrame()
    {
        int language = _scr_startUp.LAnguage;
        Texts.Write(title, Texts.HowToPlay.In(language));
        for (int i = 0; i < words.Length && i < Rules.Length; i++) Texts.Write(words[i], Rules[i].In(language));

        var palette = _scr_startUp.Palette;
        if (palette.Length < 10 || actors.Length == 0) return;
        clock = (clock + World.UnscaledDeltaTime) % Loop;
        float t = clock;
        var ink = palette[7 - _scr_startUp.darkMode];

        // 1: the finger comes down on the piece, and the piece goes with it a cell at a time
        var held = actors[0][0];
        held.Color = palette[0];
        float column = t < 1.0f ? -1f : t < 1.5f ? 0f : t < 2.6f ? 1f : -1f;
        Place(held, At(column, 0f));
        finger.Enabled = t is > 0.5f and < 2.6f;
        finger.Color = ink.WithAlpha(0.8f);
        Place(finger, At(column, 0f), 1.25f);

        // 2: one piece set down between two of its colour, and the three clear
        var clear = actors[1];
        foreach (var a in clear) a.Color = palette[1];
        float fall = Math.Clamp((t - 0.3f) / 0.6f, 0f, 1f);
        float shrink = 1f - Math.Clamp((t - 1.2f) / 0.5f, 0f, 1f);
        Place(clear[0], At(-1f, 0f), shrink);
        Place(clear[1], At(1f, 0f), shrink);
        Place(clear[2], At(0f, 1f - fall), shrink);

        // 3: a clear takes the stone and the rock beside it along
        var along = actors[2];
        along[0].Color = along[1].Color = along[2].Color = palette[0];
        along[3].Color = palette[5];
        along[4].Color = ink;
        float drop = Math.Clamp((t - 0.3f) / 0.6f, 0f, 1f);
        float gone = 1f - Math.Clamp((t - 1.3f) / 0.5f, 0f, 1f);
        Place(along[0], At(0f, 0f), gone);
        Place(along[1], At(1f, 0f), gone);
        Place(along[2], At(0f, 1.5f - 0.5f * drop), gone);
        Place(along[3], At(-1f, 0f), gone);
        Place(along[4], At(-1f, 1f), gone);

        // 4: the top row fills, and once it stays full the match is over
        var fill = actors[3];
        int slot = 0;
        foreach (var a in fill) a.Color = palette[slot++ % 2 == 0 ? 0 : 1];
        for (int i = 0; i < 3; i++) Place(fill[i], At(i - 1f, 0f));
        for (int i = 0; i < 3; i++)
        {
            float landed = Math.Clamp((t - 0.3f - 0.4f * i) / 0.3f, 0f, 1f);
            Place(fill[3 + i], At(i - 1f, 1.5f - 0.5f * landed));
            fill[3 + i].Enabled = t >= 0.3f + 0.4f * i;
        }
        band.Enabled = t >= 1.8f && (int)((t - 1.8f) / 0.2f) % 2 == 0;
        band.Color = palette[0].WithAlpha(0.45f);
    }

    private static void Place(UiImage image, Vector2 at, float scale = 1f)
    {
        var rect = image.Object.Get<UiRect>()!;
        rect.AnchoredPosition = at;
        rect.Size = new Vector2(HowToPlayKit.PieceSize * scale);
        if (image.Object.Name != "finger") image.Enabled = scale > 0.01f;
    }
}
