using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kavdun.Engine.Raylib;

/// <summary>
/// Sound through raylib. One-shot voices are aliases of the clip's sound, so one clip can ring several times at
/// once, each at its own pitch; looping voices are music streams over the clip as a WAV file in memory, which loop
/// without a gap. That file is made on a worker (a loop is long, the tune most of the game's sound), and its voice
/// starts in the first frame after it is ready. Without a device every voice is mute and the game runs on.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>Frames per stream buffer: long enough that a frame that takes a tenth of a second (a window drag,
    /// a slow level load) does not starve the music.</summary>
    private const int StreamBufferFrames = 4096;

    private readonly IDevLog log;
    private readonly List<OneShotVoice> oneShots = new();
    private readonly List<LoopVoice> loops = new();
    private readonly List<ClipData> clips = new();
    private bool disposed;

    public bool IsReady { get; }
    /// <summary>One line saying whether sound plays and why not; also written to the log.</summary>
    public string Status { get; }

    public RaylibAudio(IDevLog log)
    {
        this.log = log;
        string? failure = null;
        try
        {
            AlsaErrors.Silence();
            RL.InitAudioDevice();
            if (!RL.IsAudioDeviceReady()) failure = "no audio device could be opened";
            else if (Array.Exists(RaylibLog.TakeRecent(), IsNullBackend)) failure = "only the null audio backend is available";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            failure = "the audio library could not start: " + e.Message;
        }

        if (failure == null)
        {
            IsReady = true;
            RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            Status = "audio: ready";
        }
        else
        {
            if (RL.IsAudioDeviceReady()) RL.CloseAudioDevice();
            Status = "audio: silent, " + failure;
        }
        log.Write(Status);
    }

    private static bool IsNullBackend(string line) =>
        line.Contains("Backend", StringComparison.OrdinalIgnoreCase) && line.Contains("Null", StringComparison.OrdinalIgnoreCase);

    public int PlayingVoices => oneShots.Count + loops.Count;
    /// <summary>Voices that really started (mute ones not counted), for the log's closing line.</summary>
    public int OneShotsStarted { get; private set; }
    public int LoopsStarted { get; private set; }

    public IVoice Play(AudioClip clip, float pitch, float volume, bool loop)
    {
        if (!IsReady || disposed || clip.Frames == 0) return MuteVoice.Instance;
        var data = DataOf(clip);
        if (loop)
        {
            data.PrepareStream();
            var voice = new LoopVoice(this, data);
            voice.SetPitch(pitch);
            voice.SetVolume(volume);
            loops.Add(voice);
            voice.TryStart();
            return voice;
        }
        else
        {
            var sound = data.Sound;
            if (!RL.IsSoundValid(sound)) return MuteVoice.Instance;
            var voice = new OneShotVoice(this, RL.LoadSoundAlias(sound));
            voice.SetPitch(pitch);
            voice.SetVolume(volume);
            RL.PlaySound(voice.Sound);
            oneShots.Add(voice);
            OneShotsStarted++;
            return voice;
        }
    }

    public void Update()
    {
        if (!IsReady) return;
        for (int i = loops.Count - 1; i >= 0; i--)
        {
            var v = loops[i];
            if (v.Started) RL.UpdateMusicStream(v.Music);
            else if (v.TryStart() == false) loops.RemoveAt(i);
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            if (RL.IsSoundPlaying(v.Sound)) continue;
            v.Release();
            oneShots.RemoveAt(i);
        }
    }

    /// <summary>Starts making the device's copy of a looping clip on a worker, so that its first play need not
    /// wait for it. Any thread may call it.</summary>
    public void PrepareLoop(AudioClip clip)
    {
        if (!IsReady || clip.Frames == 0) return;
        // under the lock that closing takes to free the clips' copies, so none is begun once they are freed
        lock (clips)
        {
            if (!disposed) DataOf(clip).PrepareStream();
        }
    }

    private ClipData DataOf(AudioClip clip)
    {
        lock (clips)
        {
            if (clip.DeviceData is ClipData d && d.Owner == this) return d;
            d = new ClipData(this, clip);
            clip.DeviceData = d;
            clips.Add(d);
            return d;
        }
    }

    private static float SafePitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 8f) : 1f;
    private static float SafeVolume(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var v in oneShots) v.Release();
        oneShots.Clear();
        foreach (var v in loops) v.Release();
        loops.Clear();
        lock (clips)
        {
            foreach (var c in clips) c.Release();
            clips.Clear();
        }
        if (!IsReady) return;
        RL.CloseAudioDevice();
        log.Write($"audio: closed after {OneShotsStarted} sounds and {LoopsStarted} loops");
    }

    /// <summary>The device's copies of one clip: the sound for one-shots, and the WAV bytes music streams read.</summary>
    private sealed class ClipData(RaylibAudio owner, AudioClip clip)
    {
        public readonly RaylibAudio Owner = owner;
        private Sound sound;
        private bool soundLoaded;
        private byte* wav;
        private int wavSize;
        private Task? wavMaking;

        public Sound Sound
        {
            get
            {
                if (!soundLoaded)
                {
                    soundLoaded = true;
                    int frames = clip.Frames;
                    var pcm = (byte*)NativeMemory.Alloc((nuint)(frames * 2));
                    try
                    {
                        WaveData.WritePcm16(clip.Samples, new Span<byte>(pcm, frames * 2));
                        // raylib calls this field a sample count; it counts frames, which for mono is the same
                        var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
                        // the sound takes its own copy in the device's format
                        sound = RL.LoadSoundFromWave(wave);
                    }
                    finally
                    {
                        NativeMemory.Free(pcm);
                    }
                }
                return sound;
            }
        }

        /// <summary>Starts writing the clip as a WAV file on a worker, once. The decoder reads those bytes in place
        /// for as long as it plays, so they live in unmanaged memory that the garbage collector cannot move, until
        /// the device closes; the clip's floats are rendered for the file alone and not kept.</summary>
        public void PrepareStream()
        {
            lock (this) wavMaking ??= Task.Run(MakeWav);
        }

        private void MakeWav()
        {
            // the clip is rendered in memory of the device's own, turned into the file where it lies, and the
            // rest handed back: the tune is never held twice, nor in floats once its file is made
            int frames = clip.Frames, size = WaveData.WavSize(frames);
            nuint work = (nuint)Math.Max((long)clip.WorkFrames * sizeof(float), size);
            var bytes = (byte*)NativeMemory.AllocZeroed(work);
            try
            {
                clip.RenderInto(new Span<float>(bytes, clip.WorkFrames));
                WaveData.WriteWavInPlace(new Span<byte>(bytes, (int)work), frames, clip.SampleRate);
            }
            catch
            {
                NativeMemory.Free(bytes);
                throw;
            }
            wav = (byte*)NativeMemory.Realloc(bytes, (nuint)size);
            wavSize = size;
        }

        /// <summary>True once the file is written, false if it could not be, null while it is being written.</summary>
        public bool? StreamReady => wavMaking is not { IsCompleted: true } making ? null : making.IsCompletedSuccessfully && wav != null;

        /// <summary>A fresh stream over the clip; only once <see cref="StreamReady"/>.</summary>
        public Music OpenStream()
        {
            var type = ".wav\0"u8;
            fixed (byte* t = type)
            {
                var music = RL.LoadMusicStreamFromMemory((sbyte*)t, wav, wavSize);
                music.Looping = true;
                return music;
            }
        }

        public void Release()
        {
            if (soundLoaded && RL.IsSoundValid(sound)) RL.UnloadSound(sound);
            soundLoaded = false;
            // a file still being written is finished first, so that its bytes are not freed under the writer
            try { wavMaking?.Wait(); }
            catch (AggregateException) { }
            wavMaking = null;
            if (wav != null) NativeMemory.Free(wav);
            wav = null;
        }
    }

    private sealed class OneShotVoice(RaylibAudio owner, Sound alias) : IVoice
    {
        public readonly Sound Sound = alias;
        private bool live = true;

        public void Stop()
        {
            if (!live) return;
            RL.StopSound(Sound);
            Release();
            owner.oneShots.Remove(this);
        }

        public void SetPitch(float pitch)
        {
            if (live) RL.SetSoundPitch(Sound, SafePitch(pitch));
        }

        public void SetVolume(float volume)
        {
            if (live) RL.SetSoundVolume(Sound, SafeVolume(volume));
        }

        public void Release()
        {
            if (!live) return;
            live = false;
            RL.UnloadSoundAlias(Sound);
        }
    }

    /// <summary>A looping voice; its stream opens once the clip's file is ready, with the pitch and volume asked
    /// for meanwhile.</summary>
    private sealed class LoopVoice(RaylibAudio owner, ClipData data) : IVoice
    {
        public Music Music;
        public bool Started;
        private bool live = true;
        private float pitch = 1f, volume = 1f;

        /// <summary>Opens and plays the stream when the file is ready: true once it plays, false when it never
        /// can, null while the file is still being written.</summary>
        public bool? TryStart()
        {
            if (Started) return true;
            if (!live) return false;
            var ready = data.StreamReady;
            if (ready != true)
            {
                if (ready == false) live = false;
                return live ? null : false;
            }
            Music = data.OpenStream();
            if (!RL.IsMusicValid(Music))
            {
                live = false;
                return false;
            }
            Started = true;
            RL.SetMusicPitch(Music, SafePitch(pitch));
            RL.SetMusicVolume(Music, SafeVolume(volume));
            RL.PlayMusicStream(Music);
            owner.LoopsStarted++;
            return true;
        }

        public void Stop()
        {
            if (!live) return;
            Release();
            owner.loops.Remove(this);
        }

        public void SetPitch(float pitch)
        {
            this.pitch = pitch;
            if (live && Started) RL.SetMusicPitch(Music, SafePitch(pitch));
        }

        public void SetVolume(float volume)
        {
            this.volume = volume;
            if (live && Started) RL.SetMusicVolume(Music, SafeVolume(volume));
        }

        public void Release()
        {
            if (!live) return;
            live = false;
            if (!Started) return;
            RL.StopMusicStream(Music);
            RL.UnloadMusicStream(Music);
        }
    }

    private sealed class MuteVoice : IVoice
    {
        public static readonly MuteVoice Instance = new();
        public void Stop() { }
        public void SetPitch(float pitch) { }
        public void SetVolume(float volume) { }
    }
}
