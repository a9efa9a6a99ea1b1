using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The hint at a tutorial stop: three pieces of the colour the player has to join slide together in the upper part
/// of the board, rest, blink and vanish, in a loop of 121 steps that every clearing piece starts over.
/// </summary>
public sealed class _scr_tutorial : GameBehaviour
{
    public int Animation;
    public int blink;
    public SceneObject piece1 = null!;
    public SceneObject piece2 = null!;
    public SceneObject piece3 = null!;

    private SceneLink<_scr_gameControl>? controlLink;

    /// <summary>The loop starts from its beginning: the pieces slide in again.</summary>
    public void StartOver() => Animation = 0;

    private IEnumerable<SpriteRenderer> Sprites()
    {
        yield return piece1.Get<SpriteRenderer>()!;
        yield return piece2.Get<SpriteRenderer>()!;
        yield return piece3.Get<SpriteRenderer>()!;
    }

    protected override void OnStart()
    {
        foreach (var s in Sprites()) s.Enabled = false;
    }

    protected override void OnFixedStep()
    {
        Animation++;
        if (Animation == 121) Animation = 0;

        if (Animation <= 29)
        {
            float t = 30 - Animation;
            piece1.Position = new Vector3(-0.5f, 2f + t / 40f, 5f);
            piece2.Position = new Vector3(t / 80f, 2f, 5f);
            piece3.Position = new Vector3(-1f - t / 80f, 2f, 5f);
        }

        bool lit;
        if (Animation >= 46)
        {
            blink++;
            if (blink == 7)
            {
                blink = 0;
                lit = true;
            }
            else lit = blink <= 2;
        }
        else
        {
            blink = 0;
            lit = Animation >= 5;
        }

        int level = (controlLink ??= new(this, ObjectNames.GameControl)).Get()?.level ?? 1;
        // past the last stop the hint has nothing left to teach
        bool shown = lit && level <= 3 && Animation <= 89;
        foreach (var s in Sprites()) s.Enabled = shown;

        if (Animation >= 5 && Animation <= 89)
        {
            // levels 1 and 3 stop on the first colour, level 2 on the second
            var colour = _scr_startUp.Palette[level == 1 || level == 3 ? 0 : 1];
            foreach (var s in Sprites()) s.Color = colour;
        }
    }
}
