using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Makes each row of the ranking open the match behind its score, where the desktop can fetch a ranking's
/// replays: the row takes presses, and a small play sign beside its score says so. Every score the ranking keeps
/// came with its replay; one that is gone all the same is said by the viewer.
/// </summary>
public sealed class RankReplays : GameBehaviour
{
    public SceneObject players = null!;

    // beside the score, in the gap the name column leaves before it
    private static readonly Vector2 SignAt = new(180f, 0f), SignSize = new(38f);

    protected override void OnFrame()
    {
        foreach (var row in players.Children)
        {
            if (row.IsDestroyed || row.Get<_scr_rank>() is not { memberId.Length: > 0 } rank) continue;
            if (row.Get<UiButton>() != null)
            {
                Colour(row, rank);
                continue;
            }
            string member = rank.memberId;
            row.Add<UiButton>().AddListener(() =>
                ReplayWatch.Open(World, new ReplayRequest.Ranked(World.Options().LeaderboardId, member), WatchReturn.Ranking));
            var sign = new SceneObject("watch") { LocalPosition = new Vector3(SignAt, 0f) };
            sign.Add<UiRect>(r => r.Size = SignSize);
            sign.Add<UiImage>(i =>
            {
                i.Sprite = Icons.Play;
                i.Color = PaletteData.Sky;
                i.BlocksPointer = false;
            });
            sign.SetParent(row);
            Colour(row, rank);
        }
    }

    /// <summary>The sign in the colour of play on the page; on the player's own row, whose leaf mark would swallow
    /// the sky, in the ink of that row's words.</summary>
    private static void Colour(SceneObject row, _scr_rank rank)
    {
        if (row.FindChild("watch")?.Get<UiImage>() is { } sign) sign.Color = rank.mark.Enabled ? rank.name.Color : PaletteData.Sky;
    }
}
