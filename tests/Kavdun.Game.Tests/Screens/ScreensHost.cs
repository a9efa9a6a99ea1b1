using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;

namespace Kavdun.Game.Tests.Screens;

/// <summary>A match with its HUD, pause popup and game-over panel, and the player's way of pressing their buttons.</summary>
internal static class ScreensHost
{
    public static HeadlessHost Match(IPreferenceStore? prefs = null, SoundLog? sounds = null, int seed = 1)
    {
        var host = MatchHost.Start(seed, prefs, sounds);
        host.Step();
        return host;
    }

    public static _scr_HUD Hud(this HeadlessHost host) => host.Get<_scr_HUD>(ObjectNames.HUD);

    public static _scr_pause Pause(this HeadlessHost host) => host.Get<_scr_pause>("_obj_pause");

    public static _scr_settings Settings(this HeadlessHost host) => host.Pause().settings.Get<_scr_settings>()!;

    public static _scr_gameOver GameOverPanel(this HeadlessHost host) => host.Control().gameOverOBJ.Get<_scr_gameOver>()!;

    /// <summary>A press and a release in the middle of the object's rectangle, as a finger would tap it.</summary>
    public static void Tap(this HeadlessHost host, SceneObject target) =>
        host.ClickCanvas(target.Get<UiRect>()!.Center);

    /// <summary>A child found by its path of names below an object, whether or not it is shown.</summary>
    public static SceneObject Child(this SceneObject root, params string[] path)
    {
        var o = root;
        foreach (var name in path)
            o = o.FindChild(name) ?? throw new InvalidOperationException($"no '{name}' under '{o.Name}'");
        return o;
    }

    /// <summary>The pause popup's settings page, opened the way a player opens it.</summary>
    public static void OpenSettings(this HeadlessHost host)
    {
        var pause = host.Pause();
        host.Tap(host.Control().pauseButton);
        host.Tap(pause.mainMenu.Child("settings"));
    }

    /// <summary>A match whose top row has stayed full through its countdown: the next step ends it.</summary>
    public static HeadlessHost Ending(int score, int best, MemoryPreferenceStore? prefs = null)
    {
        prefs ??= new MemoryPreferenceStore();
        prefs.SetInt("highScore", best);
        var host = Match(prefs);
        var c = host.Control();
        c.score = c.addScore = score;
        c.toNextLevel = 1e9f;
        c.gameOver = 120;
        return host;
    }
}
