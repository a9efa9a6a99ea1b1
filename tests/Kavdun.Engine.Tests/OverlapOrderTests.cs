using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Engine.Tests;

/// <summary>
/// The order overlaps are reported in is part of what a replay plays back: a step that goes on from the last one
/// (where only a few colliders moved) reports the same pairs in the same order as a world that meets the same
/// colliders for the first time.
/// </summary>
public class OverlapOrderTests
{
    private const int Columns = 6, Rows = 10;

    /// <summary>One collider of the field: where it is, what it is, and whether it is switched on.</summary>
    private sealed record Spot(string Name, Vector3 At, bool Circle, bool Trigger, int Layer, bool Active);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_step_that_goes_on_from_the_last_reports_as_a_new_world_would(int seed)
    {
        var random = new Random(seed);
        // a board of pieces as the game has them: a wide trigger circle and a small solid box on each cell,
        // pieces blind to each other, and a few plain boxes of another layer
        var spots = new List<Spot>();
        for (int i = 0; i < 14; i++)
        {
            var cell = new Vector3(random.Next(Columns), random.Next(Rows), 0f);
            spots.Add(new Spot($"piece{i}", cell, true, true, 10, true));
            spots.Add(new Spot($"blocker{i}", cell, false, false, 0, true));
        }
        for (int i = 0; i < 4; i++)
            spots.Add(new Spot($"box{i}", new Vector3(random.Next(Columns), random.Next(Rows), 0f), false, true, 3, true));

        var journal = new List<string>();
        var (host, objects) = Build(spots, journal);
        int reported = 0;
        for (int step = 0; step < 400; step++)
        {
            // mostly one or two move, as one piece falls past a resting board; now and then many, or one is
            // switched off or on
            int moving = random.Next(10) == 0 ? random.Next(8, 20) : random.Next(3);
            for (int m = 0; m < moving; m++)
            {
                int k = random.Next(spots.Count);
                var s = spots[k];
                spots[k] = random.Next(12) == 0
                    ? s with { Active = !s.Active }
                    : s with { At = new Vector3(Math.Clamp(s.At.X + random.Next(-1, 2) * 0.5f, 0f, Columns), s.At.Y - random.Next(4) * 0.25f, 0f) };
                if (spots[k].At.Y < -2f) spots[k] = spots[k] with { At = spots[k].At with { Y = Rows } };
                objects[k].Position = spots[k].At;
                objects[k].SetActive(spots[k].Active);
            }

            journal.Clear();
            host.Step();
            var fresh = new List<string>();
            Build(spots, fresh).Host.Step();
            Assert.Equal(Overlaps(fresh), Overlaps(journal));
            reported += Overlaps(journal).Length;
        }
        // a crowded board, not an empty one that would agree by saying nothing
        Assert.True(reported > 400 * 10, $"{reported} overlaps in 400 steps");
    }

    private static string[] Overlaps(List<string> journal) => journal.Where(e => e.Contains(":overlap ")).ToArray();

    private static (HeadlessHost Host, List<SceneObject> Objects) Build(List<Spot> spots, List<string> journal)
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("field", _ => { });
        host.Load("field");
        var w = host.World;
        w.Physics.SetLayerCollision(10, 10, false);
        var objects = new List<SceneObject>();
        foreach (var s in spots)
        {
            var o = new SceneObject(s.Name) { LocalPosition = s.At, Layer = s.Layer };
            o.Add<Probe>(p => { p.journal = journal; p.label = s.Name; });
            if (s.Circle) o.Add<CircleCollider2D>(c => c.Radius = 1.04f);
            else o.Add<BoxCollider2D>(c =>
            {
                c.Size = new Vector2(s.Trigger ? 0.9f : 0.1f);
                c.IsTrigger = s.Trigger;
            });
            o.SetActive(s.Active);
            w.Spawn(o);
            objects.Add(o);
        }
        return (host, objects);
    }
}
