using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// A 32-bit checksum (FNV-1a) of where a match stands: every piece, oldest first, with its number, exact position
/// and velocity, clearing count, hold, face colour and shape; the controller's score, level, counters and letters;
/// the dispenser's timer, count and countdowns. Two boards that differ anywhere a rule could see differ here.
/// </summary>
public static class BoardChecksum
{
    private const uint Offset = 2166136261u, Prime = 16777619u;

    /// <summary>The checksum of the world's match now; <paramref name="pieces"/> is scratch, so it allocates nothing.</summary>
    public static uint Of(World world, List<SceneObject> pieces)
    {
        uint h = Offset;
        world.FindAllWithTag(Tags.Piece, pieces);
        var shapes = world.Globals().Shapes;
        foreach (var piece in pieces)
        {
            var m = piece.Get<_scr_pieceMovement>();
            var chain = piece.Get<_scr_pieceChain>();
            var face = piece.Get<_scr_pieceSprite>();
            var p = piece.Position;
            Add(ref h, m?.ID ?? -1);
            Add(ref h, p.X);
            Add(ref h, p.Y);
            Add(ref h, m?.body.Velocity.X ?? 0f);
            Add(ref h, m?.body.Velocity.Y ?? 0f);
            Add(ref h, chain?.clear ?? 0f);
            Add(ref h, m is { drag: true } ? 1 : 0);
            if (face != null)
            {
                var c = face.FaceColor;
                Add(ref h, c.R);
                Add(ref h, c.G);
                Add(ref h, c.B);
                Add(ref h, c.A);
                int shape = -1;
                for (int i = 0; i < shapes.Length; i++)
                    if (shapes[i] == face.Shape) shape = i;
                Add(ref h, shape);
            }
        }

        if (world.Find(ObjectNames.GameControl)?.Get<_scr_gameControl>() is { } control)
        {
            Add(ref h, control.addScore);
            Add(ref h, control.score);
            Add(ref h, control.level);
            Add(ref h, control.toNextLevel);
            Add(ref h, control.gameOver);
            Add(ref h, control.kavdunFull);
            Add(ref h, control.rewardClearPieces);
            int letters = 0;
            for (int i = 0; i < control.kavdun.Length; i++)
                if (control.kavdun[i]) letters |= 1 << i;
            Add(ref h, letters);
        }
        if (world.Find(ObjectNames.Next)?.Get<_scr_next>() is { } next)
        {
            Add(ref h, next.next);
            Add(ref h, next.pieceID);
            Add(ref h, next.danger);
            Add(ref h, next.dropDanger);
            Add(ref h, next.tutorial);
            Add(ref h, next.columnToDrop);
            Add(ref h, next.playerActivity);
        }
        Add(ref h, world.TimeScale);
        return h;
    }

    private static void Add(ref uint h, float v) => Add(ref h, BitConverter.SingleToInt32Bits(v));

    private static void Add(ref uint h, int v)
    {
        for (int i = 0; i < 4; i++)
        {
            h = (h ^ (byte)(v >> (8 * i))) * Prime;
        }
    }
}
