using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The frame round the board: score and level copied from the controller every drawn frame, the level blinking
/// after a level-up, the captions in the player's language, and the match scene's lists of themed elements with
/// the one recolouring that dark mode asks for.
/// </summary>
public sealed class _scr_HUD : Behaviour
{
    public UiText score = null!;
    public UiText level = null!;
    public UiText warningText = null!;
    public SceneObject gameCamera = null!;
    public UiText[] HUDElementsTextBlack = [];
    public UiImage[] HUDElementsImageBlack = [];
    public UiImage[] HUDElementsImageWhite = [];
    public SpriteRenderer[] HUDElementsSpriteWhite = [];
    public SpriteRenderer[] HUDElementsSpriteBlack = [];
    public float metterPos;
    public int levelUPBlink;
    private int levelUPBlinkCount;

    // where the captions sit in HUDElementsTextBlack; the other entries are themed texts without words of their own
    public const int NextCaption = 0;
    public const int LevelCaption = 1;
    public const int ScoreCaption = 3;
    public const int PausedTitle = 12;
    public const int QuitWarning = 13;
    public const int GameOverTitle = 14;

    protected override void OnStart() => SetHUDElementsColor();

    public void SetHUDElementsColor()
    {
        if (!ThemeColours.Current(out var background, out var foreground)) return;
        ThemeColours.Paint(gameCamera?.Get<Camera>(), background);
        ThemeColours.Paint(HUDElementsTextBlack, foreground);
        ThemeColours.Paint(HUDElementsImageBlack, foreground);
        ThemeColours.Paint(HUDElementsImageWhite, background);
        ThemeColours.Paint(HUDElementsSpriteWhite, background);
        ThemeColours.Paint(HUDElementsSpriteBlack, foreground);
    }

    protected override void OnFrame()
    {
        // counted in drawn frames; a pause or the end of the match holds the rest of the blink and shows the level
        if (levelUPBlink >= 1 && World.TimeScale == 1f && World.Find("_obj_floor") != null)
        {
            levelUPBlink--;
            levelUPBlinkCount = levelUPBlinkCount + 1 >= 11 ? 0 : levelUPBlinkCount + 1;
        }
        else levelUPBlinkCount = 0;

        bool shown = levelUPBlinkCount < 6;
        if (Caption(LevelCaption) is { } caption) caption.Enabled = shown;
        level.Enabled = shown;

        var control = World.Find("_obj_gameControl")?.Get<_scr_gameControl>();
        if (control != null)
        {
            score.Text = Texts.Number(control.score);
            level.Text = Texts.Number(control.level);
        }

        int language = _scr_startUp.LAnguage;
        if (!Texts.Speaks(language)) return;
        Texts.Write(Caption(NextCaption), Texts.Next.In(language));
        Texts.Write(Caption(LevelCaption), Texts.Level.In(language));
        Texts.Write(Caption(ScoreCaption), Texts.Score.In(language));
        Texts.Write(Caption(PausedTitle), Texts.GamePaused.In(language));
        Texts.Write(Caption(QuitWarning), Texts.ProgressWillBeLost.In(language));
        Texts.Write(Caption(GameOverTitle), Texts.GameOver.In(language));
    }

    // a list too short for a caption leaves that caption unwritten instead of stopping the match
    private UiText? Caption(int index) => index < HUDElementsTextBlack.Length ? HUDElementsTextBlack[index] : null;
}
