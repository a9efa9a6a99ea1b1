using Kavdun.Engine;

namespace Kavdun.Game.Tests.Online;

/// <summary>A replay library that has nothing to give: enough for the ranking's rows to offer their matches.</summary>
internal sealed class NoReplays(string why = "none here") : IReplayLibrary
{
    public void ListKept(Action<IReadOnlyList<KeptMatch>> answered) => answered([]);
    public void Load(ReplayRequest request, Action<LoadedReplay> answered) => answered(LoadedReplay.Missing(why));
}
