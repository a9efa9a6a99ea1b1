using System.Buffers.Binary;

namespace Kavdun.Engine.Raylib;

/// <summary>Clip samples as the audio device takes them: 16-bit signed PCM, mono.</summary>
public static class WaveData
{
    public const int HeaderSize = 44;

    public static short ToPcm16(float sample)
    {
        float s = float.IsNaN(sample) ? 0f : Math.Clamp(sample, -1f, 1f);
        return (short)MathF.Round(s * short.MaxValue);
    }

    public static void WritePcm16(ReadOnlySpan<float> samples, Span<byte> destination)
    {
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(destination.Slice(i * 2, 2), ToPcm16(samples[i]));
    }

    /// <summary>A whole RIFF/WAVE file of the clip, for decoders that want a file in memory.</summary>
    public static byte[] EncodeWav(AudioClip clip)
    {
        var bytes = new byte[WavSize(clip.Frames)];
        WriteWav(clip.Render().Span, clip.SampleRate, bytes);
        return bytes;
    }

    public static int WavSize(int frames) => HeaderSize + frames * 2;

    public static void WriteWav(ReadOnlySpan<float> samples, int sampleRate, Span<byte> d)
    {
        int dataBytes = samples.Length * 2;
        "RIFF"u8.CopyTo(d);
        BinaryPrimitives.WriteInt32LittleEndian(d[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(d[8..]);
        "fmt "u8.CopyTo(d[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(d[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(d[20..], 1);   // PCM
        BinaryPrimitives.WriteInt16LittleEndian(d[22..], 1);   // mono
        BinaryPrimitives.WriteInt32LittleEndian(d[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(d[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(d[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(d[34..], 16);
        "data"u8.CopyTo(d[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(d[40..], dataBytes);
        WritePcm16(samples, d.Slice(HeaderSize, dataBytes));
    }
}
