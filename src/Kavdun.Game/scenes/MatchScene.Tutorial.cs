using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>The match scene's tutorial hint, in a file of its own.</summary>
public static partial class MatchScene
{
    // the hint's arrows a little over half a cell: a mark beside a piece, not a piece
    private const float HintArrowScale = 0.6f;

    /// <summary>Three pieces in the first shapes of the opening, hidden until a tutorial stop has lasted a while,
    /// each with an arrow the way it slides.</summary>
    private static SceneObject TutorialHint(World world)
    {
        var hint = new SceneObject(ObjectNames.Tutorial);
        hint.SetActive(false);
        var pieces = new SceneObject[3];
        var faces = new[] { ShapeSprites.Square, ShapeSprites.Circle, ShapeSprites.Triangle };
        for (int i = 0; i < 3; i++)
        {
            var piece = new SceneObject("hint piece " + (i + 1))
            {
                LocalScale = new Vector3(PieceTemplates.FaceScale, PieceTemplates.FaceScale, 1f),
            };
            var face = faces[i];
            var renderer = piece.Add<SpriteRenderer>(r =>
            {
                r.Sprite = face;
                r.Enabled = false;
            });
            PieceMark.OnSprite(piece, renderer, null);
            piece.SetParent(hint);
            pieces[i] = piece;
        }
        hint.Add<_scr_tutorial>(t =>
        {
            t.piece1 = pieces[0];
            t.piece2 = pieces[1];
            t.piece3 = pieces[2];
        });
        // the way each ghost slides, so the hint cannot be taken for pieces
        var arrows = new SpriteRenderer[3];
        for (int i = 0; i < 3; i++)
        {
            var arrow = new SceneObject("hint arrow " + (i + 1))
            {
                LocalScale = new Vector3(HintArrowScale, HintArrowScale, 1f),
                Rotation = TutorialArrows.Ways[i].Degrees,
            };
            arrows[i] = arrow.Add<SpriteRenderer>(r =>
            {
                r.Sprite = Icons.Back;
                r.Enabled = false;
            });
            arrow.SetParent(hint);
        }
        hint.Add<TutorialArrows>(a =>
        {
            a.ghosts = [.. pieces.Select(p => p.Get<SpriteRenderer>()!)];
            a.arrows = arrows;
        });
        return world.Spawn(hint);
    }
}
