using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Kavdun.Desktop;
using Kavdun.Engine;
using Kavdun.Engine.Raylib;
using Kavdun.Game;
using Kavdun.Testing;
using RL = Raylib_cs.Raylib;

namespace Kavdun.Bench.Window;

/// <summary>
/// How many frames a pointer event takes to show. A second thread acts as the mouse through the X server's test
/// extension, at random moments within the frame: it presses on a lone piece, steps it a cell left or right a few
/// times and lets go, again and again. An event has arrived once the server has taken it (XSync has returned).
/// The loop keeps, for every frame, when its present ended (raylib reads the window's events at the end of the
/// present, so that is when the next frame's input was read), what raylib reported, and what was drawn: whether the
/// piece was held, and where it stood. Then each event is told by three frames: the first to read input after it
/// arrived, the first in which raylib reported it, and the first drawn with its effect (the piece held; the held
/// piece off its cell towards the new one).
/// </summary>
public static unsafe class Latency
{
    private const int Capacity = 200_000;

    public static int Run(Options o)
    {
        int events = o.Int("events", 300);
        var random = new Random(o.Int("seed", 1));
        var frames = new FrameLog(Capacity);
        using var game = new WindowGame(o.Int("width", 1080), o.Int("height", 1920), paced: true, w => frames.Watch(new RaylibInput(w)));
        var world = game.World;
        var platform = world.Platform;
        platform.Renderer = frames.Watch(platform.Renderer!);
        world.LoadSceneNow(KavdunGame.BootScene);
        world.RunFrame(1.0 / 60);
        world.LoadSceneNow(KavdunGame.GameplayScene);
        world.Find("_obj_next")!.Get<_scr_next>()!.Enabled = false;
        var control = world.Find("_obj_gameControl")!.Get<_scr_gameControl>()!;
        world.RunFrame(1.0 / 60);
        var piece = PieceFactory.Put(world, new Vector3(-1f, -5f, 0f), PaletteData.Create()[0], shape: null, () => 1000);
        var movement = piece.Get<_scr_pieceMovement>()!;
        frames.Piece = piece;
        frames.Movement = movement;

        // the desktop program's loop: a frame that ran a step early for the pointer takes it off the next one
        world.PointerStepLeadMicros = o.Int("lead-us", (int)DesktopGame.PointerStepLeadMicros);
        var clock = Stopwatch.StartNew();
        double last = 0;
        void Frame()
        {
            control.gameOver = 0;
            double now = clock.Elapsed.TotalSeconds;
            world.RunFrame(Math.Min(now - last, 0.25));
            last = now + world.FrameLeadMicros / 1_000_000.0;
        }
        // the pacer decides in its first 40 frames whether vsync paces the window
        for (int i = 0; i < 90; i++) Frame();

        var at = RL.GetWindowPosition();
        var camera = world.MainCamera!;
        Vector2 ScreenOf(float column)
        {
            var view = new CanvasViewport(Math.Max(1, RL.GetRenderWidth()), Math.Max(1, RL.GetRenderHeight()));
            return view.CanvasToScreen(camera.WorldToCanvas(new Vector2(column, -5f))) + at;
        }
        var cells = new Dictionary<float, Vector2>();
        for (float c = Board.FirstColumn; c <= Board.LastColumn; c++) cells[c] = ScreenOf(c);

        var mouse = new Mouse(frames, cells, events, random);
        var hand = new Thread(mouse.Play) { IsBackground = true, Name = "mouse" };
        hand.Start();
        var until = clock.Elapsed.TotalSeconds + 30 + events * 0.5;
        while (!mouse.Done && clock.Elapsed.TotalSeconds < until) Frame();
        if (mouse.Failure != null) throw new InvalidOperationException("the mouse failed: " + mouse.Failure);
        if (!mouse.Done) throw new TimeoutException($"the mouse sent {mouse.Sent.Count} of {events} events in time");
        for (int i = 0; i < 10; i++) Frame();

        var report = frames.Tell(mouse.Sent);
        report.Result()
            .Add("frame-cap", game.Backend.FrameCap)
            .Add("multisample", game.Window.Multisampled ? 1 : 0)
            .Print();
        return 0;
    }

    /// <summary>What was sent, when the server had it, and what it should do.</summary>
    /// <param name="SeenAt">when the window's pixels on the X server first showed a step's effect; 0 for a press,
    /// which changes nothing on screen, or when they never did</param>
    public sealed record Sent(bool Press, float From, float To, long ArrivedAt, long SeenAt = 0);

    /// <summary>The hand: a press on the piece's cell, a few steps of a cell each way, a release; each event
    /// sent at a random moment, and only once the piece shows the last one's effect.</summary>
    private sealed class Mouse(FrameLog frames, Dictionary<float, Vector2> cells, int events, Random random)
    {
        public readonly List<Sent> Sent = new();
        public volatile bool Done;
        public string? Failure;

        public void Play()
        {
            try { PlayAll(); }
            catch (Exception e) { Failure = e.Message; }
            finally { Done = true; }
        }

        private void PlayAll()
        {
            nint d = XOpenDisplay(null);
            if (d == 0) throw new InvalidOperationException("cannot open the display");
            try
            {
                int n = 0;
                while (n < events)
                {
                    float cell = frames.DrawnX;
                    Move(d, cells[cell]);
                    WaitFrames(3);
                    Pause();
                    Button(d, true);
                    Sent.Add(new Sent(true, cell, cell, Clocks.Now));
                    n++;
                    Until(() => frames.DrawnHeld);
                    int steps = 4 + random.Next(4);
                    for (int s = 0; s < steps && n < events; s++)
                    {
                        float to = cell + (cell >= Board.LastColumn ? -1 : cell <= Board.FirstColumn ? 1 : random.Next(2) == 0 ? -1 : 1);
                        WaitFrames(2);
                        Pause();
                        // half way between the two cells: the gap beside the piece until its first step puts it there
                        var between = (cells[cell] + cells[to]) / 2f;
                        ulong before = Pixel(d, between);
                        Move(d, cells[to]);
                        long arrived = Clocks.Now;
                        Sent.Add(new Sent(false, cell, to, arrived, SeenAt(d, between, before)));
                        n++;
                        Until(() => frames.DrawnX == to);
                        cell = to;
                    }
                    WaitFrames(2);
                    Button(d, false);
                    Until(() => !frames.DrawnHeld);
                }
            }
            finally
            {
                XCloseDisplay(d);
            }
        }

        /// <summary>A moment anywhere within a frame, so events fall on every phase of it.</summary>
        private void Pause()
        {
            long until = Clocks.Now + (long)(random.NextDouble() * Stopwatch.Frequency / 60.0);
            while (Clocks.Now < until) Thread.Sleep(0);
        }

        private void WaitFrames(int count)
        {
            long target = frames.Presented + count;
            Until(() => frames.Presented >= target);
        }

        private static void Until(Func<bool> shown)
        {
            var limit = Stopwatch.StartNew();
            while (!shown())
            {
                if (limit.Elapsed.TotalSeconds > 5) throw new TimeoutException("the piece did not do what the mouse asked");
                Thread.Sleep(1);
            }
        }

        /// <summary>Reads the screen until the pixel changes; 0 when it has not within a quarter second.</summary>
        private static long SeenAt(nint d, Vector2 p, ulong before)
        {
            long limit = Clocks.Now + Stopwatch.Frequency / 4;
            while (Clocks.Now < limit)
            {
                if (Pixel(d, p) != before) return Clocks.Now;
                Thread.SpinWait(200);
            }
            return 0;
        }

        private static ulong Pixel(nint d, Vector2 p)
        {
            nint image = XGetImage(d, XDefaultRootWindow(d), (int)MathF.Round(p.X), (int)MathF.Round(p.Y), 1, 1, ulong.MaxValue, 2);
            if (image == 0) throw new InvalidOperationException("the screen could not be read");
            ulong pixel = XGetPixel(image, 0, 0);
            XDestroyImage(image);
            return pixel;
        }

        private static void Move(nint d, Vector2 p)
        {
            XTestFakeMotionEvent(d, -1, (int)MathF.Round(p.X), (int)MathF.Round(p.Y), 0);
            XSync(d, 0);
        }

        private static void Button(nint d, bool down)
        {
            XTestFakeButtonEvent(d, 1, down ? 1 : 0, 0);
            XSync(d, 0);
        }
    }

    /// <summary>Each frame's end of present, the pointer raylib reported and what was drawn.</summary>
    private sealed class FrameLog(int capacity)
    {
        private readonly long[] presentStart = new long[capacity];
        private readonly long[] presentEnd = new long[capacity];
        private readonly bool[] reportedDown = new bool[capacity];
        private readonly Vector2[] reportedAt = new Vector2[capacity];
        private readonly bool[] held = new bool[capacity];
        private readonly float[] x = new float[capacity];
        private volatile int presented;
        private volatile bool drawnHeld;
        private float drawnX;

        public SceneObject? Piece;
        public _scr_pieceMovement? Movement;

        public int Presented => presented;
        public bool DrawnHeld => drawnHeld;
        /// <summary>The column the piece was last drawn on, once it stands on one.</summary>
        public float DrawnX => Volatile.Read(ref drawnX);

        public IInputSource Watch(IInputSource inner) => new Input(inner, this);
        public IRenderer Watch(IRenderer inner) => new Renderer(inner, this);

        private sealed class Input(IInputSource inner, FrameLog log) : IInputSource
        {
            public void Poll(InputState state)
            {
                inner.Poll(state);
                int f = log.presented;
                if (f >= log.presentEnd.Length) return;
                log.reportedDown[f] = state.PointerHeld;
                log.reportedAt[f] = state.PointerPosition;
            }
        }

        private sealed class Renderer(IRenderer inner, FrameLog log) : IRenderer
        {
            public void Render(DrawList list)
            {
                inner.Render(list);
                int f = log.presented;
                if (f >= log.presentEnd.Length || log.Piece == null) return;
                float px = log.Piece.Position.X;
                log.held[f] = log.Movement!.drag;
                log.x[f] = px;
                log.drawnHeld = log.held[f];
                if (px == MathF.Round(px)) Volatile.Write(ref log.drawnX, px);
            }

            public void Present()
            {
                int f = log.presented;
                if (f < log.presentStart.Length) log.presentStart[f] = Clocks.Now;
                inner.Present();
                if (f < log.presentEnd.Length) log.presentEnd[f] = Clocks.Now;
                log.presented = f + 1;
            }
        }

        public LatencyReport Tell(IReadOnlyList<Sent> sent)
        {
            var report = new LatencyReport();
            int count = presented;
            foreach (var e in sent)
            {
                // the first frame whose input was read after the event arrived: raylib reads the window's events at
                // the end of a present, so the frame after the first present to end after it
                int first = 0;
                while (first < count && presentEnd[first] <= e.ArrivedAt) first++;
                first++;
                if (first >= count) { report.Lost++; continue; }
                // the frame before was still being made when the event came, rather than waiting in its present
                bool inFlight = presentStart[first - 1] > e.ArrivedAt;
                int reported = first;
                while (reported < count && !Reports(reported, first - 1, e)) reported++;
                int shown = first;
                while (shown < count && !Shows(shown, e)) shown++;
                if (shown >= count || reported >= count) { report.Lost++; continue; }
                int seenIn = -1;
                if (e.SeenAt != 0)
                {
                    // the picture on screen is the one whose present began last before the pixels changed
                    seenIn = first - 1;
                    while (seenIn + 1 < count && presentStart[seenIn + 1] <= e.SeenAt) seenIn++;
                }
                report.Add(e.Press, shown - first + 1, reported - first, shown - reported, inFlight,
                    e.SeenAt != 0 ? Clocks.Ms(e.SeenAt - e.ArrivedAt) : -1, e.SeenAt == 0 ? null : seenIn == shown);
            }
            return report;
        }

        private bool Reports(int f, int before, Sent e) => e.Press ? reportedDown[f] : reportedAt[f] != reportedAt[before];

        private bool Shows(int f, Sent e) => e.Press
            ? held[f]
            : MathF.Abs(x[f] - e.From) > 0.01f && MathF.Sign(x[f] - e.From) == MathF.Sign(e.To - e.From);
    }

    private const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern ulong XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport(X11)] private static extern ulong XGetPixel(nint image, int x, int y);
    [DllImport(X11)] private static extern int XDestroyImage(nint image);
    [DllImport(Xtst)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [DllImport(Xtst)] private static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
}

/// <summary>The frames events took, counted from the first frame that read input after each one arrived.</summary>
public sealed class LatencyReport
{
    private readonly int[] pressFrames = new int[5], moveFrames = new int[5];
    private readonly Samples ms = new(100_000);
    private int lateReports, lateEffects, inFlight, count, unseen, seenAsDrawn, seenOtherwise;
    public int Lost;

    /// <param name="seenMs">from arrival to the pixels on screen changing, for a step; -1 when not read</param>
    /// <param name="seenAsDrawn">whether the screen changed with the very frame the trace says drew the step</param>
    public void Add(bool press, int frames, int reportLag, int effectLag, bool arrivedInFlight, double seenMs, bool? seenAsDrawn)
    {
        if (!press && seenMs < 0) unseen++;
        if (seenMs >= 0) ms.Add(seenMs);
        if (seenAsDrawn == true) this.seenAsDrawn++;
        if (seenAsDrawn == false) seenOtherwise++;
        var into = press ? pressFrames : moveFrames;
        into[Math.Min(frames, into.Length - 1)]++;
        if (reportLag > 0) lateReports++;
        if (effectLag > 0) lateEffects++;
        if (arrivedInFlight) inFlight++;
        count++;
    }

    public ResultLine Result() => new ResultLine()
        .Add("events", count)
        .Add("lost", Lost)
        .Add("press-1", pressFrames[1]).Add("press-2", pressFrames[2]).Add("press-3", pressFrames[3]).Add("press-more", pressFrames[4])
        .Add("move-1", moveFrames[1]).Add("move-2", moveFrames[2]).Add("move-3", moveFrames[3]).Add("move-more", moveFrames[4])
        .Add("reported-late", lateReports)
        .Add("drawn-after-report", lateEffects)
        .Add("arrived-in-flight", inFlight)
        .Add("steps-seen", ms.Count)
        .Add("steps-unseen", unseen)
        .Add("seen-in-drawn-frame", seenAsDrawn)
        .Add("seen-in-other-frame", seenOtherwise)
        .Add("ms-median", ms.Median)
        .Add("ms-p99", ms.Percentile(0.99))
        .Add("ms-max", ms.Max);
}
