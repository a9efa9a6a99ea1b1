using System.Collections.Immutable;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The title's logo: ten pieces fly in from the upper left one after another, four of them drop away to the lower
/// right, the six that carry the name glide into a rising staircase, two lines grow out from it, and at the end
/// the info object comes up. Everything hangs on one counter of fixed steps, which the title screen also reads
/// to know when the animation is over.
/// </summary>
public sealed class _scr_logo : GameBehaviour
{
    public SceneObject info = null!;
    public SceneObject[] letter = new SceneObject[10];
    public SceneObject[] line = new SceneObject[2];
    public Vector2[] letterPos = new Vector2[10];
    public float[] letterSpd = [];
    public int anima;
    public float lineScale = 1.55f;

    private SceneLink<Component>? principalLink;

    // the order the pieces come in: a little out of line reads as thrown in by hand, not typeset
    private static readonly ImmutableArray<int> StartStep = [4, 1, 5, 10, 3, 8, 2, 9, 7, 6];

    private static readonly ImmutableArray<(int Letter, Vector2 Target)> Staircase =
    [
        (0, new Vector2(-2.3f, -1.26f)),
        (1, new Vector2(-1.8f, -0.96f)),
        (3, new Vector2(-1.3f, -0.41f)),
        (4, new Vector2(-0.99f, 0.08f)),
        (6, new Vector2(-0.27f, 0.62f)),
        (7, new Vector2(0.5f, 1.52f)),
    ];

    protected override void OnStart()
    {
        letterSpd = new float[10];
        for (int i = 0; i < 10; i++)
        {
            var p = letter[i].Position;
            letterPos[i] = new Vector2(p.X, p.Y);
            letter[i].Position = new Vector3(p.X - 50f, p.Y + 50f, 0f);
        }
    }

    protected override void OnFixedStep()
    {
        anima++;
        int n = anima;

        if (n >= 1 && n <= 59)
        {
            for (int i = 0; i < 10; i++)
                if (StartStep[i] <= n) Ease(letter[i], letterPos[i], 5f);
        }

        if (n >= 60)
        {
            MoveLetter();
            // the move comes first, so a piece stands still for the step in which it picks up speed
            if (n >= 65) letterSpd[2] += 0.075f;
            if (n >= 68) letterSpd[5] += 0.075f;
            if (n >= 67) letterSpd[8] += 0.075f;
            if (n >= 61) letterSpd[9] += 0.075f;
        }

        if (n >= 80)
            foreach (var (i, target) in Staircase)
                Ease(letter[i], target, 7f);

        if (n >= 110 && lineScale < 100f)
        {
            lineScale += lineScale / 10f;
            float d = lineScale / 160f;
            for (int k = 0; k < 2; k++)
            {
                var l = line[k];
                l.LocalScale = new Vector3(1.54f, lineScale, 0f);
                var r = l.Get<SpriteRenderer>();
                if (r != null) r.Enabled = true;
                var p = l.Position;
                float sign = k == 0 ? -1f : 1f;
                l.Position = new Vector3(p.X + sign * d, p.Y - sign * d, 0f);
            }
        }

        // once shown, the info stays: it is part of the finished logo, not of the page that let it appear
        if (n >= 150 && (principalLink ??= new(this, ObjectNames.Principal)).Object != null) info.SetActive(true);
        if (n < 150) info.SetActive(false);
    }

    /// <summary>Every piece slides by its own speed down and to the right; the six that stay have none.</summary>
    public void MoveLetter()
    {
        for (int i = 0; i < 10; i++)
        {
            var p = letter[i].Position;
            letter[i].Position = new Vector3(p.X + letterSpd[i], p.Y - letterSpd[i], 0f);
        }
    }

    private static void Ease(SceneObject o, Vector2 target, float divisor)
    {
        var p = o.Position;
        float x = p.X + (target.X - p.X) / divisor;
        o.Position = new Vector3(x, p.Y, 0f);
        // y from the position just written, as the two halves of one glide
        var q = o.Position;
        o.Position = new Vector3(q.X, q.Y + (target.Y - q.Y) / divisor, 0f);
    }
}
