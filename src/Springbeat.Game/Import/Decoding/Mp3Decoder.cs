using System.Buffers.Binary;
using NLayer;

namespace Springbeat.Game.Import.Decoding;

/// <summary>MPEG audio through the package's frame decoder, lined up with the music as it was
/// made: the encoder's delay and the decoder's own delay are cut from the start and the encoder's
/// padding from the end, as the LAME tag of the first (silent, info-only) frame gives them; with no
/// such tag the usual fixed delay is cut. The package only sees the audio frames: tags around them
/// are read here, and the info frame is withheld so that the package applies no trimming of its own
/// (it would cut the encoder delay but not its own, leaving the music 12 ms late and short).</summary>
internal sealed class Mp3Decoder : IAudioDecoder
{
    /// <summary>Samples a layer III decoder outputs before the first input sample (528 + 1).</summary>
    internal const int DecoderDelay = 529;

    /// <summary>The encoder delay of a LAME file, assumed when the file does not state it.</summary>
    internal const int DefaultEncoderDelay = 576;

    private const int SearchBytes = 64 * 1024;

    private readonly Stream _stream;
    private readonly MpegFile _mpeg;
    private long _skipLeft;
    private readonly long _total;
    private long _emitted;

    internal Mp3Decoder(Stream stream, long contentStart)
    {
        _stream = stream;
        var tags = contentStart > 0 ? Id3Tags.ReadVersion2(stream, 0) : AudioTags.None;
        long end = stream.Length;
        tags = tags.Or(Id3Tags.ReadVersion1(stream, end, out end));
        end = WithoutApeTag(stream, end);

        var head = new byte[(int)Math.Min(SearchBytes, Math.Max(0, end - contentStart))];
        stream.Position = contentStart;
        int got = StreamBytes.ReadUpTo(stream, head);
        int first = MpegFrameHeader.FindFrame(head.AsSpan(0, got), SearchBytes, out var header);
        if (first < 0) throw AudioDecodeException.NotAudio("no MPEG audio frames");

        long audioStart = contentStart + first;
        var gapless = ReadInfoFrame(head.AsSpan(first, Math.Min(header.FrameLength, got - first)), header);
        if (gapless.IsInfoFrame) audioStart += header.FrameLength;
        if (header.Layer == 3)
        {
            int encoderDelay = gapless.EncoderDelay ?? DefaultEncoderDelay;
            _skipLeft = encoderDelay + DecoderDelay;
            _total = gapless.Frames > 0 && gapless.EncoderDelay != null
                ? Math.Max(0, (long)gapless.Frames * header.SamplesPerFrame - encoderDelay - gapless.Padding)
                : -1;
        }
        else
        {
            _total = -1;
        }

        try
        {
            _mpeg = new MpegFile(new SubStream(stream, audioStart, end - audioStart));
        }
        catch (Exception e) when (e is not AudioDecodeException)
        {
            throw AudioDecodeException.Damaged("MPEG stream: " + e.Message, e);
        }
        SampleRate = header.SampleRate;
        Channels = header.Channels;
        if (_mpeg.SampleRate != SampleRate || _mpeg.Channels != Channels) throw AudioDecodeException.Damaged("MPEG frames disagree with the first one");
        Tags = tags;
        LengthFrames = _total >= 0 ? _total : null;
        EncoderDelay = gapless.EncoderDelay;
    }

    public AudioFormat Format => AudioFormats.Mp3;

    public int SampleRate { get; }

    public int Channels { get; }

    public long? LengthFrames { get; }

    public AudioTags Tags { get; }

    /// <summary>The encoder delay the file states (null when it states none).</summary>
    internal int? EncoderDelay { get; }

    public int Read(Span<float> interleaved)
    {
        int wanted = interleaved.Length / Channels;
        if (_total >= 0) wanted = (int)Math.Min(wanted, _total - _emitted);
        if (wanted <= 0) return 0;
        var target = interleaved[..(wanted * Channels)];
        while (true)
        {
            int samples = _mpeg.ReadSamples(target);
            int frames = samples / Channels;
            if (frames == 0)
            {
                // The info frame says how long the music is: more than a frame missing is a cut file.
                if (_total >= 0 && _total - _emitted > 1152) throw AudioDecodeException.Damaged($"stream ends after {_emitted} of {_total} samples");
                return 0;
            }
            if (_skipLeft > 0)
            {
                int drop = (int)Math.Min(_skipLeft, frames);
                _skipLeft -= drop;
                if (drop == frames) continue;
                target.Slice(drop * Channels, (frames - drop) * Channels).CopyTo(target);
                frames -= drop;
            }
            for (int i = 0; i < frames * Channels; i++)
            {
                if (!float.IsFinite(target[i])) target[i] = 0f;
            }
            _emitted += frames;
            return frames;
        }
    }

    private readonly record struct GaplessInfo(bool IsInfoFrame, int Frames, int? EncoderDelay, int Padding);

    // The Xing/Info frame: "Xing" or "Info" after the side information, then optional frame count,
    // byte count, table of contents and quality, then the LAME extension with the delay and padding
    // as two 12-bit numbers, 21 bytes into it.
    private static GaplessInfo ReadInfoFrame(ReadOnlySpan<byte> frame, MpegFrameHeader header)
    {
        int at = 4 + (header.HasCrc ? 2 : 0) + header.SideInfoLength;
        if (frame.Length < at + 8) return default;
        var tag = frame[at..];
        if (tag.StartsWith("VBRI"u8) || frame.Length >= 36 + 4 && frame[36..].StartsWith("VBRI"u8)) return new GaplessInfo(true, 0, null, 0);
        if (!tag.StartsWith("Xing"u8) && !tag.StartsWith("Info"u8)) return default;
        uint flags = BinaryPrimitives.ReadUInt32BigEndian(tag[4..]);
        int pos = 8;
        int frames = 0;
        if ((flags & 1) != 0 && tag.Length >= pos + 4) { frames = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(tag[pos..])); pos += 4; }
        if ((flags & 2) != 0) pos += 4;
        if ((flags & 4) != 0) pos += 100;
        if ((flags & 8) != 0) pos += 4;
        if (tag.Length < pos + 24) return new GaplessInfo(true, frames, null, 0);
        var lame = tag[pos..];
        bool known = lame.StartsWith("LAME"u8) || lame.StartsWith("Lavc"u8) || lame.StartsWith("Lavf"u8) || lame.StartsWith("L3.99"u8);
        if (!known) return new GaplessInfo(true, frames, null, 0);
        int delay = (lame[21] << 4) | (lame[22] >> 4);
        int padding = ((lame[22] & 0x0F) << 8) | lame[23];
        return new GaplessInfo(true, frames, delay, padding);
    }

    private static long WithoutApeTag(Stream stream, long end)
    {
        if (end < 32) return end;
        Span<byte> footer = stackalloc byte[32];
        stream.Position = end - 32;
        if (!StreamBytes.TryReadExactly(stream, footer) || !footer.StartsWith("APETAGEX"u8)) return end;
        long size = BinaryPrimitives.ReadUInt32LittleEndian(footer[12..]);
        bool hasHeader = (BinaryPrimitives.ReadUInt32LittleEndian(footer[20..]) & 0x80000000) != 0;
        long start = end - size - (hasHeader ? 32 : 0);
        return start >= 0 ? start : end;
    }

    public void Dispose()
    {
        _mpeg.Dispose();
        _stream.Dispose();
    }
}
