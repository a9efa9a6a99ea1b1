using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The panel that rises over the board when a match is over. The controller brings it in and decides about the
/// new-best line; the panel only keeps its lines current and takes the player on: again, back to the title, or
/// sharing the result.
/// </summary>
public sealed class _scr_gameOver : Behaviour
{
    public UiText highScore = null!;
    public UiText highLevel = null!;
    public UiText actualScore = null!;
    public UiText newHighScore = null!;
    public int newHighScoreColor;
    public float newHighScoreJump;
    public string? shareText;

    protected override void OnFrame()
    {
        highScore.Enabled = true;
        var control = World.Find("_obj_gameControl")?.Get<_scr_gameControl>();
        if (control != null) actualScore.Text = Texts.Number(control.score);

        int language = _scr_startUp.LAnguage;
        if (!Texts.Speaks(language)) return;
        newHighScore.Text = Texts.NewHighScore.In(language)!;
        // read every frame: the line shows the old best while the panel rises and the new one once it is stored
        highScore.Text = Texts.BestScoreLine(language, _scr_startUp.highScore)!;
    }

    public void PlayAgain() => World.LoadScene(KavdunGame.GameplayScene);

    public void Quit() => World.LoadScene(KavdunGame.TitleScene);

    public void Share()
    {
        var control = World.Find("_obj_gameControl")?.Get<_scr_gameControl>();
        if (control != null) shareText = Texts.ShareBoast(_scr_startUp.LAnguage, control.score) ?? shareText;
        // the screenshot and the share sheet come with the desktop's share service; until then the button only
        // says so in the log, and the panel stays as it is
        World.Platform.Log.Write("Share: sharing is not available yet");
    }
}
