using System.Diagnostics;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Bench;

/// <summary>
/// Colliders alone, one round trigger on each cell of a grid ten rows high (the board's height) and as wide as the
/// count needs: 10 colliders are one column, 60 the board, 600 a board ten times as wide. Each reaches the eight
/// cells around it and no farther, so every collider has the same neighbours wherever the grid ends; a behaviour on
/// each hears every overlap, so the step pays for finding the pairs and for reporting them. Stirred, every collider
/// shifts a hair each step (never enough to change its neighbours), so each step searches the whole field; at rest,
/// a step goes on from the last one and only reports.
/// </summary>
public sealed class OverlapField
{
    private readonly HeadlessHost host;
    private readonly Listener[] listeners;

    public OverlapField(int colliders, bool stirred = true)
    {
        Colliders = colliders;
        host = new HeadlessHost(seed: 1);
        listeners = new Listener[colliders];
        host.World.RegisterScene("field", w =>
        {
            w.Create("camera").Add<Camera>();
            for (int i = 0; i < colliders; i++)
            {
                var o = w.Create("cell", new Vector3(i / 10, i % 10, 0f));
                o.Add<CircleCollider2D>(c =>
                {
                    // 0.75 + 0.75 passes the diagonal (1.41) and falls short of two cells
                    c.Radius = 0.75f;
                    c.IsTrigger = true;
                });
                listeners[i] = o.Add<Listener>(l => l.stirred = stirred);
            }
        });
        host.Load("field");
        host.Step(200);
    }

    public int Colliders { get; }

    public int Pairs => host.World.Physics.OverlapCount;

    /// <summary>Seconds per fixed step, and bytes allocated per step.</summary>
    public (double SecondsPerStep, double BytesPerStep) Measure(int steps)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(steps);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        if (listeners.Any(l => l.Heard == 0)) throw new InvalidOperationException("a collider heard of no overlap");
        return (sw.Elapsed.TotalSeconds / steps, (after - before) / (double)steps);
    }

    private sealed class Listener : Behaviour
    {
        public long Heard;
        public bool stirred;
        private float shift = 0.001f;

        protected override void OnOverlap(Collider2D other) => Heard++;

        protected override void OnFixedStep()
        {
            if (!stirred) return;
            var p = Object.Position;
            Object.Position = p with { X = p.X + shift };
            shift = -shift;
        }
    }
}
