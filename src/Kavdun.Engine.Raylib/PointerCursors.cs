using Kavdun.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kavdun.Engine.Raylib;

/// <summary>
/// Puts the system's pointer into the shape the frame asked for, only when that changes. The pointing hand is the
/// system's own; for a held thing the window system offers no closed hand on every platform, so the four-way
/// "move" pointer stands for it, which says the same: what is under it goes where the pointer goes.
/// </summary>
public sealed class PointerCursors
{
    private PointerCursor shown = PointerCursor.Default;

    public PointerCursor Shown => shown;

    /// <summary>True when the shape changed.</summary>
    public bool Apply(PointerCursor wanted)
    {
        if (wanted == shown) return false;
        shown = wanted;
        RL.SetMouseCursor(wanted switch
        {
            PointerCursor.Hand => MouseCursor.PointingHand,
            PointerCursor.Grab => MouseCursor.ResizeAll,
            _ => MouseCursor.Default,
        });
        return true;
    }
}
