using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The title's page of the day's match: the date, what a try is before it starts (the ranked try, or practice and
/// why), the play button, the day's board with the player's own place, and the player's last thirty days with the
/// streak. Once the day's replays are open to this install, each row of the board can be watched, and its flag picks
/// the run a practice try races (the day's best until the player picks). Everything the ranking is asked for comes
/// again each time the page opens; until it answers, and when it cannot, the page shows what this computer remembers
/// and the try is practice.
/// </summary>
public sealed class TodayPage : GameBehaviour
{
    public SceneObject page = null!;
    public SceneObject rows = null!;
    public SceneObject loading = null!;
    public UiText heading = null!;
    public UiText tryLine = null!;
    public UiText boardCaption = null!;
    public UiText raceLine = null!;
    public UiText ownPlace = null!;
    public UiText daysCaption = null!;
    public UiText streakLine = null!;
    public UiText todayCaption = null!;
    public UiScrollbar scroll = null!;
    public TodayPageKit.DayCell[] cells = [];

    /// <summary>The day the page is open on: the UTC day when it opened.</summary>
    public DateOnly day;
    /// <summary>What a press of play starts; none while the ranking is being asked.</summary>
    public DailyTry? nextTry;
    public DailyTicket? ticket;
    public List<LeaderboardEntry> board = new();
    public LeaderboardEntry? own;
    public List<DayShown> days = new();
    public int streak;

    private List<DailyResult>? rankedDays;
    // the run being fetched to race, so the board filled again does not ask twice
    private string? raceLoading;
    // each row's flag, by member, recoloured where it is when the pick changes
    private readonly Dictionary<string, (UiImage Flag, ButtonHint Hint, Color Ink)> flags = new();
    private SceneLink<_scr_tittleScreenMenu>? menuLink;
    private int asked;

    private _scr_tittleScreenMenu? Menu => (menuLink ??= new(this, ObjectNames.MainMenu)).Get();

    protected override void OnStart()
    {
        if (ReplayWatch.TakeReturn(World, WatchReturn.Today)) Open();
    }

    public void Open()
    {
        Menu?.LeaveForPage();
        page.SetActive(true);
        day = DailyMatch.Today(World);
        ticket = null;
        own = null;
        board = new();
        rankedDays = null;
        ShowDays();
        FillBoard();
        int ask = ++asked;
        bool Current() => Object.IsAlive() && ask == asked;
        var service = World.Platform.GetService<ILeaderboardService>();
        if (service == null)
        {
            nextTry = DailyTry.PracticeOffline;
            loading.SetActive(false);
            return;
        }
        nextTry = null;
        loading.SetActive(true);
        var asking = day;
        service.GetDailyTicket(asking, (ok, given) =>
        {
            if (!Current()) return;
            // a ticket of another day is no answer to this day's question
            bool told = ok && (given == null || given.Day == asking);
            ticket = told ? given : null;
            nextTry = !told ? DailyTry.PracticeOffline : ticket != null ? DailyTry.Ranked : DailyTry.PracticeUsed;
            // a used try opens the day's replays: the rows gain their signs
            FillBoard();
        });
        service.GetDailyScores(asking, _scr_leaderboard.ListLength, (ok, entries) =>
        {
            if (!Current()) return;
            loading.SetActive(false);
            board = ok ? entries.ToList() : new();
            FillBoard();
        });
        service.GetDailyEntry(asking, _scr_leaderboard.MemberIdOf(_scr_startUp), (ok, entry) =>
        {
            if (!Current()) return;
            own = ok ? entry : null;
        });
        service.GetMyDays(DailyDays.Shown, (ok, mine) =>
        {
            if (!Current() || !ok) return;
            rankedDays = mine.ToList();
            ShowDays();
        });
    }

    public void Close()
    {
        asked++;
        page.SetActive(false);
        Menu?.BackFromPage();
    }

    /// <summary>Starts the try the page said it would be. A page left open past midnight opens afresh on the new
    /// day instead: its ticket and board were the old day's.</summary>
    public void Play()
    {
        if (nextTry is not { } kind) return;
        if (DailyMatch.Today(World) != day)
        {
            Open();
            return;
        }
        var prefs = World.Platform.Preferences;
        prefs.SetString("playerName", _scr_startUp.playerName);
        prefs.Save();
        var match = DailyMatch.For(day, kind, ticket);
        if (!match.Ranked && RaceReplay is { } race)
            match = match with { RaceReplay = race, RaceName = _scr_leaderboard.DisplayedName(RaceMember) };
        DailyMatch.Start(World, match);
    }

    /// <summary>The member whose run a practice try races: the player's pick, or the day's best; none before the
    /// day's replays open to this install.</summary>
    public string? RaceMember => RepliesOpen ? RacePick.Of(World, day).Target(board) : null;

    /// <summary>That run, once fetched.</summary>
    public byte[]? RaceReplay => RaceMember is { } member && RacePick.Of(World, day) is { } pick && pick.LoadedMember == member ? pick.Replay : null;

    /// <summary>A press on a row's flag: races that row's run, or no run when it was the one raced.</summary>
    public void PickRace(string member)
    {
        if (!RepliesOpen) return;
        RacePick.Of(World, day).Press(member, board);
        ShowPick();
        FetchRace();
    }

    /// <summary>Other players' matches of the day open once this install's ranked try is played: before that, the
    /// best run would show the way through the day's pieces.</summary>
    public bool RepliesOpen => nextTry == DailyTry.PracticeUsed || DailyDays.Read(World.Platform.Preferences).Any(d => d.Day == day && d.Ranked);

    private void FillBoard()
    {
        foreach (var r in rows.Children) World.Destroy(r);
        flags.Clear();
        string mine = _scr_leaderboard.MemberIdOf(_scr_startUp);
        bool watchable = RepliesOpen && ReplayWatch.Library(World) != null;
        foreach (var entry in board)
        {
            var row = World.Instantiate(RankRow.Template, rows.Position);
            row.SetParent(rows);
            var rank = row.Get<_scr_rank>()!;
            string name = _scr_leaderboard.DisplayedName(entry.MemberId);
            // the row's two signs take the end of the name's column
            if (watchable && name.Length > TodayPageKit.NameBesideSigns) name = name[..(TodayPageKit.NameBesideSigns - 1)] + "…";
            rank.SetMyValues(name, entry.Score, entry.Rank);
            rank.memberId = entry.MemberId;
            rank.trophy.Enabled = entry.Rank <= 3;
            if (entry.Rank <= 3) rank.trophy.Color = Palette(entry.Rank - 1);
            rank.mark.Enabled = entry.MemberId == mine;
            var member = entry.MemberId;
            if (!watchable) continue;
            var ink = rank.mark.Enabled ? Palette(PaletteData.InkSlot) : PaletteData.Sky;
            TodayPageKit.ReplaySign(row, ink).AddListener(() =>
                ReplayWatch.Open(World, new ReplayRequest.Daily(day, member), WatchReturn.Today));
            var (flag, hint) = TodayPageKit.RaceFlag(row, () => PickRace(member));
            flags[member] = (flag, hint, ink);
        }
        scroll.Value = 1f;
        ShowPick();
        FetchRace();
    }

    /// <summary>The raced run's flag in full, the others faint; each says what a press on it would do.</summary>
    private void ShowPick()
    {
        var raced = RaceMember;
        foreach (var (member, (flag, hint, ink)) in flags)
        {
            bool on = member == raced;
            flag.Color = on ? ink : ink.WithAlpha(TodayPageKit.FlagOffAlpha);
            hint.wording = on ? RaceTexts.HintRaceNone : RaceTexts.HintRaceThis;
        }
    }

    /// <summary>Asks for the run to race once its replay may be watched here (there is a run to race only then), so
    /// that play can race it. The run is kept in the world, so coming back to the page does not fetch it again.</summary>
    private void FetchRace()
    {
        if (RaceMember is not { } member || ReplayWatch.Library(World) is not { } library) return;
        if (RaceReplay != null || raceLoading == member) return;
        raceLoading = member;
        var asked = day;
        library.Load(new ReplayRequest.Daily(asked, member), loaded =>
        {
            if (!Object.IsAlive()) return;
            if (raceLoading == member) raceLoading = null;
            // the page may have been opened again meanwhile, or another run picked: a run is kept only while it is
            // still the one to race
            if (loaded.Bytes == null || day != asked || RaceMember != member) return;
            RacePick.Of(World, asked).Loaded(member, loaded.Bytes);
        });
    }

    private void ShowDays()
    {
        var local = DailyDays.Read(World.Platform.Preferences);
        days = DailyDays.LastDays(day, local, rankedDays);
        streak = DailyDays.Streak(day, local, rankedDays);
        for (int i = 0; i < cells.Length && i < days.Count; i++) cells[i].Show(days[i]);
    }

    protected override void OnFrame()
    {
        int lang = _scr_startUp.LAnguage;
        Texts.Write(todayCaption, Texts.Daily.Today.In(lang));
        if (!page.ActiveSelf) return;
        if (World.Input.WasPressed(Key.Escape)) Close();
        // a language the game does not speak leaves the page's words as they are
        if (!Texts.Speaks(lang)) return;
        heading.Text = Texts.Daily.Today.In(lang) + "  " + DailySeed.Key(day);
        tryLine.Text = nextTry is { } kind ? Texts.Daily.Try(kind).In(lang)! : "";
        boardCaption.Text = Texts.Daily.DayRanking.In(lang)!;
        raceLine.Text = RaceReplay != null ? RaceTexts.Racing.In(lang) + Raced() : "";
        daysCaption.Text = Texts.Daily.LastDays.In(lang)!;
        streakLine.Text = Texts.Daily.Streak.In(lang) + Texts.Number(streak);
        // the own place under the rows, when the rows shown do not hold it
        bool inRows = own != null && board.Any(e => e.MemberId == own.MemberId);
        ownPlace.Text = own != null && !inRows ? Texts.Daily.YourPlace.In(lang) + Texts.Number(own.Rank) + "  ·  " + Texts.Number(own.Score) : "";
    }

    /// <summary>The raced run as its row shows it: its place, then its nickname (which may be empty).</summary>
    private string Raced()
    {
        string name = _scr_leaderboard.DisplayedName(RaceMember);
        var row = board.Find(e => e.MemberId == RaceMember);
        return row == null ? name : (Texts.Number(row.Rank) + ". " + name).TrimEnd();
    }

    private Color Palette(int slot)
    {
        var palette = _scr_startUp.Palette;
        return slot < palette.Length ? palette[slot] : Color.White;
    }
}
