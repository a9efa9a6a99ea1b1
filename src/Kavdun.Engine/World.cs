using System.Collections;
using System.Numerics;

namespace Kavdun.Engine;

/// <summary>
/// The running game: its scenes, objects, clock, input, physics and picture. One frame runs, in this order:
/// read input; canvas input (buttons, fields); the fixed steps that are due (none while the time scale is 0, at most
/// <see cref="MaxStepsPerFrame"/>), each one pending starts, every behaviour's fixed step, then physics; pending
/// starts and every behaviour's frame step; routines; draw; routines waiting for the end of the frame; present;
/// removal of destroyed objects; a requested scene load.
/// The world runs that order; the parts it runs live beside it, one to a job: the objects and their index
/// (<see cref="SceneRegistry"/>), the behaviours' waking and starting (<see cref="Lifecycle"/>), routines
/// (<see cref="RoutineScheduler"/>), the frames' and the fixed step's clocks (<see cref="FrameClock"/>,
/// <see cref="FixedStepClock"/>). Each kind of component hands itself to the part that runs it.
/// </summary>
public sealed class World
{
    public const float FixedDeltaTime = 0.02f;
    public const int MaxStepsPerFrame = FixedStepClock.MaxStepsPerFrame;
    /// <summary>The fixed step in the whole microseconds the clock counts in.</summary>
    public const long FixedStepMicros = FixedStepClock.StepMicros;

    private readonly Dictionary<string, Action<World>> scenes = new(StringComparer.Ordinal);
    private readonly SceneRegistry registry;
    private readonly Lifecycle lifecycle;
    private readonly RoutineScheduler routines;
    private readonly ComponentList<Camera> cameras;
    private readonly DrawBuilder drawBuilder;
    private readonly UiInput ui;
    private readonly FrameClock frameClock = new();
    private readonly FixedStepClock stepClock = new();
    private string? requestedScene;
    // a visit asked for this frame (the scene to visit, or null to come back), and the scene left standing
    private bool visitRequested, returnRequested;
    private SceneVisit? visit;
    private readonly WorldState state = new();

    public World(Platform platform, int seed = 0)
    {
        registry = new SceneRegistry(this);
        lifecycle = new Lifecycle(this);
        routines = new RoutineScheduler(this);
        Platform = platform;
        Random = new Rng(seed);
        Looks = new Rng(seed ^ 0x100c5);
        Particles = new ParticleSystem(this, seed ^ 0x5eed);
        drawBuilder = new DrawBuilder(this);
        ui = new UiInput(this);
        Navigation = new Navigation(this, ui);
        cameras = registry.Kind<Camera>();
    }

    public Platform Platform { get; }
    public InputState Input { get; } = new();
    /// <summary>The keyboard's and the gamepad's cursor and focus ring; off until switched on.</summary>
    public Navigation Navigation { get; }
    /// <summary>The world's generator, for what belongs to no match (a player number, say). A game whose matches
    /// replay gives each match a generator of its own and keeps the rules off this one.</summary>
    public Rng Random { get; }
    /// <summary>For what only changes how things look or sound (a click's pitch): draw here, and no look can ever
    /// shift a rule's draw.</summary>
    public Rng Looks { get; }
    public Physics2D Physics { get; } = new();
    public ParticleSystem Particles { get; }
    public DrawList DrawList { get; } = new();

    /// <summary>Whether frames build the draw list and hand it to the renderer. A run that nobody looks at (a match
    /// played again to check it) can go without; what the game does is the same either way.</summary>
    public bool Draws { get; set; } = true;

    /// <summary>Another world whose last picture is drawn under this one's, shrunk by <see cref="BeneathScale"/>
    /// about the canvas's centre and moved by <see cref="BeneathOffset"/> canvas units: a scene shown inside
    /// another, as a player watching a recording sees it. Its camera and background stand for this world's, whose
    /// own world items follow it; this world's canvas goes on top.</summary>
    public World? Beneath { get => drawBuilder.Beneath; set => drawBuilder.Beneath = value; }
    public float BeneathScale { get => drawBuilder.BeneathScale; set => drawBuilder.BeneathScale = value; }
    public Vector2 BeneathOffset { get => drawBuilder.BeneathOffset; set => drawBuilder.BeneathOffset = value; }

    /// <summary>Another world whose last picture is drawn over this one's world and under its canvas, shrunk by
    /// <see cref="InsetScale"/> about the canvas's centre, moved by <see cref="InsetOffset"/> canvas units and cut
    /// to <see cref="InsetClip"/> (on this world's canvas), on its own background: a second match shown small
    /// beside this one. It may lie outside the canvas, in the room a wide window leaves beside it.</summary>
    public World? Inset { get => drawBuilder.Inset; set => drawBuilder.Inset = value; }
    public float InsetScale { get => drawBuilder.InsetScale; set => drawBuilder.InsetScale = value; }
    public Vector2 InsetOffset { get => drawBuilder.InsetOffset; set => drawBuilder.InsetOffset = value; }
    public CanvasRect InsetClip { get => drawBuilder.InsetClip; set => drawBuilder.InsetClip = value; }

    /// <summary>1 runs the game, 0 freezes fixed steps and scaled time; frames go on.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled length of the current frame in seconds.</summary>
    public float DeltaTime => frameClock.DeltaTime;
    public float UnscaledDeltaTime => frameClock.UnscaledDeltaTime;
    /// <summary>Scaled seconds since the world began.</summary>
    public double Time => frameClock.Time;
    public double UnscaledTime => frameClock.UnscaledTime;
    public long FrameCount => frameClock.FrameCount;
    public long FixedStepCount => stepClock.StepCount;
    /// <summary>The length of the current frame in whole microseconds, the unit the clock counts in.</summary>
    public long FrameMicros => frameClock.FrameMicros;

    /// <summary>
    /// How far ahead of its time, in microseconds, a frame may run the next fixed step when the pointer has just gone
    /// down or moved while held; 0 (the default) never. The rules steer a held piece in fixed steps, and a frame with
    /// none due (at 60 frames a second, one in six of the 50 steps a second) would leave the piece where it was for a
    /// frame after the finger moved. Such a frame is taken as that much longer: <see cref="FrameMicros"/> says so, a
    /// recording keeps it, and <see cref="FrameLeadMicros"/> tells a loop paced by a clock to give the next frame that
    /// much less. What the rules do is unchanged: they only see frames of other lengths.
    /// </summary>
    public long PointerStepLeadMicros
    {
        get => frameClock.PointerStepLeadMicros;
        set => frameClock.PointerStepLeadMicros = value;
    }

    /// <summary>How much longer the last frame ran than it was given (see <see cref="PointerStepLeadMicros"/>).</summary>
    public long FrameLeadMicros => frameClock.FrameLeadMicros;

    /// <summary>Time counted towards the next fixed step, in microseconds (0 up to <see cref="FixedStepMicros"/>).
    /// A replay starts its world's clock where the recorded one stood.</summary>
    public long PendingStepMicros
    {
        get => stepClock.PendingMicros;
        set => stepClock.PendingMicros = value;
    }

    /// <summary>Sees every frame's length and input as the world read them and the end of every fixed step and
    /// frame: what a recorder or a replay's checker needs. One at a time.</summary>
    public IFrameObserver? Observer { get; set; }

    public string? CurrentSceneName { get; private set; }
    public event Action<string>? SceneLoaded;
    public bool QuitRequested { get; private set; }

    /// <summary>Colour of the bars around the canvas; by default the main camera's background.</summary>
    public Color? Letterbox { get; set; }

    /// <summary>The input field being edited, if any.</summary>
    public UiInputField? FocusedField => ui.Focused;

    internal UiInput Ui => ui;
    internal Lifecycle Lifecycle => lifecycle;

    public void Quit() => QuitRequested = true;

    // ---------- what a game keeps ----------

    /// <summary>The world's one <typeparamref name="T"/>, made the first time it is asked for. A game keeps
    /// everything it remembers between scenes here (its globals, its dice, what it was asked to show next), so that
    /// two worlds in one process never share a thing.</summary>
    public T State<T>() where T : class, new() => state.Get<T>();

    /// <summary>Puts <paramref name="value"/> in the world as its one <typeparamref name="T"/>.</summary>
    public void SetState<T>(T value) where T : class => state.Set(value);

    /// <summary>The world's <typeparamref name="T"/> if it has one yet.</summary>
    public T? FindState<T>() where T : class => state.Find<T>();

    /// <summary>Forgets the world's <typeparamref name="T"/>.</summary>
    public void ClearState<T>() where T : class => state.Clear<T>();

    // ---------- scenes ----------

    public void RegisterScene(string name, Action<World> build) => scenes[name] = build;

    public bool HasScene(string name) => scenes.ContainsKey(name);

    /// <summary>Replaces the whole scene at the end of this frame (or at the start of the first one); objects kept
    /// across loads stay.</summary>
    public void LoadScene(string name)
    {
        if (!scenes.ContainsKey(name)) throw new ArgumentException($"no scene named '{name}'", nameof(name));
        requestedScene = name;
        visitRequested = returnRequested = false;
    }

    /// <summary>Visits another scene at the end of this frame, leaving the current one standing, asleep, to come back
    /// to with <see cref="ReturnFromVisit"/> exactly as it was. A plain <see cref="LoadScene"/> during the visit lets the
    /// left scene go.</summary>
    public void VisitScene(string name)
    {
        LoadScene(name);
        visitRequested = true;
        returnRequested = false;
    }

    /// <summary>Whether a scene was left standing by <see cref="VisitScene"/>, to come back to.</summary>
    public bool InVisit => visit != null;

    /// <summary>Ends the visit at the end of this frame: the visited scene goes, the scene left wakes as it was.</summary>
    public void ReturnFromVisit()
    {
        if (visit == null) throw new InvalidOperationException("no scene was left to come back to");
        requestedScene = visit.Scene;
        returnRequested = true;
        visitRequested = false;
    }

    /// <summary>Loads a scene at once. Only between frames (tools and tests); the game itself uses <see cref="LoadScene"/>.</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ApplySceneLoad();
    }

    private void ApplySceneLoad()
    {
        var name = requestedScene!;
        requestedScene = null;
        if (returnRequested)
        {
            returnRequested = false;
            ComeBack();
            return;
        }
        // a visit parks the scene before the load; any other load ends a visit that was under way
        var left = visitRequested && CurrentSceneName != null ? new SceneVisit(CurrentSceneName, registry.Objects) : null;
        visitRequested = false;
        visit?.Release();
        visit = left;
        registry.DestroyUnkept();
        RemoveDestroyed();
        Particles.Clear();
        CurrentSceneName = name;
        lifecycle.Building = true;
        try { scenes[name](this); }
        finally { lifecycle.Building = false; }
        lifecycle.WakeBuilt();
        SceneLoaded?.Invoke(name);
    }

    private void ComeBack()
    {
        var left = visit!;
        visit = null;
        registry.DestroyUnkept();
        RemoveDestroyed();
        Particles.Clear();
        left.Wake();
        CurrentSceneName = left.Scene;
        SceneLoaded?.Invoke(left.Scene);
    }

    // ---------- objects ----------

    /// <summary>A new empty object, alive at once.</summary>
    public SceneObject Create(string name, Vector3 position = default, SceneObject? parent = null)
    {
        var o = new SceneObject(name) { LocalPosition = position };
        o.SetParent(parent);
        return parent != null ? o : Spawn(o);
    }

    /// <summary>Brings a detached object and its children to life: indexed, woken, and queued for start.</summary>
    public SceneObject Spawn(SceneObject obj)
    {
        if (obj.world != null) throw new InvalidOperationException($"{obj.Name} is already alive");
        if (obj.Parent is { world: null }) throw new InvalidOperationException("spawn the parent instead");
        registry.RegisterTree(obj);
        if (obj.ActiveInHierarchy) lifecycle.WakeTree(obj);
        return obj;
    }

    internal void SpawnChild(SceneObject obj) => Spawn(obj);

    /// <summary>Builds a fresh object from a template, places it and wakes it.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, SceneObject? parent = null)
    {
        var o = template.Build(this);
        o.LocalPosition = position;
        if (parent != null)
        {
            o.SetParent(parent);
            return o;
        }
        return Spawn(o);
    }

    /// <summary>Marks the object and its children as gone now; they are removed at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj != null) registry.Destroy(obj);
    }

    /// <summary>Keeps the object (with its children) alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        root.keepAcrossLoads = true;
    }

    /// <summary>The oldest active, living object of that name, or null.</summary>
    public SceneObject? Find(string name) => registry.Find(name);

    /// <summary>The oldest active, living object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag) => registry.FindWithTag(tag);

    /// <summary>Fills <paramref name="results"/> with the active, living objects with the tag, oldest first.</summary>
    public int FindAllWithTag(string tag, List<SceneObject> results) => registry.FindAllWithTag(tag, results);

    public SceneObject[] FindAllWithTag(string tag)
    {
        var results = new List<SceneObject>();
        FindAllWithTag(tag, results);
        return results.ToArray();
    }

    /// <summary>The first live camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].IsLive) return cameras[i];
            return null;
        }
    }

    /// <summary>Living objects, oldest first (children included).</summary>
    public IReadOnlyList<SceneObject> Objects => registry.Objects;

    public int LiveObjectCount => registry.LiveCount;

    /// <summary>Runs once after the next draw, before the picture is shown.</summary>
    public void RunAtEndOfFrame(Action action) => routines.RunAtEndOfFrame(action);

    internal void StartRoutine(Behaviour owner, IEnumerator routine) => routines.Start(owner, routine);

    /// <summary>The world's components of one kind, for a kind that no part of the world keeps a list of its own for.</summary>
    internal ComponentList<T> Kind<T>() where T : Component => registry.Kind<T>();

    internal void SweepAfterRemoval(IRemovalSweep sweep) => registry.SweepAfterRemoval(sweep);

    internal void OnComponentAdded(Component c)
    {
        c.OnRegistered(this);
        if (c is Behaviour b) lifecycle.Added(b);
    }

    internal void OnActivated(SceneObject o) => lifecycle.Activated(o);

    internal void Reindex(SceneObject o, string oldName, string oldTag, string newName, string newTag) =>
        registry.Reindex(o, oldName, oldTag, newName, newTag);

    // ---------- the frame ----------

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of real time, counted in whole
    /// microseconds.</summary>
    public void RunFrame(double deltaSeconds) => RunFrameMicros((long)Math.Round(Math.Max(0, deltaSeconds) * 1_000_000));

    /// <summary>Runs one frame that lasted <paramref name="micros"/> microseconds: the length a recording keeps and
    /// a replay hands back, so both see the very same number.</summary>
    public void RunFrameMicros(long micros)
    {
        if (requestedScene != null && FrameCount == 0) ApplySceneLoad();
        frameClock.BeginFrame(Math.Max(0, micros), TimeScale);

        Input.BeginFrame();
        Platform.Input?.Poll(Input);
        Input.ResolvePointer();
        // keys and a pad steer the pointer first, so a step run early for the pointer follows them too
        Navigation.Process();
        frameClock.LeadForPointer(Input, stepClock.MicrosToNextStepAfter(frameClock.FrameMicros), TimeScale);
        Observer?.FrameInputRead(this);
        Platform.MainLoop.RunPending();
        ui.Process();

        stepClock.BeginFrame(frameClock.FrameMicros, TimeScale);
        while (stepClock.NextStepDue(TimeScale)) FixedStep();
        frameClock.AdvanceScaledTime();

        lifecycle.RunPendingStarts();
        lifecycle.RunFrames();
        routines.AdvanceFrame();
        ui.Refresh(UnscaledTime);
        Particles.Update(DeltaTime);

        if (Draws)
        {
            drawBuilder.Build(DrawList);
            Platform.Renderer?.Render(DrawList);
        }
        routines.RunEndOfFrame();
        if (Draws) Platform.Renderer?.Present();
        Platform.Audio.Update();

        if (registry.AnyDestroyed) RemoveDestroyed();
        Observer?.FrameEnded(this);
        frameClock.EndFrame();
        if (requestedScene != null) ApplySceneLoad();
    }

    private void FixedStep()
    {
        lifecycle.RunPendingStarts();
        lifecycle.RunFixedSteps();
        Physics.Step(FixedDeltaTime);
        stepClock.StepEnded();
        Observer?.FixedStepEnded(this);
    }

    private void RemoveDestroyed()
    {
        registry.RemoveDestroyed(lifecycle.DestroyedCallbacks);
        ui.Forget();
        Navigation.Forget();
    }
}

/// <summary>What a recorder sees of a world: called on the world's own thread, inside its frame.</summary>
public interface IFrameObserver
{
    /// <summary>The frame's input has been read (<see cref="World.Input"/>) and its length is known
    /// (<see cref="World.FrameMicros"/>); nothing has acted on either yet.</summary>
    void FrameInputRead(World world);

    /// <summary>A fixed step has run, its physics included.</summary>
    void FixedStepEnded(World world);

    /// <summary>The frame is done, its destroyed objects removed, and a scene it asked for not yet loaded.</summary>
    void FrameEnded(World world);
}
