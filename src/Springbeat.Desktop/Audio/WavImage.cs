using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

    /// <summary>An image written by a clip's own writer (the game's decoders) into native memory,
    /// sized first for <paramref name="expectedBytes"/>.</summary>
    public static WavImage FromWriter(Action<Stream, CancellationToken> write, long expectedBytes, CancellationToken cancellation)
    {
        using var buffer = new NativeBufferStream(expectedBytes);
        write(buffer, cancellation);
        if (buffer.Length <= HeaderBytes) throw new ArgumentException("the clip's image holds no sound");
        byte* data = buffer.Detach(out int size);
        return new WavImage(data, size);
    }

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
        Convert(interleaved[..(frames * channels)], samples);
        return new WavImage(p, size);
    }

    /// <summary>
    /// Float samples to 16-bit: NaN to silence, clamped to [−1, 1], rounded to the nearest step.
    /// A whole song is millions of samples, so it goes sixteen at a time.
    /// </summary>
    internal static void Convert(ReadOnlySpan<float> source, short* into)
    {
        int i = 0;
        int count = source.Length;
        if (Vector256.IsHardwareAccelerated)
        {
            var low = Vector256.Create(-1f);
            var high = Vector256.Create(1f);
            var scale = Vector256.Create(32767f);
            fixed (float* src = source)
            {
                for (; i + 16 <= count; i += 16)
                {
                    var a = Step(Vector256.Load(src + i), low, high, scale);
                    var b = Step(Vector256.Load(src + i + 8), low, high, scale);
                    Vector256.Narrow(a, b).Store(into + i);
                }
            }
        }
        for (; i < count; i++)
        {
            float v = source[i];
            if (float.IsNaN(v)) v = 0f;
            else if (v > 1f) v = 1f;
            else if (v < -1f) v = -1f;
            into[i] = (short)MathF.Round(v * 32767f);
        }
    }

    private static Vector256<int> Step(Vector256<float> v, Vector256<float> low, Vector256<float> high, Vector256<float> scale)
    {
        v = Vector256.ConditionalSelect(Vector256.Equals(v, v), v, Vector256<float>.Zero);
        v = Vector256.Min(Vector256.Max(v, low), high) * scale;
        return Vector256.ConvertToInt32(Vector256.Round(v));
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
