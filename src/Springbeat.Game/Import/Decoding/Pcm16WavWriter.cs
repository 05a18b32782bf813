using System.Buffers.Binary;

namespace Springbeat.Game.Import.Decoding;

/// <summary>Decodes a whole file into a 16-bit PCM WAV image, block by block, for playback from the
/// very samples the analysis reads. The file's own rate is kept and mono stays mono; more than two
/// channels become stereo by <see cref="StereoDownmix"/>. Samples are clipped to [-1, 1] and rounded
/// (no dither). Runs on the caller's thread: call it from a worker.</summary>
public static class Pcm16WavWriter
{
    public const int HeaderBytes = 44;
    private const int BlockFrames = 8192;

    /// <summary>Decodes <paramref name="path"/> into <paramref name="destination"/> (seekable: the
    /// header's sizes are written last). <paramref name="progress"/> gets the fraction of the file
    /// read, from 0 to 1. On cancellation <see cref="OperationCanceledException"/> is thrown and the
    /// destination holds an incomplete image; every decoding failure is an
    /// <see cref="AudioDecodeException"/>.</summary>
    public static DecodedAudio Write(string path, Stream destination, IProgress<double>? progress = null, CancellationToken cancellation = default)
    {
        if (!destination.CanSeek || !destination.CanWrite) throw new ArgumentException("The destination must be writable and seekable.", nameof(destination));
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw e is FileNotFoundException or DirectoryNotFoundException
                ? new AudioDecodeException(AudioDecodeFailure.Unreadable, "the file is missing", e.Message, e)
                : AudioDecodeException.Unreadable(e.Message, e);
        }
        long fileLength = file.Length;
        using var decoder = AudioFormats.Open(file);
        return Write(decoder, destination, () => fileLength > 0 ? (double)file.Position / fileLength : 0, progress, cancellation);
    }

    /// <summary>Decodes the rest of <paramref name="decoder"/> into <paramref name="destination"/>.</summary>
    public static DecodedAudio Write(IAudioDecoder decoder, Stream destination, IProgress<double>? progress = null, CancellationToken cancellation = default)
    {
        long? length = decoder.LengthFrames;
        long done = 0;
        return Write(decoder, destination, () => length is > 0 ? Math.Min(1.0, (double)done / length.Value) : 0, progress, cancellation, frames => done += frames);
    }

    private static DecodedAudio Write(IAudioDecoder decoder, Stream destination, Func<double> fraction, IProgress<double>? progress, CancellationToken cancellation, Action<int>? counted = null)
    {
        if (!destination.CanSeek || !destination.CanWrite) throw new ArgumentException("The destination must be writable and seekable.", nameof(destination));
        var downmix = new StereoDownmix(decoder.Channels);
        int outChannels = downmix.OutputChannels;
        long headerAt = destination.Position;
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, decoder.SampleRate, outChannels, 0);
        destination.Write(header);

        var samples = new float[BlockFrames * decoder.Channels];
        var bytes = new byte[BlockFrames * outChannels * 2];
        long frames = 0;
        double reported = -1;
        progress?.Report(0);
        while (true)
        {
            cancellation.ThrowIfCancellationRequested();
            int read = decoder.Read(samples);
            if (read == 0) break;
            counted?.Invoke(read);
            downmix.Mix(samples, samples, read);
            int count = read * outChannels;
            ToPcm16(samples.AsSpan(0, count), bytes);
            destination.Write(bytes, 0, count * 2);
            frames += read;
            if ((long)frames * outChannels * 2 > uint.MaxValue - HeaderBytes) throw AudioDecodeException.Damaged("too long for a WAV image");
            double now = fraction();
            if (progress != null && now - reported >= 0.01)
            {
                reported = now;
                progress.Report(now);
            }
        }
        long end = destination.Position;
        WriteHeader(header, decoder.SampleRate, outChannels, frames);
        destination.Position = headerAt;
        destination.Write(header);
        destination.Position = end;
        progress?.Report(1);
        return new DecodedAudio(decoder.Format, decoder.SampleRate, outChannels, frames, decoder.Tags);
    }

    /// <summary>Samples to little-endian 16-bit PCM as the image holds them: clipped to [-1, 1],
    /// rounded, no dither (the import's content hash reads the same bytes).</summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, Span<byte> into)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float scaled = samples[i] * 32767f;
            int value = scaled >= 32767f ? 32767 : scaled <= -32768f ? -32768 : (int)MathF.Round(scaled);
            BinaryPrimitives.WriteInt16LittleEndian(into[(2 * i)..], (short)value);
        }
    }

    /// <summary>The 44-byte header of a 16-bit PCM WAV of <paramref name="frames"/> frames.</summary>
    public static void WriteHeader(Span<byte> header, int sampleRate, int channels, long frames)
    {
        uint dataBytes = (uint)(frames * channels * 2);
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], dataBytes);
    }
}
