using System.Text;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>
/// Development: the board as the engine sees it, for end-to-end tests that cannot look inside the process. One line
/// lists every piece as "ID:x,y,state", state being rest, fall, drag or clear; positions are world units.
/// </summary>
public static class PieceTrace
{
    public static string Line(World world)
    {
        var sb = new StringBuilder();
        sb.Append("pieces frame=").Append(world.FrameCount).Append(" fixedSteps=").Append(world.FixedStepCount).Append(" at=");
        bool first = true;
        foreach (var piece in world.FindAllWithTag("_tag_piece"))
        {
            var m = piece.Get<_scr_pieceMovement>();
            if (m == null) continue;
            var p = piece.Position;
            string state = piece.Get<_scr_pieceChain>()?.clear != 0f ? "clear"
                : m.drag ? "drag"
                : m.blockerD.IsAlive() && m.body.Velocity == System.Numerics.Vector2.Zero ? "rest"
                : "fall";
            if (!first) sb.Append(' ');
            first = false;
            sb.Append(m.ID).Append(':').Append(TraceLog.Number(p.X)).Append(',').Append(TraceLog.Number(p.Y)).Append(',').Append(state);
        }
        return sb.ToString();
    }
}
