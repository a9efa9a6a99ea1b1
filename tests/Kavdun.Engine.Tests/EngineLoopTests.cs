/*
 * Drives a headless world and checks the order and timing of the frame loop: callbacks, removal,
 * scene loads and visits, overlaps, gravity, routines, drawing, seeds and the microsecond clock.
 * Behaviours, a renderer and an observer append text to a list, which a test compares with the
 * expected sequence after stepping the host. HostWith supplies a loaded world and Spawn an object
 * with a Probe that reports to the test's journal. Tests clear the journal between phases, so what
 * an assertion covers depends on the last clear before it.
 */
using System.Collections;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Engine.Tests;

/// <summary>Writes every callback it gets into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>
    /// Must be set before the object is spawned, because OnAwake already writes to it; Spawn does
    /// so in the Add callback.
    /// </summary>
    public List<string> journal = null!;
    public string label = "";
    /// <summary>
    /// Written after the world's Spawn has returned and copied by OnStart, so the copy tells
    /// whether start waited for the creating code to finish.
    /// </summary>
    public int setAfterCreate;
    /// <summary>
    /// Stays -1 until OnStart runs, which keeps "not started" apart from a copied default of 0.
    /// </summary>
    public int seenAtStart = -1;

    /// <summary>
    /// Entries read "label:what", for example "a:overlap b"; tests match these strings exactly or
    /// by part, so a change of wording here changes what they find.
    /// </summary>
    private void Note(string what) => journal.Add($"{label}:{what}");
    protected override void OnAwake() => Note("awake");
    protected override void OnStart() { seenAtStart = setAfterCreate; Note("start"); }
    protected override void OnFrame() => Note("frame");
    protected override void OnFixedStep() => Note("fixed");
    protected override void OnOverlap(Collider2D other) => Note("overlap " + other.Object.Name);
    protected override void OnOverlapEnded(Collider2D other) => Note("ended " + other.Object.Name);
    protected override void OnDestroyed() => Note("destroyed");
}

public class EngineLoopTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this list starts empty every time.
    /// </summary>
    private readonly List<string> journal = new();

    /// <summary>
    /// Returns with "a" loaded and no frame run yet; the empty "b" is there as a target for tests
    /// that load another scene.
    /// </summary>
    private static HeadlessHost HostWith(Action<World> scene)
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("a", scene);
        host.World.RegisterScene("b", _ => { });
        host.Load("a");
        return host;
    }

    /// <summary>
    /// The order matters: the probe is filled in and the active state set before spawning, since an
    /// active object wakes inside that call, while setAfter is written only afterwards.
    /// </summary>
    private SceneObject Spawn(World w, string name, bool active = true, int setAfter = 0)
    {
        var o = new SceneObject(name);
        o.Add<Probe>(p => { p.journal = journal; p.label = name; });
        o.SetActive(active);
        w.Spawn(o);
        o.Get<Probe>()!.setAfterCreate = setAfter;
        return o;
    }

    [Fact]
    public void Start_runs_after_the_creating_code_and_before_the_first_step_and_waits_for_activation()
    {
        var host = HostWith(_ => { });
        var w = host.World;
        var a = Spawn(w, "a", setAfter: 7);
        var hidden = Spawn(w, "hidden", active: false);
        // Waking happened inside Spawn without a frame; the inactive object has not woken.
        Assert.Equal(["a:awake"], journal);

        host.Step();
        Assert.Equal(["a:awake", "a:start", "a:fixed", "a:frame"], journal);
        Assert.Equal(7, a.Get<Probe>()!.seenAtStart);

        journal.Clear();
        hidden.SetActive(true);
        Assert.Equal(["hidden:awake"], journal);
        journal.Clear();
        host.Step();
        // The late start comes before every fixed step of the frame, and then each phase goes
        // through both objects before the next phase begins.
        Assert.Equal(["hidden:start", "a:fixed", "hidden:fixed", "a:frame", "hidden:frame"], journal);
    }

    [Fact]
    public void A_destroyed_object_reads_as_empty_at_once_and_is_removed_at_the_end_of_the_frame()
    {
        var host = HostWith(_ => { });
        var w = host.World;
        var a = Spawn(w, "a");
        a.Tag = "t";
        var child = w.Create("child", parent: a);
        host.Step();
        journal.Clear();

        // Destroying the parent marks the child as well, and lookups by name, by tag and by
        // component stop answering at once, although the object stays in the world's list until
        // the frame ends.
        w.Destroy(a);
        Assert.False(a.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Null(w.Find("a"));
        Assert.Null(w.FindWithTag("t"));
        Assert.False(a.Get<Probe>().IsAlive());
        Assert.Empty(journal);                      // not yet removed: no destroyed callback
        Assert.Contains(a, w.Objects);

        host.Step();
        Assert.Equal(["a:destroyed"], journal);     // and no more steps for it
        Assert.DoesNotContain(a, w.Objects);
        Assert.DoesNotContain(child, w.Objects);
        SceneObject? nothing = null;
        // IsAlive can be called on a null reference and answers false, so callers need no null
        // check of their own.
        Assert.False(nothing.IsAlive());
    }

    [Fact]
    public void A_scene_load_replaces_everything_but_the_survivors_at_the_end_of_the_frame()
    {
        var host = HostWith(_ => { });
        var w = host.World;
        var keep = Spawn(w, "keep");
        var child = w.Create("keep child", parent: keep);
        w.KeepAcrossLoads(child); // keeping a child keeps its whole tree
        var gone = Spawn(w, "gone");
        host.Step();
        journal.Clear();

        int loads = 0;
        // Subscribed after the host's first load, so only the load of "b" is counted.
        w.SceneLoaded += _ => loads++;
        w.LoadScene("b");
        // LoadScene only asks for the change; the name stays "a" until a frame has run.
        Assert.Equal("a", w.CurrentSceneName);
        host.Step();
        Assert.Equal("b", w.CurrentSceneName);
        Assert.Equal(1, loads);
        Assert.True(keep.IsAlive());
        Assert.True(child.IsAlive());
        Assert.False(gone.IsAlive());
        Assert.Contains("gone:destroyed", journal);
        Assert.DoesNotContain("keep:destroyed", journal);
    }

    [Fact]
    public void A_visit_leaves_the_scene_asleep_and_coming_back_wakes_it_as_it_was_while_a_plain_load_lets_it_go()
    {
        var host = HostWith(_ => { });
        var w = host.World;
        // Each visit to "c" runs this builder again and spawns a new visitor that writes to the
        // same journal.
        host.World.RegisterScene("c", v => Spawn(v, "visitor"));
        var kept = Spawn(w, "kept");
        w.KeepAcrossLoads(kept);
        var shown = Spawn(w, "shown");
        var hidden = Spawn(w, "hidden", active: false);
        host.Step();
        journal.Clear();

        w.VisitScene("c");
        // This step carries out the switch, so its entries are dropped; the next step is the first
        // to run wholly in the visited scene.
        host.Step();
        journal.Clear();
        host.Step();
        Assert.Equal("c", w.CurrentSceneName);
        Assert.True(w.InVisit);
        // the left scene is alive but asleep: not found, not updated; what was kept before stays awake
        Assert.True(shown.IsAlive() && hidden.IsAlive());
        Assert.False(shown.ActiveInHierarchy);
        Assert.Null(w.Find("shown"));
        Assert.True(kept.ActiveInHierarchy);
        Assert.DoesNotContain("shown:frame", journal);
        Assert.Contains("kept:frame", journal);
        var visitor = w.Find("visitor")!;

        w.ReturnFromVisit();
        host.Step();
        Assert.Equal("a", w.CurrentSceneName);
        Assert.False(w.InVisit);
        Assert.False(visitor.IsAlive());
        Assert.True(shown.ActiveInHierarchy);
        // each object as it was left: the hidden one stays hidden
        Assert.False(hidden.ActiveSelf);
        // Covers everything since the clear before the second step in "c", the return included:
        // sleeping and waking are not reported as destruction.
        Assert.DoesNotContain("shown:destroyed", journal);

        // a plain load during a visit ends it: the scene left goes with the visited one
        w.VisitScene("c");
        host.Step();
        w.LoadScene("b");
        host.Step();
        Assert.False(w.InVisit);
        Assert.False(shown.IsAlive() || hidden.IsAlive());
        Assert.True(kept.IsAlive());
        // With the visit ended by the plain load there is nothing to go back to, and the call
        // throws.
        Assert.Throws<InvalidOperationException>(w.ReturnFromVisit);
    }

    [Fact]
    public void Scene_objects_wake_only_once_the_whole_scene_is_built()
    {
        SceneObject? foundByFirst = null;
        var host = new HeadlessHost();
        host.World.RegisterScene("s", w =>
        {
            var first = new SceneObject("first");
            // "first" is spawned before "second" exists, so the lookup can succeed only if waking
            // is held back until the builder has returned.
            first.Add<FindOnAwake>(f => f.onAwake = () => foundByFirst = w.Find("second"));
            w.Spawn(first);
            w.Create("second");
        });
        host.Load("s");
        Assert.NotNull(foundByFirst);
    }

    [Fact]
    public void An_object_switched_off_later_in_the_scene_build_wakes_only_when_switched_on()
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("s", w =>
        {
            var panel = w.Create("panel");
            // Spawned active, the child would wake here if this were not a scene build; by the end
            // of the build its parent is off, so it must stay asleep.
            var child = Spawn(w, "child");
            child.SetParent(panel);
            panel.SetActive(false);
        });
        host.Load("s");
        host.Step();
        Assert.Empty(journal);
        // Goes through Objects because Find does not see an object that is switched off.
        host.World.Objects.First(o => o.Name == "panel").SetActive(true);
        host.Step();
        Assert.Equal(["child:awake", "child:start", "child:fixed", "child:frame"], journal);
    }

    private sealed class FindOnAwake : Behaviour
    {
        /// <summary>
        /// The empty default lets OnAwake run even when nothing was assigned.
        /// </summary>
        public Action onAwake = () => { };
        protected override void OnAwake() => onAwake();
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_but_not_frames()
    {
        var host = HostWith(_ => { });
        var w = host.World;
        Spawn(w, "a");
        var body = w.Create("body", new Vector3(0f, 10f, 0f)).Add<Body2D>();
        // One normal step first, so that the probe has started and the body is already falling
        // when time stops.
        host.Step();
        var y = body.Object.Position.Y;
        long steps = w.FixedStepCount;
        journal.Clear();

        w.TimeScale = 0f;
        host.Frame(30);
        Assert.Equal(steps, w.FixedStepCount);
        Assert.Equal(30, journal.Count(e => e == "a:frame"));
        Assert.DoesNotContain("a:fixed", journal);
        Assert.Equal(y, body.Object.Position.Y);
        Assert.Equal(0f, w.DeltaTime);

        w.TimeScale = 1f;
        host.Step();
        // Exactly one step more: the thirty frames at scale zero left no time owed to the clock.
        Assert.Equal(steps + 1, w.FixedStepCount);
    }

    /// <summary>
    /// A fixed step is 20,000 µs. Sixty frames of 1/60 s count 16,667 µs each, 1,000,020 in all,
    /// which gives 50 steps with 20 µs left over. A single frame of one second would also owe 50,
    /// but is cut to MaxStepsPerFrame.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 60, 50)]   // a 60 Hz display runs 50 steps a second
    [InlineData(0.02, 10, 10)]
    [InlineData(1.0, 1, World.MaxStepsPerFrame)] // a stall is not made up for
    public void Fixed_steps_follow_the_clock(double frame, int frames, int expectedSteps)
    {
        var host = HostWith(_ => { });
        host.Frame(frames, frame);
        Assert.Equal(expectedSteps, host.World.FixedStepCount);
    }

    [Fact]
    public void Overlaps_are_reported_while_they_last_and_once_when_they_end()
    {
        var host = HostWith(_ => { });
        var w = host.World;
        var a = Spawn(w, "a");
        // This box reaches from -0.5 to 0.5. The one on "b" covers 0.3 to 0.7 and crosses it; the
        // one on "far" covers 0.5 to 0.9 and shares only the edge at 0.5.
        a.Add<BoxCollider2D>(c => c.Size = new Vector2(1f));
        var b = new SceneObject("b") { LocalPosition = new Vector3(0.5f, 0f, 0f) };
        b.Add<BoxCollider2D>(c => c.Size = new Vector2(0.4f));
        w.Spawn(b);
        var far = new SceneObject("far") { LocalPosition = new Vector3(0.7f, 0f, 0f) }; // touches a's edge only
        far.Add<BoxCollider2D>(c => c.Size = new Vector2(0.4f));
        w.Spawn(far);

        host.Step(3);
        Assert.Equal(3, journal.Count(e => e == "a:overlap b"));
        Assert.DoesNotContain("a:overlap far", journal);

        journal.Clear();
        b.LocalPosition = new Vector3(3f, 0f, 0f);
        host.Step(3);
        // Three steps after the move, yet a single entry: the end is reported once and not
        // repeated.
        Assert.Equal(["a:ended b"], journal.Where(e => e.Contains(" b")).ToArray());
    }

    [Fact]
    public void An_overlap_whose_other_collider_was_removed_ends_once_and_the_rest_go_on()
    {
        var host = HostWith(_ => { });
        var w = host.World;
        var a = Spawn(w, "a");
        a.Add<BoxCollider2D>();
        SceneObject Box(string name, float x)
        {
            var o = w.Create(name, new Vector3(x, 0f, 0f));
            o.Add<BoxCollider2D>(c => c.Size = new Vector2(0.4f));
            return o;
        }
        var b = Box("b", 0.3f);
        Box("c", -0.3f);
        // a pair of their own far off, both removed with b: nothing waits for their end
        var d = Box("d", 10f);
        var e = Box("e", 10.1f);
        host.Step();
        // The pairs are a with b, a with c, and d with e; b covers 0.1 to 0.5 and c covers -0.5 to
        // -0.1, so those two do not meet.
        Assert.Equal(3, w.Physics.OverlapCount);

        // removed in a frame that runs no fixed step, so the pairs of the last one meet the removal
        w.Destroy(b);
        w.Destroy(d);
        w.Destroy(e);
        w.TimeScale = 0f;
        host.Frame();
        // the pair with b is kept: a still waits to hear that it ended
        Assert.Equal(2, w.Physics.OverlapCount);
        w.TimeScale = 1f;
        journal.Clear();
        host.Step(2);
        // In the first step the lasting overlap with c is reported before the end of the one with
        // b; the second step has only c left.
        Assert.Equal(["a:overlap c", "a:ended b", "a:overlap c"], journal.Where(j => j.Contains("overlap") || j.Contains("ended")));
        Assert.Equal(1, w.Physics.OverlapCount);
    }

    /// <summary>
    /// For the circle off the corner, the box's nearest point is (0.5, 0.5). From a centre at (0.9,
    /// 0.9) that is about 0.57 away, more than the radius of 0.5; from (0.6, 0.6) it is about 0.14.
    /// Both orders of shapes are tried, since the answer must not depend on which came first.
    /// </summary>
    [Theory]
    // two circles of radius 0.5: 0.9 apart they cross, 1 apart they only touch
    [InlineData("circle", "circle", 0.9f, 0f, true)]
    [InlineData("circle", "circle", 1f, 0f, false)]
    // a circle off a unit box's corner: the boxes around the two overlap, the shapes do not; nearer in they do
    [InlineData("circle", "box", 0.9f, 0.9f, false)]
    [InlineData("box", "circle", 0.9f, 0.9f, false)]
    [InlineData("circle", "box", 0.6f, 0.6f, true)]
    [InlineData("box", "circle", 0.6f, 0.6f, true)]
    [InlineData("box", "box", 0.99f, 0.5f, true)]
    [InlineData("box", "box", 1f, 0f, false)]
    public void Shapes_overlap_where_they_cross_and_not_where_they_only_touch(string first, string second, float dx, float dy, bool overlap)
    {
        var host = HostWith(_ => { });
        var w = host.World;
        static void Shape(SceneObject o, string shape)
        {
            if (shape == "circle") o.Add<CircleCollider2D>(c => c.Radius = 0.5f);
            else o.Add<BoxCollider2D>(c => c.Size = Vector2.One);
        }
        Shape(Spawn(w, "a"), first);
        Shape(w.Create("b", new Vector3(dx, dy, 0f)), second);
        host.Step();
        // Only "a" carries a probe, so the pair shows up from its side alone.
        Assert.Equal(overlap, journal.Contains("a:overlap b"));
    }

    [Fact]
    public void Overlaps_within_a_layer_can_be_switched_off()
    {
        var host = HostWith(_ => { });
        var w = host.World;
        var a = Spawn(w, "a");
        a.Layer = 10;
        a.Add<BoxCollider2D>();
        var b = w.Create("b");
        b.Layer = 10;
        b.Add<BoxCollider2D>();
        var c = w.Create("c");
        c.Add<BoxCollider2D>();
        // All three boxes lie at the origin, and "c" keeps the default layer; its overlap shows
        // that only the pair within layer 10 went quiet, not the collider of "a".
        w.Physics.SetLayerCollision(10, 10, false);
        host.Step();
        Assert.DoesNotContain("a:overlap b", journal);
        Assert.Contains("a:overlap c", journal);
    }

    [Fact]
    public void Bodies_fall_with_gravity_times_their_scale()
    {
        var host = HostWith(_ => { });
        var w = host.World;
        var full = w.Create("full").Add<Body2D>();
        var half = w.Create("half").Add<Body2D>(b => b.GravityScale = 0.5f);
        var still = w.Create("still").Add<Body2D>(b => b.GravityScale = 0f);
        // Fifty steps of 0.02 s make one second, so the speed is the gravity itself. Summed in
        // steps, the fall is about 5.00 when velocity is updated before position and 4.81 when
        // after; the range below admits both.
        host.Step(50);
        Assert.Equal(-9.81f, full.Velocity.Y, 3);
        Assert.Equal(-4.905f, half.Velocity.Y, 3);
        Assert.Equal(Vector3.Zero, still.Object.Position);
        Assert.InRange(full.Object.Position.Y, -5.1f, -4.8f); // about g t^2 / 2 over one second
    }

    [Fact]
    public void Find_sees_active_objects_of_the_scene_and_the_survivors()
    {
        var host = HostWith(_ => { });
        var w = host.World;
        var kept = w.Create("kept");
        kept.Tag = "x";
        w.KeepAcrossLoads(kept);
        var older = w.Create("twin");
        var younger = w.Create("twin");
        var hidden = w.Create("hidden");
        hidden.Tag = "x";
        hidden.SetActive(false);

        Assert.Same(older, w.Find("twin"));
        older.SetActive(false);
        Assert.Same(younger, w.Find("twin"));
        Assert.Null(w.Find("hidden"));
        // "hidden" carries the same tag but is switched off, so it is left out.
        Assert.Equal([kept], w.FindAllWithTag("x"));

        w.LoadScene("b");
        host.Step();
        Assert.Same(kept, w.Find("kept"));
        Assert.Null(w.Find("twin"));
    }

    [Fact]
    public void End_of_frame_routines_run_after_the_draw_and_before_the_picture_is_shown()
    {
        var host = HostWith(_ => { });
        var w = host.World;
        // Renderer and routine write to the same list, which is what makes their order comparable.
        var renderer = new RecordingRenderer(journal);
        w.Platform.Renderer = renderer;
        var o = w.Create("o");
        var r = o.Add<RoutineOwner>();
        r.journal = journal;
        r.StartRoutine(r.Capture());
        host.Frame();
        Assert.Equal(["before", "render", "after end of frame", "present"], journal);
        journal.Clear();
        host.Frame();
        // A routine that yielded null goes on in the following frame, before that frame's draw.
        Assert.Equal(["next frame", "render", "present"], journal);
    }

    [Fact]
    public void A_world_that_does_not_draw_builds_no_draw_list_and_shows_nothing_but_runs_its_routines()
    {
        var host = HostWith(w =>
        {
            w.Create("camera").Add<Camera>();
            w.Create("face").Add<SpriteRenderer>(r => r.Sprite = Sprite.Square);
        });
        var w = host.World;
        w.Platform.Renderer = new RecordingRenderer(journal);
        w.Draws = false;
        var r = w.Create("o").Add<RoutineOwner>();
        r.journal = journal;
        r.StartRoutine(r.Capture());
        host.Frame(2);
        // Neither "render" nor "present" appears, yet the wait for the end of the frame is still
        // released and the second frame resumes the routine.
        Assert.Equal(["before", "after end of frame", "next frame"], journal);
        Assert.Equal(0, w.DrawList.Count);

        w.Draws = true;
        host.Frame();
        // The single item is the sprite; the camera adds none here.
        Assert.Equal(1, w.DrawList.Count);
    }

    private sealed class RoutineOwner : Behaviour
    {
        public List<string> journal = null!;

        public IEnumerator Capture()
        {
            journal.Add("before");
            yield return Wait.EndOfFrame;
            journal.Add("after end of frame");
            yield return null;
            journal.Add("next frame");
        }
    }

    private sealed class RecordingRenderer(List<string> journal) : IRenderer
    {
        public void Render(DrawList list) => journal.Add("render");
        public void Present() => journal.Add("present");
    }

    [Fact]
    public void The_same_seed_and_inputs_give_the_same_run()
    {
        // Every call builds a new host and collects one value per fixed step, twenty in all, so no
        // state passes from one run to the next.
        static List<float> Run(int seed)
        {
            var host = new HeadlessHost(seed);
            var draws = new List<float>();
            host.World.RegisterScene("s", w => w.Create("x").Add<Drawer>(d => d.draws = draws));
            host.Load("s");
            host.Step(20);
            return draws;
        }
        Assert.Equal(Run(5), Run(5));
        Assert.NotEqual(Run(5), Run(6));
    }

    private sealed class Drawer : Behaviour
    {
        public List<float> draws = null!;
        /// <summary>
        /// Adds a float draw and an integer draw, so both forms of Range take part in the
        /// comparison.
        /// </summary>
        protected override void OnFixedStep() => draws.Add(World.Random.Range(0f, 1f) + World.Random.Range(0, 10));
    }

    [Fact]
    public void A_frame_is_counted_in_whole_microseconds_and_its_observer_sees_its_input_its_steps_and_its_end_in_order()
    {
        var host = HostWith(_ => { });
        var w = host.World;
        var seen = new List<string>();
        w.Observer = new Watching(seen);
        // 1/60 s is 16,666.67 µs and is rounded to 16,667.
        host.Frame(1, 1.0 / 60);
        Assert.Equal(16667, w.FrameMicros);
        // 16,667 µs counted towards the next step; 3,333 more bring it
        Assert.Equal(16667, w.PendingStepMicros);
        w.RunFrameMicros(3333);
        Assert.Equal(0, w.PendingStepMicros);
        w.PendingStepMicros = 19_999;
        // 19,999 pending plus 40,001 make 60,000 µs: three steps with nothing left, numbered 2 to
        // 4 below.
        w.RunFrameMicros(40_001);
        Assert.Equal(["input 16667", "end", "input 3333", "step 1", "end", "input 40001", "step 2", "step 3", "step 4", "end"], seen);
        // Pending time must stay from 0 up to one below a full step; 19,999 was accepted above, a
        // whole step or a negative value throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => w.PendingStepMicros = World.FixedStepMicros);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.PendingStepMicros = -1);
    }

    private sealed class Watching(List<string> seen) : IFrameObserver
    {
        public void FrameInputRead(World world) => seen.Add($"input {world.FrameMicros}");
        /// <summary>
        /// The count already includes the step that has just ended, so the first one reads "step
        /// 1".
        /// </summary>
        public void FixedStepEnded(World world) => seen.Add($"step {world.FixedStepCount}");
        public void FrameEnded(World world) => seen.Add("end");
    }

    [Fact]
    public void Seeds_come_in_the_same_order_for_the_same_seed_and_one_seed_can_be_given_outright()
    {
        static int[] Five(ISeedSource s) => Enumerable.Range(0, 5).Select(_ => s.NextSeed()).ToArray();
        Assert.Equal(Five(new SeedSequence(3)), Five(new SeedSequence(3)));
        Assert.NotEqual(Five(new SeedSequence(3)), Five(new SeedSequence(4)));
        Assert.Equal([9, 9, 9, 9, 9], Five(new FixedSeed(9)));
        // the headless host's seeds follow its own seed
        Assert.Equal(Five(new SeedSequence(3)), Five(new HeadlessHost(3).World.Platform.Seeds));
        // Both calls draw from the one shared instance, so this compares ten seeds taken in a row,
        // not two new sources.
        Assert.NotEqual(Five(SystemSeeds.Instance), Five(SystemSeeds.Instance));
    }
}
