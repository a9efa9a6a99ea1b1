using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Testing;

/// <summary>What a player reads off the board by looking at it: a piece's colour, whether it has come to rest on a
/// cell, whether something rests on it, and whether a chain can still be made.</summary>
public static class BoardReading
{
    public static Color Colour(SceneObject piece) => piece.Get<_scr_pieceSprite>()!.sprite.Get<SpriteRenderer>()!.Color;

    /// <summary>A colour that chains with its own, where a stone's or a rock's never starts a chain.</summary>
    public static bool Ordinary(Color[] palette, Color colour) => PieceKinds.Of(palette, colour) == PieceKind.Ordinary;

    /// <summary>Not held, not moving, standing on what is under it, on a whole row.</summary>
    public static bool Resting(SceneObject piece)
    {
        var m = piece.Get<_scr_pieceMovement>()!;
        return !m.drag && m.blockerD.IsAlive() && m.body.Velocity == Vector2.Zero && piece.Position.Y == MathF.Floor(piece.Position.Y);
    }

    /// <summary>Something rests on the piece; its up slot alone does not say so, since it may still hold a blocker
    /// that is no longer above it.</summary>
    public static bool Covered(SceneObject piece)
    {
        var up = piece.Get<_scr_pieceMovement>()!.blockerU;
        return up.IsAlive() && up.Position.Y > piece.Position.Y;
    }

    /// <summary>A chain is clearing, or some colour has three pieces on the board that could be brought together.</summary>
    public static bool ChainPossible(IReadOnlyList<SceneObject> pieces)
    {
        if (pieces.Any(p => p.Get<_scr_pieceChain>()!.clear != 0f)) return true;
        if (pieces.Count == 0) return false;
        var palette = pieces[0].World!.Globals().Palette;
        return pieces.Select(Colour).Where(c => Ordinary(palette, c)).GroupBy(c => c).Any(g => g.Count() >= 3);
    }

    public static Vector2 Cell(SceneObject o) => new(o.Position.X, o.Position.Y);
}
