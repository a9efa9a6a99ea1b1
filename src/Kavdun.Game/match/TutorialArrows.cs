using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// An arrow behind each of the tutorial hint's ghost pieces, pointing the way it slides, shown while it is shown,
/// so the hint reads as a move to make and not as three more pieces on the board. A look only: it reads where the
/// hint's pieces are and whether they show, and changes nothing of them.
/// </summary>
public sealed class TutorialArrows : GameBehaviour
{
    public SpriteRenderer[] ghosts = [];
    public SpriteRenderer[] arrows = [];

    /// <summary>Each ghost's arrow, from the ghost's middle, and its turn from the icon's leftward point: the top ghost
    /// comes down, the right one slides left, the left one right.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<(Vector2 Offset, float Degrees)> Ways = [(new(0f, 0.8f), 90f), (new(0.8f, 0f), 0f), (new(-0.8f, 0f), 180f)];

    // a touch behind the ghosts, which stand at z 5
    private const float Depth = 5.1f;
    private const float ArrowAlpha = 0.75f;

    protected override void OnFrame()
    {
        var palette = _scr_startUp.Palette;
        for (int i = 0; i < ghosts.Length && i < arrows.Length && i < Ways.Length; i++)
        {
            var ghost = ghosts[i];
            var arrow = arrows[i];
            arrow.Enabled = ghost.Enabled && ghost.Object.ActiveInHierarchy;
            if (!arrow.Enabled) continue;
            var at = ghost.Object.Position;
            arrow.Object.Position = new Vector3(at.X + Ways[i].Offset.X, at.Y + Ways[i].Offset.Y, Depth);
            if (palette.Length > 7) arrow.Color = palette[7 - _scr_startUp.darkMode].WithAlpha(ArrowAlpha);
        }
    }
}
