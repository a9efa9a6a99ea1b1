using System.Collections.Immutable;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The piece dispenser. A release timer climbs every fixed step; past 100 it drops the prepared piece at the top of
/// its column, or a row of six rocks once the danger countdown has run out, and prepares the next one. It shows
/// what comes next in the preview and as a faint marker above the column, and waits at the three tutorial stops.
/// </summary>
public sealed class _scr_next : GameBehaviour
{
    public float next;
    public Template piecePrefab = null!;
    public int[] colorDrop = new int[6];
    public Color nextColor;
    public int[] shapeDrop = new int[3];
    public Sprite nextShape = null!;
    public float rock;
    public float stone;
    public int combo;
    public int generalCombo;
    public SceneObject nextHUD = null!;
    public SceneObject NEXT = null!;
    public SceneObject tutorialOBJ = null!;
    public int pieceID;
    public int danger;
    public int playerActivity;
    public int dropDanger;
    public int[] shapeBonus = new int[3];
    public int[] colorList = new int[6];
    public int stonesNRocks;
    public int columnToDrop;
    public int[] columns = new int[Board.Columns];
    public int[] columnDrops = new int[Board.Columns];
    public List<SceneObject> piecesInGame = new();
    public int tutorial;
    public AudioClip dangerAlert = null!;

    // the pieces dealt when a stop was let go for want of a chain; that stop then waits no more
    private int stopLetGo = -1;
    private readonly List<SceneObject> stopPieces = new();
    private readonly int[] stopCounts = new int[10];

    private SceneLink<_scr_gameControl>? controlLink;
    private SceneLink<Component>? floorLink;
    private SceneLink<_scr_audio>? audioLink;

    private Color[] Palette => _scr_startUp.Palette;

    // the match's own generator: every draw of the dispenser, in the order the rules make them
    private Rng? dice;
    private Rng Dice => dice ??= MatchDice.Of(World).Rules;

    private _scr_gameControl? Controller => (controlLink ??= new(this, ObjectNames.GameControl)).Get();

    private bool FloorExists => (floorLink ??= new(this, ObjectNames.Floor)).Object != null;

    private void PlaySound(AudioClip clip) => (audioLink ??= new(this, ObjectNames.Audio)).Get()?.PlaySFX(clip, 1f);

    /// <summary>Nothing drops for a while: the timer goes back to where a release leaves it.</summary>
    public void HoldBack() => next = MatchTiming.NextRestarts;

    /// <summary>The longer wait a new match starts with, for a match that goes on after the clear-out.</summary>
    public void HoldBackForNewRun() => next = MatchTiming.NextNewRun;

    /// <summary>The preview shows, and nothing drops.</summary>
    public void HoldAtPreview() => next = MatchTiming.NextShown;

    /// <summary>From now on a row of rocks comes every <see cref="MatchTiming.RockRowEvery"/> pieces.</summary>
    public void StartRockRows() => dropDanger = MatchTiming.RockRowEvery;

    protected override void OnStart()
    {
        if (Controller is { } control) control.totalPieces = 0;
        Array.Fill(colorList, 9);
        colorList[0] = 0;
        SetANewRun();
        SetNewPiece();
    }

    private void SetANewRun()
    {
        dropDanger = MatchTiming.RockRowsOff;
        danger = MatchTiming.FirstRockRow;
        stonesNRocks = 0;
        next = MatchTiming.NextNewRun;
        nextHUD.SetActive(false);
        Array.Clear(colorDrop);
        Array.Clear(shapeDrop);
        Array.Clear(shapeBonus);
    }

    protected override void OnFixedStep()
    {
        var control = Controller;
        playerActivity++;
        if (next >= MatchTiming.NextShown) nextHUD.SetActive(true);

        // right after a release the preview stands higher and settles as the timer climbs
        var preview = nextHUD.Get<UiRect>()!;
        float y = next < MatchTiming.PreviewSettles ? 510f + MathF.Min(200f, (MatchTiming.PreviewSettles - next) * 5f) : 510f;
        preview.AnchoredPosition = new Vector2(columnToDrop * 120 + 60, y);

        if (!FloorExists)
        {
            HoldBack();
            return;
        }

        bool waiting = control != null && AtTutorialStop(control) && control.totalPieces != stopLetGo;
        if (waiting && !StopCanStillPass(control!))
        {
            // the stop waits for a chain, and none can be made any more (pieces gone, or taken apart): rather than
            // wait for ever it lets go, as if the level had been reached, and the level stays where it is
            stopLetGo = control!.totalPieces;
            waiting = false;
        }
        if (waiting)
        {
            if (tutorial < MatchTiming.StopWaitFull)
            {
                tutorial++;
                if (tutorial == MatchTiming.HintAppears)
                {
                    tutorialOBJ.SetActive(true);
                    tutorialOBJ.Get<_scr_tutorial>()!.StartOver();
                }
            }
        }
        else
        {
            tutorialOBJ.SetActive(false);
            tutorial = 0;
            next += control?.dropRange ?? 0f;
        }

        nextHUD.SetActive(danger >= 1);
        if (next <= MatchTiming.NextReleases) return;
        Release(control);
    }

    /// <summary>Whether the level that ends a stop can still come: the shown score is still climbing or has reached
    /// a level that the controller has yet to count, something clears, or some colour has three ordinary pieces on
    /// the board for a chain.</summary>
    private bool StopCanStillPass(_scr_gameControl control)
    {
        if (control.score < control.addScore || control.toNextLevel <= control.score) return true;
        World.FindAllWithTag(Tags.Piece, stopPieces);
        Array.Clear(stopCounts);
        var palette = Palette;
        foreach (var piece in stopPieces)
        {
            if (piece.Get<_scr_pieceChain>() is { clear: not 0f }) return true;
            var face = piece.Get<_scr_pieceSprite>();
            if (face == null || face.Kind != PieceKind.Ordinary) continue;
            int slot = Array.IndexOf(palette, face.FaceColor);
            if (slot >= 0 && ++stopCounts[slot] >= 3) return true;
        }
        return false;
    }

    // after the 3rd, 8th and 12th piece the match waits until the player has learnt to join a chain
    private static bool AtTutorialStop(_scr_gameControl control) =>
        (control.totalPieces == 4 && control.level == 1) ||
        (control.totalPieces == 9 && control.level == 2) ||
        (control.totalPieces == 13 && control.level == 3);

    private void Release(_scr_gameControl? control)
    {
        combo = 0;
        generalCombo = 0;
        Array.Clear(shapeBonus);

        if (danger <= 0)
        {
            for (int x = Board.FirstColumn; x <= Board.LastColumn; x++)
                CreatePiece(new Vector3(x, Board.RockRowHeight, 0f), Palette[PieceKinds.RockSlot], _scr_startUp.Shapes[4]);
            danger = dropDanger;
        }
        else
        {
            CreatePiece(new Vector3(columnToDrop, Board.SpawnHeight, 0f), nextColor, nextShape);
            if (dropDanger <= MatchTiming.RockRowsOnUpTo) danger--;
            if (danger == 0) PlaySound(dangerAlert);
            if (danger > dropDanger) danger = dropDanger;
        }

        HoldBack();
        nextHUD.SetActive(false);
        // a breath before the rocks come, and again after them
        if (danger == 0 || danger == dropDanger)
        {
            int L = Math.Clamp(control?.level ?? 1, 1, 100);
            next -= L * 100 / 16;
        }
        SetNewPiece();
    }

    private void CreatePiece(Vector3 position, Color color, Sprite shape)
    {
        var piece = World.Instantiate(piecePrefab, position);
        piece.Get<_scr_pieceMovement>()!.ID = pieceID;
        pieceID++;
        var face = piece.Get<_scr_pieceSprite>()!.sprite.Get<SpriteRenderer>()!;
        face.Color = color;
        face.Sprite = shape;
    }

    protected override void OnFrame()
    {
        var palette = Palette;
        bool rockNext = PieceKinds.Of(Palette, nextColor) == PieceKind.Rock;
        if (rockNext) nextHUD.Get<UiImage>()!.Color = palette[7 - _scr_startUp.darkMode];

        // the marker fades in up to a third while the timer climbs; never while paused or after the match
        var marker = NEXT.Get<SpriteRenderer>()!;
        if (next > MatchTiming.NextRestarts && next < MatchTiming.NextReleases && FloorExists && World.TimeScale == 1f)
        {
            marker.Enabled = true;
            // a rock is dealt in slot 7, which the dark theme takes for its background: its marker takes the
            // theme's foreground instead, and so reads on either background
            var tint = rockNext ? palette[7 - _scr_startUp.darkMode] : marker.Color;
            marker.Color = tint.WithAlpha((next - MatchTiming.NextRestarts) / 600f);
        }
        else marker.Enabled = false;
    }

    /// <summary>Each column's height: the y of its topmost resting piece, the floor's row when it has none.</summary>
    public void SetColumnHeight()
    {
        Array.Fill(columns, Board.FloorRow);
        World.FindAllWithTag(Tags.Piece, piecesInGame);
        foreach (var piece in piecesInGame)
        {
            var m = piece.Get<_scr_pieceMovement>();
            if (m == null || m.drag || !m.blockerD.IsAlive() || m.blockerU.IsAlive()) continue;
            var p = piece.Position;
            for (int c = 0; c < Board.Columns; c++)
                if (p.X == c + Board.FirstColumn) columns[c] = (int)p.Y;
        }
    }

    private void SetNewPiece()
    {
        var palette = Palette;
        var shapes = _scr_startUp.Shapes;
        var control = Controller;

        ChooseColumn();
        NEXT.Position = new Vector3(columnToDrop, Board.TopRow, 5f);

        int a = Dice.Range(0, 100);
        int b = Dice.Range(0, 100);
        if ((rock < a && stone < b) || stonesNRocks >= 2)
        {
            stonesNRocks = 0;
            int index = DrawColour();
            nextColor = palette[colorList[index]];
            BumpRepeat(colorDrop, index);
            int s = DrawShape();
            nextShape = shapes[s];
            BumpRepeat(shapeDrop, s);
        }
        else
        {
            stonesNRocks++;
            if (stone >= b)
            {
                nextColor = palette[PieceKinds.StoneSlot];
                nextShape = shapes[3];
            }
            else
            {
                nextColor = palette[PieceKinds.RockSlot];
                nextShape = shapes[4];
            }
        }

        int dealt = control?.totalPieces ?? 0;
        if (dealt <= 12)
        {
            // the opening teaches chains: one colour in every shape, then a second colour, stones and a rock
            nextColor = palette[OpeningSlot(dealt)];
            nextShape = shapes[OpeningShapes[dealt]];
        }
        if (control != null) control.totalPieces++;

        var preview = nextHUD.Get<UiImage>()!;
        preview.Sprite = nextShape;
        preview.Color = nextColor;
        NEXT.Get<SpriteRenderer>()!.Color = nextColor;
        if (PieceKinds.Of(Palette, nextColor) == PieceKind.Rock) preview.Color = palette[7 - _scr_startUp.darkMode];
    }

    private static readonly ImmutableArray<int> OpeningSlots = [0, 0, 0, 0, 1, 1, 0, 1, 5, 5, 5, 0, 7];
    private static readonly ImmutableArray<int> OpeningShapes = [0, 1, 2, 0, 2, 1, 2, 0, 3, 3, 3, 1, 4];

    // the scripted rock is dealt in the theme foreground, like every rock the player sees
    private int OpeningSlot(int dealt) => dealt == 12 ? 7 - _scr_startUp.darkMode : OpeningSlots[dealt];

    private void ChooseColumn()
    {
        // an idle player gets every piece in the middle, so an unattended board fills up in one column
        if (playerActivity >= 900)
        {
            columnToDrop = 0;
            return;
        }

        SetColumnHeight();
        var h = columns;
        columnToDrop = DrawColumn();

        int r = Dice.Range(0, 100);
        if (r <= 70)
        {
            for (int i = 0; i < Board.Columns; i++)
                for (int j = 0; j < Board.Columns; j++)
                    if (i != j && h[j] <= h[i]) columnToDrop = j + Board.FirstColumn;
        }

        if (!h.All(static height => height >= 3))
        {
            bool rockBefore = PieceKinds.Of(Palette, nextColor) == PieceKind.Rock;
            // When every low column has just had two pieces in a row, the limit on repeats gives way, since
            // a piece on a nearly full column hurts more than a third piece in a row; when not even the heights
            // leave a column (all at 2 or more behind a rock), the drawn column stands, as it does on a full board.
            bool repeatLimit = AnyAcceptable(h, rockBefore, true);
            if (repeatLimit || AnyAcceptable(h, rockBefore, false))
                while (!Acceptable(h, columnToDrop - Board.FirstColumn, rockBefore, repeatLimit)) columnToDrop = DrawColumn();
        }

        int c = columnToDrop - Board.FirstColumn;
        columnDrops[c]++;
        for (int k = 0; k < Board.Columns; k++)
            if (k != c) columnDrops[k] = 0;
    }

    // the outer columns come a hair less often than the inner ones
    private int DrawColumn() => (int)MathF.Round(Dice.Range(Board.FirstColumn - 0.49f, Board.LastColumn + 0.49f));

    private bool Acceptable(int[] h, int c, bool rockBefore, bool repeatLimit) =>
        (h[c] < 2 || (h[c] == 2 && !rockBefore)) && (!repeatLimit || columnDrops[c] < 2);

    private bool AnyAcceptable(int[] h, bool rockBefore, bool repeatLimit)
    {
        for (int c = 0; c < Board.Columns; c++)
            if (Acceptable(h, c, rockBefore, repeatLimit)) return true;
        return false;
    }

    private int DrawColour()
    {
        int n = 0;
        foreach (int slot in colorList)
            if (slot != 9) n++;
        // With a single colour in play, dealt twice already, no colour is allowed a third time; the draw then
        // stands, because a level with one colour can only deal that colour.
        bool anyAllowed = false;
        for (int i = 0; i < n; i++) anyAllowed |= colorDrop[i] <= 1;

        int index;
        while (true)
        {
            index = (int)Dice.Range(0f, n);
            // the draw includes its upper end, which is no colour of the list: it is drawn again
            if (index >= n) continue;
            if (colorDrop[index] <= 1 || !anyAllowed) return index;
        }
    }

    private int DrawShape()
    {
        // at most one shape has a run going, so two of the three are always allowed
        int s;
        do s = (int)MathF.Round(Dice.Range(-0.49f, 2.49f));
        while (shapeDrop[s] > 1);
        return s;
    }

    private static void BumpRepeat(int[] counters, int picked)
    {
        counters[picked]++;
        for (int k = 0; k < counters.Length; k++)
            if (k != picked) counters[k] = 0;
    }
}
