using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The title scene's client of the online ranking. Every visit of the title opens a session and hands in the best
/// score; the first opening of the ranking page fetches the top hundred and fills the list with one row each,
/// trophies on the first three and a mark on the player's own entry.
/// </summary>
public sealed class _scr_leaderboard : GameBehaviour, IScoreList
{
    public int ID;
    public int trophy;
    public int done;
    public Template playerRank = null!;
    public SceneObject loading = null!;
    public SceneObject error = null!;

    /// <summary>The player the session is opened for: the same on every install, the member id tells players apart.</summary>
    public const string SessionPlayer = "Player";
    public const int ListLength = 100;

    // the member id starts with the five digits of the player number
    private const int NumberLength = 5;

    private bool toldOffline;
    private SceneLink<_scr_tittleScreenMenu>? menuLink;

    protected override void OnStart()
    {
        var service = Service();
        if (service == null) OnStatus(false);
        else service.StartSession(SessionPlayer, OnStatus);

        // the best score goes in straight away; a session that fails on the way only shows as the notice
        if (_scr_startUp.highScore >= 1) SubmitScore();
    }

    /// <summary>The player's own entry: the player number and the nickname, with nothing between them.</summary>
    public string MemberId() => MemberIdOf(_scr_startUp);

    /// <summary>The member id a world's player ranks under, on every board.</summary>
    public static string MemberIdOf(GameGlobals globals) => Texts.Number(globals.secretID) + (globals.playerName ?? "");

    public void SubmitScore()
    {
        var service = Service();
        if (service == null) OnStatus(false);
        else service.SubmitScore(ID, MemberId(), _scr_startUp.highScore, OnStatus);
    }

    public void ShowScores()
    {
        var service = Service();
        if (service == null) OnList(false, []);
        else service.GetScores(ID, ListLength, OnList);
    }

    protected override void OnFrame()
    {
        if (done is < 1 or > 3) return;
        // the new rows take a few frames to settle in their container; until they have, keep the list at its top
        var menu = (menuLink ??= new(this, ObjectNames.MainMenu)).Get();
        if (menu?.scroll != null) menu.scroll.Value = 1f;
        SetActive(loading, false);
        done++;
    }

    private void OnStatus(bool success)
    {
        // an answer that comes in after the player has left the title has nothing left to show on
        if (!Object.IsAlive()) return;
        if (success)
        {
            World.Platform.Log.Write("Success!");
            SetActive(error, false);
        }
        else
        {
            SetActive(loading, false);
            SetActive(error, true);
        }
    }

    private void OnList(bool success, IReadOnlyList<LeaderboardEntry>? entries)
    {
        if (!Object.IsAlive()) return;
        if (!success)
        {
            SetActive(loading, false);
            SetActive(error, true);
            return;
        }
        SetActive(error, false);
        if (entries == null) return;

        string own = MemberId();
        // the page may have been put away while the list was on its way, and a hidden container is not found by
        // name; the rows still belong in it, ready for the next opening of the page
        var players = FindEvenHidden(ObjectNames.Players);
        var at = Object.Position;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var row = World.Instantiate(playerRank, at);
            if (players != null)
            {
                row.SetParent(players);
                row.Position = at;
            }

            var rank = row.Get<_scr_rank>();
            if (rank != null)
            {
                rank.SetMyValues(DisplayedName(entry.MemberId), entry.Score, i + 1);
                rank.memberId = entry.MemberId;
                row.LocalScale = Vector3.One;
                if (trophy < 3) rank.trophy.Color = Palette(trophy);
                else rank.trophy.Enabled = false;
                trophy++;
                if (string.Equals(entry.MemberId, own, StringComparison.Ordinal)) rank.mark.Enabled = true;
            }
            done = 1;
        }
    }

    /// <summary>
    /// The nickname part of a member id. An id too short to carry a player number was not made by this game; it
    /// shows with an empty name rather than not at all, so the places below it keep their numbers.
    /// </summary>
    public static string DisplayedName(string? memberId) =>
        memberId == null || memberId.Length <= NumberLength ? "" : memberId[NumberLength..];

    private ILeaderboardService? Service()
    {
        var service = World.Platform.GetService<ILeaderboardService>();
        if (service == null && !toldOffline)
        {
            toldOffline = true;
            World.Platform.Log.Write("Leaderboard: no leaderboard service, the ranking is offline");
        }
        return service;
    }

    private SceneObject? FindEvenHidden(string name)
    {
        var shown = World.Find(name);
        if (shown != null) return shown;
        foreach (var o in World.Objects)
            if (o.Name == name && o.IsAlive()) return o;
        return null;
    }

    private Color Palette(int slot)
    {
        var palette = _scr_startUp.Palette;
        return slot < palette.Length ? palette[slot] : Color.White;
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o.IsAlive()) o.SetActive(active);
    }
}
