using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Testing;

public static class HostGlobals
{
    /// <summary>The game's global state in the host's world.</summary>
    public static GameGlobals Globals(this HeadlessHost host) => host.World.Globals();
}
