using System.Collections.Immutable;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The face of a piece: its colour and shape, and on some ordinary pieces one letter of the game's name. The face
/// colour is the piece's colour for every rule: whether it is ordinary, a stone or a rock, and what it matches.
/// </summary>
public sealed class _scr_pieceSprite : GameBehaviour
{
    public SceneObject sprite = null!;
    private string? kavdun;
    internal UiText letterText = null!;
    private float letter;
    internal AudioClip K = null!, A = null!, V = null!, D = null!, U = null!, N = null!;

    private SpriteRenderer face = null!;

    private static readonly ImmutableArray<string> Letters = ["K", "A", "V", "D", "U", "N"];

    /// <summary>The colour the dispenser dealt, or the theme colour a rock has taken since.</summary>
    internal Color FaceColor => Face.Color;

    internal Sprite? Shape => Face.Sprite;

    internal PieceKind Kind => PieceKinds.Of(_scr_startUp.Palette, FaceColor);

    // read before this behaviour's own start when a neighbour looks at a piece that is only just made
    private SpriteRenderer Face => face ??= sprite.Get<SpriteRenderer>()!;

    // found on first use: a piece can go before its own start has run
    private SceneLink<_scr_gameControl>? controlLink;
    private SceneLink<Component>? floorLink;
    private SceneLink<_scr_audio>? audioLink;

    protected override void OnStart()
    {
        var palette = _scr_startUp.Palette;
        var c = FaceColor;
        if (Kind == PieceKind.Ordinary)
        {
            letter = MatchDice.Of(World).Rules.Range(0, 200);
            var control = Controller;
            // letters only come once the player knows how chains work
            if (control != null && control.level >= 4)
            {
                int index = LetterIndex(letter);
                if (index >= 0) kavdun = Letters[index];
            }
            else letter = 200;
            letterText.Text = kavdun ?? "";
            letterText.Color = c == palette[1] || c == palette[2] || c == palette[4] ? palette[6] : palette[7];
        }
        else letter = 200;

        // colours not yet in play are marked 9 in the dispenser's list; such a piece must never be seen
        if (c == palette[9]) World.Destroy(Object);
    }

    protected override void OnFrame()
    {
        var shapes = _scr_startUp.Shapes;
        if (shapes.Length > 4 && Face.Sprite == shapes[4])
            Face.Color = _scr_startUp.Palette[7 - _scr_startUp.darkMode];
    }

    protected override void OnDestroyed()
    {
        if ((floorLink ??= new(this, ObjectNames.Floor)).Object == null || World.TimeScale != 1f) return;
        var chain = Object.Get<_scr_pieceChain>();
        if (chain == null || chain.clear <= 0f) return;
        int index = LetterIndex(letter);
        if (index < 0) return;
        var control = Controller;
        if (control != null) control.kavdun[index] = true;
        var clip = index switch { 0 => K, 1 => A, 2 => V, 3 => D, 4 => U, _ => N };
        PlaySound(clip);
    }

    private _scr_gameControl? Controller => (controlLink ??= new(this, ObjectNames.GameControl)).Get();

    private void PlaySound(AudioClip clip) => (audioLink ??= new(this, ObjectNames.Audio)).Get()?.PlaySFX(clip, 1f);

    /// <summary>Which letter a roll carries: K is a little likelier than the others, most rolls carry none.</summary>
    internal static int LetterIndex(float roll)
    {
        if (roll <= 2f) return 0;
        if (roll <= 4f) return 1;
        if (roll <= 6f) return 2;
        if (roll <= 8f) return 3;
        if (roll <= 10f) return 4;
        if (roll <= 12f) return 5;
        return -1;
    }
}
