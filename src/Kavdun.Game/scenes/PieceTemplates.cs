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
    /// <summary>Pieces live on this layer (the rules' layer 10); they never need to see each other, only each
    /// other's blockers.</summary>
    public const int PieceLayer = 10;

    /// <summary>Reach of the piece's trigger: one cell and a little, minus the blocker's half size.</summary>
    public const float ReachRadius = 1.04f;
    /// <summary>A tenth of a cell: small enough that a diagonal neighbour's blocker stays well out of reach.</summary>
    public const float BlockerSize = 0.1f;

    /// <summary>Shown size of a face at rest; the clearing animation starts from it. Just under a cell, so
    /// neighbouring faces keep a thin gap and a column reads as a stack.</summary>
    public const float FaceScale = 0.94f;

    // the letter: about half a cell tall, a hair below the face's middle where a capital looks centred, just in front
    private const float LetterSize = 0.5f;
    private static readonly Vector3 LetterAt = new(0f, -0.02f, -0.1f);

    // shock wave: a thin ring in the theme foreground at 40 %, seen on every piece colour without hiding the board
    private const float WaveAlpha = 0.4f;
    // from 0.6 of a cell across to 2.6: it ends just past the centres of the four neighbours a clear spreads to
    private const float WaveStartScale = 0.6f, WaveEndScale = 2.6f;
    // 0.4 s, about two links of a chain, so the waves of a chain run into one ripple instead of flashing one by one
    private const float WaveSeconds = 0.4f;
    // a band a sixth of the radius wide: a ring, not a disc
    private const float WaveInnerRadius = 0.42f, WaveOuterRadius = 0.5f;

    // burst: chips in the piece's colour, enough to read as the piece breaking, few enough for a whole-board clear
    private const int BurstCount = 14;
    // fast enough to fly a cell or three in their short life, so the burst stays round where the piece was
    private const float BurstMinSpeed = 2.5f, BurstMaxSpeed = 6f;
    // a little longer than the shock wave, so the chips are the last thing to settle
    private const float BurstLifetime = 0.55f;
    // about a quarter of a cell: chips, not confetti
    private const float BurstSize = 0.28f;
    // a little under the world's gravity: the chips arc and drop the way the pieces fall
    private const float BurstGravity = -9f;
    // the burst's carrier only has to outlast the launch of its chips
    private const float BurstCarrierSeconds = 0.1f;

    // combo popup, in front of the pieces: "×" smaller, to the left and a touch lower, so the number leads: "×3"
    private const string ComboMark = "×";
    private static readonly Vector3 ComboMarkAt = new(-0.45f, -0.04f, -1f);
    private const float ComboMarkSize = 0.45f;
    // the number at 0.7 of a cell: big enough to read while it rises, small enough not to cover the chain
    private static readonly Vector3 ComboNumberAt = new(0.15f, 0f, -1f);
    private const float ComboNumberSize = 0.7f;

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

    public static readonly Template ShockWave = new("_pref_shockWave", (World world) =>
    {
        var o = new SceneObject("_pref_shockWave") { LocalScale = new Vector3(WaveStartScale, WaveStartScale, 1f) };
        o.Add<SpriteRenderer>(r =>
        {
            r.Sprite = Ring;
            r.Color = Ink(world).WithAlpha(WaveAlpha);
        });
        o.Add<EffectLife>(e =>
        {
            e.seconds = WaveSeconds;
            e.growTo = WaveEndScale;
        });
        return o;
    });

    public static readonly Template PieceDestroy = new("_pref_pieceDestroy", () =>
    {
        var o = new SceneObject("_pref_pieceDestroy");
        o.Add<ParticleBurst>(p =>
        {
            p.Count = BurstCount;
            p.MinSpeed = BurstMinSpeed;
            p.MaxSpeed = BurstMaxSpeed;
            p.Lifetime = BurstLifetime;
            p.StartSize = BurstSize;
            p.Gravity = BurstGravity;
        });
        // the particles fly on their own; the object only has to outlast their launch
        o.Add<EffectLife>(e => e.seconds = BurstCarrierSeconds);
        return o;
    });

    public static readonly Template ComboPopup = new("_pref_combo", (World world) =>
    {
        var o = new SceneObject("_pref_combo");
        // already in the theme's ink for the frame before the popup's first step recolours it
        var ink = Ink(world);
        var x = new SceneObject("X") { LocalPosition = ComboMarkAt };
        var xText = x.Add<UiText>(t =>
        {
            t.Color = ink;
            t.Text = ComboMark;
            t.FontSize = ComboMarkSize;
        });
        x.SetParent(o);
        var n = new SceneObject("comboTXT") { LocalPosition = ComboNumberAt };
        var nText = n.Add<UiText>(t =>
        {
            t.Color = ink;
            t.FontSize = ComboNumberSize;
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
        var faceRenderer = face.Add<SpriteRenderer>(r => r.Sprite = ShapeSprites.Square);
        face.SetParent(o);
        var letterObj = new SceneObject("letter") { LocalPosition = LetterAt };
        var letterText = letterObj.Add<UiText>(t =>
        {
            t.Text = "";
            t.FontSize = LetterSize;
        });
        letterObj.SetParent(face);

        var movement = o.Add<_scr_pieceMovement>(m =>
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
        // last, after everything the rules run
        PieceMark.OnSprite(o, faceRenderer, letterText);
        PieceLift.OnPiece(o, faceRenderer, movement);
        return o;
    });

    /// <summary>
    /// The floor: one blocker under each column, in the row below the board. The floor owns them, and having no
    /// movement of its own it reads as a support that never falls and never matches.
    /// </summary>
    public static SceneObject Floor(World world)
    {
        var floor = new SceneObject("_obj_floor");
        for (int x = Board.FirstColumn; x <= Board.LastColumn; x++)
        {
            var b = Blocker.Build();
            b.Name = "_obj_floorBlocker";
            b.LocalPosition = new Vector3(x, Board.FloorRow, 0f);
            b.Get<_scr_blocker>()!.owner = floor;
            b.SetParent(floor);
        }
        return world.Spawn(floor);
    }

    /// <summary>The theme foreground at the moment an effect is made.</summary>
    private static Color Ink(World world)
    {
        var g = world.Globals();
        var palette = g.Palette;
        return palette.Length > 7 ? palette[7 - g.darkMode] : Color.White;
    }

    private static readonly Sprite Ring = new("shock wave", new RingPart { InnerRadius = WaveInnerRadius, OuterRadius = WaveOuterRadius });
}
