using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The piece and everything it makes: its blocker, the combo popup, the shock wave and the burst of its colour, and
/// the floor that the bottom row stands on.
///
/// How neighbours are found: a piece carries one round trigger reaching just past one cell, a blocker one small box.
/// A blocker straight beside, above or below a resting piece lies 0.95 from the circle's centre and overlaps; a
/// diagonal one lies 1.34 away and does not, so a neighbour that steps round the corner ends its overlap and empties
/// its slot. One collider per piece matters: with two (say a cross of bars) a blocker leaving the middle would end
/// one bar's overlap while the other still held it, and wipe a slot that is still true.
/// </summary>
public static class PieceTemplates
{
    /// <summary>Pieces live on this layer; they never need to see each other, only each other's blockers.</summary>
    public const int PieceLayer = 10;

    /// <summary>Reach of the piece's trigger: one cell and a little, minus the blocker's half size.</summary>
    public const float ReachRadius = 1.04f;
    public const float BlockerSize = 0.1f;

    /// <summary>Shown size of a face at rest; the clearing animation starts from it.</summary>
    public const float FaceScale = 0.94f;

    public static readonly Template Blocker = new("_pref_blocker", () =>
    {
        var o = new SceneObject("_pref_blocker") { Tag = "_tag_blocker" };
        // solid, not a trigger: two blockers on one cell then report nothing to each other, only to pieces
        o.Add<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(BlockerSize);
            c.IsTrigger = false;
        });
        o.Add<_scr_blocker>();
        return o;
    });

    public static readonly Template ShockWave = new("_pref_shockWave", () =>
    {
        var o = new SceneObject("_pref_shockWave") { LocalScale = new Vector3(0.6f, 0.6f, 1f) };
        o.Add<SpriteRenderer>(r =>
        {
            r.Sprite = Ring;
            r.Color = Ink().WithAlpha(0.4f);
        });
        o.Add<EffectLife>(e =>
        {
            e.seconds = 0.4f;
            e.growTo = 2.6f;
        });
        return o;
    });

    public static readonly Template PieceDestroy = new("_pref_pieceDestroy", () =>
    {
        var o = new SceneObject("_pref_pieceDestroy");
        o.Add<ParticleBurst>(p =>
        {
            p.Count = 14;
            p.MinSpeed = 2.5f;
            p.MaxSpeed = 6f;
            p.Lifetime = 0.55f;
            p.StartSize = 0.28f;
            p.Gravity = -9f;
        });
        // the particles fly on their own; the object only has to outlast their launch
        o.Add<EffectLife>(e => e.seconds = 0.1f);
        return o;
    });

    public static readonly Template ComboPopup = new("_pref_combo", () =>
    {
        var o = new SceneObject("_pref_combo");
        // already in the theme's ink for the frame before the popup's first step recolours it
        var ink = Ink();
        var x = new SceneObject("X") { LocalPosition = new Vector3(-0.45f, -0.04f, -1f) };
        var xText = x.Add<UiText>(t =>
        {
            t.Color = ink;
            t.Text = "×";
            t.FontSize = 0.45f;
        });
        x.SetParent(o);
        var n = new SceneObject("comboTXT") { LocalPosition = new Vector3(0.15f, 0f, -1f) };
        var nText = n.Add<UiText>(t =>
        {
            t.Color = ink;
            t.FontSize = 0.7f;
        });
        n.SetParent(o);
        o.Add<_scr_combo>(c =>
        {
            c.comboTXT = nText;
            c.X = xText;
        });
        return o;
    });

    public static readonly Template Piece = new("_pref_piece", () =>
    {
        var sounds = KavdunGame.Sounds;
        var o = new SceneObject("_pref_piece") { Tag = "_tag_piece", Layer = PieceLayer };
        // still until its own first step hands it the match's gravity
        var body = o.Add<Body2D>(b => b.GravityScale = 0f);
        o.Add<CircleCollider2D>(c =>
        {
            c.Radius = ReachRadius;
            c.IsTrigger = true;
        });

        var face = new SceneObject("face") { LocalScale = new Vector3(FaceScale, FaceScale, 1f) };
        face.Add<SpriteRenderer>(r => r.Sprite = ShapeSprites.Square);
        face.SetParent(o);
        var letterObj = new SceneObject("letter") { LocalPosition = new Vector3(0f, -0.02f, -0.1f) };
        var letterText = letterObj.Add<UiText>(t =>
        {
            t.Text = "";
            t.FontSize = 0.5f;
        });
        letterObj.SetParent(face);

        o.Add<_scr_pieceMovement>(m =>
        {
            m.blockerPrefab = Blocker;
            m.body = body;
            m.hit = sounds.hit;
            m.gray = sounds.gray;
            m.black = sounds.black;
            m.destroyPiece = sounds.destroyPiece;
            m.move = sounds.move;
        });
        o.Add<_scr_pieceChain>(c =>
        {
            c.shockWave = ShockWave;
            c.pieceDestroy = PieceDestroy;
            c.pieceSprite = face;
            c.comboOBJ = ComboPopup;
            c.destroyPiece = sounds.destroyPiece;
            c.chainPiece = sounds.chainPiece;
        });
        o.Add<_scr_pieceSprite>(s =>
        {
            s.sprite = face;
            s.letterText = letterText;
            s.K = sounds.K;
            s.A = sounds.A;
            s.V = sounds.V;
            s.D = sounds.D;
            s.U = sounds.U;
            s.N = sounds.N;
        });
        return o;
    });

    /// <summary>
    /// The floor: one blocker under each column, in the row below the board. The floor owns them, and having no
    /// movement of its own it reads as a support that never falls and never matches.
    /// </summary>
    public static SceneObject Floor(World world)
    {
        var floor = new SceneObject("_obj_floor");
        for (int x = -3; x <= 2; x++)
        {
            var b = Blocker.Build();
            b.Name = "_obj_floorBlocker";
            b.LocalPosition = new Vector3(x, -6f, 0f);
            b.Get<_scr_blocker>()!.owner = floor;
            b.SetParent(floor);
        }
        return world.Spawn(floor);
    }

    /// <summary>The theme foreground at the moment an effect is made.</summary>
    private static Color Ink()
    {
        var palette = _scr_startUp.Palette;
        return palette.Length > 7 ? palette[7 - _scr_startUp.darkMode] : Color.White;
    }

    private static readonly Sprite Ring = new("shock wave", new RingPart { InnerRadius = 0.42f, OuterRadius = 0.5f });
}
