using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Testing;

/// <summary>A match started straight after the boot has published the palette and the shapes.</summary>
public static class MatchHost
{
    /// <param name="beforeLoad">runs once the boot is done, just before the match scene loads (to record it, say)</param>
    /// <param name="draws">false: the world builds no draw list, for matches nobody looks at</param>
    public static HeadlessHost Start(int seed = 1, IPreferenceStore? prefs = null, SoundLog? sounds = null,
        Action<HeadlessHost>? beforeLoad = null, bool draws = true)
    {
        var host = GameHost.Boot(prefs, seed: seed, draws: draws);
        if (sounds != null) host.World.Platform.Audio = sounds;
        host.Step();
        beforeLoad?.Invoke(host);
        host.Load(KavdunGame.GameplayScene);
        return host;
    }

    public static _scr_gameControl Control(this HeadlessHost host) => host.Get<_scr_gameControl>(ObjectNames.GameControl);

    public static _scr_next Dispenser(this HeadlessHost host) => host.Get<_scr_next>(ObjectNames.Next);

    public static SceneObject[] Pieces(this HeadlessHost host) => host.World.FindAllWithTag("_tag_piece");

    /// <summary>Takes every piece off the board but the ones kept, so nothing lands, clears or overflows.</summary>
    public static void SweepBoard(this HeadlessHost host, IReadOnlyCollection<SceneObject>? keep = null)
    {
        foreach (var p in host.Pieces())
            if (keep == null || !keep.Contains(p)) host.World.Destroy(p);
    }

    /// <summary>Three pieces of the first colour on the bottom row, set apart: they never clear, and while they are
    /// there a chain can still be made, so a tutorial stop waits for it.</summary>
    public static SceneObject[] ThreeApart(this HeadlessHost host) =>
        [host.PutPiece(-3f, -5f, 0), host.PutPiece(-1f, -5f, 0), host.PutPiece(1f, -5f, 0)];

    /// <summary>A piece made as the dispenser makes one.</summary>
    public static SceneObject PutPiece(this HeadlessHost host, float x, float y, int slot, int shape = 0) =>
        PieceFactory.Put(host.World, new System.Numerics.Vector3(x, y, 0f), host.Globals().Palette[slot],
            host.Globals().Shapes[shape], () => 1000 + host.Pieces().Length);

    /// <summary>Steps with the board swept after each step (but for the pieces kept); returns the step numbers
    /// (1-based) at which a piece was released.</summary>
    public static List<int> StepSwept(this HeadlessHost host, int steps, Action? beforeEach = null,
        IReadOnlyCollection<SceneObject>? keep = null)
    {
        var releases = new List<int>();
        var dispenser = host.Dispenser();
        for (int i = 1; i <= steps; i++)
        {
            beforeEach?.Invoke();
            int before = dispenser.pieceID;
            host.Step();
            if (dispenser.pieceID != before) releases.Add(i);
            host.SweepBoard(keep);
        }
        return releases;
    }

    public static int Slot(Color colour) => Array.IndexOf(PaletteData.Create(), colour);

    public static int ShapeNumber(Sprite shape) => Array.IndexOf(ShapeSprites.Create(), shape);
}

