namespace Kavdun.Game;

/// <summary>
/// The board in world units, one unit a cell: six columns from −3 to 2 and ten rows from −5 up to the top row 4,
/// which is where the game is lost. Pieces come in just above the top row and rest on a floor in the row under
/// the bottom one.
/// </summary>
public static class Board
{
    public const int FirstColumn = -3;
    public const int LastColumn = 2;
    public const int Columns = LastColumn - FirstColumn + 1;

    public const int BottomRow = -5;
    /// <summary>A piece that comes to rest here starts the end of the match.</summary>
    public const int TopRow = 4;
    public const int Rows = TopRow - BottomRow + 1;

    /// <summary>The floor's blockers, under the bottom row; it is also the height of an empty column.</summary>
    public const int FloorRow = -6;

    /// <summary>The highest row a hand may lift a piece to: the top row is no place to hold one.</summary>
    public const int HighestHeldRow = 3;

    /// <summary>Where a dealt piece comes in, a quarter of a cell over the top row.</summary>
    public const float SpawnHeight = 4.25f;

    /// <summary>Where a row of rocks comes in, half a cell over the top row.</summary>
    public const float RockRowHeight = 4.5f;

    /// <summary>A piece that has fallen this far, with the floor gone at the end of a match, is removed.</summary>
    public const float FallOutDepth = -10f;

    /// <summary>The middle of the six columns, on the line between the two inner ones.</summary>
    public const float MiddleX = (FirstColumn + LastColumn) / 2f;
    /// <summary>The middle of the ten rows.</summary>
    public const float MiddleY = (BottomRow + TopRow) / 2f;
}
