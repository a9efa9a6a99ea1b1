using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using Xunit.Abstractions;

namespace Kavdun.Game.Tests.Replays;

/// <summary>What a match plays out to depends on its seed, the theme it began in and the player's input, and on
/// nothing else: not the sound, not the looks, not the world's own random numbers, not what came before it.</summary>
public class DeterminismTests(ITestOutputHelper output)
{
    private static readonly Lazy<byte[]> Short = new(() => RecordedMatches.Careful(2, playingSteps: 1500).Replay.ToBytes());

    [Fact]
    public void A_match_played_without_sound_and_with_every_look_drawing_replays_with_the_sound_on()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("sfx", 0);
        prefs.SetInt("bgm", 0);
        MatchRecorder? recorder = null;
        var host = MatchHost.Start(6, prefs, beforeLoad: h => recorder = new MatchRecorder(h.World));
        // whatever draws from the looks and the world's generator in between, the rules never see it
        var match = new BotMatch(host, 6, playingSteps: 3000)
        {
            Stepped = w =>
            {
                w.Looks.NextUInt();
                w.Random.Range(0, 7);
            },
        };
        match.Play();
        var replay = RecordedMatches.Taken(recorder!);

        var outcome = ReplayVerifier.Verify(replay);
        output.WriteLine($"{replay}\n{outcome}");
        Assert.True(outcome.Reproduced, outcome.ToString());
        Assert.Equal((match.Score, match.Dealt), (outcome.Score, outcome.Dealt));
    }

    // the seed's first byte follows the magic, the format and the rules version; the settings follow the seed
    private const int SeedAt = 6, SettingsAt = 10;

    private static ReplayOutcome VerifyChanged(int offset, byte xor)
    {
        var bytes = Short.Value.ToArray();
        bytes[offset] ^= xor;
        return ReplayVerifier.Verify(Replay.Read(ReplayBuilder.Resealed(bytes)));
    }

    [Fact]
    public void A_replay_given_another_seed_goes_another_way_from_the_start()
    {
        var outcome = VerifyChanged(SeedAt, 0x55);
        output.WriteLine(outcome.ToString());
        Assert.False(outcome.Reproduced);
        Assert.Equal(50, outcome.FirstDivergingStep);
        Assert.StartsWith("the board differs at the first checksum, by step 50", outcome.Problem);
    }

    [Fact]
    public void A_replay_in_the_other_theme_goes_another_way_from_the_opening_s_rock_and_the_check_says_by_which_step()
    {
        var outcome = VerifyChanged(SettingsAt, 0x01);
        output.WriteLine(outcome.ToString());
        Assert.False(outcome.Reproduced);
        // the rock is the thirteenth piece: a dozen releases, a hundred steps apart, come before it
        Assert.True(outcome.FirstDivergingStep > 500, outcome.ToString());
        Assert.Contains($"the board differs by step {outcome.FirstDivergingStep} (it agreed at step {outcome.FirstDivergingStep - 50})", outcome.Problem);
    }

    [Fact]
    public void A_replay_of_other_rules_is_not_played_and_the_check_says_why()
    {
        var bytes = Short.Value.ToArray();
        bytes[5] = KavdunGame.RulesVersion + 1;
        var outcome = ReplayVerifier.Verify(Replay.Read(ReplayBuilder.Resealed(bytes)));
        Assert.False(outcome.Reproduced);
        Assert.Equal($"recorded under rules version {KavdunGame.RulesVersion + 1}; this game plays version {KavdunGame.RulesVersion}",
            outcome.Problem);
    }

    [Fact]
    public void A_check_leaves_the_game_s_global_state_as_it_found_it()
    {
        var host = MatchHost.Start(3);
        (host.Globals().darkMode, host.Globals().highScore, host.Globals().LAnguage, host.Globals().playerName) = (1, 4321, 2, "Ana");
        var audio = host.Globals().audio;
        var before = (host.Globals().darkMode, host.Globals().highScore, host.Globals().LAnguage, host.Globals().playerName,
            host.Globals().firstPlayOnRun, host.Globals().Palette, host.Globals().Shapes);

        Assert.True(ReplayVerifier.Verify(Replay.Read(Short.Value)).Reproduced);

        Assert.Equal(before, (host.Globals().darkMode, host.Globals().highScore, host.Globals().LAnguage, host.Globals().playerName,
            host.Globals().firstPlayOnRun, host.Globals().Palette, host.Globals().Shapes));
        Assert.Same(audio, host.Globals().audio);
        GC.KeepAlive(host);
    }

    /// <summary>The fall speed is the one rule with a power in it, and the rules take it in double precision and
    /// round it to float. That gives the same float on every machine as long as each exact power lies well away
    /// from a point halfway between two floats, further than any double pow's error could reach: checked here for
    /// every power the levels take.</summary>
    [Fact]
    public void Every_power_in_the_fall_speed_rounds_to_float_the_same_on_any_machine()
    {
        double closest = double.MaxValue;
        foreach (float exponent in new[] { 1.4f, 1.29f })
            for (int level = 1; level <= 100; level++)
            {
                double exact = Math.Pow(level, exponent);
                float f = (float)exact;
                float neighbour = exact >= f ? MathF.BitIncrement(f) : MathF.BitDecrement(f);
                double halfway = ((double)f + neighbour) / 2;
                // in units of the double's last place: a double pow is off by a few at most
                double room = Math.Abs(halfway - exact) / (Math.BitIncrement(exact) - exact);
                closest = Math.Min(closest, room);
            }
        output.WriteLine($"the closest power lies {closest:E2} of a double's last place from a float's halfway point");
        Assert.True(closest > 1000, $"{closest}");
    }
}
