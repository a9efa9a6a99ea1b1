using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// How one piece falls, lands one cell above its support, keeps its blocker on its cell and follows the player's
/// finger cell by cell; and how it learns its four neighbours from the blockers it overlaps.
/// </summary>
public sealed class _scr_pieceMovement : GameBehaviour
{
    private SceneObject? blocker;
    internal Template blockerPrefab = null!;
    public Body2D body = null!;
    public bool drag;
    private readonly int dragSpd = 25;
    public SceneObject? blockerU;
    public SceneObject? blockerR;
    public SceneObject? blockerD;
    public SceneObject? blockerL;
    // a template setting that no rule reads
    internal int levelMod = 0;
    public int ID;
    internal AudioClip hit = null!;
    internal AudioClip gray = null!;
    internal AudioClip black = null!;
    internal AudioClip destroyPiece = null!;
    internal AudioClip move = null!;
    private bool playSFX = true;

    private _scr_pieceChain chain = null!;
    private _scr_pieceSprite face = null!;

    // found on first use: a piece can go before its own start has run
    private SceneLink<_scr_gameControl>? controlLink;
    private SceneLink<_scr_next>? dispenserLink;
    private SceneLink<Component>? floorLink;
    private SceneLink<_scr_audio>? audioLink;

    protected override void OnStart()
    {
        chain = Object.Get<_scr_pieceChain>()!;
        face = Object.Get<_scr_pieceSprite>()!;
        blocker = World.Instantiate(blockerPrefab, Object.Position);
        blocker.Get<_scr_blocker>()!.owner = Object;
        // pieces only need each other's blockers, never each other
        World.Physics.SetLayerCollision(10, 10, false);
    }

    // ---------- fixed step ----------

    protected override void OnFixedStep()
    {
        if (drag)
        {
            heldStep = World.FixedStepCount;
            DraggedStep();
        }
        else FreeStep();
    }

    // the fixed step in which the piece was last held; a drag can end within the step (let go under a piece)
    private long heldStep = -1;

    /// <summary>The cell the piece stands on or is on its way to: its blocker's.</summary>
    internal Vector3 Cell => blocker.IsAlive() ? blocker.Position : Object.Position;

    /// <summary>Held now, or at the start of this fixed step.</summary>
    internal bool HeldThisStep => drag || heldStep == World.FixedStepCount;

    private void FreeStep()
    {
        var p = Object.Position;
        Object.Position = new Vector3(MathF.Round(p.X), p.Y, 0f);
        if (chain.clear != 0f)
        {
            Object.Position = blocker!.Position;
            body.GravityScale = 0f;
            return;
        }

        var control = Controller;
        if (blockerD.IsAlive())
        {
            // a support that falls faster than we do is not a support yet, nor is one that is not below us: the
            // slot keeps a blocker that has moved up level with us or over us while the two still overlap, and
            // landing on it would lift us over it, and it over us the next step, the two climbing for ever
            float vb = OwnerMovement(blockerD)?.body.Velocity.Y ?? 0f;
            float v = body.Velocity.Y;
            float drop = Object.Position.Y - blockerD.Position.Y;
            if (vb >= v && drop > 0f && drop <= 1f) Land(control);

            if (Object.Position.Y == Board.TopRow) control?.StartGameOver();
        }
        else
        {
            // only a real fall arms the landing sound: resting leaves the scale at 0, so the first step of a fall
            // does not count
            if (body.GravityScale > 0.5f) playSFX = true;
            if (control != null) body.GravityScale = control.IsEnding ? 1f : control.gravity;
        }

        var q = Object.Position;
        blocker!.Position = new Vector3(q.X, MathF.Floor(q.Y), 0f);
    }

    private void Land(_scr_gameControl? control)
    {
        if (playSFX)
        {
            var kind = face.Kind;
            AudioClip clip;
            if (kind != PieceKind.Ordinary)
            {
                clip = kind == PieceKind.Stone ? gray : black;
                if (control != null) control.cameraShake = 1f;
            }
            else clip = hit;
            PlaySound(clip, World.Looks.Range(0.75f, 1.25f));
            playSFX = false;
        }
        body.GravityScale = 0f;
        body.Velocity = Vector2.Zero;
        var x = Object.Position.X;
        blocker!.Position = new Vector3(x, blockerD!.Position.Y + 1f, 0f);
        Object.Position = blocker.Position;
    }

    private void DraggedStep()
    {
        body.GravityScale = 0f;
        if (chain.clear != 0f)
        {
            // its chain has been found: it stays with its partners until the frame lets go of it
            Object.Position = blocker!.Position;
            body.Velocity = Vector2.Zero;
            return;
        }
        var p = Object.Position;
        var b = blocker!.Position;
        if (p.X != b.X || p.Y != b.Y) MoveToBlocker();
        else
        {
            // a held piece on its blocker stands still. One that another held piece has just set down there (two
            // picked up by one press while falling close together) still carries its fall, and a sideways step
            // would leave it sliding down away from its blocker, where nothing brings it back, for as long as it is held
            body.Velocity = Vector2.Zero;
            MoveBlocker();
        }

        if (Covered)
        {
            // something came to rest on us, or we were steered under another piece: let go here
            body.Velocity = Vector2.Zero;
            var q = Object.Position;
            var above = blockerU!.Get<_scr_blocker>()?.owner;
            // a piece that clears stays where its chain found it, beside its partners, even when we were steered
            // under it half way to the next column
            bool aboveStays = above.IsAlive() && above.Get<_scr_pieceChain>() is { clear: not 0f };
            // picked up while falling, it may be between two rows: it is let go on the row it is passing, not half
            // way, where a blocker off the grid would leave it hanging on the piece set down over it
            float row = MathF.Ceiling(q.Y);
            if (!aboveStays) blockerU.Position = new Vector3(q.X, row + 1f, 0f);
            blocker.Position = new Vector3(q.X, blockerU.Position.Y - 1f, 0f);
            Object.Position = blocker.Position;
            if (above.IsAlive() && !aboveStays) above.Position = blockerU.Position;
            drag = false;
        }

        if (Below is { } down)
        {
            // a piece we are standing on that has lost its own support is pulled down out from under us
            var below = OwnerMovement(down);
            if (below != null && !below.blockerD.IsAlive()) below.body.Velocity = new Vector2(0f, -(dragSpd / 2));
            return;
        }

        var r = Object.Position;
        if (r.Y == Board.TopRow)
        {
            // the top row is where the game is lost; a held piece cannot sit there
            blocker.Position = new Vector3(r.X, Board.HighestHeldRow, 0f);
            Object.Position = new Vector3(r.X, Board.HighestHeldRow + 0.5f, 0f);
        }
    }

    /// <summary>
    /// The chain has found this piece on <paramref name="cell"/>: it stays there, and so does its blocker, so the
    /// partners it was matched with still see it and go with it. A held piece may already have been steered on in
    /// the same step (the chain saw the neighbours it had before it moved).
    /// </summary>
    internal void HoldForClear(Vector3 cell)
    {
        blocker!.Position = cell;
        Object.Position = cell;
        body.Velocity = Vector2.Zero;
        body.GravityScale = 0f;
    }

    /// <summary>Something rests on the piece: its up slot holds a blocker that is still above it. The slot keeps a
    /// blocker for as long as the two overlap, also one that has since come level with the piece or below it.</summary>
    internal bool Covered => Above != null;

    /// <summary>The up slot's blocker while it is above the piece, and the down slot's while it is below: a slot
    /// keeps its blocker as long as the two overlap, also once it has come level or gone round to the other side,
    /// and a hand steering the piece goes by where its neighbours are, not by where they were.</summary>
    private SceneObject? Above => blockerU.IsAlive() && blockerU.Position.Y > Object.Position.Y ? blockerU : null;

    private SceneObject? Below => blockerD.IsAlive() && blockerD.Position.Y < Object.Position.Y ? blockerD : null;

    // ---------- frame ----------

    protected override void OnFrame()
    {
        if (Object.Position.Y < Board.FallOutDepth) World.Destroy(Object);
        if (World.TimeScale != 1f) return;

        var input = World.Input;
        var control = Controller;
        bool floor = FloorExists;
        bool handsOff = control != null && control.HoldReleases;

        if (drag && (input.PointerReleased || !floor || handsOff || chain.clear > 0f))
        {
            Object.Position = blocker!.Position;
            drag = false;
            body.Velocity = Vector2.Zero;
        }

        if (drag || !input.PointerPressed) return;
        if (chain.clear != 0f || face.Kind == PieceKind.Rock || !floor || handsOff) return;
        // held between a piece above and a support below: it would have nowhere to go
        if (Covered && blockerD.IsAlive()) return;

        var next = (dispenserLink ??= new(this, ObjectNames.Next)).Get();
        if (next != null) next.playerActivity = 0;

        if (!Pointer(out var pointer)) return;
        var p = Object.Position;
        // a tap whose press and release land in one frame (a trackpad's tap-to-click) holds nothing: the release
        // has already gone by, and the piece would hang on the pointer until the next one
        if (p.X >= pointer.X - 0.5f && p.X <= pointer.X + 0.5f && p.Y >= pointer.Y - 0.5f && p.Y <= pointer.Y + 0.5f &&
            !input.PointerReleased)
            TakePress(MathF.Max(MathF.Abs(p.X - pointer.X), MathF.Abs(p.Y - pointer.Y)));
    }

    /// <summary>Whether a press on the piece now would pick it up, by the same tests the press goes through. For the
    /// pointer's look only: asking changes nothing.</summary>
    internal bool CouldBePickedUp =>
        World.TimeScale == 1f && !drag && chain.clear == 0f && face.Kind != PieceKind.Rock && FloorExists
        && Controller is not { HoldReleases: true } && !(Covered && blockerD.IsAlive());

    /// <summary>
    /// One press picks up one piece. A press on the line between two cells, or on two pieces falling close
    /// together, reaches both; the nearer one takes it (the first to ask, when they are as near), and a piece that
    /// took it earlier in the frame gives it back.
    /// </summary>
    private void TakePress(float distance)
    {
        var press = World.State<Press>();
        if (press.Frame == World.FrameCount && press.Holder.TryGetTarget(out var holder) && holder.Object.IsAlive())
        {
            if (press.Distance <= distance) return;
            holder.drag = false;
        }
        press.Frame = World.FrameCount;
        press.Holder.SetTarget(this);
        press.Distance = distance;
        drag = true;
    }

    private sealed class Press
    {
        public long Frame = -1;
        // weakly: the world outlives the scene, and the last piece pressed must not keep it alive
        public readonly WeakReference<_scr_pieceMovement> Holder = new(null!);
        public float Distance;
    }

    protected override void OnDestroyed()
    {
        if (FloorExists && World.TimeScale == 1f && chain != null && chain.clear > 0f)
            PlaySound(destroyPiece, World.Looks.Range(0.75f, 1.25f));
        World.Destroy(blocker);
    }

    // ---------- contacts ----------

    protected override void OnOverlap(Collider2D other)
    {
        if (!other.IsAlive() || other.Object.Tag != Tags.Blocker || other.Object == blocker) return;
        var c = other.Object;
        var cp = c.Position;
        var p = Object.Position;

        // registering only ever fills a slot; only the end of that very overlap empties it again
        if (p.Y == cp.Y)
        {
            if (p.X < cp.X) blockerR = c;
            else blockerL = c;
        }
        else if (p.X == cp.X)
        {
            if (p.Y < cp.Y) blockerU = c;
            else blockerD = c;
        }

        if (p.X == cp.X && p.Y == cp.Y)
        {
            // two pieces on one cell: the newer one makes way upwards, the older one keeps its place
            var owner = OwnerMovement(c);
            if (owner != null && owner.ID < ID)
            {
                blocker!.Position = new Vector3(cp.X, cp.Y + 1f, 0f);
                Object.Position = blocker.Position;
            }
        }
    }

    protected override void OnOverlapEnded(Collider2D other)
    {
        if (!other.IsAlive() || other.Object.Tag != Tags.Blocker) return;
        var c = other.Object;
        if (blockerR == c) blockerR = null;
        if (blockerL == c) blockerL = null;
        if (blockerU == c) blockerU = null;
        if (blockerD == c) blockerD = null;
    }

    // ---------- steering a drag ----------

    private void MoveToBlocker()
    {
        var b = blocker!.Position;
        var p = Object.Position;
        if (p.Y == b.Y)
        {
            if (p.X >= b.X - 0.5f && p.X <= b.X + 0.5f) Arrive(b);
            else body.Velocity = new Vector2(p.X < b.X ? dragSpd : -dragSpd, 0f);
        }
        else if (p.X == b.X)
        {
            if (p.Y >= b.Y - 0.5f && p.Y <= b.Y + 0.5f) Arrive(b);
            else body.Velocity = new Vector2(0f, p.Y < b.Y ? dragSpd : -dragSpd);
        }
    }

    private void Arrive(Vector3 cell)
    {
        Object.Position = cell;
        body.Velocity = Vector2.Zero;
    }

    private void MoveBlocker()
    {
        if (!Pointer(out var pointer)) return;
        float px = pointer.X, py = pointer.Y;
        var before = blocker!.Position;
        var p = Object.Position;
        float x = p.X, y = p.Y;
        if (y != MathF.Floor(y))
        {
            // held between two rows (set down there by a piece it stood on): its side slots fill only on a row, so a
            // sideways step from here would pass through whatever stands beside it. It goes onto the row it is passing first, or the one above when a piece stands on that.
            float row = MathF.Floor(y);
            if (Below is { } down && down.Position.Y >= row) row = down.Position.Y + 1f;
            blocker.Position = new Vector3(x, row, 0f);
            if (blocker.Position != before) PlaySound(move, 1f);
            return;
        }
        float dx = MathF.Abs(px - x), dy = MathF.Abs(py - y);

        if (dx > dy)
        {
            if (x >= px - 0.5f && x <= px + 0.5f) blocker.Position = new Vector3(x, y, 0f);
            else if (x < px)
            {
                if (!blockerR.IsAlive() && x < Board.LastColumn) Step(new Vector3(x + 1f, y, 0f), new Vector3(x + 0.5f, y, 0f));
                else
                {
                    blocker.Position = new Vector3(blockerR.IsAlive() ? blockerR.Position.X - 1f : Board.LastColumn, y, 0f);
                    VerticalAssist(x, y, py);
                }
            }
            else
            {
                if (!blockerL.IsAlive() && x > Board.FirstColumn) Step(new Vector3(x - 1f, y, 0f), new Vector3(x - 0.5f, y, 0f));
                else
                {
                    blocker.Position = new Vector3(blockerL.IsAlive() ? blockerL.Position.X + 1f : Board.FirstColumn, y, 0f);
                    VerticalAssist(x, y, py);
                }
            }
        }
        else if (dy > dx)
        {
            if (y >= py - 0.5f && y <= py + 0.5f) blocker.Position = new Vector3(x, y, 0f);
            else if (y < py)
            {
                var up = Above;
                if (up == null && y < Board.HighestHeldRow) Step(new Vector3(x, y + 1f, 0f), new Vector3(x, y + 0.5f, 0f));
                else
                {
                    blocker.Position = new Vector3(x, up != null ? up.Position.Y - 1f : Board.HighestHeldRow, 0f);
                    HorizontalAssist(x, y, px);
                }
            }
            else
            {
                var down = Below;
                if (down == null) Step(new Vector3(x, y - 1f, 0f), new Vector3(x, y - 0.5f, 0f));
                else
                {
                    blocker.Position = new Vector3(x, down.Position.Y + 1f, 0f);
                    HorizontalAssist(x, y, px);
                }
            }
        }

        if (blocker.Position != before) PlaySound(move, 1f);
    }

    // a free step: the blocker claims the next cell at once and the piece goes half way, arriving next step
    private void Step(Vector3 cell, Vector3 halfway)
    {
        blocker!.Position = cell;
        Object.Position = halfway;
    }

    // blocked along the pull: if the finger is well off the other way, slide round the obstacle
    private void VerticalAssist(float x, float y, float py)
    {
        if (y < py - 1f && Above == null && y < Board.HighestHeldRow) blocker!.Position = new Vector3(x, y + 1f, 0f);
        else if (y > py + 1f && Below == null) blocker!.Position = new Vector3(x, y - 1f, 0f);
    }

    private void HorizontalAssist(float x, float y, float px)
    {
        if (x < px - 1f && !blockerR.IsAlive() && x < Board.LastColumn) blocker!.Position = new Vector3(x + 1f, y, 0f);
        else if (x > px + 1f && !blockerL.IsAlive() && x > Board.FirstColumn) blocker!.Position = new Vector3(x - 1f, y, 0f);
    }

    // ---------- helpers ----------

    private bool Pointer(out Vector2 world)
    {
        var cam = World.MainCamera;
        world = cam?.PointerToWorld() ?? default;
        return cam != null;
    }

    /// <summary>The movement of the piece that owns a blocker; none for the floor's blockers, which never move.</summary>
    private static _scr_pieceMovement? OwnerMovement(SceneObject? blockerObject)
    {
        var owner = blockerObject?.Get<_scr_blocker>()?.owner;
        return owner.IsAlive() ? owner.Get<_scr_pieceMovement>() : null;
    }

    private void PlaySound(AudioClip clip, float pitch) =>
        (audioLink ??= new(this, ObjectNames.Audio)).Get()?.PlaySFX(clip, pitch);

    private _scr_gameControl? Controller => (controlLink ??= new(this, ObjectNames.GameControl)).Get();

    private bool FloorExists => (floorLink ??= new(this, ObjectNames.Floor)).Object != null;
}
