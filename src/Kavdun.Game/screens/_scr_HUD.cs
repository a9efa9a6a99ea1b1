using System.Collections.Immutable;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The frame round the board: score and level copied from the controller every drawn frame, the level blinking
/// after a level-up, the captions in the player's language, and the match scene's lists of themed elements,
/// painted when the match starts and again at every change of theme.
/// </summary>
public sealed class _scr_HUD : GameBehaviour, IThemed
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
    // the numbers last written and the texts they were written as: a number is written again only when it changed
    // (or something else wrote over it), not as a new string every frame
    private (int Value, string? Text) shownScore = (int.MinValue, null), shownLevel = (int.MinValue, null);

    // where each text sits in HUDElementsTextBlack; the captions and titles are written in the player's language
    public const int NextCaption = 0;
    public const int LevelCaption = 1;
    public const int Level = 2;
    public const int ScoreCaption = 3;
    public const int Score = 4;
    /// <summary>The bonus word's six letters, one after the other from here.</summary>
    public const int FirstLetter = 5;
    public const int OfferWording = 11;
    public const int PausedTitle = 12;
    public const int QuitWarning = 13;
    public const int GameOverTitle = 14;
    public const int FinalScore = 15;
    public const int BestScore = 16;
    public const int BestLevel = 17;
    public const int TextCount = 18;

    private static readonly ImmutableArray<(int Place, LocalisedText Wording)> Wordings =
    [
        (NextCaption, Texts.Next), (LevelCaption, Texts.Level), (ScoreCaption, Texts.Score),
        (PausedTitle, Texts.GamePaused), (QuitWarning, Texts.ProgressWillBeLost), (GameOverTitle, Texts.GameOver),
    ];

    // the floor is asked only whether it is there: it goes at the end of the match
    private readonly SceneLink<Component> floor;
    private readonly SceneLink<_scr_gameControl> control;

    public _scr_HUD()
    {
        floor = new SceneLink<Component>(this, ObjectNames.Floor);
        control = new SceneLink<_scr_gameControl>(this, ObjectNames.GameControl);
    }

    protected override void OnStart() => SetHUDElementsColor();

    public void SetHUDElementsColor() => Theme.Paint(World, gameCamera,
        ink: [.. HUDElementsTextBlack, .. HUDElementsImageBlack, .. HUDElementsSpriteBlack],
        page: [.. HUDElementsImageWhite, .. HUDElementsSpriteWhite]);

    void IThemed.ThemeChanged() => SetHUDElementsColor();

    protected override void OnFrame()
    {
        // counted in drawn frames; a pause or the end of the match holds the rest of the blink and shows the level
        if (levelUPBlink >= 1 && World.TimeScale == 1f && floor.Object != null)
        {
            levelUPBlink--;
            levelUPBlinkCount = levelUPBlinkCount + 1 >= 11 ? 0 : levelUPBlinkCount + 1;
        }
        else levelUPBlinkCount = 0;

        bool shown = levelUPBlinkCount < 6;
        if (Caption(LevelCaption) is { } caption) caption.Enabled = shown;
        level.Enabled = shown;

        if (control.Get() is { } game)
        {
            Texts.WriteNumber(score, game.score, ref shownScore);
            Texts.WriteNumber(level, game.level, ref shownLevel);
        }

        int language = _scr_startUp.LAnguage;
        if (!Texts.Speaks(language)) return;
        foreach (var (place, wording) in Wordings) Texts.Write(Caption(place), wording.In(language));
    }

    // a list too short for a caption leaves that caption unwritten instead of stopping the match
    private UiText? Caption(int index) => index < HUDElementsTextBlack.Length ? HUDElementsTextBlack[index] : null;
}
