using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// A held piece lifted off the board: a rim of the theme's ink round its face and a soft shadow under it, for as
/// long as it is held; and the pointer's shape over the board, a hand over a piece a press would pick up and the
/// holding pointer while one is held. A look only: it reads the piece's state and changes none of it, and draws no
/// random number, so the rules and the replays stay as they are.
/// </summary>
public sealed class PieceLift : GameBehaviour
{
    public _scr_pieceMovement movement = null!;
    public SpriteRenderer face = null!;
    public SpriteRenderer rim = null!;
    public SpriteRenderer shadow = null!;

    /// <summary>The rim's size against the face's: a band of about a twentieth of a cell all round.</summary>
    public const float RimScale = 1.12f;
    /// <summary>Down and to the right, as a light from the upper left throws it, a little more than the rim's width.</summary>
    public static readonly Vector3 ShadowAt = new(0.07f, -0.1f, 0.04f);
    // behind the face, in front of the shadow
    private const float RimDepth = 0.02f;
    // soft on the light page; on the dark one a shadow needs more to show at all
    private const float LightShadowAlpha = 0.3f, DarkShadowAlpha = 0.55f;

    protected override void OnFrame()
    {
        if (!World.Draws) return;
        bool held = movement.drag && face.IsLive;
        rim.Enabled = held;
        shadow.Enabled = held;
        if (held)
        {
            var palette = _scr_startUp.Palette;
            int dark = _scr_startUp.darkMode;
            rim.Sprite = shadow.Sprite = face.Sprite;
            if (palette.Length > 7) rim.Color = palette[7 - dark];
            shadow.Color = dark == 1 ? Color.Black.WithAlpha(DarkShadowAlpha) : palette.Length > 7
                ? palette[PaletteData.InkSlot].WithAlpha(LightShadowAlpha) : Color.Black.WithAlpha(LightShadowAlpha);
        }

        var input = World.Input;
        if (World.Navigation.Active) return;
        if (held) input.Cursor = PointerCursor.Grab;
        else if (input.Cursor == PointerCursor.Default && movement.CouldBePickedUp && Under(input)) input.Cursor = PointerCursor.Hand;
    }

    // the cell a press would have to land in: the same box the pick-up goes by
    private bool Under(InputState input)
    {
        if (World.MainCamera?.PointerToWorld() is not { } pointer) return false;
        var p = Object.Position;
        return MathF.Abs(p.X - pointer.X) <= 0.5f && MathF.Abs(p.Y - pointer.Y) <= 0.5f;
    }

    /// <summary>The rim and the shadow as children of <paramref name="face"/>, so they grow and shrink with it, and
    /// the behaviour on the piece.</summary>
    public static PieceLift OnPiece(SceneObject piece, SpriteRenderer face, _scr_pieceMovement movement)
    {
        var rimObject = new SceneObject("rim") { LocalPosition = new Vector3(0f, 0f, RimDepth), LocalScale = new Vector3(RimScale, RimScale, 1f) };
        var rim = rimObject.Add<SpriteRenderer>(r => r.Enabled = false);
        rimObject.SetParent(face.Object);
        var shadowObject = new SceneObject("shadow") { LocalPosition = ShadowAt };
        var shadow = shadowObject.Add<SpriteRenderer>(r => r.Enabled = false);
        shadowObject.SetParent(face.Object);
        return piece.Add<PieceLift>(l =>
        {
            l.movement = movement;
            l.face = face;
            l.rim = rim;
            l.shadow = shadow;
        });
    }
}
