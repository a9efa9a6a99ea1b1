using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Kavdun.Engine;

namespace Kavdun.Engine.Tests;

/// <summary>Each kind of component joins the part of the world that runs it when its object comes to life, and leaves
/// it when the object is removed; and one frame runs those parts in the world's order.</summary>
public class RegistrationTests
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so the list starts empty for
    /// both rows of the theory; the exact comparisons rely on that.
    /// </summary>
    private readonly List<string> journal = new();

    /// <summary>
    /// Both scenes build nothing, so the objects in the world are the ones a test makes. "b" is
    /// there as the target of the scene load in the frame-order test.
    /// </summary>
    private static HeadlessHost EmptyWorld()
    {
        var host = new HeadlessHost();
        host.World.RegisterScene("a", _ => { });
        host.World.RegisterScene("b", _ => { });
        host.Load("a");
        return host;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // added one by one to an object already alive
    public void Every_kind_of_component_is_run_while_its_object_lives_and_let_go_when_it_is_removed(bool addedWhileAlive)
    {
        var host = EmptyWorld();
        var w = host.World;
        var audio = new CountingAudio();
        w.Platform.Audio = audio;
        var other = w.Create("other");
        other.Add<BoxCollider2D>();

        var gone = BringToLifeAndDestroy(host, addedWhileAlive);

        // The helper asked for the removal after its last step, so these steps are what carry it
        // out before the checks below.
        host.Step(3);
        Assert.Null(w.MainCamera);
        Assert.Equal(0, w.Physics.OverlapCount);
        Assert.Equal(1, audio.Stopped);
        Assert.Equal("all:destroyed", journal[^1]);
        // nothing of the world holds on to any of the three objects or their components
        GC.Collect();
        // Finalizers that are still pending can keep objects reachable, so they are run to the end
        // and a second collection takes what they held.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (var weak in gone) Assert.False(weak.TryGetTarget(out _));
        // Besides checking that the bystander was left alone, this use keeps the world reachable
        // during the collection; otherwise the weak references could be empty just because the
        // whole world had been collected.
        Assert.Same(other, w.Find("other"));
    }

    // in a method of its own, so that no local of the test keeps the objects alive for the collector
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<WeakReference<SceneObject>> BringToLifeAndDestroy(HeadlessHost host, bool addedWhileAlive)
    {
        var w = host.World;
        // Create puts the root into the world at once, so each Add below acts on a living object.
        // A bare SceneObject stays outside until Spawn brings in the finished tree. Both ways must
        // give the same journal.
        var root = addedWhileAlive ? w.Create("all") : new SceneObject("all");
        var widgets = new SceneObject("widgets");
        var handle = new SceneObject("handle");
        if (addedWhileAlive)
        {
            widgets.SetParent(root);
            handle.SetParent(widgets);
        }
        var probe = root.Add<Probe>(p => { p.journal = journal; p.label = "all"; });
        var body = root.Add<Body2D>(b => { b.Kinematic = true; b.Velocity = new Vector2(1f, 0f); });
        root.Add<BoxCollider2D>();
        var camera = root.Add<Camera>();
        root.Add<ParticleBurst>();
        var grid = root.Add<GridCursor>(g => { g.Columns = 3; g.Rows = 3; });
        var sound = root.Add<SoundSource>(s => { s.Clip = new AudioClip("c", new float[100], 1000); s.Loop = true; });
        widgets.Add<UiRect>(r => r.Size = new Vector2(100f, 400f));
        var placeholder = widgets.Add<UiText>(t => t.Text = "name");
        widgets.Add<UiInputField>(f => { f.Text = "x"; f.Placeholder = placeholder; });
        var handleRect = handle.Add<UiRect>();
        widgets.Add<UiScrollbar>(s => { s.HandleSize = 0.5f; s.Handle = handleRect; });
        if (!addedWhileAlive)
        {
            widgets.SetParent(root);
            handle.SetParent(widgets);
            w.Spawn(root);
        }
        // This routine never finishes by itself, so it is still waiting when its object is
        // destroyed, and the removal has to drop it.
        probe.StartRoutine(Forever());

        host.Step();
        Assert.Equal(["all:awake", "all:start", "all:fixed", "all:overlap other", "all:frame"], journal);
        // A velocity of 1 over one fixed step of 0.02 s moves the body by 0.02; the second step
        // below brings it to 0.04.
        Assert.Equal(0.02f, root.Position.X, 1e-6f);
        Assert.Same(camera, w.MainCamera);
        Assert.Equal(1, w.Physics.OverlapCount);
        Assert.True(w.Particles.Count > 0);
        // The field already holds "x", so its placeholder must be hidden.
        Assert.False(placeholder.Enabled);
        // The track is 100 by 400 and the handle size 0.5: the handle keeps the full width and
        // takes half the height, 200.
        Assert.Equal(new Vector2(100f, 200f), handleRect.Size);
        // The looping voice has to be sounding when the object goes, or there would be nothing for
        // the removal to stop and the count of 1 would not be reached.
        sound.Play();
        host.PressKey(Key.Right);
        host.Step();
        Assert.True(grid.Shown);
        Assert.Equal(0.04f, body.Object.Position.X, 1e-6f);

        // Destroying the root alone must take the two children with it, which is why references to
        // all three are returned.
        w.Destroy(root);
        return [new(root), new(widgets), new(handle)];
    }

    private IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// Counts the Stop calls of the voices it hands out, which shows whether a removed sound source
    /// silenced its voice.
    /// </summary>
    private sealed class CountingAudio : IAudioDevice
    {
        public int Stopped;
        public bool IsReady => true;
        public IVoice Play(AudioClip clip, float pitch, float volume, bool loop) => new Voice(this);
        public void Update() { }

        private sealed class Voice(CountingAudio device) : IVoice
        {
            public void Stop() => device.Stopped++;
            public void SetPitch(float pitch) { }
            public void SetVolume(float volume) { }
        }
    }

    [Fact]
    public void One_frame_runs_starts_steps_physics_frames_routines_the_draw_removal_and_a_scene_load_in_that_order()
    {
        var host = EmptyWorld();
        var w = host.World;
        w.Platform.Renderer = new Recording(journal);
        w.Observer = new Recording(journal);
        w.SceneLoaded += name => journal.Add("loaded " + name);
        var other = w.Create("other");
        other.Add<Probe>(p => { p.journal = journal; p.label = "other"; });
        other.Add<BoxCollider2D>();
        var first = w.Create("first");
        first.Add<BoxCollider2D>();
        first.Add<ParticleBurst>();
        first.Add<Orderly>(o => o.journal = journal);
        // Drops what was written while the objects were set up, such as the awake of "other", so
        // that the list below covers one step and nothing before it.
        journal.Clear();

        host.Step();
        // "late" is created inside the fixed step: it awakes on the spot, starts once that step
        // has ended and still gets a frame call in the same frame. "other" is destroyed during the
        // frame calls but leaves after the present. The load comes last, removing "first" and
        // "late" before "b" is reported.
        Assert.Equal(
        [
            "input",
            // a burst plays once the starts of its pass are done
            "other:start", "first:start with 0 particles", "routine begins",
            "other:fixed", "first:fixed with 12 particles", "late:awake",
            "other:overlap first", "first:overlap other", "step",
            "late:start", "other:frame", "first:frame", "late:frame", "routine after the frames",
            "render", "routine at the end of the frame", "action at the end of the frame", "present",
            "other:destroyed", "end",
            "first:destroyed", "late:destroyed", "loaded b",
        ], journal);
    }

    private sealed class Orderly : Behaviour
    {
        public List<string> journal = null!;

        protected override void OnStart()
        {
            // The particle counts, 0 here and 12 in the fixed step, place the burst between the
            // two without an entry of its own.
            journal.Add($"first:start with {World.Particles.Count} particles");
            StartRoutine(Routine());
        }

        protected override void OnFixedStep()
        {
            journal.Add($"first:fixed with {World.Particles.Count} particles");
            // Runs once per fixed step, so the expected list holds only for a frame with exactly
            // one; a second would create another "late".
            World.Create("late").Add<Probe>(p => { p.journal = journal; p.label = "late"; });
        }

        protected override void OnOverlap(Collider2D other) => journal.Add("first:overlap " + other.Object.Name);

        protected override void OnFrame()
        {
            journal.Add("first:frame");
            World.RunAtEndOfFrame(() => journal.Add("action at the end of the frame"));
            World.Destroy(World.Find("other"));
            World.LoadScene("b");
        }

        protected override void OnDestroyed() => journal.Add("first:destroyed");

        private IEnumerator Routine()
        {
            journal.Add("routine begins");
            // Even a wait of zero seconds gives up control: the routine resumes after the frame
            // calls, not straight away.
            yield return Wait.Seconds(0f);
            journal.Add("routine after the frames");
            yield return Wait.EndOfFrame;
            journal.Add("routine at the end of the frame");
        }
    }

    /// <summary>
    /// One instance serves as renderer and another as observer, both writing to the same journal,
    /// so drawing and frame events fall into one order.
    /// </summary>
    private sealed class Recording(List<string> journal) : IRenderer, IFrameObserver
    {
        public void Render(DrawList list) => journal.Add("render");
        public void Present() => journal.Add("present");
        public void FrameInputRead(World world) => journal.Add("input");
        public void FixedStepEnded(World world) => journal.Add("step");
        public void FrameEnded(World world) => journal.Add("end");
    }
}
