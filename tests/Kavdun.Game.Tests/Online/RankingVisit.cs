using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Title;

namespace Kavdun.Game.Tests.Online;

/// <summary>A visit of the title scene by a returning player, with a scripted leaderboard behind it (or none),
/// and the ranking page's parts at hand.</summary>
internal sealed class RankingVisit
{
    public readonly TitleHost Title;
    public readonly ScriptedLeaderboard? Service;

    private RankingVisit(TitleHost title, ScriptedLeaderboard? service)
    {
        Title = title;
        Service = service;
    }

    /// <summary>A player of this install: the five-digit number, the nickname and the best score.</summary>
    public static MemoryPreferenceStore Player(int number, string name, int best = 0)
    {
        var prefs = TitleHost.Returning(name, best);
        prefs.SetInt("secretID", number);
        return prefs;
    }

    public static RankingVisit Start(MemoryPreferenceStore prefs, ScriptedLeaderboard.Board? board = null,
        Action<ScriptedLeaderboard>? script = null, bool withService = true, GameOptions? options = null)
    {
        ScriptedLeaderboard? service = null;
        var title = TitleHost.Start(prefs, host =>
        {
            if (options != null) host.World.SetState(options);
            if (!withService) return;
            service = new ScriptedLeaderboard(host.World.Platform.MainLoop, board);
            script?.Invoke(service);
            host.World.Platform.SetService<ILeaderboardService>(service);
        });
        return new RankingVisit(title, service);
    }

    public HeadlessHost Host => Title.Host;
    public ScriptedLeaderboard Online => Service ?? throw new InvalidOperationException("no service in this visit");
    public _scr_leaderboard Leaderboard => Host.Get<_scr_leaderboard>(ObjectNames.Leaderboard);
    private SceneObject Card => Title.Menu.rank.FindChild("card")!;
    public SceneObject Loading => Card.FindChild("loading")!;
    public SceneObject Error => Card.FindChild("error")!;
    public SceneObject Players => Card.FindChild(ObjectNames.Players)!;

    public _scr_rank[] Rows => Players.Children.Where(c => c.IsAlive()).Select(c => c.Get<_scr_rank>()!).ToArray();

    /// <summary>Presses the ranking button on the main page and lets the answer that it asked for come in.</summary>
    public void OpenRanking()
    {
        Title.Click(Title.Menu.rankButton);
        Host.Frame();
    }
}
