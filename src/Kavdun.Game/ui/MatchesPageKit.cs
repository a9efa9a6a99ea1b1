using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The title's page of kept matches, laid out like the ranking: a tall card, its heading, the chart of the last
/// scores, the columns' captions and the list window with its scroll bar; and the small button at the title's
/// top right that leads to it. Built only where the desktop keeps replays.
/// </summary>
public static class MatchesPageKit
{
    // the way in: a quiet button in the top left corner of the main page, under the greeting and clear of the
    // logo, whose staircase ends towards the top right
    private static readonly Vector2 OpenAt = new(-420f, 745f), OpenSize = new(150f, 130f);

    private static readonly Vector2 CardAt = new(0f, 40f), CardSize = new(980f, 1500f);
    private static readonly Vector2 HeadingAt = new(0f, 700f), HeadingBox = new(900f, 90f);
    private const float HeadingSize = 62f;
    // the chart: twenty bars over the card's width, under a faint caption
    private static readonly Vector2 ChartCaptionAt = new(0f, 610f), ChartCaptionBox = new(860f, 50f);
    private const float CaptionSize = 34f, CaptionAlpha = 0.6f;
    private static readonly Vector2 ChartAt = new(0f, 470f), ChartBox = new(860f, 180f);
    private const float BarPitch = 43f, BarWidth = 30f, BaselineHeight = 4f, BarFloor = 0.25f;
    private static readonly Vector2 BestMarkSize = new(44f);
    // the columns, the same in the captions and every row
    private const float CaptionsY = 330f;
    private static readonly (float Left, float Right) DateColumn = (-352f, -42f), LengthColumn = (-34f, 84f),
        LevelColumn = (92f, 200f), ScoreColumn = (210f, 395f);
    private const float IconAt = -385f;
    private static readonly Vector2 RowIconSize = new(46f);
    // the list window: nine rows under the captions, with the bar at the right as on the ranking
    public const float RowWidth = 860f, RowHeight = 100f;
    private const int RowsInView = 9;
    private static readonly Vector2 ViewAt = new(-20f, -150f);
    private const float RowTextSize = 38f;
    private static readonly Vector2 PlateInset = new(10f, 12f);
    private const float PlateAlpha = 0.07f;
    private static readonly Vector2 BackAt = new(0f, -820f), BackSize = new(240f, 120f);

    public static MatchesPage Build(World world, SceneObject root, SceneObject mainPage)
    {
        var page = SceneKit.Panel(world, "matches", root, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        var card = SceneKit.Panel(world, "card", page, CardAt, CardSize);
        CardKit.Follow(world, card, CardSize);
        var heading = SceneKit.Text(world, "heading", card, HeadingAt, HeadingBox, "", HeadingSize);
        var chartCaption = SceneKit.Text(world, "chartCaption", card, ChartCaptionAt, ChartCaptionBox, "", CaptionSize, alpha: CaptionAlpha);

        var chart = SceneKit.Panel(world, "chart", card, ChartAt, ChartBox);
        Theme.Follow(SceneKit.Image(world, "baseline", chart, new Vector2(0f, -ChartBox.Y / 2f - BaselineHeight / 2f),
            new Vector2(ChartBox.X, BaselineHeight), Sprite.Square, Color.White), ThemeRole.Foreground, CaptionAlpha);
        var bars = new UiImage[MatchesPage.ChartBars];
        for (int i = 0; i < bars.Length; i++)
        {
            float x = -BarPitch * (bars.Length - 1) / 2f + BarPitch * i;
            bars[i] = SceneKit.Image(world, "bar" + i, chart, new Vector2(x, 0f), new Vector2(BarWidth, ChartBox.Y * BarFloor),
                ButtonKit.Fill(BarWidth, ChartBox.Y, BarWidth * 0.3f), PaletteData.Sky);
            bars[i].Enabled = false;
        }
        var bestMark = SceneKit.Image(world, "best", chart, Vector2.Zero, BestMarkSize, Icons.Ranking, PaletteData.Sun);
        bestMark.Enabled = false;

        UiText Caption(string name, (float Left, float Right) column, TextAlign align)
        {
            var t = SceneKit.Text(world, name, card, new Vector2(ViewAt.X + (column.Left + column.Right) / 2f, CaptionsY),
                new Vector2(column.Right - column.Left, 50f), "", CaptionSize, alpha: CaptionAlpha);
            t.Align = align;
            return t;
        }
        var date = Caption("dateCaption", DateColumn, TextAlign.Left);
        var length = Caption("lengthCaption", LengthColumn, TextAlign.Center);
        var level = Caption("levelCaption", LevelColumn, TextAlign.Center);
        var score = Caption("scoreCaption", ScoreColumn, TextAlign.Right);

        const float viewHeight = RowsInView * RowHeight;
        var (rows, scroll) = RankingScroll.List(world, card, "rows", ViewAt, RowWidth, RowHeight, viewHeight);

        var loading = TitleScene.Loader(world, card, new Vector2(0f, ViewAt.Y + 65f), null, "loading");
        var empty = SceneKit.Text(world, "empty", card, new Vector2(0f, ViewAt.Y), new Vector2(900f, 160f), "", 48f);

        var behaviour = root.Add<MatchesPage>(p =>
        {
            p.page = page;
            p.rows = rows;
            p.loading = loading;
            p.empty = empty.Object;
            p.emptyText = empty;
            p.heading = heading;
            p.chartCaption = chartCaption;
            p.dateCaption = date;
            p.lengthCaption = length;
            p.levelCaption = level;
            p.scoreCaption = score;
            p.bars = bars;
            p.bestMark = bestMark;
            p.scroll = scroll;
            p.chartHeight = ChartBox.Y;
        });
        ButtonKit.Button(world, "back", page, BackAt, BackSize, ButtonStyle.Outline, Icons.Back).OnClick(behaviour.Close);
        ButtonKit.Button(world, "matchesButton", mainPage, OpenAt, OpenSize, ButtonStyle.Outline, Icons.Replay)
            .Hint(Texts.YourMatches).OnClick(behaviour.Open);
        // the behaviour lives on the menu, which is never put away, so it can open the page on a return
        page.SetActive(false);
        return behaviour;
    }

    /// <summary>One kept match: a faint plate to press, the trophy on the best match and a play sign on the others,
    /// then its date, length, level and score.</summary>
    public static SceneObject Row(World world, KeptMatch match)
    {
        var row = new SceneObject("match") { LocalPosition = Vector3.Zero };
        row.Add<UiRect>(r => r.Size = new Vector2(RowWidth, RowHeight));
        row.Add<UiButton>();
        var plateSize = new Vector2(RowWidth, RowHeight) - PlateInset;
        Theme.Follow(Part(row, "plate", Vector2.Zero, plateSize).Add<UiImage>(i =>
        {
            i.Sprite = ButtonKit.Fill(plateSize.X, plateSize.Y, plateSize.Y * ButtonKit.CornerShare);
            i.BlocksPointer = false;
        }), ThemeRole.Foreground, PlateAlpha);
        Part(row, "icon", new Vector2(IconAt, 0f), RowIconSize).Add<UiImage>(i =>
        {
            i.Sprite = match.Best ? Icons.Ranking : Icons.Play;
            i.Color = match.Best ? PaletteData.Sun : PaletteData.Sky;
            i.BlocksPointer = false;
        });
        Text(row, "date", DateColumn, TextAlign.Left, MatchesPage.DateOf(match.Ended));
        Text(row, "length", LengthColumn, TextAlign.Center, MatchesPage.LengthOf(match.Steps));
        Text(row, "level", LevelColumn, TextAlign.Center, Texts.Number(match.Level));
        Text(row, "score", ScoreColumn, TextAlign.Right, Texts.Number(match.Score));
        return world.Spawn(row);
    }

    private static SceneObject Part(SceneObject row, string name, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(at, 0f) };
        o.Add<UiRect>(r => r.Size = size);
        o.SetParent(row);
        return o;
    }

    private static void Text(SceneObject row, string name, (float Left, float Right) column, TextAlign align, string text)
    {
        var t = Part(row, name, new Vector2((column.Left + column.Right) / 2f, 0f), new Vector2(column.Right - column.Left, RowHeight))
            .Add<UiText>(x =>
            {
                x.Text = text;
                x.FontSize = RowTextSize;
                x.Align = align;
            });
        Theme.Follow(t, ThemeRole.Foreground);
    }
}
