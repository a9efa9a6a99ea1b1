using System.Collections;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The panel that rises over the board when a match is over. The controller brings it in and decides about the
/// new-best line; the panel only keeps its lines current and takes the player on: again, back to the title, or
/// sharing the result.
/// </summary>
public sealed class _scr_gameOver : GameBehaviour
{
    public UiText highScore = null!;
    public UiText highLevel = null!;
    public UiText actualScore = null!;
    public UiText newHighScore = null!;
    public SceneObject? options;
    public int newHighScoreColor;
    public float newHighScoreJump;
    public string? shareText;

    private SceneLink<_scr_gameControl>? controlLink;

    private _scr_gameControl? Controller => (controlLink ??= new(this, ObjectNames.GameControl)).Get();

    // the lines are right from the panel's first frame, before any frame step has run
    protected override void OnStart() => ShowLines();

    protected override void OnFrame()
    {
        ShowLines();
        // Escape is the panel's way back, as its back button is, once its buttons are there to be pressed
        if (options != null && options.ActiveInHierarchy && World.Input.WasPressed(Key.Escape)) Quit();
    }

    private void ShowLines()
    {
        highScore.Enabled = true;
        var control = Controller;
        if (control != null) actualScore.Text = Texts.Number(control.score);

        int language = _scr_startUp.LAnguage;
        if (!Texts.Speaks(language)) return;
        newHighScore.Text = Texts.NewHighScore.In(language)!;
        // the best as it stands with this match counted: while the panel rises the score is final but not stored
        // yet, and a best it is about to overtake would be the wrong one to show
        int best = _scr_startUp.highScore;
        if (control != null && control.score > best && DailyMatch.Of(World) == null) best = control.score;
        highScore.Text = Texts.BestScoreLine(language, best)!;
    }

    public void PlayAgain() => World.LoadScene(KavdunGame.GameplayScene);

    public void Quit() => World.LoadScene(KavdunGame.TitleScene);

    /// <summary>The studio's page that goes with every shared result, unless the host points it elsewhere.</summary>
    public const string DefaultStudioPage = "https://tallowlane.games/kavdun";
    public const string ShareFileName = "shared img.png";

    public void Share()
    {
        var control = Controller;
        if (control != null) shareText = Texts.ShareBoast(_scr_startUp.LAnguage, control.score) ?? shareText;
        StartRoutine(TakeScreenshotAndShare());
    }

    private IEnumerator TakeScreenshotAndShare()
    {
        // the picture must be the finished frame with the panel as the player saw it when they pressed
        yield return Wait.EndOfFrame;

        var platform = World.Platform;
        var path = Path.Combine(platform.TemporaryCachePath, ShareFileName);
        if (platform.Capture is { } capture)
        {
            try
            {
                var image = capture.Capture();
                Directory.CreateDirectory(platform.TemporaryCachePath);
                // written whole and renamed over the last one, so a viewer that still has it open never sees half
                Png.WriteRgb24(image, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // a full disk or a locked cache must not take the match down; the sheet still gets the text
                platform.Log.Write("Share: the screenshot could not be written: " + e.Message);
            }
        }

        new ShareRequest(platform.GetService<IShareSheet>(), platform.MainLoop)
            .AddFile(path)
            .SetSubject("Kavdun")
            .SetText(shareText ?? "")
            .SetLink(World.Options().StudioPage)
            .SetResultHandler((result, app) => platform.Log.Write("Share result: " + result + ", selected app: " + app))
            .Show();
    }
}
