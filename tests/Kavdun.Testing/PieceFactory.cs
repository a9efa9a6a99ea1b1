using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Testing;

/// <summary>Pieces put on the board by hand, made as the dispenser makes one: created where they stand, then given
/// their number, colour and shape.</summary>
public static class PieceFactory
{
    /// <param name="shape">the face's shape; null leaves the template's own</param>
    /// <param name="number">the piece's number, drawn once the piece is in the world (so a count of the board's
    /// pieces includes it); null leaves the template's own</param>
    public static SceneObject Put(World world, Vector3 at, Color colour, Sprite? shape, Func<int>? number = null)
    {
        var piece = world.Instantiate(PieceTemplates.Piece, at);
        if (number != null) piece.Get<_scr_pieceMovement>()!.ID = number();
        var face = piece.Get<_scr_pieceSprite>()!.sprite.Get<SpriteRenderer>()!;
        face.Color = colour;
        if (shape != null) face.Sprite = shape;
        return piece;
    }
}
