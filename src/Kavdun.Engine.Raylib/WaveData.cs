using System.Buffers.Binary;

namespace Kavdun.Engine.Raylib;

/// <summary>Clip samples as the audio device takes them: 16-bit signed PCM, mono.</summary>
public static class WaveData
{
    public const int HeaderSize = 44;

    public static short ToPcm16(float sample)
    {
        // NaN becomes silence first, because Math.Clamp would pass it through.
        float s = float.IsNaN(sample) ? 0f : Math.Clamp(sample, -1f, 1f);
        // Scaling by 32767 keeps both ends symmetric: 1 gives 32767 and -1 gives -32767, so the
        // cast cannot overflow.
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
        WriteHeader(bytes, clip.Frames, clip.SampleRate);
        WritePcm16(clip.Samples, bytes.AsSpan(HeaderSize));
        return bytes;
    }

    public static int WavSize(int frames) => HeaderSize + frames * 2;

    /// <summary>
    /// Turns the first <paramref name="frames"/> floats in <paramref name="buffer"/> into a WAV file at its start, in
    /// place: a sample's 16 bits land at or before where its float was, once the floats under the header are put
    /// aside, so a long clip needs no second buffer.
    /// </summary>
    public static void WriteWavInPlace(Span<byte> buffer, int frames, int sampleRate)
    {
        var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(buffer)[..frames];
        // the header and the first samples' 16 bits cover the first 22 floats
        const int Under = HeaderSize / 2;
        int under = Math.Min(frames, Under);
        Span<float> first = stackalloc float[Under];
        floats[..under].CopyTo(first);
        for (int i = under; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(buffer.Slice(HeaderSize + i * 2, 2), ToPcm16(floats[i]));
        WriteHeader(buffer, frames, sampleRate);
        WritePcm16(first[..under], buffer.Slice(HeaderSize, under * 2));
    }

    private static void WriteHeader(Span<byte> d, int frames, int sampleRate)
    {
        int dataBytes = frames * 2;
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
    }
}
