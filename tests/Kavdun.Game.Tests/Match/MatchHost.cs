using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Match;

/// <summary>A match started straight after the boot has published the palette and the shapes.</summary>
internal static class MatchHost
{
    public static HeadlessHost Start(int seed = 1, IPreferenceStore? prefs = null, SoundLog? sounds = null)
    {
        var host = GameHost.Boot(prefs, seed: seed);
        if (sounds != null) host.World.Platform.Audio = sounds;
        host.Step();
        host.Load(KavdunGame.GameplayScene);
        return host;
    }

    public static _scr_gameControl Control(this HeadlessHost host) => host.Get<_scr_gameControl>("_obj_gameControl");

    public static _scr_next Dispenser(this HeadlessHost host) => host.Get<_scr_next>("_obj_next");

    public static SceneObject[] Pieces(this HeadlessHost host) => host.World.FindAllWithTag("_tag_piece");

    /// <summary>Takes every piece off the board, so nothing lands, clears or overflows.</summary>
    public static void SweepBoard(this HeadlessHost host)
    {
        foreach (var p in host.Pieces()) host.World.Destroy(p);
    }

    /// <summary>Steps with the board swept after each step; returns the step numbers (1-based) at which a piece
    /// was released.</summary>
    public static List<int> StepSwept(this HeadlessHost host, int steps, Action? beforeEach = null)
    {
        var releases = new List<int>();
        var dispenser = host.Dispenser();
        for (int i = 1; i <= steps; i++)
        {
            beforeEach?.Invoke();
            int before = dispenser.pieceID;
            host.Step();
            if (dispenser.pieceID != before) releases.Add(i);
            host.SweepBoard();
        }
        return releases;
    }

    public static int Slot(Color colour) => Array.IndexOf(_scr_startUp.Palette, colour);

    public static int ShapeNumber(Sprite shape) => Array.IndexOf(_scr_startUp.Shapes, shape);
}

/// <summary>An audio device that remembers every clip it is asked to play.</summary>
internal sealed class SoundLog : IAudioDevice
{
    public readonly List<AudioClip> Played = new();

    public bool IsReady => false;

    public IVoice Play(AudioClip clip, float pitch, float volume, bool loop)
    {
        Played.Add(clip);
        return SilentAudio.Instance.Play(clip, pitch, volume, loop);
    }

    public void Update() { }

    public int Count(AudioClip clip) => Played.Count(c => c == clip);
}
