using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The replay viewer's scene "_scn_replay": the watched match comes from a world of its own, drawn under this
/// scene's canvas (<see cref="ReplayViewer"/>); here are only what lies over it: the player's pointer, the strip of
/// controls under the match, the loader while a replay is on its way and the card that says why one cannot be shown.
/// </summary>
public static class ReplayScene
{
    public const string ViewerName = "_obj_replayViewer";

    // the pointer as a ring a little bigger than a fingertip, its dot filled while it is down
    private static readonly Sprite PointerRing = new("pointer ring", new RingPart { InnerRadius = 0.36f, OuterRadius = 0.5f });
    private static readonly Sprite PointerDot = new("pointer dot", new CirclePart { Radius = 0.24f });
    private static readonly Vector2 PointerSize = new(72f);
    // strong enough to follow, faint enough to let the pieces under it show
    private const float PointerAlpha = 0.7f;

    // ---- the strip under the match: the time and the speed, the bar, the buttons ----
    private const float StripLeft = -460f, StripRight = 460f;
    private const float TimeY = -622f, TimeSize = 40f;
    private static readonly Vector2 TimeBox = new(520f, 60f), SpeedBox = new(200f, 60f);
    // a thin rail in a tall box: the whole height of the box takes a press, the rail is only the mark
    private const float BarY = -690f, BarHitHeight = 84f, RailHeight = 14f, KnobSize = 44f;
    // faint beside the knob, yet a track that reads at 3:1 on either theme's page
    private const float RailAlpha = 0.55f;
    // five buttons across the strip, the same size, play in the middle in the colour of play
    private const float ButtonsY = -845f, ButtonPitch = 212f;
    private static readonly Vector2 ButtonSize = new(176f, 130f);

    // ---- the loader and the notice, in the middle of the picture ----
    private static readonly Vector2 LoaderAt = new(0f, 260f);
    private static readonly Vector2 NoticeAt = new(0f, 200f), NoticeSize = new(960f, 540f);
    private static readonly Vector2 NoticeIconAt = new(0f, 140f), NoticeIconSize = new(120f);
    private static readonly Vector2 NoticeTextAt = new(0f, -80f), NoticeTextBox = new(900f, 220f);
    private const float NoticeTextSize = 46f;

    public static void Build(World world)
    {
        SceneKit.MainCamera(world);
        SceneKit.AudioService(world);
        var root = SceneKit.Panel(world, ViewerName, null, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));

        var pointer = SceneKit.Panel(world, "pointer", root, Vector2.Zero, PointerSize);
        Theme.Follow(pointer.Add<UiImage>(i =>
        {
            i.Sprite = PointerRing;
            i.BlocksPointer = false;
        }), ThemeRole.Foreground, PointerAlpha);
        var held = SceneKit.Image(world, "held", pointer, Vector2.Zero, PointerSize, PointerDot, Color.White);
        Theme.Follow(held, ThemeRole.Foreground, PointerAlpha);
        pointer.SetActive(false);

        var controls = SceneKit.Panel(world, "controls", root, Vector2.Zero, new Vector2(Canvas.Width, Canvas.Height));
        var time = SceneKit.Text(world, "time", controls, new Vector2(StripLeft + TimeBox.X / 2f, TimeY), TimeBox, "0:00 / 0:00", TimeSize);
        time.Align = TextAlign.Left;
        var speed = SceneKit.Text(world, "speed", controls, new Vector2(StripRight - SpeedBox.X / 2f, TimeY), SpeedBox, "1×", TimeSize);
        speed.Align = TextAlign.Right;

        float barWidth = StripRight - StripLeft;
        var bar = SceneKit.Panel(world, "progress", controls, new Vector2(0f, BarY), new Vector2(barWidth, BarHitHeight));
        var press = bar.Add<UiButton>();
        var rail = SceneKit.Image(world, "rail", bar, Vector2.Zero, new Vector2(barWidth, RailHeight),
            ButtonKit.Fill(barWidth, RailHeight, RailHeight / 2f), Color.White);
        Theme.Follow(rail, ThemeRole.Foreground, RailAlpha);
        var fill = SceneKit.Image(world, "fill", bar, new Vector2(-barWidth / 2f, 0f), new Vector2(0f, RailHeight), Sprite.Square, PaletteData.Sky);
        var knob = SceneKit.Image(world, "knob", bar, new Vector2(-barWidth / 2f, 0f), new Vector2(KnobSize), Knob, Color.White);
        Theme.Follow(knob, ThemeRole.Foreground);

        var viewer = root.Add<ReplayViewer>(v =>
        {
            v.bar = bar.Get<UiRect>()!;
            v.barFill = fill;
            v.barKnob = knob.Object.Get<UiRect>()!;
            v.time = time;
            v.speed = speed;
            v.pointer = pointer;
            v.pointerHeld = held;
            v.controls = controls;
        });
        press.AddListener(viewer.JumpToPointer);

        // back is there whatever else is, so a match that cannot be shown is never a dead end
        ButtonKit.Button(world, "back", root, new Vector2(-2f * ButtonPitch, ButtonsY), ButtonSize, ButtonStyle.Outline, Icons.Back)
            .OnClick(viewer.Back);
        ButtonKit.Button(world, "slower", controls, new Vector2(-ButtonPitch, ButtonsY), ButtonSize, ButtonStyle.Outline, Icons.Slower)
            .OnClick(viewer.Slower);
        var play = ButtonKit.Button(world, "playPause", controls, new Vector2(0f, ButtonsY), ButtonSize, ButtonStyle.Sky, Icons.Pause)
            .OnClick(viewer.PlayOrPause);
        viewer.playIcon = play.Icon;
        ButtonKit.Button(world, "faster", controls, new Vector2(ButtonPitch, ButtonsY), ButtonSize, ButtonStyle.Outline, Icons.Faster)
            .OnClick(viewer.Faster);
        ButtonKit.Button(world, "step", controls, new Vector2(2f * ButtonPitch, ButtonsY), ButtonSize, ButtonStyle.Outline, Icons.Step)
            .OnClick(viewer.Step);

        viewer.loading = TitleScene.Loader(world, root, LoaderAt, null, "loading");

        var notice = SceneKit.Panel(world, "notice", root, NoticeAt, NoticeSize);
        CardKit.Follow(world, notice, NoticeSize);
        Theme.Follow(SceneKit.Image(world, "icon", notice, NoticeIconAt, NoticeIconSize, Icons.Cross, Color.White), ThemeRole.Foreground);
        viewer.noticeText = SceneKit.Text(world, "text", notice, NoticeTextAt, NoticeTextBox, "", NoticeTextSize);
        viewer.notice = notice;
        // under the viewer, so the hints wear the watched match's theme with the rest of the strip
        HintKit.Bubble(world, root);
    }

    private static readonly Sprite Knob = new("progress knob", new CirclePart { Radius = 0.5f });
}
