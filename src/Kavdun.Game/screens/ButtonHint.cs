using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The words of an icon-only button: while the pointer (or the keys' ring) rests on the button, it offers its wording to the scene's <see cref="HintBubble"/>, which shows it after a moment.
/// Without a wording of its own the button says what its icon stands for, so a button whose icon changes (pause
/// and play) changes its words with it. Made by <see cref="ButtonKit"/> on every button that has no caption.
/// </summary>
public sealed class ButtonHint : GameBehaviour
{
    public UiButton button = null!;
    public UiImage icon = null!;
    /// <summary>The button's own words; none: those of its icon.</summary>
    public LocalisedText? wording;

    private readonly SceneLink<HintBubble> bubble;

    public ButtonHint() => bubble = new SceneLink<HintBubble>(this, HintBubble.ObjectName);

    protected override void OnFrame()
    {
        // a button shown without its icon is there for the presses only, and says nothing
        if (!IsPointedAt(button) || !icon.Enabled) return;
        if ((wording ?? ForIcon(icon.Sprite)) is { } words) bubble.Get()?.Offer(Object, words);
    }

    /// <summary>Whether the player points at the button: with the keys, the ring is on it; otherwise the pointer
    /// rests over it.</summary>
    public static bool IsPointedAt(UiButton button)
    {
        var keys = button.Object.World!.Navigation;
        return keys.Active ? keys.RingShown && keys.Focused == button : button.IsHovered;
    }

    /// <summary>What an icon says on a button that has no words of its own.</summary>
    public static LocalisedText? ForIcon(Sprite? icon)
    {
        if (icon == Icons.Play) return Texts.HintPlay;
        if (icon == Icons.Pause) return Texts.HintPause;
        if (icon == Icons.Settings) return Texts.HintSettings;
        if (icon == Icons.Quit) return Texts.HintQuitGame;
        if (icon == Icons.Home) return Texts.HintToTitle;
        if (icon == Icons.Back) return Texts.HintBack;
        if (icon == Icons.Check) return Texts.HintYes;
        if (icon == Icons.Cross) return Texts.HintNo;
        if (icon == Icons.Ranking) return Texts.HintRanking;
        if (icon == Icons.Share) return Texts.HintShare;
        if (icon == Icons.Replay) return Texts.HintWatchAgain;
        if (icon == Icons.Slower) return Texts.HintSlower;
        if (icon == Icons.Faster) return Texts.HintFaster;
        if (icon == Icons.Step) return Texts.HintStep;
        if (icon == Icons.Help) return Texts.HowToPlay;
        return null;
    }
}
