using System.Numerics;

namespace Kavdun.Engine;

/// <summary>Draws one frame's draw list. <see cref="Present"/> shows it; routines that wait for the end of the
/// frame run between the two, so a screen capture sees the finished picture.</summary>
public interface IRenderer
{
    void Render(DrawList list);
    void Present();
}

/// <summary>Fills the input state at the start of a frame (edges of this frame, pointer position, typed text).</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>Plays clips. A device that cannot play still hands out voices that do nothing.</summary>
public interface IAudioDevice
{
    /// <summary>False when sound goes nowhere (no device, or the headless host).</summary>
    bool IsReady { get; }
    IVoice Play(AudioClip clip, float pitch, float volume, bool loop);
    /// <summary>Called once per frame so that streams can be fed.</summary>
    void Update();
}

public interface IVoice
{
    void Stop();
    void SetPitch(float pitch);
    void SetVolume(float volume);
}

/// <summary>Reads the pixels of the frame drawn last (before it is presented).</summary>
public interface IScreenCapture
{
    RgbImage Capture();
}

/// <summary>The developer log: plain lines the player never sees.</summary>
public interface IDevLog
{
    void Write(string line);
}

/// <summary>Integer and string preferences with explicit save.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue);
    string GetString(string key, string defaultValue);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    void Save();
}

/// <summary>A 24-bit RGB picture, rows top to bottom.</summary>
public sealed class RgbImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public RgbImage(int width, int height, byte[]? pixels = null)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 3];
        if (Pixels.Length != width * height * 3) throw new ArgumentException("pixel buffer does not match the size");
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get { int i = (y * Width + x) * 3; return (Pixels[i], Pixels[i + 1], Pixels[i + 2]); }
        set { int i = (y * Width + x) * 3; Pixels[i] = value.R; Pixels[i + 1] = value.G; Pixels[i + 2] = value.B; }
    }
}

/// <summary>Everything the engine asks of the machine it runs on. The headless host fills it with stand-ins.</summary>
public sealed class Platform
{
    public IRenderer? Renderer { get; set; }
    public IInputSource? Input { get; set; }
    public IAudioDevice Audio { get; set; } = SilentAudio.Instance;
    public IScreenCapture? Capture { get; set; }
    public IDevLog Log { get; set; } = NullLog.Instance;
    public IPreferenceStore Preferences { get; set; } = new MemoryPreferenceStore();
    public INetwork Network { get; set; } = new FixedNetwork(false);
    /// <summary>Seeds for what must replay from its seed alone; fresh from the operating system unless a host
    /// gives them.</summary>
    public ISeedSource Seeds { get; set; } = SystemSeeds.Instance;
    /// <summary>The wall clock, for what goes by the calendar (the day's match); never read by a rule.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    /// <summary>Always false on the desktop; the game asks it to pick a platform's advert unit.</summary>
    public bool IsIPhone { get; set; }
    public string TemporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "kavdun-cache");
    /// <summary>Where services deliver their answers so that they run on the game's own thread.</summary>
    public MainLoop MainLoop { get; } = new();
    /// <summary>Services a later layer plugs in (leaderboard, share sheet, adverts), found by type.</summary>
    public Dictionary<Type, object> Services { get; } = new();

    public T? GetService<T>() where T : class => Services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => Services[typeof(T)] = service;
}

public sealed class NullLog : IDevLog
{
    public static readonly NullLog Instance = new();
    public void Write(string line) { }
}

/// <summary>Sound that goes nowhere; voices end by the clock of their sound source.</summary>
public sealed class SilentAudio : IAudioDevice
{
    public static readonly SilentAudio Instance = new();
    private sealed class Mute : IVoice
    {
        public static readonly Mute Voice = new();
        public void Stop() { }
        public void SetPitch(float pitch) { }
        public void SetVolume(float volume) { }
    }
    public bool IsReady => false;
    public IVoice Play(AudioClip clip, float pitch, float volume, bool loop) => Mute.Voice;
    public void Update() { }
}
