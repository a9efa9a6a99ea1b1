namespace Kavdun.Game;

/// <summary>
/// The marks on the counters that time a match, all counted in fixed steps unless said otherwise: the controller's
/// game-over count, continue clear-out and bonus word, the dispenser's release timer and rock countdown, and the
/// wait at a tutorial stop. The counters stay the behaviours' own public fields; these are where things happen
/// on them.
/// </summary>
public static class MatchTiming
{
    // ---- the game-over count, _scr_gameControl.gameOver: up by one a step once started ----

    /// <summary>No end is being counted: the match is on.</summary>
    public const int NotOver = 0;
    /// <summary>A piece has come to rest in the top row: the count starts.</summary>
    public const int CountStarts = 1;
    /// <summary>The last count a piece can be held at; past it a held piece leaves the hand and none is picked up.</summary>
    public const int LastHold = 117;
    /// <summary>The continue offer, which nobody took, is declined here; past it every piece falls at full speed.</summary>
    public const int OfferDeclined = 119;
    /// <summary>Where quitting puts the count; up to here a top row that has emptied still calls the end off.</summary>
    public const int Quit = 120;
    /// <summary>The floor goes and the game-over panel starts to rise.</summary>
    public const int PanelRises = 121;
    /// <summary>The panel's buttons come and a new best score is stored.</summary>
    public const int Result = 370;
    /// <summary>Where the count stops, one step after the result.</summary>
    public const int Finished = Result + 1;

    // ---- the continue clear-out, _scr_gameControl.rewardClearPieces: up by one a step once started ----

    /// <summary>Where accepting the offer starts the clear-out.</summary>
    public const int ClearOutStarts = 1;
    /// <summary>The bottom rows go one by one, this many steps apart, the bottom one first.</summary>
    public const int ClearOutRowSteps = 10;
    /// <summary>How many of the bottom rows go.</summary>
    public const int ClearOutRows = 5;
    /// <summary>Past this the clear-out is over and the match goes on.</summary>
    public const int ClearOutEnds = 60;

    // ---- the bonus word, _scr_gameControl.kavdunFull: up by one a step while all six letters are in ----

    /// <summary>Everything on the board starts to clear, stones and rocks too.</summary>
    public const int WordClearsBoard = 60;
    /// <summary>From here the letters stop blinking and stay dark.</summary>
    public const int WordStopsBlinking = 80;
    /// <summary>Past this the letters are handed back and the word starts over.</summary>
    public const int WordEnds = 180;

    /// <summary>How long the HUD blinks the level after a level-up.</summary>
    public const int LevelUpBlink = 60;

    // ---- the release timer, _scr_next.next: up by the fall's drop range every step ----

    /// <summary>Where a new match, and one that goes on after the clear-out, starts the timer: a longer breath.</summary>
    public const float NextNewRun = -200f;
    /// <summary>Where a release starts the timer again; it is held here while anything clears, while the match
    /// ends and while there is no floor. Above it the column marker shows.</summary>
    public const float NextRestarts = -100f;
    /// <summary>Below this, right after a release, the preview stands higher and settles.</summary>
    public const float PreviewSettles = -75f;
    /// <summary>From here the preview shows; the bonus word holds the timer here while the board clears itself.</summary>
    public const float NextShown = 0f;
    /// <summary>Past this the prepared piece drops.</summary>
    public const float NextReleases = 100f;

    // ---- the rock countdown, _scr_next.danger: down by one a release once rock rows are on ----

    /// <summary>Where a match starts the countdown.</summary>
    public const int FirstRockRow = 50;
    /// <summary>The countdown's restart before rock rows are on: far over <see cref="RockRowsOnUpTo"/>, so it stands still.</summary>
    public const int RockRowsOff = 999;
    /// <summary>A restart up to this runs the countdown.</summary>
    public const int RockRowsOnUpTo = 100;
    /// <summary>Once on, a row of rocks comes every this many pieces.</summary>
    public const int RockRowEvery = 30;
    /// <summary>The danger counter shows from this many pieces before the rocks.</summary>
    public const int DangerShown = 5;

    // ---- the wait at a tutorial stop, _scr_next.tutorial: up by one a step while the stop waits ----

    /// <summary>The hint comes up.</summary>
    public const int HintAppears = 239;
    /// <summary>The wait counts no further.</summary>
    public const int StopWaitFull = 240;
}
