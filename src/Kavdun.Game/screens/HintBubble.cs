using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The one hint of a scene: a small plate in the theme's ink with the words in the page colour, over the button
/// the pointer has rested on for <see cref="Delay"/> (under it, when there is no room above), in the player's
/// language. It goes as soon as the pointer leaves the button or presses. The time is the unscaled one, so the
/// hints of the pause popup come up while the match stands still.
/// </summary>
public sealed class HintBubble : GameBehaviour
{
    public const string ObjectName = "_obj_hint";
    /// <summary>Long enough not to flicker up while the pointer only passes over a row of buttons.</summary>
    public const float Delay = 0.5f;

    public SceneObject bubble = null!;
    public UiRect plateRect = null!;
    public UiImage plate = null!;
    public UiText text = null!;
    public float fontSize;

    // a little air between the button and the plate, and round the words on the plate
    private const float Gap = 18f, PadX = 30f, PlateHeightShare = 1.8f;
    // the average width of a letter as a share of the font size, for the plate to fit its words
    private const float LetterShare = 0.56f;
    // widths come in steps, so each step's rounded plate is shaped once
    private const float WidthStep = 24f;
    // the canvas's edge keeps this far off the plate
    private const float EdgeMargin = 12f;

    private SceneObject? offeredBy;
    private LocalisedText? offered;
    private long offeredFrame = long.MinValue;
    private SceneObject? waitingFor;
    private float waited;

    /// <summary>The button under the pointer, this frame, and its words.</summary>
    public void Offer(SceneObject button, LocalisedText wording)
    {
        offeredBy = button;
        offered = wording;
        offeredFrame = World.FrameCount;
    }

    /// <summary>The button whose hint shows; none while no hint does.</summary>
    public SceneObject? Showing => bubble.ActiveSelf ? waitingFor : null;

    protected override void OnFrame()
    {
        // an offer from this frame or the last, whichever of the two ran first
        bool offeredNow = offeredBy.IsAlive() && offeredBy.ActiveInHierarchy && World.FrameCount - offeredFrame <= 1
                          && !World.Input.PointerHeld;
        if (!offeredNow || offered?.In(_scr_startUp.LAnguage) is not { } words)
        {
            waitingFor = null;
            bubble.SetActive(false);
            return;
        }
        if (offeredBy != waitingFor)
        {
            waitingFor = offeredBy;
            waited = 0f;
            bubble.SetActive(false);
        }
        waited += World.UnscaledDeltaTime;
        if (waited < Delay) return;
        Place(offeredBy!.Get<UiRect>()!, words);
        bubble.SetActive(true);
    }

    private void Place(UiRect button, string words)
    {
        float height = fontSize * PlateHeightShare;
        float width = MathF.Ceiling((words.Length * fontSize * LetterShare + 2f * PadX) / WidthStep) * WidthStep;
        var size = new Vector2(width, height);
        var at = button.Center;
        float half = button.CanvasSize.Y / 2f;
        float above = at.Y + half + Gap + height / 2f;
        float y = above + height / 2f <= Canvas.Height / 2f - EdgeMargin ? above : at.Y - half - Gap - height / 2f;
        float room = Canvas.Width / 2f - EdgeMargin - width / 2f;
        float x = Math.Clamp(at.X, -room, room);

        text.Text = words;
        plateRect.Size = size;
        plate.Sprite = ButtonKit.Fill(width, height, height / 2f);
        text.Object.Get<UiRect>()!.Size = size;
        // the holder may stand anywhere: the bubble is put where the button is on the canvas
        bubble.LocalPosition = new Vector3(new Vector2(x, y) - Object.Get<UiRect>()!.Center, 0f);
    }
}
