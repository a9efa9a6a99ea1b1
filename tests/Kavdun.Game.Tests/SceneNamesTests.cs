using Kavdun.Game.Tests.Match;

namespace Kavdun.Game.Tests;

/// <summary>Every name the behaviours look objects up by is given by the scene they look in.</summary>
public class SceneNamesTests
{
    public static TheoryData<string, string[]> Scenes => new()
    {
        { KavdunGame.TitleScene, [ObjectNames.MainMenu, ObjectNames.Logo, ObjectNames.Leaderboard, ObjectNames.Players,
            ObjectNames.Principal, ObjectNames.Audio] },
        { KavdunGame.GameplayScene, [ObjectNames.GameControl, ObjectNames.Next, ObjectNames.Tutorial, ObjectNames.HUD,
            ObjectNames.Floor, ObjectNames.Audio, ObjectNames.RewardButton] },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_scene_has_every_object_its_behaviours_look_for(string scene, string[] names)
    {
        var host = MatchHost.Start();
        host.Load(scene);
        host.Step();
        // hidden ones too: the hint and the reward button are shown only now and then
        var present = host.World.Objects.Where(o => !o.IsDestroyed).Select(o => o.Name).ToHashSet();
        Assert.All(names, n => Assert.Contains(n, present));
    }
}
