using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The template of one ranking row, as wide as the "players" container and one row height tall: the place
/// right-aligned in its own column so the full stops line up, the trophy beside it, the nickname from the left
/// and the score against the right edge. The mark lies under all of it and is off until the leaderboard finds
/// the player's own entry. The row's behaviour colours the words; the leaderboard colours or hides the trophy.
/// </summary>
public static class RankRow
{
    // the card's list window less the lane of its scroll bar
    public const float Width = 860f;
    // nine rows fill the window, and each is still a comfortable target for a finger
    public const float Height = 110f;

    // the size of the game's other body lines (the game-over panel's, the nickname label)
    private const float FontSize = 46f;

    // a nickname of twelve ordinary letters fits the name column at this size; twelve of the widest do not
    private static readonly (float Left, float Right) NameColumn = (-195f, 195f);
    // room for "100." at the far left
    private static readonly (float Left, float Right) PosColumn = (-405f, -300f);
    // six digits against the right edge, short of the scroll bar
    private static readonly (float Left, float Right) ScoreColumn = (205f, 395f);
    // the trophy in the gap between place and name, taller than the letters so its colour reads at a glance
    private const float TrophyAt = -245f;
    private const float TrophySize = 72f;
    // the mark stops short of the row's edges, so it sits inside the row with a gap to the rows beside it
    private static readonly Vector2 MarkInset = new(10f, 14f);

    /// <summary>The ranking page's captions over the place, name and score columns, aligned as the rows are.</summary>
    public static System.Collections.Immutable.ImmutableArray<(int Place, string Name, (float Left, float Right) Column, TextAlign Align)> Captions { get; } =
    [
        (_scr_tittleScreenMenu.PlaceCaption, "placeCaption", PosColumn, TextAlign.Right),
        (_scr_tittleScreenMenu.PlayerCaption, "playerCaption", NameColumn, TextAlign.Left),
        (_scr_tittleScreenMenu.ScoreCaption, "scoreCaption", ScoreColumn, TextAlign.Right),
    ];

    public static readonly Template Template = new("_pref_rank", Build);

    private static SceneObject Build()
    {
        var row = new SceneObject("playerRank");
        row.Add<UiRect>(r => r.Size = new Vector2(Width, Height));

        var markSize = new Vector2(Width, Height) - MarkInset;
        var mark = Part(row, "mark", Vector2.Zero, markSize).Add<UiImage>(i =>
        {
            i.Sprite = ButtonKit.Fill(markSize.X, markSize.Y, markSize.Y * ButtonKit.CornerShare);
            i.BlocksPointer = false;
            i.Enabled = false;
        });
        var pos = Text(row, "pos", PosColumn, TextAlign.Right);
        var trophy = Part(row, "trophy", new Vector2(TrophyAt, 0f), new Vector2(TrophySize)).Add<UiImage>(i =>
        {
            i.Sprite = Icons.Ranking;
            i.BlocksPointer = false;
        });
        var name = Text(row, "name", NameColumn, TextAlign.Left);
        var score = Text(row, "score", ScoreColumn, TextAlign.Right);

        row.Add<_scr_rank>(r =>
        {
            r.name = name;
            r.score = score;
            r.pos = pos;
            r.trophy = trophy;
            r.mark = mark;
        });
        return row;
    }

    private static SceneObject Part(SceneObject row, string name, Vector2 at, Vector2 size)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(at, 0f) };
        o.Add<UiRect>(r => r.Size = size);
        o.SetParent(row);
        return o;
    }

    private static UiText Text(SceneObject row, string name, (float Left, float Right) column, TextAlign align)
    {
        var at = new Vector2((column.Left + column.Right) / 2f, 0f);
        var size = new Vector2(column.Right - column.Left, Height);
        return Part(row, name, at, size).Add<UiText>(t =>
        {
            t.FontSize = FontSize;
            t.Align = align;
        });
    }
}
