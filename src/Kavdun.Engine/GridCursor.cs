using System.Numerics;

namespace Kavdun.Engine;

/// <summary>
/// A grid of cells that the keyboard's arrows or a gamepad steer a cursor over, one cell at a time (a board). The
/// cursor is a pointer that the keys drive: the cell's centre is where it points, and picking up and letting go
/// are its press and release, so whatever obeys the pointer obeys it the same way. Disable it while the grid
/// takes no input (the focus ring has the buttons then).
/// </summary>
public sealed class GridCursor : Component
{
    /// <summary>The world centre of the cell in column 0, row 0 (bottom left); one world unit a cell.</summary>
    public Vector2 Origin { get; set; }
    public int Columns { get; set; } = 1;
    public int Rows { get; set; } = 1;
    public int Column { get; set; }
    public int Row { get; set; }

    /// <summary>Where what the pointer holds now stands, as a cell's world centre; null when it holds nothing.
    /// While something is held the arrows move it from where it is, and a press that took nothing is let go.</summary>
    public Func<Vector2?>? Holding { get; set; }

    /// <summary>The cursor is on the screen: keys steer the grid now.</summary>
    public bool Shown { get; internal set; }

    /// <summary>The cursor's pointer is down.</summary>
    public bool Pressing { get; internal set; }

    public Vector2 CellCenter(int column, int row) => Origin + new Vector2(column, row);

    /// <summary>The world centre of the cursor's cell.</summary>
    public Vector2 Center => CellCenter(Column, Row);

    internal void Clamp()
    {
        Column = Math.Clamp(Column, 0, Math.Max(0, Columns - 1));
        Row = Math.Clamp(Row, 0, Math.Max(0, Rows - 1));
    }

    internal override void OnRegistered(World world) => world.Navigation.Track(this);
    internal override void OnRemoved(World world) => world.Navigation.Untrack(world);
}

/// <summary>How the focus ring looks: layers drawn in order over the focused widget, each a sprite stretched to a
/// size worked out from the widget's, in a colour.</summary>
public interface IFocusRingLook
{
    int Layers { get; }
    void Layer(int index, Vector2 widgetSize, out Sprite sprite, out Vector2 size, out Color color);
}
