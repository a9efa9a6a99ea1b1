using System.Numerics;

namespace Kavdun.Engine;

/// <summary>Routes the pointer and the keyboard to canvas widgets: buttons click on a release over the button the
/// press began on; a press on a field focuses it, a press elsewhere, Enter or Escape ends the edit.</summary>
internal sealed class UiInput(World world)
{
    private UiButton? pressed;
    private UiButton? hovered;
    private UiScrollbar? dragging;
    private readonly ComponentList<UiInputField> fields = new();
    private readonly ComponentList<UiScrollbar> scrollbars = new();

    public UiInputField? Focused { get; private set; }

    public void Process()
    {
        var input = world.Input;
        var point = input.PointerCanvas;
        // only a world that is looked at has a pointer to answer; a check or a bot's match skips the search
        Hover(world.Draws ? Handler<UiButton>(HitTest(point)) : null);
        // the hand over anything pressable, as long as the pointer is the player's own and not the keys' ring
        if (hovered != null && !world.Navigation.Active) input.Cursor = PointerCursor.Hand;

        if (input.PointerPressed)
        {
            var hit = HitTest(point);
            var field = Handler<UiInputField>(hit);
            if (Focused != null && Focused != field) EndEdit();
            if (field is { Interactable: true })
            {
                Focused = field;
                field.Focus();
            }
            pressed = Handler<UiButton>(hit);
            if (pressed is { Interactable: false }) pressed = null;
            if (pressed != null) pressed.IsPressed = true;
            dragging = Handler<UiScrollbar>(hit);
            if (dragging is { Interactable: false }) dragging = null;
        }

        if (dragging != null && input.PointerHeld && dragging.IsLive) dragging.DragTo(point);

        if (input.PointerReleased)
        {
            var button = pressed;
            pressed = null;
            dragging = null;
            if (button != null)
            {
                button.IsPressed = false;
                if (button.IsLive && button.Interactable && Handler<UiButton>(HitTest(point)) == button) button.Click();
            }
        }

        if (Focused != null)
        {
            if (!Focused.IsLive) { EndEdit(); return; }
            Focused.Type(input.TypedText);
            if (input.WasPressed(Key.Backspace)) Focused.Backspace();
            if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape))
            {
                // the key belongs to the field; nothing else should also act on it this frame
                input.SetPressed(Key.Enter, false);
                input.SetPressed(Key.Escape, false);
                EndEdit();
            }
        }
    }

    internal void Track(UiInputField field) => fields.Add(field);
    internal void Track(UiScrollbar scrollbar) => scrollbars.Add(scrollbar);
    internal void Untrack(UiInputField _, World from) => fields.Removed(from);
    internal void Untrack(UiScrollbar _, World from) => scrollbars.Removed(from);

    /// <summary>Brings the widgets' looks up to date at the end of the frame's steps: carets, placeholders, handles.</summary>
    public void Refresh(double time)
    {
        foreach (var f in fields) if (f.IsLive) f.Refresh(time);
        foreach (var s in scrollbars) if (s.IsLive) s.LayoutHandle();
    }

    private void Hover(UiButton? over)
    {
        if (over is { Interactable: false }) over = null;
        if (over == hovered) return;
        if (hovered != null) hovered.IsHovered = false;
        hovered = over;
        if (over != null) over.IsHovered = true;
    }

    internal void EndEdit()
    {
        var f = Focused;
        Focused = null;
        f?.Unfocus();
    }

    /// <summary>Drops references to removed objects.</summary>
    public void Forget()
    {
        if (pressed != null && pressed.Object.IsDestroyed) pressed = null;
        if (hovered != null && hovered.Object.IsDestroyed) hovered = null;
        if (dragging != null && dragging.Object.IsDestroyed) dragging = null;
        if (Focused != null && Focused.Object.IsDestroyed) Focused = null;
    }

    private static T? Handler<T>(SceneObject? hit) where T : Component
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var h = o.Get<T>();
            if (h != null && h.IsLive) return h;
        }
        return null;
    }

    /// <summary>Whether a press at the point would reach the widget: nothing that catches the pointer lies over it
    /// there.</summary>
    internal bool Reaches(Component widget, Vector2 point)
    {
        var hit = HitTest(point);
        return widget is UiButton ? Handler<UiButton>(hit) == widget : Handler<UiInputField>(hit) == widget;
    }

    /// <summary>The topmost canvas object under the point that catches the pointer.</summary>
    private SceneObject? HitTest(Vector2 point)
    {
        SceneObject? top = null;
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (objects[i].Parent == null) Visit(objects[i], point, ref top);
        return top;
    }

    private static void Visit(SceneObject o, Vector2 point, ref SceneObject? top)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var rect = o.rect;
        if (rect != null && rect.Contains(point) && CatchesPointer(o)) top = o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], point, ref top);
    }

    private static bool CatchesPointer(SceneObject o)
    {
        // by index: the hover asks this of every object under the pointer every frame, and must not allocate
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            if (c is UiGraphic { BlocksPointer: true } or UiButton or UiInputField or UiScrollbar) return true;
        }
        return false;
    }
}
