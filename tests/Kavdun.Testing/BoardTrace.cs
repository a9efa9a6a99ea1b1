using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Kavdun.Testing;

public sealed record TracedPiece(int Id, float X, float Y, string State);

/// <summary>A "pieces" trace line: the frame, the fixed steps run so far, and every piece with its cell and state.</summary>
public sealed record BoardLine(long Frame, long FixedSteps, IReadOnlyList<TracedPiece> Pieces)
{
    // the match camera: one world unit is 120 canvas units, and it stands half a column left of the board's middle
    private const float CanvasPerCell = 120f, CameraX = -0.5f;

    public static BoardLine? Parse(string line)
    {
        if (!line.StartsWith("pieces ", StringComparison.Ordinal)) return null;
        return new BoardLine(long.Parse(GameRun.Field(line, "frame"), CultureInfo.InvariantCulture),
            long.Parse(GameRun.Field(line, "fixedSteps"), CultureInfo.InvariantCulture), PiecesIn(GameRun.Field(line, "at")));
    }

    /// <summary>The pieces of a line's at= list: "id:x,y,state" apart by spaces.</summary>
    public static List<TracedPiece> PiecesIn(string list) =>
        Regex.Matches(list, @"(\d+):(-?[\d.]+),(-?[\d.]+),(\w+)").Select(m => new TracedPiece(
            int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
            m.Groups[4].Value)).ToList();

    /// <summary>The first board line after a frame that satisfies the condition, or null.</summary>
    public static BoardLine? First(IEnumerable<string> trace, Func<BoardLine, bool> condition, long afterFrame = -1) =>
        trace.Select(Parse).FirstOrDefault(b => b != null && b.Frame > afterFrame && condition(b));

    /// <summary>The canvas point over the middle of a board cell.</summary>
    public static Vector2 Canvas(float x, float y) => new((x - CameraX) * CanvasPerCell, y * CanvasPerCell);
}
