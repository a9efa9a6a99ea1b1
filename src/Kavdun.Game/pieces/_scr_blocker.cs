using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The marker a piece keeps on the cell it holds, or is moving to. Pieces never look at each other: they learn
/// their neighbours by overlapping each other's blockers.
/// </summary>
public sealed class _scr_blocker : GameBehaviour
{
    /// <summary>The piece that made this blocker; for the floor's blockers, the floor itself.</summary>
    public SceneObject? owner;
}
