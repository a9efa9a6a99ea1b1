using System.Numerics;

namespace Kavdun.Engine;

/// <summary>
/// The keyboard and the gamepad as a second pointer. On a page of buttons the arrows, Tab and the stick move a
/// focus ring from button to button in reading order and Enter, Space or the south button press the one it is on;
/// Escape or the east button press the page's way back. Over a <see cref="GridCursor"/> they move its cursor and
/// pick up and let go. Every press is a pointer's press and release at the widget's or the cell's centre, put into
/// the frame's input before anything reads it, so a recorder keeps it as a pointer and the rules cannot tell it
/// from a mouse. The first key shows the cursor or the ring; the real pointer moving hides it again.
/// Off unless switched on: a world that plays a recording takes its pointer from the recording alone.
/// </summary>
public sealed class Navigation
{
    /// <summary>The stick must lean this far before it moves anything.</summary>
    public const float DeadZone = 0.5f;
    /// <summary>A held direction (d-pad, stick) moves once, then again after this, ...</summary>
    public const float RepeatDelay = 0.4f;
    /// <summary>... and then at this interval while it is held.</summary>
    public const float RepeatInterval = 0.12f;

    private readonly World world;
    private readonly UiInput ui;
    private readonly ComponentList<GridCursor> grids = new();
    private readonly List<Component> focusables = new();
    private Vector2 lastReal;
    private bool haveReal;
    private Vector2 pointer;
    private bool held, clickPending, pressedThisFrame, releasedThisFrame;
    private Vector2? lastHeldCell;
    private Direction padDirection;
    private float padRepeat;

    internal Navigation(World world, UiInput ui)
    {
        this.world = world;
        this.ui = ui;
    }

    public bool Enabled { get; set; }

    /// <summary>The keys or the pad are in charge: the cursor or the ring is on the screen.</summary>
    public bool Active { get; private set; }

    /// <summary>The button or field the ring is on, if the ring is shown.</summary>
    public Component? Focused { get; private set; }

    /// <summary>The ring is drawn round <see cref="Focused"/>.</summary>
    public bool RingShown => Active && Focused is { IsLive: true };

    /// <summary>The ring's look; none draws no ring.</summary>
    public IFocusRingLook? RingLook { get; set; }

    // the widget a page puts forward as it opens, until the ring next looks for a place to land
    private Component? suggested;

    /// <summary>A page puts <paramref name="widget"/> forward: the next time the ring lands on the page (the first
    /// key, or the widget it stood on gone away) it lands there, ahead of any other choice.</summary>
    public void Suggest(Component widget) => suggested = widget;

    private enum Direction { None, Up, Down, Left, Right }

    internal void Track(GridCursor grid) => grids.Add(grid);

    internal void Untrack(World from) => grids.Removed(from);

    internal void Forget()
    {
        if (Focused != null && Focused.Object.IsDestroyed) Focused = null;
        if (suggested != null && suggested.Object.IsDestroyed) suggested = null;
    }

    /// <summary>Turns this frame's keys and pad into the pointer; called once the source has filled the input.</summary>
    internal void Process()
    {
        if (!Enabled) return;
        var input = world.Input;
        pressedThisFrame = releasedThisFrame = false;

        // the real pointer taking over ends the keys' turn; what they held is let go
        var real = input.PointerPosition;
        bool moved = haveReal && Vector2.DistanceSquared(real, lastReal) > 0.25f;
        lastReal = real;
        haveReal = true;
        if (Active && (moved || input.PointerPressed))
        {
            Hide();
            if (held)
            {
                held = false;
                clickPending = false;
                input.SetPointerOnCanvas(pointer);
                input.PointerPressed = false;
                input.PointerReleased = true;
                input.PointerHeld = false;
            }
            return;
        }

        var pad = input.Gamepad;
        // the pad's east and Start are Escape and P to the game: a recording keeps them as keys
        if (pad.WasPressed(GamepadButton.East)) input.SetPressed(Key.Escape);
        if (pad.WasPressed(GamepadButton.Start)) input.SetPressed(Key.P);

        bool editing = ui.Focused != null;
        var direction = KeyDirection(input, editing);
        if (direction == Direction.None) direction = PadDirection(pad);
        bool next = input.WasPressed(Key.Tab) && !input.WasPressed(Key.BackTab);
        bool previous = input.WasPressed(Key.BackTab);
        bool spaced = !editing && input.WasPressed(Key.Space);
        bool confirm = spaced || (!editing && input.WasPressed(Key.Enter)) || pad.WasPressed(GamepadButton.South);
        bool back = !editing && input.WasPressed(Key.Escape);
        bool any = direction != Direction.None || next || previous || confirm || back;

        if (any || Active)
        {
            bool woke = !Active && any;
            if (woke) Active = true;
            var grid = SteeringGrid();
            if (clickPending) Release();
            else if (grid != null) SteerGrid(grid, direction, confirm, woke);
            else SteerFocus(direction, next, previous, confirm, back && !AnyGrid(), woke);
            if (confirm)
            {
                // the key was the press: a field it opens must not take it too, as a space typed or as the end of the edit
                input.SetPressed(Key.Enter, false);
                input.SetPressed(Key.Space, false);
                if (spaced) input.TypedText.Clear();
            }
        }

        if (!Active) return;
        input.SetPointerOnCanvas(pointer);
        input.PointerPosition = input.Viewport.CanvasToScreen(pointer);
        input.PointerPressed = pressedThisFrame;
        input.PointerReleased = releasedThisFrame;
        input.PointerHeld = held;
    }

    private void Hide()
    {
        Active = false;
        foreach (var g in grids)
        {
            g.Shown = false;
            g.Pressing = false;
        }
    }

    private static Direction KeyDirection(InputState input, bool editing)
    {
        // while a field is edited its letters and its Left and Right are the field's
        if (input.WasPressed(Key.Up) || !editing && input.WasPressed(Key.W)) return Direction.Up;
        if (input.WasPressed(Key.Down) || !editing && input.WasPressed(Key.S)) return Direction.Down;
        if (editing) return Direction.None;
        if (input.WasPressed(Key.Left) || input.WasPressed(Key.A)) return Direction.Left;
        if (input.WasPressed(Key.Right) || input.WasPressed(Key.D)) return Direction.Right;
        return Direction.None;
    }

    /// <summary>The d-pad or the stick past its dead zone, along its stronger axis: once when it goes that way,
    /// then again while it stays.</summary>
    private Direction PadDirection(GamepadState pad)
    {
        var now = Direction.None;
        if (pad.Connected)
        {
            if (pad.IsDown(GamepadButton.DpadUp)) now = Direction.Up;
            else if (pad.IsDown(GamepadButton.DpadDown)) now = Direction.Down;
            else if (pad.IsDown(GamepadButton.DpadLeft)) now = Direction.Left;
            else if (pad.IsDown(GamepadButton.DpadRight)) now = Direction.Right;
            else
            {
                var s = pad.LeftStick;
                if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) >= DeadZone)
                    now = MathF.Abs(s.X) > MathF.Abs(s.Y) ? (s.X > 0 ? Direction.Right : Direction.Left)
                        : (s.Y > 0 ? Direction.Up : Direction.Down);
            }
        }
        if (now != padDirection)
        {
            padDirection = now;
            padRepeat = RepeatDelay;
            return now;
        }
        if (now == Direction.None) return now;
        padRepeat -= world.UnscaledDeltaTime;
        if (padRepeat > 0f) return Direction.None;
        padRepeat += RepeatInterval;
        return now;
    }

    private GridCursor? SteeringGrid()
    {
        GridCursor? steering = null;
        foreach (var g in grids)
        {
            bool live = steering == null && g.IsLive;
            if (live) steering = g;
            else g.Shown = false;
        }
        if (steering != null) steering.Shown = Active;
        if (steering != null)
        {
            Focused = null;
            visited.Clear();
            lastCenter = null;
        }
        return steering;
    }

    private bool AnyGrid()
    {
        foreach (var g in grids)
            if (g.Object.IsAlive() && g.Object.ActiveInHierarchy) return true;
        return false;
    }

    private void SteerGrid(GridCursor grid, Direction direction, bool confirm, bool woke)
    {
        var holding = held ? grid.Holding?.Invoke() : null;
        if (held && holding == null)
        {
            // the press took nothing, or what it held has been let go by the game: the pointer comes up
            Release();
            if (lastHeldCell is { } cell) MoveCursorTo(grid, cell);
            lastHeldCell = null;
            pointer = CellOnCanvas(grid.Center);
            return;
        }
        if (holding != null) lastHeldCell = holding;
        if (woke)
        {
            grid.Clamp();
            pointer = CellOnCanvas(grid.Center);
            return;
        }

        if (direction != Direction.None)
        {
            var step = direction switch
            {
                Direction.Up => new Vector2(0, 1), Direction.Down => new Vector2(0, -1),
                Direction.Left => new Vector2(-1, 0), _ => new Vector2(1, 0),
            };
            // a held piece is steered from the cell it stands on, where the arrows last sent it or not
            if (holding is { } from) MoveCursorTo(grid, from);
            grid.Column += (int)step.X;
            grid.Row += (int)step.Y;
            grid.Clamp();
            pointer = CellOnCanvas(grid.Center);
        }
        if (confirm)
        {
            if (held)
            {
                Release();
                if (holding is { } at) MoveCursorTo(grid, at);
                lastHeldCell = null;
            }
            else
            {
                pointer = CellOnCanvas(grid.Center);
                Press();
            }
        }
        grid.Pressing = held;
    }

    private static void MoveCursorTo(GridCursor grid, Vector2 cell)
    {
        grid.Column = (int)MathF.Round(cell.X - grid.Origin.X);
        grid.Row = (int)MathF.Round(cell.Y - grid.Origin.Y);
        grid.Clamp();
    }

    private Vector2 CellOnCanvas(Vector2 cell) => world.MainCamera?.WorldToCanvas(cell) ?? pointer;

    private void Press()
    {
        held = true;
        pressedThisFrame = true;
    }

    private void Release()
    {
        held = false;
        clickPending = false;
        releasedThisFrame = true;
    }

    /// <summary>A press at the widget's centre now and its release in the next frame: a click, as a mouse makes it.</summary>
    private void Click(Component widget)
    {
        pointer = widget.Object.rect!.Center;
        Press();
        clickPending = true;
    }

    private void SteerFocus(Direction direction, bool next, bool previous, bool confirm, bool back, bool woke)
    {
        Focusables();
        if (back)
        {
            foreach (var c in focusables)
                if (c is UiButton { Cancel: true })
                {
                    Click(c);
                    return;
                }
        }
        if (focusables.Count == 0)
        {
            Focused = null;
            return;
        }
        int at = Focused != null ? focusables.IndexOf(Focused) : -1;
        if (at < 0 || woke)
        {
            // a suggestion is taken or dropped at the first landing after it: a page gone by takes its own with it
            var put = suggested;
            suggested = null;
            if (put != null && focusables.Contains(put))
            {
                Focused = put;
                Remember();
                return;
            }
            // the ring lands on the page's first widget (or stays on its own) and the key that brought it does no more;
            // one whose widget went away under it (the page it was on closed) goes back to the widget it last stood
            // on that is there again (the button that opened the page just closed), or else to a field to type in,
            // or else to the widget nearest to where it was: the one the new page puts in the player's way there
            if (at < 0) Focused = woke ? focusables[0] : Revisited() ?? FirstField() ?? NearestTo(lastCenter) ?? focusables[0];
            Remember();
            return;
        }

        var was = Focused;
        if (next) Focused = focusables[(at + 1) % focusables.Count];
        else if (previous) Focused = focusables[(at + focusables.Count - 1) % focusables.Count];
        else if (direction != Direction.None) Focused = Nearest(Focused!, direction) ?? Focused;
        if (Focused != was && ui.Focused != null) ui.EndEdit();
        if (confirm && Focused != null && Focused == was) Click(Focused);
        Remember();
    }

    // the widgets the ring stood on, the latest last, while it stays up
    private readonly List<Component> visited = new();

    private Vector2? lastCenter;

    private void Remember()
    {
        if (Focused?.Object.rect is { } rect) lastCenter = rect.Center;
        if (Focused == null || visited.Count > 0 && visited[^1] == Focused) return;
        visited.Remove(Focused);
        visited.Add(Focused);
        if (visited.Count > 16) visited.RemoveAt(0);
    }

    private Component? Revisited()
    {
        for (int i = visited.Count - 1; i >= 0; i--)
            if (focusables.Contains(visited[i])) return visited[i];
        return null;
    }

    private Component? NearestTo(Vector2? point)
    {
        if (point is not { } p) return null;
        Component? best = null;
        float bestDistance = float.MaxValue;
        foreach (var w in focusables)
        {
            float d = Vector2.DistanceSquared(w.Object.rect!.Center, p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = w;
            }
        }
        return best;
    }

    private Component? FirstField()
    {
        foreach (var w in focusables)
            if (w is UiInputField) return w;
        return null;
    }

    /// <summary>The next widget that way: the nearest whose centre lies on that side, a step across the way
    /// counting double a step along it, so a column is followed before it is left; sideways only along the row.</summary>
    private Component? Nearest(Component from, Direction direction)
    {
        var c = from.Object.rect!.Center;
        Component? best = null;
        float bestScore = float.MaxValue;
        foreach (var w in focusables)
        {
            if (w == from) continue;
            var d = w.Object.rect!.Center - c;
            float along = direction switch
            {
                Direction.Up => d.Y, Direction.Down => -d.Y, Direction.Left => -d.X, _ => d.X,
            };
            float across = direction is Direction.Up or Direction.Down ? MathF.Abs(d.X) : MathF.Abs(d.Y);
            if (along < 1f) continue;
            // Left and Right keep to the row: from a lone button above a row they do not drop into it
            bool sideways = direction is Direction.Left or Direction.Right;
            if (sideways && across >= MathF.Max(from.Object.rect!.CanvasSize.Y, w.Object.rect!.CanvasSize.Y) / 2f) continue;
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = w;
            }
        }
        return best;
    }

    /// <summary>The buttons and fields a press at their centre would reach, in reading order: rows from the top,
    /// left to right along a row.</summary>
    private void Focusables()
    {
        focusables.Clear();
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.rect == null) continue;
            foreach (var c in o.Components)
            {
                if (!c.Enabled) continue;
                bool can = c switch { UiButton b => b.Interactable, UiInputField f => f.Interactable, _ => false };
                if (!can) continue;
                var at = o.rect.Center;
                if (MathF.Abs(at.X) > Canvas.Width / 2f || MathF.Abs(at.Y) > Canvas.Height / 2f) continue;
                if (ui.Reaches(c, at)) focusables.Add(c);
            }
        }
        focusables.Sort(static (a, b) =>
        {
            var p = a.Object.rect!;
            var q = b.Object.rect!;
            // one row when their centres are nearer in height than half the lower of the two
            float rowGap = MathF.Min(p.CanvasSize.Y, q.CanvasSize.Y) / 2f;
            float dy = q.Center.Y - p.Center.Y;
            if (MathF.Abs(dy) >= rowGap) return dy > 0 ? 1 : -1;
            return p.Center.X.CompareTo(q.Center.X);
        });
    }
}
