using System.Numerics;
using System.Reflection;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Pieces;

/// <summary>
/// A real match scene with the dispenser held still, so the board holds exactly the pieces a test puts on it. The
/// controller runs as in play: it hands out the fall speed, counts the top row and takes the score.
/// </summary>
internal sealed class Board
{
    private int nextId = 100;

    public Board(int seed = 1)
    {
        Host = GameHost.Boot(seed: seed);
        Host.World.Platform.Audio = Ears;
        Host.Step();
        Host.Load(KavdunGame.GameplayScene);
        Dispenser.Enabled = false;
        Host.Step();
        // the music started with the scene; the tests listen for what the pieces play
        Ears.Forget();
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public SoundLog Ears { get; } = new();
    public _scr_gameControl Control => Host.Get<_scr_gameControl>(ObjectNames.GameControl);
    public _scr_next Dispenser => Host.Get<_scr_next>(ObjectNames.Next);
    /// <summary>The ring the keys and the gamepad steer over the board's cells.</summary>
    public GridCursor Cursor => World.Find("boardCursor")!.Get<GridCursor>()!;

    public static Color Slot(int slot) => PaletteData.Create()[slot];

    /// <summary>A piece made as the dispenser makes one: created, then its number, colour and shape.</summary>
    public SceneObject Put(float x, float y, int slot = 0, int shape = 0, int? id = null) =>
        PieceFactory.Put(World, new Vector3(x, y, 0f), Slot(slot), ShapeSprites.Create()[shape], () => id ?? nextId++);

    /// <summary>Pieces put on whole cells over their supports have landed after this.</summary>
    public void Settle() => Host.Step(3);

    public void Step(int count = 1) => Host.Step(count);

    public static _scr_pieceMovement Move(SceneObject piece) => piece.Get<_scr_pieceMovement>()!;
    public static _scr_pieceChain Chain(SceneObject piece) => piece.Get<_scr_pieceChain>()!;
    public static SpriteRenderer Face(SceneObject piece) => piece.Get<_scr_pieceSprite>()!.sprite.Get<SpriteRenderer>()!;
    public static UiText Letter(SceneObject piece) => piece.Get<_scr_pieceSprite>()!.sprite.GetInChildren<UiText>()!;

    public SceneObject BlockerOf(SceneObject piece) =>
        World.FindAllWithTag("_tag_blocker").Single(b => b.Get<_scr_blocker>()!.owner == piece);

    private bool HasBlocker(SceneObject piece) =>
        World.FindAllWithTag("_tag_blocker").Any(b => b.Get<_scr_blocker>()!.owner == piece);

    public static Vector2 Cell(SceneObject o) => new(o.Position.X, o.Position.Y);

    /// <summary>The piece's blocker is where it stands.</summary>
    public bool AtRest(SceneObject piece) =>
        HasBlocker(piece) && !Move(piece).drag && Move(piece).body.Velocity == Vector2.Zero && BlockerOf(piece).Position == piece.Position;

    // ---------- the finger ----------

    /// <summary>Presses on a world point; the press is seen in the frame of the next step.</summary>
    public void Press(Vector2 at)
    {
        Host.PressAt(at);
        Host.Step();
    }

    public void Grab(SceneObject piece) => Press(Cell(piece));

    public void PointAt(Vector2 at) => Host.MoveTo(at);

    public void Release()
    {
        Host.Release();
        Host.Step();
    }

    // ---------- the few private fields worth looking into ----------

    public static T Peek<T>(object behaviour, string field) =>
        (T)behaviour.GetType().GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(behaviour)!;

    public static void Poke(object behaviour, string field, object value) =>
        behaviour.GetType().GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(behaviour, value);
}

