/*
 * Boots the game through GameHost and checks what start-up leaves in the globals, the preference
 * store and the scene. The preference tests boot on an empty or a filled in-memory store, step
 * once and then read the results, with or without the reset flag. The remaining tests follow the
 * boot object itself: how many fixed steps it lasts and how it moves on each one.
 */
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests;

public class StartUpTests
{
    private static readonly string[] Keys = ["darkMode", "bgm", "sfx", "LAnguage", "firstPlay", "highScore", "secretID", "playerName"];

    /// <summary>
    /// Every value here differs from what a first start yields (LAnguage 2 against 4, bgm 0 against
    /// 1), so a test can tell a stored value from a default. Each call builds a new store, so a
    /// reset in one test cannot reach another.
    /// </summary>
    private static MemoryPreferenceStore Stored()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("darkMode", 1);
        prefs.SetInt("bgm", 0);
        prefs.SetInt("sfx", 0);
        prefs.SetInt("LAnguage", 2);
        prefs.SetInt("firstPlay", 0);
        prefs.SetInt("highScore", 4321);
        prefs.SetInt("secretID", 12345);
        prefs.SetString("playerName", "Zoë");
        return prefs;
    }

    [Fact]
    public void A_first_start_takes_every_default_and_draws_a_player_number_without_storing_it()
    {
        var prefs = new MemoryPreferenceStore();
        var host = GameHost.Boot(prefs);
        host.Step();

        Assert.Equal((0, 1, 1, 4, 1, 0, ""),
            (host.Globals().darkMode, host.Globals().bgm, host.Globals().sfx, host.Globals().LAnguage,
             host.Globals().firstPlay, host.Globals().highScore, host.Globals().playerName));
        Assert.InRange(host.Globals().secretID, 10000, 99998);
        Assert.False(host.Globals().firstPlayOnRun);
        Assert.False(host.Globals().extended);
        // The drawn number lives only in the globals at this point; nothing has been written or
        // saved.
        Assert.False(prefs.HasKey("secretID"));
        Assert.Equal(0, prefs.SaveCount);
        Assert.Equal(10, host.Globals().Palette.Length);
        Assert.Equal(5, host.Globals().Shapes.Length);
    }

    [Fact]
    public void Stored_preferences_are_read_as_they_are_and_a_stored_player_number_is_kept()
    {
        var host = GameHost.Boot(Stored());
        host.Step();
        Assert.Equal((1, 0, 0, 2, 0, 4321, 12345, "Zoë"),
            (host.Globals().darkMode, host.Globals().bgm, host.Globals().sfx, host.Globals().LAnguage,
             host.Globals().firstPlay, host.Globals().highScore, host.Globals().secretID, host.Globals().playerName));
    }

    [Fact]
    public void With_RESET_every_boot_is_a_first_start_that_writes_all_eight_keys()
    {
        var prefs = Stored();
        var host = GameHost.Boot(prefs, reset: true);
        host.Step();

        // The fallbacks -1 and "?" match no expected value, so a key that was never written fails
        // here instead of passing as a default.
        Assert.Equal((0, 1, 1, 4, 1, 0, ""),
            (prefs.GetInt("darkMode", -1), prefs.GetInt("bgm", -1), prefs.GetInt("sfx", -1), prefs.GetInt("LAnguage", -1),
             prefs.GetInt("firstPlay", -1), prefs.GetInt("highScore", -1), prefs.GetString("playerName", "?")));
        Assert.All(Keys, k => Assert.True(prefs.HasKey(k)));
        // The fallback equals the rejected number, so a missing key fails just as an unchanged one
        // does.
        Assert.NotEqual(12345, prefs.GetInt("secretID", 12345));
        Assert.Equal(host.Globals().secretID, prefs.GetInt("secretID", -1));
        Assert.InRange(host.Globals().secretID, 10000, 99998);
        Assert.Equal(1, prefs.SaveCount);
    }

    [Fact]
    public void The_player_number_is_random_per_boot()
    {
        var numbers = Enumerable.Range(1, 8).Select(seed =>
        {
            var host = GameHost.Boot(seed: seed);
            host.Step();
            return host.Globals().secretID;
        }).ToHashSet();
        // Some seeds may draw the same number; only all eight agreeing fails.
        Assert.True(numbers.Count > 1);
    }

    [Fact]
    public void The_title_scene_follows_on_the_201st_fixed_step_whatever_the_frames()
    {
        var host = GameHost.Boot();
        // frames at 60 Hz: the handover follows the fixed steps, not the frames
        while (host.World.FixedStepCount < 200) host.Frame();
        Assert.Equal(KavdunGame.BootScene, host.World.CurrentSceneName);
        // Fetched before the handover, so the same reference can show afterwards that the boot
        // object is gone.
        var boot = host.Get<_scr_startUp>("_obj_startUp");
        Assert.Equal(200, boot.count);

        while (host.World.FixedStepCount < 201) host.Frame();
        Assert.Equal(KavdunGame.TitleScene, host.World.CurrentSceneName);
        Assert.False(boot.Object.IsAlive());
    }

    [Fact]
    public void The_boot_object_slides_a_fifth_of_the_way_to_the_centre_each_step()
    {
        var host = GameHost.Boot();
        var boot = host.Find("_obj_startUp")!;
        boot.Position = new System.Numerics.Vector3(30f, -500f, 4f);
        host.Step();
        // Only Y eases, keeping four fifths of its distance: -500 becomes -400, then -320. X and Z
        // go to 0 on the first step.
        Assert.Equal(new System.Numerics.Vector3(0f, -400f, 0f), boot.Position);
        host.Step();
        Assert.Equal(-320f, boot.Position.Y);
    }
}
