using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The pause: it holds the game's time scale at 0, so the whole match stands still while frames, and with them this
/// popup and its settings page, go on. From its main page the player resumes, opens the settings or leaves after a
/// confirmation. Escape and P do what the pause button does, and so does the window losing the focus
/// while the match runs.
/// </summary>
public sealed class _scr_pause : GameBehaviour
{
    public SceneObject popup = null!;
    public SceneObject mainMenu = null!;
    public SceneObject quitGame = null!;
    public SceneObject settings = null!;
    public SceneObject? howToPlay;
    public UiText warning = null!;
    public SceneObject menu = null!;
    public UiImage pauseButtonIcon = null!;
    public Sprite pauseIcon = null!;
    public Sprite playIcon = null!;

    public void PauseGame()
    {
        if (World.TimeScale == 1f)
        {
            World.TimeScale = 0f;
            popup.SetActive(true);
            mainMenu.SetActive(true);
        }
        else if (World.TimeScale == 0f)
        {
            World.TimeScale = 1f;
            popup.SetActive(false);
            mainMenu.SetActive(false);
        }
        else return;
        // the box comes back where it last rested: a pause should feel instant, only the pages slide
        quitGame.SetActive(false);
        settings.SetActive(false);
        howToPlay?.SetActive(false);
    }

    public void HowToPlay()
    {
        mainMenu.SetActive(false);
        howToPlay?.SetActive(true);
    }

    public void CloseHowToPlay()
    {
        howToPlay?.SetActive(false);
        mainMenu.SetActive(true);
    }

    public void ResumeGame()
    {
        World.TimeScale = 1f;
        popup.SetActive(false);
        mainMenu.SetActive(false);
        howToPlay?.SetActive(false);
        movePopup();
    }

    public void Settings()
    {
        mainMenu.SetActive(false);
        settings.SetActive(true);
        movePopup();
    }

    public void QuitGame()
    {
        // a warning, whatever colour the theme gave the line
        warning.Color = _scr_startUp.Palette[2];
        mainMenu.SetActive(false);
        quitGame.SetActive(true);
        movePopup();
    }

    public void ContinueGame()
    {
        mainMenu.SetActive(true);
        quitGame.SetActive(false);
        settings.SetActive(false);
        movePopup();
    }

    public void Quit()
    {
        World.LoadScene(KavdunGame.TitleScene);
        // the title must not inherit a frozen clock
        World.TimeScale = 1f;
    }

    private void movePopup() => menu.Get<UiRect>()!.AnchoredPosition = new Vector2(0f, -50f);

    protected override void OnFrame()
    {
        if (PauseKeyPressed() || FocusWentAway()) PauseGame();

        var box = menu.Get<UiRect>()!;
        var at = box.AnchoredPosition;
        if (at.Y < 0f) box.AnchoredPosition = new Vector2(0f, at.Y + 2.5f);

        // after the keys, so a key press shows its icon in the frame it froze or freed the match
        pauseButtonIcon.Sprite = World.TimeScale != 1f ? playIcon : pauseIcon;
        DimTheWholeWindow();
    }

    /// <summary>The dim reaches past the canvas, over the bars a wide or a full-screen window shows beside it, so
    /// the popup dims the whole window and not only the board's column.</summary>
    private void DimTheWholeWindow()
    {
        var dim = popup.Get<UiImage>();
        World.Letterbox = popup.ActiveInHierarchy && dim != null && World.MainCamera is { } camera
            ? Color.Lerp(camera.Background, dim.Color, dim.Color.A) with { A = 1f }
            : null;
    }

    // the next scene draws its own bars again
    protected override void OnDestroyed() => World.Letterbox = null;

    /// <summary>A player who switches to another window or minimises this one comes back to a paused match rather
    /// than a lost one. Only a running match is paused, never resumed, and only while the pause button is shown.</summary>
    private bool FocusWentAway() =>
        World.Input.FocusLost && World.TimeScale == 1f && pauseButtonIcon.Object.ActiveInHierarchy;

    /// <summary>The keys work only while the pause button could be pressed: during the match, not after its end,
    /// and never while the player is typing into a field.</summary>
    private bool PauseKeyPressed()
    {
        var input = World.Input;
        if (!input.WasPressed(Key.Escape) && !input.WasPressed(Key.P)) return false;
        return World.FocusedField == null && pauseButtonIcon.Object.ActiveInHierarchy;
    }
}
