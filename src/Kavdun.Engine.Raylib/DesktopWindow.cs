using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kavdun.Engine.Raylib;

public sealed record WindowOptions
{
    public string Title { get; init; } = "Kavdun";
    /// <summary>0 picks a size that fits the monitor.</summary>
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>The size is the one the window had last time rather than one asked for: it is made to fit the
    /// monitor of today.</summary>
    public bool SizeFromLastRun { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>Where the window stood last time (its top left corner on the desktop); null: centred. A corner on
    /// no monitor (one that has since been unplugged) is ignored.</summary>
    public (int X, int Y)? Position { get; init; }
    /// <summary>Edges smoothed by multisampling. Null: on, unless GL draws in software here, where multisampling
    /// alone takes most of a frame at full size and four times the picture's memory.</summary>
    public bool? Multisample { get; init; }
}

/// <summary>The window's place on the desktop and its size, in screen coordinates.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>The game's window. Only one can be open; closing it closes raylib's graphics.</summary>
public sealed unsafe class DesktopWindow : IDisposable
{
    /// <summary>The window icon's picture is this many pixels square.</summary>
    public const int IconSize = 64;
    private readonly IDevLog log;
    private bool closed;
    private WindowPlacement windowed;

    public DesktopWindow(WindowOptions options, IDevLog log)
    {
        this.log = log;
        var (problem, software) = ProbeDisplay();
        if (problem != null) throw new InvalidOperationException(problem);
        Multisampled = options.Multisample ?? !software;
        // hidden until sized, so it does not flash up at a size the monitor cannot hold. Raylib stops the frame
        // loop inside its event polling while the window is minimised unless told to keep running; stopped, the
        // game would never see the minimise to pause the match, nor a quit asked for meanwhile.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow;
        if (Multisampled) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(WindowLayout.PreferredWidth, WindowLayout.PreferredHeight, options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        // raylib closes on Escape unless told otherwise; the game uses Escape to go back
        RL.SetExitKey(KeyboardKey.Null);

        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        var (w, h) = WindowLayout.InitialSize(mw, mh, options.Width, options.Height);
        if (options.SizeFromLastRun) (w, h) = WindowLayout.FitLastSize(w, h, mw, mh);
        RL.SetWindowMinSize(WindowLayout.MinWidth, WindowLayout.MinHeight);
        RL.SetWindowSize(w, h);
        int x = 0, y = 0;
        if (options.Position is { } saved && OnAMonitor(saved.X, saved.Y))
        {
            (x, y) = saved;
            RL.SetWindowPosition(x, y);
        }
        else if (mw > 0 && mh > 0)
        {
            var origin = RL.GetMonitorPosition(monitor);
            x = (int)origin.X + Math.Max(0, (mw - w) / 2);
            y = (int)origin.Y + Math.Max(0, (mh - h) / 2);
            RL.SetWindowPosition(x, y);
        }
        windowed = new WindowPlacement(x, y, w, h);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        log.Write($"window: {w}x{h} at {x},{y} on a {mw}x{mh} monitor" +
                  (Multisampled ? "" : options.Multisample == false ? ", no multisampling" : ", no multisampling (GL draws in software here)"));
        if (options.Fullscreen) ToggleFullscreen();
    }

    /// <summary>
    /// Why no window could open here, or null. Raylib does not survive a failed start of its window layer (it
    /// goes on to draw with no context and crashes the process), so the display is checked before it is asked.
    /// </summary>
    public static string? DisplayProblem() => ProbeDisplay().Problem;

    /// <summary>
    /// Whether GL will draw on the processor: asked for, or an X server without direct rendering (a virtual
    /// display, a remote session), where Mesa falls back to its software rasteriser. Decided before the window
    /// opens, since a window's multisampling cannot change afterwards.
    /// </summary>
    public static bool DrawsInSoftware() => ProbeDisplay().Software;

    /// <summary>Both questions over one connection to the X server: each connection costs the start-up a few
    /// milliseconds before the window can open.</summary>
    private static (string? Problem, bool Software) ProbeDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return (null, false);
        bool forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE")?.Trim().ToLowerInvariant() is "1" or "true" or "yes";
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on (DISPLAY is not set)"
                : null, forced);
        }
        // left loaded: the window's own layer loads the same library straight after
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return (null, forced);
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close) ||
            !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query)) return (null, forced);
        var connection = ((delegate* unmanaged<nint, nint>)open)(0);
        if (connection == 0) return ($"cannot open the display {display}", forced);
        try
        {
            if (forced) return (null, true);
            // Mesa's drivers render directly through DRI3 or DRI2; NVIDIA's through its own extension
            foreach (var name in new[] { "DRI3", "DRI2", "NV-GLX" })
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                int opcode, firstEvent, firstError;
                fixed (byte* n = bytes)
                    if (((delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query)(connection, n, &opcode, &firstEvent, &firstError) != 0)
                        return (null, false);
            }
            return (null, true);
        }
        finally
        {
            ((delegate* unmanaged<nint, int>)close)(connection);
        }
    }

    /// <summary>Whether the window's edges are multisampled (see <see cref="WindowOptions.Multisample"/>).</summary>
    public bool Multisampled { get; }

    public bool ShouldClose => RL.WindowShouldClose();
    public int RenderWidth => RL.GetRenderWidth();
    public int RenderHeight => RL.GetRenderHeight();
    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>
    /// Borderless full screen over the current monitor rather than an exclusive mode: it needs no video mode
    /// change, so it cannot leave the desktop at the wrong resolution, and it works on virtual displays.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) RememberPlacement();
        RL.ToggleBorderlessWindowed();
        log.Write($"window: full screen {(IsFullscreen ? "on" : "off")}");
    }

    /// <summary>Asks for a new size of the window's inside; it takes effect once the window system has done it, a
    /// frame or so later.</summary>
    public void Resize(int width, int height) => RL.SetWindowSize(width, height);

    /// <summary>The last place and size the window had while it was neither full screen nor minimised: what the
    /// next run should open at.</summary>
    public WindowPlacement Placement
    {
        get
        {
            RememberPlacement();
            return windowed;
        }
    }

    /// <summary>Notes where the window is now, unless full screen or minimised say nothing about where it stands.</summary>
    public void RememberPlacement()
    {
        if (closed || IsFullscreen || RL.IsWindowMinimized()) return;
        var at = RL.GetWindowPosition();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w > 0 && h > 0) windowed = new WindowPlacement((int)at.X, (int)at.Y, w, h);
    }

    /// <summary>Whether a top left corner lies on one of the monitors plugged in now.</summary>
    private static bool OnAMonitor(int x, int y)
    {
        int count = RL.GetMonitorCount();
        for (int m = 0; m < count; m++)
        {
            var origin = RL.GetMonitorPosition(m);
            int mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
            if (x >= origin.X && y >= origin.Y && x < origin.X + mw && y < origin.Y + mh) return true;
        }
        return false;
    }

    /// <summary>Draws the sprite into a small picture and makes it the window's icon.</summary>
    public void SetIcon(Sprite sprite, Color color) => SetIcon(IconPicture.Render(sprite, color, IconSize));

    /// <summary>The icon from its picture: <see cref="IconSize"/> square, straight RGBA, rows top first, as
    /// <see cref="IconPicture.Render"/> draws it (which needs no window, so it can be drawn while the window opens).</summary>
    public void SetIcon(byte[] rgba)
    {
        if (rgba.Length != IconSize * IconSize * 4) throw new ArgumentException($"the icon is {IconSize} pixels square", nameof(rgba));
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = IconSize, Height = IconSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // GLFW copies the picture: it need not outlive the call
            RL.SetWindowIcon(image);
        }
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        RL.CloseWindow();
    }
}
