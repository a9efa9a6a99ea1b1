using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Testing;

/// <summary>A headless run of the game from its boot scene, as a fresh process would start it.</summary>
public static class GameHost
{
    public static HeadlessHost Boot(IPreferenceStore? prefs = null, bool reset = false, int seed = 1, bool draws = true)
    {
        var host = new HeadlessHost(seed, prefs, draws: draws);
        KavdunGame.Register(host.World, new GameOptions { Reset = reset });
        host.Load(KavdunGame.BootScene);
        return host;
    }

    /// <summary>Boots and runs the boot's 201 steps, ending on the title scene.</summary>
    public static HeadlessHost Title(IPreferenceStore? prefs = null, int seed = 1)
    {
        var host = Boot(prefs, seed: seed);
        host.Step(201);
        return host;
    }
}
