/*
 * Simulates and draws short-lived sprite particles kept packed at the front of one array, with
 * Count marking where the live ones end. Emit appends there, copying what it needs from the burst,
 * so a particle moves and fades without looking at its burst again. Update ages, moves and drops
 * them, and Draw reads what is left. Starting bursts are played by a separate pass over the
 * tracked list.
 */
using System.Numerics;

namespace Kavdun.Engine;

/// <summary>Every live particle of the world in one pool; bursts only start them.</summary>
public sealed class ParticleSystem
{
    private readonly World world;
    private readonly Rng random;
    private Particle[] particles = new Particle[256];
    private readonly ComponentList<ParticleBurst> bursts = new();

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Z;
        public float Age;
        public float Life;
        public float Size;
        public float Gravity;
        public Color Color;
        public Sprite Sprite;
    }

    internal ParticleSystem(World world, int seed)
    {
        this.world = world;
        // a generator of their own, so that effects never shift the game's random draws
        random = new Rng(seed);
    }

    public int Count { get; private set; }

    internal void Track(ParticleBurst burst) => bursts.Add(burst);

    internal void Untrack(World from) => bursts.Removed(from);

    /// <summary>Plays, once, the bursts that play when their object starts and have not yet.</summary>
    internal void PlayStartingBursts()
    {
        for (int i = 0; i < bursts.Count; i++)
        {
            var p = bursts[i];
            if (!p.startPlayed && p.IsLive)
            {
                // Marked even when PlayOnStart is off, so turning that on later does not set the
                // burst off.
                p.startPlayed = true;
                if (p.PlayOnStart) p.Play();
            }
        }
    }

    internal void Emit(ParticleBurst burst)
    {
        var p = burst.Object.Position;
        for (int i = 0; i < burst.Count; i++)
        {
            if (Count == particles.Length) Array.Resize(ref particles, Count * 2);
            float angle = random.Range(0f, MathF.Tau);
            float speed = random.Range(burst.MinSpeed, burst.MaxSpeed);
            var (s, c) = MathF.SinCos(angle);
            particles[Count++] = new Particle
            {
                Position = new Vector2(p.X, p.Y),
                Velocity = new Vector2(c, s) * speed,
                Z = p.Z,
                Life = Math.Max(0.01f, burst.Lifetime * random.Range(0.7f, 1f)),
                Size = burst.StartSize * random.Range(0.6f, 1f),
                Gravity = burst.Gravity,
                Color = burst.StartColor,
                Sprite = burst.Sprite ?? Sprite.Square,
            };
        }
    }

    internal void Update(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < Count; i++)
        {
            ref var q = ref particles[i];
            q.Age += dt;
            if (q.Age >= q.Life)
            {
                // The last live particle fills the gap, so order is not kept: with five live and
                // slot 1 expired, slot 4 moves to 1 and Count becomes 4. Stepping i back lets the
                // moved one have its own update this step.
                particles[i] = particles[--Count];
                particles[Count] = default;
                i--;
                continue;
            }
            q.Velocity.Y += q.Gravity * dt;
            q.Position += q.Velocity * dt;
        }
    }

    internal void Draw(DrawBuilder builder)
    {
        for (int i = 0; i < Count; i++)
        {
            ref var q = ref particles[i];
            // Falls from 1 at birth towards 0, shrinking and fading together: age 0.5 of a life of
            // 2 gives 0.75 of both size and alpha.
            float t = 1f - q.Age / q.Life;
            ref var item = ref builder.AddWorld(q.Z);
            item.Kind = DrawKind.Sprite;
            item.Space = DrawSpace.World;
            item.Sprite = q.Sprite;
            item.Center = q.Position;
            item.Size = new Vector2(q.Size * t);
            item.Color = q.Color.WithAlpha(q.Color.A * t);
        }
    }

    /// <summary>Forgets every particle, as a scene load does.</summary>
    public void Clear()
    {
        // Clearing the used slots also releases their sprites; bursts stay tracked and those
        // already started do not replay.
        Array.Clear(particles, 0, Count);
        Count = 0;
    }
}
