using System.Collections.Immutable;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>Why a match cannot be shown, as the viewer tells the player.</summary>
public enum ViewerNotice
{
    None,
    /// <summary>Its replay is on its way.</summary>
    Loading,
    NotAvailable,
    Damaged,
    OtherVersion,
}

/// <summary>
/// The replay viewer: the match as it was played, shown a little smaller than in a match over a strip of controls
/// in the game's buttons (back, slower, pause and play, faster, one frame on), with a bar of its progress and its
/// time that a press on sends the match to that moment. The player's pointer is drawn where it was. Keys: Space
/// pauses and plays, Right goes a frame on and Left a frame back, + and − change the speed, Home and End go to the
/// start and the end, Escape goes back.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001",
    Justification = "a behaviour ends with its object: OnDestroyed disposes the watcher, as Back does")]
public sealed class ReplayViewer : GameBehaviour
{
    /// <summary>The match's picture on the canvas: four fifths of its size, against the top edge, which leaves the
    /// strip under it for the controls.</summary>
    public const float PictureScale = 0.8f;
    public static readonly Vector2 PictureOffset = new(0f, Canvas.Height * (1f - PictureScale) / 2f);

    public UiImage barFill = null!;
    public UiRect barKnob = null!;
    public UiRect bar = null!;
    public UiText time = null!;
    public UiText speed = null!;
    public UiImage playIcon = null!;
    public SceneObject pointer = null!;
    public UiImage pointerHeld = null!;
    public SceneObject loading = null!;
    public SceneObject notice = null!;
    public UiText noticeText = null!;
    public SceneObject controls = null!;

    /// <summary>The match being watched; null while it loads or when it cannot be shown.</summary>
    public ReplayWatcher? watcher;
    public ViewerNotice shown = ViewerNotice.None;
    public WatchReturn back = WatchReturn.Title;

    private static readonly ImmutableArray<string> SpeedNames = ["¼×", "½×", "1×", "2×", "4×", "8×"];

    protected override void OnStart()
    {
        var order = ReplayWatch.OrderOf(World);
        back = order?.Back ?? WatchReturn.Title;
        var library = ReplayWatch.Library(World);
        if (order == null || library == null)
        {
            Show(ViewerNotice.NotAvailable, "the viewer was opened with nothing to watch");
            return;
        }
        Show(ViewerNotice.Loading, null);
        library.Load(order.Request, OnLoaded);
    }

    private void OnLoaded(LoadedReplay loaded)
    {
        // an answer that comes in after the player has gone back has nothing left to show on
        if (!Object.IsAlive() || watcher != null) return;
        if (loaded.Bytes == null)
        {
            Show(ViewerNotice.NotAvailable, loaded.Problem);
            return;
        }
        Watch(loaded.Bytes);
    }

    /// <summary>Reads a replay and starts it, or says why it cannot be shown.</summary>
    public void Watch(byte[] bytes)
    {
        if (!Replay.TryRead(bytes, out var replay, out string? error))
        {
            Show(error!.StartsWith(Replay.OtherFormatPrefix, StringComparison.Ordinal) ? ViewerNotice.OtherVersion : ViewerNotice.Damaged, error);
            return;
        }
        if (replay!.RulesVersion != KavdunGame.RulesVersion)
        {
            Show(ViewerNotice.OtherVersion, $"recorded under rules version {replay.RulesVersion}; this game plays version {KavdunGame.RulesVersion}");
            return;
        }
        var looks = new ReplayLooks(_scr_startUp.LAnguage, Sound: _scr_startUp.sfx == 1, Music: false, Symbols: _scr_startUp.symbols != 0);
        watcher = new ReplayWatcher(replay, looks, World.Platform.Audio);
        // the strip and the pointer lie on the watched match's page, not on the player's, so they wear its theme
        var worn = Object.Get<WornTheme>() ?? Object.Add<WornTheme>();
        worn.darkMode = replay.DarkMode ? 1 : 0;
        Theme.Changed(World);
        World.Platform.Log.Write($"replay: watching {replay}");
        Show(ViewerNotice.None, null);
    }

    private void Show(ViewerNotice what, string? why)
    {
        shown = what;
        if (why != null) World.Platform.Log.Write("replay: cannot be shown: " + why);
        loading.SetActive(what == ViewerNotice.Loading);
        notice.SetActive(what is not (ViewerNotice.None or ViewerNotice.Loading));
        controls.SetActive(what == ViewerNotice.None);
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.WasPressed(Key.Escape))
        {
            Back();
            return;
        }
        var w = watcher;
        if (w == null)
        {
            WriteNotice();
            pointer.SetActive(false);
            World.Beneath = null;
            return;
        }
        // the window put away: the match waits for the player, as a match would
        if (input.FocusLost) w.Paused = true;
        if (input.WasPressed(Key.Space)) PlayOrPause();
        if (input.WasPressed(Key.Right)) Step();
        if (input.WasPressed(Key.Left)) StepBack();
        if (input.WasPressed(Key.Home)) w.JumpTo(1);
        if (input.WasPressed(Key.End)) w.JumpTo(w.FrameCount);
        foreach (var chunk in input.TypedText.GetChunks())
            foreach (char c in chunk.Span)
            {
                if (c is '+' or '=') Faster();
                else if (c is '-' or '_') Slower();
            }

        w.Advance(World.FrameMicros);
        World.Beneath = w.World;
        World.BeneathScale = PictureScale;
        World.BeneathOffset = PictureOffset;
        ShowProgress(w);
    }

    private void ShowProgress(ReplayWatcher w)
    {
        float share = w.TotalMicros > 0 ? (float)((double)w.PlayedMicros / w.TotalMicros) : 0f;
        float width = bar.Size.X;
        var fillRect = barFill.Object.Get<UiRect>()!;
        fillRect.Size = new Vector2(width * share, fillRect.Size.Y);
        fillRect.AnchoredPosition = new Vector2(-width / 2f + width * share / 2f, 0f);
        barKnob.AnchoredPosition = new Vector2(-width / 2f + width * share, 0f);
        // the clock counts played time, as the kept-matches list does; the bar follows the recording, pauses and all
        time.Text = Clock(w.PlayedSteps * World.FixedStepMicros) + " / " + Clock((long)w.Replay.Steps * World.FixedStepMicros);
        speed.Text = SpeedNames[w.SpeedIndex];
        playIcon.Sprite = w.Paused || w.Ended ? Icons.Play : Icons.Pause;

        var f = w.Current;
        pointer.SetActive(true);
        pointer.Get<UiRect>()!.AnchoredPosition = f.Pointer * PictureScale + PictureOffset;
        pointerHeld.Enabled = f.Held || f.Pressed;
    }

    private void WriteNotice()
    {
        var wording = shown switch
        {
            ViewerNotice.Damaged => Texts.ReplayDamaged,
            ViewerNotice.OtherVersion => Texts.ReplayOtherVersion,
            _ => Texts.ReplayNotAvailable,
        };
        Texts.Write(noticeText, wording.In(_scr_startUp.LAnguage));
    }

    /// <summary>"m:ss", the minutes going on past an hour.</summary>
    public static string Clock(long micros)
    {
        long seconds = micros / 1_000_000;
        return Texts.Number((int)(seconds / 60)) + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }

    public void PlayOrPause()
    {
        if (watcher is not { } w) return;
        // at the end, play starts the match over
        if (w.Ended)
        {
            w.JumpTo(1);
            w.Paused = false;
        }
        else w.Paused = !w.Paused;
    }

    public void Step()
    {
        if (watcher is not { } w) return;
        w.Paused = true;
        w.Step();
    }

    public void StepBack()
    {
        if (watcher is not { } w) return;
        w.Paused = true;
        w.JumpTo(w.Frame - 1);
    }

    public void Faster() => watcher?.Faster();
    public void Slower() => watcher?.Slower();

    /// <summary>A press on the progress bar: the match goes to the moment under the pointer.</summary>
    public void JumpToPointer()
    {
        if (watcher is not { } w) return;
        var r = bar;
        float left = r.Object.Position.X - r.Size.X / 2f;
        w.JumpToShare((World.Input.PointerCanvas.X - left) / r.Size.X);
    }

    public void Back()
    {
        Close();
        ReplayWatch.Leave(World, back);
    }

    protected override void OnDestroyed() => Close();

    private void Close()
    {
        World.Beneath = null;
        watcher?.Dispose();
        watcher = null;
    }
}
