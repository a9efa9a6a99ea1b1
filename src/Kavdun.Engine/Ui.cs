using System.Numerics;
using System.Text;

namespace Kavdun.Engine;

/// <summary>
/// A rectangle on the 1080 x 1920 canvas. Its anchors are fractions of the parent's rectangle (the whole canvas for
/// a top-level one); <see cref="Size"/> is added to the anchored span, so with both anchors equal it is simply the
/// size. The object's local position is the offset from the anchors' middle.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Size { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition
    {
        get => new(Object.LocalPosition.X, Object.LocalPosition.Y);
        set => Object.LocalPosition = new Vector3(value.X, value.Y, Object.LocalPosition.Z);
    }

    /// <summary>Sets both anchors to one point.</summary>
    public Vector2 Anchor
    {
        set { AnchorMin = value; AnchorMax = value; }
    }

    /// <summary>Stretches over the whole parent, inset by nothing.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
    }

    private Vector2 ParentSize
    {
        get
        {
            var p = Object.Parent;
            while (p != null && p.rect == null) p = p.Parent;
            return p?.rect?.LocalSize ?? new Vector2(Canvas.Width, Canvas.Height);
        }
    }

    /// <summary>Size before scaling.</summary>
    public Vector2 LocalSize => (AnchorMax - AnchorMin) * ParentSize + Size;

    internal Vector2 AnchorOffset() => ((AnchorMin + AnchorMax) * 0.5f - new Vector2(0.5f)) * ParentSize;

    /// <summary>Centre on the canvas.</summary>
    public Vector2 Center
    {
        get { var p = Object.Position; return new Vector2(p.X, p.Y); }
    }

    /// <summary>Size on the canvas, scales included.</summary>
    public Vector2 CanvasSize
    {
        get { var s = Object.WorldScale; return LocalSize * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)); }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var half = CanvasSize * 0.5f;
        var d = canvasPoint - Center;
        return MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y;
    }
}

/// <summary>Something drawn on the canvas.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether it catches the pointer, so that what lies under it gets no press.</summary>
    public bool BlocksPointer { get; set; } = true;
}

public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }
}

public sealed class UiText : UiGraphic
{
    public UiText() => BlocksPointer = false;

    public string Text { get; set; } = "";
    /// <summary>Height of a line in canvas units (world units for a text outside the canvas).</summary>
    public float FontSize { get; set; } = 60f;
    public TextAlign Align { get; set; } = TextAlign.Center;
}

public sealed class UiButton : Component
{
    private readonly List<Action> listeners = new();

    public bool Interactable { get; set; } = true;
    /// <summary>The pointer went down on it and has not been released yet.</summary>
    public bool IsPressed { get; internal set; }
    /// <summary>The page's way back: Escape (or a gamepad's east button) presses it while it can be pressed.</summary>
    public bool Cancel { get; set; }
    /// <summary>The pointer (or the keys' ring, which moves it) is over it, and a press there would reach it.</summary>
    public bool IsHovered { get; internal set; }

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs the listeners as a click would.</summary>
    public void Click()
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i]();
    }
}

/// <summary>
/// A one-line text field. It is being edited while it has the focus: a press on it takes the focus, and Enter,
/// Escape or a press elsewhere gives it back. Typing and Backspace edit at the end; the caret blinks in its text.
/// </summary>
public sealed class UiInputField : Component
{
    private readonly StringBuilder buffer = new();
    private readonly List<Action<string>> endEditListeners = new();
    private string shown = "";
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            var v = value ?? "";
            if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
            text = v;
        }
    }

    /// <summary>Longest text the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>The texts typing may leave in the field; a typed character that would make any other is dropped.
    /// Null takes every text.</summary>
    public Func<string, bool>? Accepts { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; internal set; }

    /// <summary>Where the text and the caret are shown.</summary>
    public UiText? TextDisplay { get; set; }
    /// <summary>Shown while the field is empty and not being edited.</summary>
    public UiText? Placeholder { get; set; }

    public void AddEndEditListener(Action<string> listener) => endEditListeners.Add(listener);

    internal void Focus() => IsFocused = true;

    internal void Unfocus()
    {
        if (!IsFocused) return;
        IsFocused = false;
        for (int i = 0; i < endEditListeners.Count; i++) endEditListeners[i](text);
    }

    internal void Type(StringBuilder typed)
    {
        if (typed.Length == 0) return;
        buffer.Clear().Append(text);
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            if (CharacterLimit > 0 && buffer.Length >= CharacterLimit) break;
            // a surrogate pair is one character: taken or dropped whole
            int width = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
            buffer.Append(typed, i, width);
            i += width - 1;
            if (Accepts == null || Accepts(buffer.ToString())) continue;
            buffer.Length -= width;
            // the other half of a pair typed a frame earlier goes with it
            if (char.IsLowSurrogate(c) && buffer.Length > 0 && char.IsHighSurrogate(buffer[^1])) buffer.Length--;
        }
        text = buffer.ToString();
    }

    internal void Backspace()
    {
        if (text.Length == 0) return;
        // a surrogate pair goes as one character
        int cut = text.Length >= 2 && char.IsLowSurrogate(text[^1]) && char.IsHighSurrogate(text[^2]) ? 2 : 1;
        text = text[..^cut];
    }

    internal void Refresh(double time)
    {
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0 && !IsFocused;
        if (TextDisplay == null) return;
        bool caret = IsFocused && (time % 1.0) < 0.5;
        var want = caret ? text + "|" : text;
        if (want != shown) shown = want;
        TextDisplay.Text = shown;
    }

    internal override void OnRegistered(World world) => world.Ui.Track(this);
    internal override void OnRemoved(World world) => world.Ui.Untrack(this, world);
}

/// <summary>A vertical scroll bar: <see cref="Value"/> 1 at the top, 0 at the bottom; the handle covers
/// <see cref="HandleSize"/> of the track. Pressing or dragging on the track moves it.</summary>
public sealed class UiScrollbar : Component
{
    private readonly List<Action<float>> listeners = new();
    private float value = 1f;

    public float Value
    {
        get => value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == this.value) return;
            this.value = v;
            for (int i = 0; i < listeners.Count; i++) listeners[i](v);
        }
    }

    public float HandleSize { get; set; } = 0.2f;
    public UiRect? Handle { get; set; }
    public bool Interactable { get; set; } = true;

    public void AddListener(Action<float> listener) => listeners.Add(listener);

    internal void DragTo(Vector2 canvasPoint)
    {
        var track = Object.Get<UiRect>();
        if (track == null) return;
        float h = track.CanvasSize.Y;
        float travel = h * (1f - HandleSize);
        if (travel <= 0f) return;
        float top = track.Center.Y + h / 2f - h * HandleSize / 2f;
        Value = 1f - (top - canvasPoint.Y) / travel;
    }

    internal void LayoutHandle()
    {
        var track = Object.Get<UiRect>();
        if (Handle == null || track == null) return;
        var size = track.LocalSize;
        Handle.Size = new Vector2(size.X, size.Y * HandleSize);
        float travel = size.Y * (1f - HandleSize);
        Handle.AnchoredPosition = new Vector2(0f, (value - 0.5f) * travel);
    }

    internal override void OnRegistered(World world) => world.Ui.Track(this);
    internal override void OnRemoved(World world) => world.Ui.Untrack(this, world);
}
