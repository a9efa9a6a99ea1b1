using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Desktop;

/// <summary>The tour's day's match: the day's board with its rows, a row's match in the viewer, and a practice try
/// racing the day's best run, in the tour's window and in a wide one.</summary>
public sealed partial class DesktopTour
{
    /// <summary>The steps the tour's ranked try lasts before the tour leaves it for the title.</summary>
    private const int RankedSteps = 400;
    /// <summary>The steps a practice try runs before its picture: the best run beside it has pieces down by then.</summary>
    private const int RaceSteps = 300;

    /// <summary>The frames the viewer plays a row's match before its picture.</summary>
    private const int WatchFrames = 150;

    /// <summary>From the title: the ranked try played first if it is still there, then the page with the board its
    /// try put a row on, the first row's match watched and left for the page again, then a practice try with the
    /// best run beside it, in the corner and, in a wide window, beside the canvas; back on the title.</summary>
    private IEnumerable<bool> DayBoard(string theme)
    {
        // each round after the first plays the next day's match, with a ranked try of its own in that round's theme:
        // the viewer shows a match in the theme it was played in, and the race board the run in its own
        if (theme != Themes[0])
        {
            if (world.Platform.Clock is not TourClock clock) throw new InvalidOperationException("the tour runs on a clock of its own");
            clock.NextDay();
        }
        var today = Get<TodayPage>("_obj_mainMenu");
        today.Open();
        foreach (var f in Until(() => today.nextTry != null, 600, () => "the day's try")) yield return f;
        if (today.nextTry == DailyTry.Ranked)
        {
            today.Play();
            foreach (var f in Until(() => world.CurrentSceneName == KavdunGame.GameplayScene, 600, () => "the day's match")) yield return f;
            long began = world.FixedStepCount;
            foreach (var f in Until(() => world.FixedStepCount - began >= RankedSteps, 2 * RankedSteps, () => "the ranked try's steps")) yield return f;
            // left half-way, as a player may leave it: handed in as it stood, its replay re-plays to that score
            world.LoadScene(KavdunGame.TitleScene);
            foreach (var f in Until(() => world.CurrentSceneName == KavdunGame.TitleScene, 600, () => "the title")) yield return f;
            foreach (var f in Frames(2)) yield return f;
            today = Get<TodayPage>("_obj_mainMenu");
        }
        // the ranked try reaches the board after its replay is checked, which may take a moment longer than the title
        int opened = 0;
        foreach (var f in Until(() =>
                 {
                     if (today.board.Count > 0 && today.RaceReplay != null) return true;
                     if (opened++ % 60 == 0) today.Open();
                     return false;
                 }, 1200, () => "the day's board with its best run")) yield return f;
        foreach (var f in Frames(30)) yield return f;
        foreach (var f in Settle()) yield return f;
        foreach (var f in Picture(Name("today-board", theme))) yield return f;

        // the first row's button, as a press on it
        today.rows.Children.First(r => r.IsAlive()).Get<UiButton>()!.Click();
        foreach (var f in Until(() => world.CurrentSceneName == ReplayWatch.Scene, 600, () => "the row's match in the viewer")) yield return f;
        foreach (var f in Frames(WatchFrames)) yield return f;
        foreach (var f in Picture(Name("today-watch", theme))) yield return f;
        ReplayWatch.Leave(world, WatchReturn.Today);
        foreach (var f in Until(() => world.CurrentSceneName == KavdunGame.TitleScene, 600, () => "the title")) yield return f;
        today = Get<TodayPage>("_obj_mainMenu");
        foreach (var f in Until(() => today.page.ActiveSelf && today.nextTry != null && today.RaceReplay != null, 600, () => "the Today page again")) yield return f;

        today.Play();
        foreach (var f in Until(() => world.CurrentSceneName == KavdunGame.GameplayScene, 600, () => "the practice try")) yield return f;
        if (RaceBoard.Of(world) == null) throw new InvalidOperationException("the practice try races no run");
        long start = world.FixedStepCount;
        foreach (var f in Until(() => world.FixedStepCount - start >= RaceSteps, 2 * RaceSteps, () => "the race's steps")) yield return f;
        foreach (var f in Picture(Name("race", theme))) yield return f;
        foreach (var f in Wide(Name("race-wide", theme))) yield return f;
        world.LoadScene(KavdunGame.TitleScene);
        foreach (var f in Until(() => world.CurrentSceneName == KavdunGame.TitleScene, 600, () => "the title")) yield return f;
        // the logo plays its opening again, after which the menu stands as the tour left it
        foreach (var f in Frames(240)) yield return f;
    }

    /// <summary>The tour's wall clock: the run's own, moved on by whole days when the tour asks. The game and the
    /// tour's day's board read the same one, so both see the next day together.</summary>
    public sealed class TourClock(TimeProvider inner) : TimeProvider
    {
        private TimeSpan ahead;

        public void NextDay() => ahead += TimeSpan.FromDays(1);

        public override DateTimeOffset GetUtcNow() => inner.GetUtcNow() + ahead;
    }

    /// <summary>The screen as it stands, in a window as high as the tour's and <see cref="WideAspect"/> as wide; the
    /// tour's own size again after it.</summary>
    private IEnumerable<bool> Wide(string name)
    {
        var resize = Resize ?? throw new InvalidOperationException("the tour has no way to resize its window");
        var own = world.Input.Viewport;
        int width = (int)MathF.Round(own.ScreenHeight * WideAspect);
        resize(width, own.ScreenHeight);
        foreach (var f in Until(() => world.Input.Viewport.ScreenWidth == width, 600, () => "the wide window")) yield return f;
        // the board lays itself out for the new shape on its next frame
        foreach (var f in Frames(2)) yield return f;
        foreach (var f in Picture(name)) yield return f;
        resize(own.ScreenWidth, own.ScreenHeight);
        foreach (var f in Until(() => world.Input.Viewport.ScreenWidth == own.ScreenWidth, 600, () => "the tour's window again")) yield return f;
    }
}
