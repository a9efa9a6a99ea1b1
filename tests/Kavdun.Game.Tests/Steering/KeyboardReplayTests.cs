using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using Kavdun.Game.Tests.Title;
using Xunit.Abstractions;

namespace Kavdun.Game.Tests.Steering;

public class KeyboardReplayTests(ITestOutputHelper output)
{
    /// <summary>A match played with random keys and pad buttons, picking up, moving and letting go, is
    /// recorded as the pointer the keys drove, and replays to the step in a world that has no keys at all.</summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void A_match_played_with_the_keys_and_the_pad_records_and_replays_to_the_step(int seed)
    {
        MatchRecorder? recorder = null;
        var host = MatchHost.Start(seed, TitleHost.Returning(), beforeLoad: h => recorder = new MatchRecorder(h.World));
        var dice = new Random(seed);
        host.Gamepad.Connected = true;
        Key[] keys = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Space, Key.Space, Key.Enter, Key.Left, Key.Right];
        int picks = 0;
        // keys for a few minutes of play (a tutorial stop waits there for a chain that random keys seldom make)
        for (int frame = 0; frame < 12_000 && recorder!.Last == null; frame++)
        {
            if (frame % 7 == 0)
            {
                if (dice.Next(4) == 0) host.Gamepad.Tap(dice.Next(2) == 0 ? GamepadButton.South : GamepadButton.DpadRight);
                else host.PressKey(keys[dice.Next(keys.Length)]);
            }
            host.Frame();
            if (host.World.Input.PointerPressed) picks++;
        }
        recorder!.Finish();
        var replay = recorder.Last!;
        output.WriteLine($"{replay}; {picks} presses");
        var outcome = ReplayVerifier.Verify(Replay.Read(replay.ToBytes()));
        output.WriteLine(outcome.ToString());
        Assert.True(outcome.Reproduced, outcome.ToString());
        Assert.True(picks > 20);
    }
}
