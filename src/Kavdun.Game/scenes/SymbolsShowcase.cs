using System.Collections.Immutable;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// A match's board filled to the row under the top with every piece colour in every shape, a stone, a rock and the
/// six letters, with no two neighbours of one colour so nothing clears: the picture that shows the symbols. The
/// dispenser is stopped first, so the board stays as it is put.
/// </summary>
public static class SymbolsShowcase
{
    private static readonly ImmutableArray<int> Slots = [0, 1, 2, 3, 4, 8];
    private static readonly ImmutableArray<(int X, int Y)> Stones = [(-1, -5), (2, 0)];
    private static readonly (int X, int Y) RockAt = (1, -5);
    private static readonly ImmutableArray<(int X, int Y, string Letter)> Letters =
        [(-3, 3, "K"), (-1, 2, "A"), (1, 1, "V"), (-2, -1, "D"), (0, -2, "U"), (2, -4, "N")];

    /// <summary>Stops the dispenser and takes every piece off the board; the new ones go on a frame later, once the
    /// old ones and their blockers are gone.</summary>
    public static void Clear(World world)
    {
        var next = world.Find(ObjectNames.Next)?.Get<_scr_next>();
        if (next != null) next.Enabled = false;
        foreach (var piece in world.FindAllWithTag(Tags.Piece)) world.Destroy(piece);
    }

    /// <summary>Every cell the showcase fills: its palette slot, its shape number, and the letter it carries, if any.</summary>
    public static ImmutableArray<(int X, int Y, int Slot, int Shape, string? Letter)> Cells { get; } = BuildCells();

    private static ImmutableArray<(int, int, int, int, string?)> BuildCells()
    {
        var cells = new List<(int, int, int, int, string?)>();
        for (int y = Board.BottomRow; y < Board.TopRow; y++)
        for (int x = Board.FirstColumn; x <= Board.LastColumn; x++)
        {
            int column = x - Board.FirstColumn, row = y - Board.BottomRow;
            // a step of one colour along a row and of two up a column: no two neighbours alike; the shapes step
            // once either way, so every colour comes in all three
            int slot = Slots[(column + 2 * row) % Slots.Length];
            int shape = (column + row) % 3;
            if (Stones.Contains((x, y))) (slot, shape) = (PieceKinds.StoneSlot, 3);
            else if ((x, y) == RockAt) (slot, shape) = (PieceKinds.RockSlot, 4);
            string? letter = null;
            foreach (var (lx, ly, l) in Letters)
                if ((lx, ly) == (x, y)) letter = l;
            cells.Add((x, y, slot, shape, letter));
        }
        return [.. cells];
    }

    /// <summary>Puts a piece on each cell below the top row.</summary>
    public static void Fill(World world)
    {
        var palette = world.Globals().Palette;
        var shapes = world.Globals().Shapes;
        int id = 0;
        foreach (var (x, y, slot, shape, _) in Cells)
        {
            var piece = world.Instantiate(PieceTemplates.Piece, new Vector3(x, y, 0f));
            piece.Get<_scr_pieceMovement>()!.ID = id++;
            var face = piece.Get<_scr_pieceSprite>()!.sprite.Get<SpriteRenderer>()!;
            face.Color = palette[slot];
            face.Sprite = shapes[shape];
        }
    }

    /// <summary>The six letters, on pieces that have started (a piece writes its own letter when it starts).</summary>
    public static void WriteLetters(World world)
    {
        foreach (var piece in world.FindAllWithTag(Tags.Piece))
        {
            var p = piece.Position;
            foreach (var (x, y, _, _, letter) in Cells)
                if (letter != null && MathF.Round(p.X) == x && MathF.Round(p.Y) == y)
                    piece.Get<_scr_pieceSprite>()!.letterText.Text = letter;
        }
    }
}
