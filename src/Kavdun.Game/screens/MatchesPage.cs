using System.Globalization;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The title's page of the player's kept matches: a chart of the last scores with the best one marked, and a row
/// for each match (its date, length, level and score) that opens it in the replay viewer. The list is asked of the
/// desktop's library each time the page opens, since a match may have ended since.
/// </summary>
public sealed class MatchesPage : GameBehaviour
{
    public const int ChartBars = 20;

    public SceneObject page = null!;
    public SceneObject rows = null!;
    public SceneObject loading = null!;
    public SceneObject empty = null!;
    public UiText heading = null!;
    public UiText chartCaption = null!;
    public UiText lengthCaption = null!;
    public UiText levelCaption = null!;
    public UiText scoreCaption = null!;
    public UiText dateCaption = null!;
    public UiText emptyText = null!;
    public UiImage[] bars = [];
    public UiImage bestMark = null!;
    public UiScrollbar scroll = null!;
    public float chartHeight;
    /// <summary>The matches the page shows, newest first; empty until the library answers.</summary>
    public List<KeptMatch> matches = new();

    private SceneLink<_scr_tittleScreenMenu>? menuLink;
    private int asked;

    private _scr_tittleScreenMenu? Menu => (menuLink ??= new(this, ObjectNames.MainMenu)).Get();

    protected override void OnStart()
    {
        if (ReplayWatch.TakeReturn(World, WatchReturn.Matches)) Open();
        else if (ReplayWatch.TakeReturn(World, WatchReturn.Ranking)) Menu?.Rank();
    }

    public void Open()
    {
        Menu?.LeaveForPage();
        page.SetActive(true);
        loading.SetActive(true);
        empty.SetActive(false);
        int ask = ++asked;
        ReplayWatch.Library(World)?.ListKept(list =>
        {
            if (Object.IsAlive() && ask == asked) Fill(list);
        });
    }

    public void Close()
    {
        page.SetActive(false);
        Menu?.BackFromPage();
    }

    private void Fill(IReadOnlyList<KeptMatch> list)
    {
        matches = list.ToList();
        loading.SetActive(false);
        empty.SetActive(matches.Count == 0);
        foreach (var r in rows.Children) World.Destroy(r);
        foreach (var m in matches)
        {
            var row = MatchesPageKit.Row(World, m);
            row.SetParent(rows);
            var id = m.Id;
            row.Get<UiButton>()!.AddListener(() => ReplayWatch.Open(World, new ReplayRequest.Kept(id), WatchReturn.Matches));
        }
        scroll.Value = 1f;
        Chart();
    }

    /// <summary>The last scores oldest on the left, each bar as tall as its share of the highest; the best match's
    /// bar in the colour of a new best, with the trophy over it.</summary>
    private void Chart()
    {
        // the best match comes last in the list when it is no longer one of the last ones, so it stays off the chart
        var last = matches.Take(ChartBars).Reverse().ToList();
        int top = Math.Max(1, last.Count == 0 ? 1 : last.Max(m => m.Score));
        int bestAt = last.FindIndex(m => m.Best);
        for (int i = 0; i < bars.Length; i++)
        {
            var bar = bars[i];
            bool shown = i < last.Count;
            bar.Enabled = shown;
            if (!shown) continue;
            var rect = bar.Object.Get<UiRect>()!;
            // a match without a point still shows, as a sliver
            float h = MathF.Max(6f, chartHeight * last[i].Score / top);
            rect.Size = new Vector2(rect.Size.X, h);
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -chartHeight / 2f + h / 2f);
            bar.Color = i == bestAt ? PaletteData.Coral : PaletteData.Sky;
        }
        bestMark.Enabled = bestAt >= 0 && last[bestAt].Score > 0;
        if (bestMark.Enabled)
        {
            var at = bars[bestAt].Object.Get<UiRect>()!;
            var mark = bestMark.Object.Get<UiRect>()!;
            mark.AnchoredPosition = new Vector2(at.AnchoredPosition.X, -chartHeight / 2f + at.Size.Y + mark.Size.Y / 2f + 6f);
        }
    }

    protected override void OnFrame()
    {
        if (!page.ActiveSelf) return;
        if (World.Input.WasPressed(Key.Escape)) Close();
        int lang = _scr_startUp.LAnguage;
        Texts.Write(heading, Texts.YourMatches.In(lang));
        Texts.Write(chartCaption, Texts.LastScores.In(lang));
        Texts.Write(dateCaption, Texts.Date.In(lang));
        Texts.Write(lengthCaption, Texts.Length.In(lang));
        Texts.Write(levelCaption, Texts.Level.In(lang));
        Texts.Write(scoreCaption, Texts.Score.In(lang));
        Texts.Write(emptyText, Texts.NoMatchesYet.In(lang));
    }

    /// <summary>A match's date as the row shows it: the same digits in every language.</summary>
    public static string DateOf(DateTime ended) => ended.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>A match's length from its fixed steps, "m:ss".</summary>
    public static string LengthOf(int steps) => ReplayViewer.Clock((long)steps * World.FixedStepMicros);
}
