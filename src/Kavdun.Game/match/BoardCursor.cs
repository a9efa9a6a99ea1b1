using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The keys' cursor on the board: a frame round one cell, in the theme's ink with a thin gap of the page's colour
/// inside it, so it reads over every piece colour and on both themes. It steers only while the match runs and the
/// pause button could be pressed; paused, over or offering a continue, the keys have the buttons. The frame grows
/// bolder while it holds a piece, and then follows the piece.
/// </summary>
public sealed class BoardCursor : GameBehaviour
{
    public const string ObjectName = "boardCursor";

    public GridCursor grid = null!;
    public SpriteRenderer gap = null!;
    public SpriteRenderer band = null!;
    public SceneObject pauseButton = null!;

    private readonly List<SceneObject> pieces = new(64);
    private SceneLink<_scr_gameControl>? controlLink;

    // a cell is 120 canvas units; the frame sits just inside it and its band reaches a little over the next
    private const float Cell = 120f, Face = 100f, GapWidth = 6f, BandWidth = 13f, HeldBandWidth = 20f, Radius = 18f;
    private static readonly Sprite GapSprite = ButtonKit.Outline(Face, Face, Radius, GapWidth);
    private static readonly Sprite BandSprite = Frame(BandWidth), HeldBandSprite = Frame(HeldBandWidth);

    private static Sprite Frame(float width) =>
        ButtonKit.Outline(Face + 2f * GapWidth, Face + 2f * GapWidth, Radius + GapWidth, width);

    private static float Span(float width) => (Face + 2f * GapWidth + 2f * width) / Cell;

    protected override void OnStart() => grid.Holding = HeldCell;

    protected override void OnFrame()
    {
        var control = (controlLink ??= new(this, ObjectNames.GameControl)).Get();
        grid.Enabled = World.TimeScale == 1f && pauseButton.ActiveInHierarchy && control is { HoldReleases: false };
        bool shown = grid.Enabled && grid.Shown;
        gap.Enabled = band.Enabled = shown;
        if (!shown) return;

        var at = grid.Pressing && HeldCell() is { } held ? held : grid.Center;
        gap.Object.Position = new Vector3(at, gap.Object.Position.Z);
        band.Object.Position = new Vector3(at, band.Object.Position.Z);
        band.Sprite = grid.Pressing ? HeldBandSprite : BandSprite;
        float span = Span(grid.Pressing ? HeldBandWidth : BandWidth);
        band.Object.LocalScale = new Vector3(span, span, 1f);
        if (Theme.TryColour(World, ThemeRole.Background, out var page)) gap.Color = page;
        if (Theme.TryColour(World, ThemeRole.Foreground, out var ink)) band.Color = ink;
    }

    /// <summary>The cell of the piece the player holds, if any.</summary>
    private Vector2? HeldCell()
    {
        World.FindAllWithTag(Tags.Piece, pieces);
        foreach (var p in pieces)
            if (p.Get<_scr_pieceMovement>() is { drag: true } m)
                return new Vector2(m.Cell.X, m.Cell.Y);
        return null;
    }

    /// <summary>The cursor's objects for the match scene: a grid over the board's cells and the frame's two parts,
    /// in front of the pieces.</summary>
    public static void Build(World world, SceneObject pauseButton)
    {
        var root = new SceneObject(ObjectName);
        var grid = root.Add<GridCursor>(g =>
        {
            g.Origin = new Vector2(Board.FirstColumn, Board.BottomRow);
            g.Columns = Board.Columns;
            g.Rows = Board.Rows;
            // it first shows on the bottom row, by the middle, where the first pieces come to rest
            g.Column = Board.Columns / 2 - 1;
            g.Row = 0;
            g.Enabled = false;
        });
        var gapPart = Part(root, "cursorGap", GapSprite, (Face + 2f * GapWidth) / Cell);
        var bandPart = Part(root, "cursorFrame", BandSprite, Span(BandWidth));
        root.Add<BoardCursor>(b =>
        {
            b.grid = grid;
            b.gap = gapPart;
            b.band = bandPart;
            b.pauseButton = pauseButton;
        });
        world.Spawn(root);
    }

    private static SpriteRenderer Part(SceneObject root, string name, Sprite sprite, float span)
    {
        // nearer than the pieces (a smaller z is drawn later)
        var o = new SceneObject(name) { LocalPosition = new Vector3(0f, 0f, -1f), LocalScale = new Vector3(span, span, 1f) };
        var r = o.Add<SpriteRenderer>(s =>
        {
            s.Sprite = sprite;
            s.Enabled = false;
        });
        o.SetParent(root);
        return r;
    }
}
