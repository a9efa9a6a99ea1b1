using System.Collections.Immutable;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Clearing. A resting piece beside two resting pieces of its colour starts; a piece beside one that is clearing
/// follows it about ten steps behind, so a group goes as a wave, link by link. There is no search over the board:
/// the spread is this local rule, run by every piece in every step.
/// </summary>
public sealed class _scr_pieceChain : GameBehaviour
{
    internal Template shockWave = null!;
    internal Template pieceDestroy = null!;
    internal SceneObject pieceSprite = null!;
    internal Template comboOBJ = null!;
    internal AudioClip destroyPiece = null!;
    internal AudioClip chainPiece = null!;
    public float clear;
    // part of the piece's data; no rule reads it
    internal int blink = 0;
    private bool principal;
    private bool playSFX;

    private _scr_pieceMovement movement = null!;
    private _scr_pieceSprite face = null!;

    // found on first use: a piece can go before its own start has run
    private SceneLink<_scr_gameControl>? controlLink;
    private SceneLink<_scr_next>? dispenserLink;
    private SceneLink<_scr_tutorial>? tutorialLink;
    private SceneLink<Component>? floorLink;
    private SceneLink<_scr_audio>? audioLink;

    protected override void OnStart()
    {
        movement = Object.Get<_scr_pieceMovement>()!;
        face = Object.Get<_scr_pieceSprite>()!;
    }

    protected override void OnFixedStep()
    {
        if (clear == 0f) Match();
        else Clearing();
    }

    private void Match()
    {
        var control = Controller;
        // the whole word is in: everything on the board goes, stones and rocks too
        if (control is { WordClearsBoard: true }) clear = 1f;
        if (!movement.blockerD.IsAlive()) return;

        int count = 0;
        foundWith = null;
        Array.Clear(counted);
        Look(movement.blockerU, ref count);
        Look(movement.blockerD, ref count);
        Look(movement.blockerR, ref count);
        Look(movement.blockerL, ref count);
        if (count >= 2) clear = 1f;
        // once found, a held piece goes with the pieces it was found beside: it is not carried off, and one that
        // was carried on (or let go) this step before its chain looked is set back beside them
        if (clear != 0f && movement.HeldThisStep && foundWith.IsAlive()) movement.HoldForClear(CellBeside(foundWith.Position));
    }

    // the first neighbour this step's look matched, and the distinct ones it counted
    private SceneObject? foundWith;
    private readonly _scr_pieceMovement?[] counted = new _scr_pieceMovement?[4];

    private void Look(SceneObject? slot, ref int count)
    {
        var neighbour = Qualifying(slot);
        if (neighbour == null || !Matches(neighbour)) return;
        // where the piece was found is told by a neighbour on a whole cell: one whose blocker was set down half
        // way this step (by a piece let go under it) tells nothing
        var b = slot!.Position;
        if (foundWith == null && b.X == MathF.Floor(b.X) && b.Y == MathF.Floor(b.Y)) foundWith = slot;
        var chain = neighbour.Object.Get<_scr_pieceChain>()!;
        if (chain.clear > 0f)
        {
            clear = chain.clear - 10.6f;
            principal = false;
        }
        else
        {
            principal = true;
            // a slot keeps a blocker for as long as the two overlap, so one neighbour that has moved round the
            // piece can sit in two slots at once; it is still one partner
            if (Array.IndexOf(counted, neighbour) < 0) counted[count++] = neighbour;
        }
    }

    /// <summary>Of the four cells beside a neighbour's blocker, the one nearest this piece: where it was seen
    /// beside it. Nearest, not the slot's side, because a slot may still hold a neighbour that has since gone
    /// round to another side.</summary>
    private Vector3 CellBeside(Vector3 b)
    {
        var p = Object.Position;
        Vector3 best = default;
        float bestDistance = float.MaxValue;
        foreach (var (dx, dy) in Sides)
        {
            var cell = new Vector3(b.X + dx, b.Y + dy, 0f);
            float d = MathF.Abs(cell.X - p.X) + MathF.Abs(cell.Y - p.Y);
            if (d < bestDistance)
            {
                best = cell;
                bestDistance = d;
            }
        }
        return best;
    }

    private static readonly ImmutableArray<(float, float)> Sides = [(0f, 1f), (0f, -1f), (1f, 0f), (-1f, 0f)];

    /// <summary>The neighbour behind a slot when both it and this piece are at rest and it is not held.</summary>
    private _scr_pieceMovement? Qualifying(SceneObject? slot)
    {
        if (!slot.IsAlive() || movement.body.Velocity.Y != 0f) return null;
        var owner = slot.Get<_scr_blocker>()?.owner;
        if (!owner.IsAlive()) return null;
        // the floor owns blockers too, but it has no support of its own and so never counts
        var other = owner.Get<_scr_pieceMovement>();
        if (other == null || !other.blockerD.IsAlive()) return null;
        if (other.body.Velocity.Y != 0f || other.drag) return null;
        return other;
    }

    private bool Matches(_scr_pieceMovement neighbour)
    {
        var theirs = neighbour.Object.Get<_scr_pieceSprite>()!;
        if (face.Kind == PieceKind.Ordinary) return theirs.FaceColor == face.FaceColor;
        // stones and rocks never start anything: they only go along with an ordinary piece that already clears
        return neighbour.Object.Get<_scr_pieceChain>()!.clear > 0f && theirs.Kind == PieceKind.Ordinary;
    }

    private void Clearing()
    {
        var next = Dispenser;
        var control = Controller;
        if (!playSFX)
        {
            PlaySound(chainPiece, 1f);
            playSFX = true;
        }
        // the board holds still while anything clears: nothing drops, the hint starts over, no game over
        next?.HoldBack();
        (tutorialLink ??= new(this, ObjectNames.Tutorial)).Get()?.StartOver();
        control?.CancelGameOver();

        clear += 1f;
        float c = clear;
        var s = pieceSprite.LocalScale;
        // a slow shrink while the wave passes, then a quick swell just before it pops
        float k = c < 40f ? (40f - c) / -1100f : (40f - c) / -100f;
        pieceSprite.LocalScale = new Vector3(Math.Clamp(s.X + k, 0.5f, 2f), Math.Clamp(s.Y + k, 0.5f, 2f), 0f);

        if (c >= 60f) Cleared(next, control);
    }

    private void Cleared(_scr_next? next, _scr_gameControl? control)
    {
        var position = Object.Position;
        int combo = 0;
        if (next != null)
        {
            next.combo++;
            combo = next.combo;
            if (principal)
            {
                next.generalCombo++;
                if (next.generalCombo >= 2)
                {
                    var popup = World.Instantiate(comboOBJ, position);
                    popup.Get<_scr_combo>()!.combo = next.generalCombo;
                }
            }

            var shapes = _scr_startUp.Shapes;
            for (int i = 0; i < 3; i++)
                if (face.Shape == shapes[i]) next.shapeBonus[i]++;
        }

        // pieces of one shape cleared since the drop pay extra, but only once there are two of them
        int b = 0;
        if (face.Kind == PieceKind.Ordinary && next != null)
            for (int i = 0; i < 3; i++)
                if (next.shapeBonus[i] >= 2) b += next.shapeBonus[i];
        if (control != null) control.addScore += combo * (b + 1);

        var colour = face.FaceColor;
        World.Destroy(Object);
        World.Instantiate(shockWave, position);
        var burst = World.Instantiate(pieceDestroy, position);
        var particles = burst.Get<ParticleBurst>();
        if (particles != null) particles.StartColor = colour;
    }

    protected override void OnDestroyed()
    {
        if ((floorLink ??= new(this, ObjectNames.Floor)).Object == null || World.TimeScale != 1f) return;
        if (clear <= 0f || !principal) return;
        // the pop climbs with the cascade: an octave up by the thirty-first piece
        int k = Dispenser?.combo ?? 1;
        PlaySound(destroyPiece, 1f + (k - 1) / 30f);
    }

    private void PlaySound(AudioClip clip, float pitch) =>
        (audioLink ??= new(this, ObjectNames.Audio)).Get()?.PlaySFX(clip, pitch);

    private _scr_gameControl? Controller => (controlLink ??= new(this, ObjectNames.GameControl)).Get();

    private _scr_next? Dispenser => (dispenserLink ??= new(this, ObjectNames.Next)).Get();
}
