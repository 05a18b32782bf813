using System.Runtime.InteropServices;

namespace Springbeat.Desktop.Audio;

/// <summary>
/// A 16-bit PCM WAV file built in native memory from float samples, for raylib's music decoder.
/// The decoder keeps reading the bytes while the music plays, so they stay put (native, never
/// moved by the garbage collector) until <see cref="Dispose"/>, after the music is unloaded.
/// </summary>
internal sealed unsafe class WavImage : IDisposable
{
    private const int HeaderBytes = 44;

    private WavImage(byte* data, int size)
    {
        Data = data;
        Size = size;
    }

    public byte* Data { get; private set; }
    public int Size { get; }

    public static WavImage FromSamples(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int frames = interleaved.Length / channels;
        long dataBytes = (long)frames * channels * 2;
        if (dataBytes + HeaderBytes > int.MaxValue) throw new ArgumentException("the clip is too long for one WAV image", nameof(interleaved));
        int size = HeaderBytes + (int)dataBytes;
        byte* p = (byte*)NativeMemory.Alloc((nuint)size);
        WriteHeader(p, (int)dataBytes, channels, sampleRate);
        short* samples = (short*)(p + HeaderBytes);
        int count = frames * channels;
        for (int i = 0; i < count; i++)
        {
            float v = interleaved[i];
            if (float.IsNaN(v)) v = 0f;
            else if (v > 1f) v = 1f;
            else if (v < -1f) v = -1f;
            samples[i] = (short)MathF.Round(v * 32767f);
        }
        return new WavImage(p, size);
    }

    private static void WriteHeader(byte* p, int dataBytes, int channels, int sampleRate)
    {
        var h = new Span<byte>(p, HeaderBytes);
        "RIFF"u8.CopyTo(h);
        WriteInt(h, 4, 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        WriteInt(h, 16, 16);
        WriteShort(h, 20, 1); // PCM
        WriteShort(h, 22, (short)channels);
        WriteInt(h, 24, sampleRate);
        WriteInt(h, 28, sampleRate * channels * 2);
        WriteShort(h, 32, (short)(channels * 2));
        WriteShort(h, 34, 16);
        "data"u8.CopyTo(h[36..]);
        WriteInt(h, 40, dataBytes);
    }

    private static void WriteInt(Span<byte> s, int at, int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(s[at..], v);
    private static void WriteShort(Span<byte> s, int at, short v) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(s[at..], v);

    public void Dispose()
    {
        if (Data == null) return;
        NativeMemory.Free(Data);
        Data = null;
    }
}
