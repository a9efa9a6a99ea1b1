using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// Keeps a short effect alive for its moment and then removes it. A sprite on the object grows and fades as it goes,
/// which is all a shock wave needs. Counted in scaled time, so a pause holds the effect where it is.
/// </summary>
public sealed class EffectLife : GameBehaviour
{
    // half a second unless the template says otherwise: long enough to see, short enough not to trail the play
    public float seconds = 0.5f;
    // the scale the sprite grows to; left at 1, an effect with nothing to grow (a burst's carrier) just waits out its time
    public float growTo = 1f;

    private SpriteRenderer? ring;
    private float startScale;
    private float startAlpha;
    private float age;

    protected override void OnStart()
    {
        ring = Object.Get<SpriteRenderer>();
        startScale = Object.LocalScale.X;
        startAlpha = ring?.Color.A ?? 1f;
    }

    protected override void OnFrame()
    {
        age += World.DeltaTime;
        float t = MathF.Min(1f, age / seconds);
        if (ring != null)
        {
            // ease out: the wave leaves fast and settles as it fades
            float e = 1f - (1f - t) * (1f - t);
            float s = startScale + (growTo - startScale) * e;
            Object.LocalScale = new System.Numerics.Vector3(s, s, 1f);
            ring.Color = ring.Color.WithAlpha(startAlpha * (1f - t));
        }
        if (t >= 1f) World.Destroy(Object);
    }
}
