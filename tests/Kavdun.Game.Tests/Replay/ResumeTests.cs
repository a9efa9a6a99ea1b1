using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Title;
using Xunit.Abstractions;

namespace Kavdun.Game.Tests.Replays;

/// <summary>A match left when the window closed comes back on the next start exactly where it was, by its
/// recording re-played to the frame it reached, and goes on as the same match in the same recording.</summary>
public class ResumeTests(ITestOutputHelper output)
{
    private static List<ReplayFrame> Frames(Replay replay)
    {
        var list = new List<ReplayFrame>();
        for (var frames = replay.ReadFrames(); frames.Next(out var f);) list.Add(f);
        return list;
    }

    /// <summary>A match played for a while, with presses and drags across the bottom rows, then left as the
    /// window closing leaves it.</summary>
    private static Replay LeftAfter(int seed, int frames)
    {
        MatchRecorder? recorder = null;
        var player = MatchHost.Start(seed, TitleHost.Returning(), beforeLoad: h => recorder = new MatchRecorder(h.World));
        for (int i = 0; i < frames; i++)
        {
            int beat = i % 90;
            float column = -3f + (i / 90) % 6;
            if (beat == 20) player.PressAt(new System.Numerics.Vector2(column, -5f));
            if (beat == 35) player.MoveTo(new System.Numerics.Vector2(column + 1f, -5f));
            if (beat == 50) player.Release();
            player.Frame();
        }
        recorder!.Finish();
        return recorder.Last!;
    }

    [Theory]
    [InlineData(5, 900)]
    [InlineData(8, 2400)]
    public void A_match_left_part_way_comes_back_on_the_title_of_a_new_start_to_the_very_board_and_stays_one_recording(int seed, int frames)
    {
        var left = LeftAfter(seed, frames);
        Assert.Equal(ReplayEnding.Left, left.Ending);

        // a new start of the game, on its title, its recorder on as the desktop's is
        var host = GameHost.Boot(TitleHost.Returning());
        var recorder = new MatchRecorder(host.World);
        host.Step();
        host.Load(KavdunGame.TitleScene);
        host.Frame(30);
        MatchResume.Run(host.World, left);

        var control = host.Find(ObjectNames.GameControl)!.Get<_scr_gameControl>()!;
        output.WriteLine($"{left}; brought back with score {control.score}");
        Assert.Equal(left.FinalChecksum, BoardChecksum.Of(host.World, new List<SceneObject>()));
        Assert.Equal((left.Score, left.Level), (control.score, control.level));
        Assert.True(recorder.IsRecording);
        // and it goes on from there, live
        Assert.True(host.World.Draws);
        host.Frame(120);
        recorder.Finish();
        var whole = recorder.Last!;
        Assert.Equal(left.FrameCount + 120, whole.FrameCount);
        Assert.Equal(Frames(left), Frames(whole).Take(left.FrameCount));
        Assert.Equal((left.Seed, left.StepPhaseMicros, left.DarkMode), (whole.Seed, whole.StepPhaseMicros, whole.DarkMode));
        // one match, as the ranking's check re-plays it
        Assert.True(ReplayVerifier.Verify(whole).Reproduced);
    }

    private sealed class Kept(Replay? replay) : ISuspendedMatch
    {
        public Replay? Waiting { get; private set; } = replay;
        public void Forget() => Waiting = null;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_title_offers_the_left_match_once_and_yes_brings_it_back_and_no_forgets_it(bool yes)
    {
        var left = LeftAfter(5, 300);
        var kept = new Kept(left);
        var title = TitleHost.Start(TitleHost.Returning(language: Texts.German),
            h => h.World.Platform.SetService<ISuspendedMatch>(kept));
        var offer = title.Menu.resumeOffer;
        Assert.True(offer.ActiveInHierarchy);
        Assert.Equal("Das verlassene Spiel\nfortsetzen?", offer.FindChild("question")!.Get<UiText>()!.Text);
        title.Click(offer, yes ? "yes" : "no");
        title.Host.Frame();
        Assert.False(offer.ActiveInHierarchy);
        Assert.Null(kept.Waiting);
        Assert.Equal(yes ? left : null, MatchResume.TakeRequest(title.Host.World));
    }
}
