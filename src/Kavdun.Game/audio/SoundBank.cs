using System.Collections.ObjectModel;
using Kavdun.Engine;
using static Kavdun.Game.Synth;

namespace Kavdun.Game;

/// <summary>
/// Every sound in the game, synthesised at start-up: no audio files ship with it. All clips are mono at
/// <see cref="Synth.Rate"/>, begin and end on silence, and peak at or below 0.8 so several can overlap.
/// </summary>
public sealed class SoundBank
{
    /// <summary>The background tune. It loops sample-exactly: its last sample runs straight on into its first.</summary>
    public readonly AudioClip music;

    public readonly AudioClip hit, gray, black, move, destroyPiece, chainPiece, click;
    public readonly AudioClip levelUp, kavdunComplete, dangerAlert;

    /// <summary>The spoken letters, collected in the order of the game's name.</summary>
    public readonly AudioClip K, A, V, D, U, N;

    readonly ReadOnlyCollection<AudioClip> all;

    /// <summary>Every clip, each once.</summary>
    public IEnumerable<AudioClip> All => all;

    SoundBank()
    {
        // the tune is most of the bank: it is rendered when a device first plays it, which keeps it in its own form
        music = new AudioClip(nameof(music), SoundTune.Length, Rate, SoundTune.BusLength, SoundTune.Mixdown);
        hit = Clip(nameof(hit), SoundEffects.Hit());
        gray = Clip(nameof(gray), SoundEffects.Stone());
        black = Clip(nameof(black), SoundEffects.Rock());
        move = Clip(nameof(move), SoundEffects.Tick());
        destroyPiece = Clip(nameof(destroyPiece), SoundEffects.Pop());
        chainPiece = Clip(nameof(chainPiece), SoundEffects.Chime());
        click = Clip(nameof(click), SoundEffects.UiClick());
        levelUp = Clip(nameof(levelUp), SoundEffects.Fanfare());
        kavdunComplete = Clip(nameof(kavdunComplete), SoundEffects.Flourish());
        dangerAlert = Clip(nameof(dangerAlert), SoundEffects.Alarm());
        K = Clip(nameof(K), SoundVoice.Kay());
        A = Clip(nameof(A), SoundVoice.Ah());
        V = Clip(nameof(V), SoundVoice.Vee());
        D = Clip(nameof(D), SoundVoice.Doh());
        U = Clip(nameof(U), SoundVoice.You());
        N = Clip(nameof(N), SoundVoice.Na());
        all = new ReadOnlyCollection<AudioClip>(new[]
        {
            music, hit, gray, black, move, destroyPiece, chainPiece, click, levelUp, kavdunComplete, dangerAlert,
            K, A, V, D, U, N,
        });
    }

    public static SoundBank Create() => new();

    static AudioClip Clip(string name, float[] samples) => new(name, samples, Rate);

    // ---- the mix: each clip's peak level, so sounds that share a moment sit right against each other ----------
    // (the sources then play effects at 0.8 and the music at 0.45, see SceneKit; noise seeds throughout are
    // arbitrary, one per sound, fixed so every build of the bank is the same)

    // the commonest sound of a match: present, never tiring
    internal const float HitPeak = 0.6f;
    // a stone lands heavier than a piece
    internal const float StonePeak = 0.7f;
    // the loudest landing: a rock is a threat
    internal const float RockPeak = 0.8f;
    // repeats on every cell of a drag, so it stays the softest
    internal const float TickPeak = 0.35f;
    // each clear, as present as a landing
    internal const float PopPeak = 0.6f;
    // a touch under the pop: the chime announces a clear, the pop is the clear itself
    internal const float ChimePeak = 0.55f;
    // menus only: under the sounds of play, above the drag's tick
    internal const float ClickPeak = 0.45f;
    // a level-up rides over the play without drowning it
    internal const float FanfarePeak = 0.7f;
    // the bonus word is the biggest moment of a match
    internal const float FlourishPeak = 0.8f;
    // urgent, at a level that does not startle
    internal const float AlarmPeak = 0.55f;
    // the letters have to be understood over the music and a clear
    internal const float VoicePeak = 0.7f;
    // the tune a touch under the loudest effects; its source's volume then sets it well under the play
    internal const float MusicPeak = 0.72f;

    /// <summary>Level, then land both ends on exactly zero. Half a millisecond in keeps attacks crisp.</summary>
    internal static float[] Finish(float[] b, float peak, float fadeOutSeconds = 0.008f)
    {
        HighPass(b, 20f);   // saturation and pulse shapes leave a little DC that would thump when the clip stops
        Normalize(b, peak);
        Fade(b, Len(0.0005), Len(fadeOutSeconds));
        return b;
    }
}
