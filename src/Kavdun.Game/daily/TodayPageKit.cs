using System.Globalization;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The Today page laid out like the title's other pages: a tall card with the date at its head, the line that says
/// what the try is over the play button, the day's board in a list window with its bar (its caption on the left,
/// the run a practice try races on the right), the player's place when it is below the rows, and a calendar of the last thirty days (today first) with the streak. And the title's
/// "Today" button, between the play button and the row of small ones.
/// </summary>
public static class TodayPageKit
{
    // the way in: under the play button and with it, so it waits for a nickname as play does; a word on it, as the
    // day's match has no icon of its own
    private static readonly Vector2 OpenAt = new(0f, -172f), OpenSize = new(420f, 110f);
    private const float OpenTextSize = 50f;

    private static readonly Vector2 CardAt = new(0f, 40f), CardSize = new(980f, 1500f);
    private static readonly Vector2 HeadingAt = new(0f, 705f), HeadingBox = new(900f, 80f);
    private const float HeadingSize = 58f;
    private static readonly Vector2 TryAt = new(0f, 642f), TryBox = new(900f, 50f);
    private const float TrySize = 36f;
    private static readonly Vector2 PlayAt = new(0f, 540f), PlaySize = new(380f, 110f);
    private const float CaptionSize = 34f, CaptionAlpha = 0.6f;
    private const float BoardCaptionY = 445f;
    // five ranking rows in view: the calendar needs the rest of the card
    private const int RowsInView = 5;
    private static readonly Vector2 ViewAt = new(-20f, 130f);
    private static readonly Vector2 OwnPlaceAt = new(0f, -175f), OwnPlaceBox = new(860f, 50f);
    // the calendar: six days a row, five rows, today at the top left
    private const float DaysCaptionY = -245f;
    private const int Columns = 6;
    private static readonly Vector2 FirstCellAt = new(-375f, -320f), CellPitch = new(150f, 88f), CellSize = new(140f, 78f);
    private const float CellTextSize = 26f, PlateAlpha = 0.07f, StripeWidth = 8f;
    private static readonly Vector2 BackAt = new(0f, -820f), BackSize = new(240f, 120f);
    // the play sign of a row whose match can be watched, where the ranking's rows have it
    private static readonly Vector2 SignAt = new(180f, 0f), SignSize = new(38f);
    // the flag that picks the run to race, left of the play sign, a little larger as its squares are small
    private static readonly Vector2 FlagAt = new(118f, 0f), FlagSize = new(46f);
    /// <summary>How faint the flags of the runs not raced are.</summary>
    public const float FlagOffAlpha = 0.3f;
    /// <summary>The longest nickname a row with its signs shows whole; a longer one ends in an ellipsis before them.</summary>
    public const int NameBesideSigns = 10;

    /// <summary>One day of the calendar: its date, and its score and rank when it was played; a stripe at its left
    /// in leaf for a ranked day, in sky for practice only.</summary>
    public sealed class DayCell(UiText date, UiText result, UiImage stripe)
    {
        public UiText Date => date;
        public UiText Result => result;
        public UiImage Stripe => stripe;

        public void Show(DayShown day)
        {
            date.Text = day.Day.ToString("MM-dd", CultureInfo.InvariantCulture);
            result.Text = !day.Played ? "–" : day.Rank is { } rank ? Texts.Number(day.Score) + " #" + Texts.Number(rank) : Texts.Number(day.Score);
            stripe.Enabled = day.Played;
            stripe.Color = day.Ranked ? PaletteData.Leaf : PaletteData.Sky;
        }
    }

    public static TodayPage Build(World world, SceneObject root, SceneObject startButton)
    {
        var page = SceneKit.Panel(world, "today", root, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        var card = SceneKit.Panel(world, "card", page, CardAt, CardSize);
        CardKit.Follow(world, card, CardSize);
        var heading = SceneKit.Text(world, "heading", card, HeadingAt, HeadingBox, "", HeadingSize);
        var tryLine = SceneKit.Text(world, "try", card, TryAt, TryBox, "", TrySize);
        var boardCaption = SceneKit.Text(world, "boardCaption", card, new Vector2(-100f, BoardCaptionY), new Vector2(660f, 50f), "", CaptionSize, alpha: CaptionAlpha);
        boardCaption.Align = TextAlign.Left;
        var raceLine = SceneKit.Text(world, "raceLine", card, new Vector2(200f, BoardCaptionY), new Vector2(460f, 50f), "", CaptionSize);
        raceLine.Align = TextAlign.Right;

        const float rowHeight = RankRow.Height, viewHeight = RowsInView * rowHeight;
        var (rows, scroll) = RankingScroll.List(world, card, "dayRows", ViewAt, RankRow.Width, rowHeight, viewHeight);
        var loading = TitleScene.Loader(world, card, new Vector2(0f, ViewAt.Y + 65f), null, "loading");
        var ownPlace = SceneKit.Text(world, "ownPlace", card, OwnPlaceAt, OwnPlaceBox, "", CaptionSize);

        var daysCaption = SceneKit.Text(world, "daysCaption", card, new Vector2(-100f, DaysCaptionY), new Vector2(660f, 50f), "", CaptionSize, alpha: CaptionAlpha);
        daysCaption.Align = TextAlign.Left;
        var streak = SceneKit.Text(world, "streak", card, new Vector2(260f, DaysCaptionY), new Vector2(340f, 50f), "", CaptionSize);
        streak.Align = TextAlign.Right;
        var cells = new DayCell[DailyDays.Shown];
        for (int i = 0; i < cells.Length; i++)
        {
            var at = FirstCellAt + new Vector2(i % Columns * CellPitch.X, -(i / Columns) * CellPitch.Y);
            var cell = SceneKit.Panel(world, "day" + i, card, at, CellSize);
            Theme.Follow(SceneKit.Image(world, "plate", cell, Vector2.Zero, CellSize,
                ButtonKit.Fill(CellSize.X, CellSize.Y, CellSize.Y * ButtonKit.CornerShare), Color.White), ThemeRole.Foreground, PlateAlpha);
            var stripe = SceneKit.Image(world, "stripe", cell, new Vector2(-CellSize.X / 2f + StripeWidth, 0f),
                new Vector2(StripeWidth, CellSize.Y - 20f), ButtonKit.Fill(StripeWidth, CellSize.Y - 20f, StripeWidth / 2f), PaletteData.Sky);
            stripe.Enabled = false;
            var date = SceneKit.Text(world, "date", cell, new Vector2(4f, 17f), new Vector2(CellSize.X - 20f, 34f), "", CellTextSize, alpha: CaptionAlpha);
            var result = SceneKit.Text(world, "result", cell, new Vector2(4f, -17f), new Vector2(CellSize.X - 20f, 34f), "", CellTextSize);
            cells[i] = new DayCell(date, result, stripe);
        }

        var open = ButtonKit.Button(world, "todayButton", startButton, OpenAt, OpenSize, ButtonStyle.Rose, caption: "Today", fontSize: OpenTextSize);
        var behaviour = root.Add<TodayPage>(p =>
        {
            p.page = page;
            p.rows = rows;
            p.loading = loading;
            p.heading = heading;
            p.tryLine = tryLine;
            p.boardCaption = boardCaption;
            p.raceLine = raceLine;
            p.ownPlace = ownPlace;
            p.daysCaption = daysCaption;
            p.streakLine = streak;
            p.todayCaption = open.Caption;
            p.scroll = scroll;
            p.cells = cells;
        });
        ButtonKit.Button(world, "play", card, PlayAt, PlaySize, ButtonStyle.Sky, Icons.Play).Hint(Texts.HintPlay).OnClick(behaviour.Play);
        ButtonKit.Button(world, "back", page, BackAt, BackSize, ButtonStyle.Outline, Icons.Back).OnClick(behaviour.Close);
        open.OnClick(behaviour.Open);
        // the behaviour lives on the menu, which is never put away, so it can open the page on a return
        page.SetActive(false);
        return behaviour;
    }

    /// <summary>Makes a ranking row a button with the play sign beside its score, as the ranking's rows that open
    /// their match.</summary>
    /// <param name="colour">sky on the page; on the player's own row, whose leaf mark would swallow the sky, the ink
    /// of that row's words</param>
    public static UiButton ReplaySign(SceneObject row, Color colour)
    {
        var button = row.Add<UiButton>();
        var sign = new SceneObject("watch") { LocalPosition = new Vector3(SignAt, 0f) };
        sign.Add<UiRect>(r => r.Size = SignSize);
        sign.Add<UiImage>(i =>
        {
            i.Sprite = Icons.Play;
            i.Color = colour;
            i.BlocksPointer = false;
        });
        sign.SetParent(row);
        return button;
    }

    /// <summary>Gives a row of the day's board its flag, a button of its own inside the row's, which picks the
    /// row's run to race.</summary>
    public static (UiImage Flag, ButtonHint Hint) RaceFlag(SceneObject row, Action pick)
    {
        var flag = new SceneObject("race") { LocalPosition = new Vector3(FlagAt, 0f) };
        flag.Add<UiRect>(r => r.Size = FlagSize);
        var image = flag.Add<UiImage>(i => i.Sprite = Icons.Race);
        var button = flag.Add<UiButton>();
        button.AddListener(pick);
        var hint = flag.Add<ButtonHint>(h =>
        {
            h.button = button;
            h.icon = image;
            h.wording = RaceTexts.HintRaceThis;
        });
        flag.SetParent(row);
        return (image, hint);
    }
}
