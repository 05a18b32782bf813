/*
 * Turns a RIFF WAVE stream into interleaved float samples. The constructor walks the chunks once
 * to collect the format, the place of the samples and the tags, then validates them and leaves the
 * stream at the first sample. Read takes whole frames from there on, so nothing else may move the
 * stream between calls, and it counts down the remaining bytes until it returns 0. Convert chooses
 * the scaling from the container width and the float flag. Disposing the decoder also disposes the
 * stream it was given.
 */
using System.Buffers.Binary;
using System.Text;

namespace Springbeat.Game.Import.Decoding;

/// <summary>RIFF WAVE: integer PCM of 8 to 32 bits (any valid-bit count inside those containers),
/// IEEE float of 32 and 64 bits, plain or WAVE_FORMAT_EXTENSIBLE; odd chunks padded to even;
/// title, artist and album from a LIST/INFO chunk before or after the samples.</summary>
internal sealed class WavDecoder : IAudioDecoder
{
    private const int FormatPcm = 0x0001;
    private const int FormatFloat = 0x0003;
    private const int FormatExtensible = 0xFFFE;
    /// <summary>
    /// A LIST chunk larger than this is stepped over instead of being loaded into memory.
    /// </summary>
    private const int MaxInfoBytes = 1 << 20;
    private const int BlockFrames = 4096;

    private readonly Stream _stream;
    private readonly bool _isFloat;
    private readonly int _bytesPerSample;
    private readonly int _blockAlign;
    private readonly byte[] _buffer;
    /// <summary>
    /// Stays a multiple of _blockAlign: it starts as whole frames and drops by whole frames.
    /// </summary>
    private long _bytesLeft;

    /// <summary>
    /// The stream must be seekable. contentStart is where the RIFF header begins, and chunk
    /// positions below are absolute in the stream, not relative to it.
    /// </summary>
    internal WavDecoder(Stream stream, long contentStart)
    {
        _stream = stream;
        long fileEnd = stream.Length;
        stream.Position = contentStart;
        Span<byte> header = stackalloc byte[12];
        if (!StreamBytes.TryReadExactly(stream, header)) throw AudioDecodeException.Damaged("WAV header cut short");
        string riff = Encoding.ASCII.GetString(header[..4]);
        if (riff is "RF64" or "BW64") throw AudioDecodeException.Unsupported("WAV (" + riff + ")");
        if (riff != "RIFF" || Encoding.ASCII.GetString(header.Slice(8, 4)) != "WAVE") throw AudioDecodeException.NotAudio("no RIFF WAVE header");

        int formatTag = -1, channels = 0, bits = 0, blockAlign = 0;
        long sampleRate = 0;
        long dataStart = -1, dataSize = 0;
        var tags = AudioTags.None;
        Span<byte> chunkHeader = stackalloc byte[8];
        // The first chunk follows the 12 header bytes. The size in the RIFF header is not
        // consulted; the stream's length bounds the walk.
        long position = contentStart + 12;
        // Walk every chunk (tags often follow the samples), seeking over the ones we do not read.
        while (position + 8 <= fileEnd)
        {
            stream.Position = position;
            if (!StreamBytes.TryReadExactly(stream, chunkHeader)) break;
            string id = Encoding.ASCII.GetString(chunkHeader[..4]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunkHeader[4..]);
            long bodyStart = position + 8;
            long available = fileEnd - bodyStart;
            if (id == "data")
            {
                // A second data chunk ends the walk, so the first one supplies the samples.
                if (dataStart >= 0) break;
                if (size > available) throw AudioDecodeException.Damaged($"data chunk claims {size} bytes, {available} left in the file");
                dataStart = bodyStart;
                dataSize = size;
            }
            else if (id == "fmt ")
            {
                if (size < 16 || size > available || size > 4096) throw AudioDecodeException.Damaged($"fmt chunk of {size} bytes");
                var format = new byte[size];
                if (!StreamBytes.TryReadExactly(stream, format)) throw AudioDecodeException.Damaged("fmt chunk cut short");
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(format);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(format.AsSpan(2));
                sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(format.AsSpan(4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(format.AsSpan(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(format.AsSpan(14));
                if (formatTag == FormatExtensible)
                {
                    // The sub-format GUID fills bytes 24 to 39, hence at least 40.
                    if (size < 40) throw AudioDecodeException.Damaged("extensible fmt chunk too short");
                    // The sub-format GUID starts with the plain format tag.
                    formatTag = BinaryPrimitives.ReadUInt16LittleEndian(format.AsSpan(24));
                }
            }
            else if (id == "LIST" && size >= 4 && size <= MaxInfoBytes && size <= available)
            {
                var list = new byte[size];
                if (StreamBytes.TryReadExactly(stream, list)) tags = ReadInfo(list).Or(tags);
            }
            else if (size > available)
            {
                // A chunk we do not need runs past the end: fine once we have the samples.
                if (dataStart >= 0 && formatTag >= 0) break;
                // The walk cannot step past this chunk, and the format or the samples are still
                // missing.
                throw AudioDecodeException.Damaged($"chunk '{id}' claims {size} bytes, {available} left in the file");
            }
            // Chunks start on even offsets, so an odd body has one pad byte its size leaves out: a
            // size of 5 advances 8 + 5 + 1 = 14 bytes.
            position = bodyStart + size + (size & 1);
        }

        // Checked after the walk, because the fmt chunk is accepted on either side of the data
        // chunk.
        if (formatTag < 0) throw AudioDecodeException.Damaged("no fmt chunk");
        if (formatTag != FormatPcm && formatTag != FormatFloat) throw AudioDecodeException.Unsupported("WAV (" + CodecName(formatTag) + ")");
        if (dataStart < 0) throw AudioDecodeException.Damaged("no data chunk");
        if (channels < 1 || channels > AudioLimits.MaxChannels) throw AudioDecodeException.Damaged($"{channels} channels");
        if (sampleRate < AudioLimits.MinSampleRate || sampleRate > AudioLimits.MaxSampleRate) throw AudioDecodeException.Damaged($"sample rate {sampleRate}");
        bool validBits = formatTag == FormatFloat ? bits is 32 or 64 : bits is >= 1 and <= 32;
        if (!validBits) throw AudioDecodeException.Damaged($"{bits} bits per sample");
        // Rounds up to whole bytes: 12 bits take 2 bytes, 20 bits take 3. Convert scales by this
        // container width, not by the valid bits.
        _bytesPerSample = (bits + 7) / 8;
        // Also guarantees a block align of at least 1 for the divisions below, as channels and
        // bits are both positive by now.
        if (blockAlign != channels * _bytesPerSample) throw AudioDecodeException.Damaged($"block align {blockAlign} for {channels} x {bits} bits");

        _isFloat = formatTag == FormatFloat;
        _blockAlign = blockAlign;
        Channels = channels;
        SampleRate = (int)sampleRate;
        // Integer division drops a partial last frame: 10 data bytes at a block align of 4 give 2
        // frames, and 8 bytes to read.
        LengthFrames = dataSize / blockAlign;
        Tags = tags;
        _bytesLeft = LengthFrames.Value * blockAlign;
        _buffer = new byte[BlockFrames * blockAlign];
        // The walk may have gone beyond the samples to look for tags, so return to them before the
        // first Read.
        stream.Position = dataStart;
    }

    public AudioFormat Format => AudioFormats.Wav;

    public int SampleRate { get; }

    public int Channels { get; }

    public long? LengthFrames { get; }

    public AudioTags Tags { get; }

    public int Read(Span<float> interleaved)
    {
        // Limited by the caller's room, the internal buffer and what is left, so a call may return
        // fewer frames than asked for before the end. The result counts frames, not samples.
        int frames = (int)Math.Min(Math.Min(interleaved.Length / Channels, BlockFrames), _bytesLeft / _blockAlign);
        if (frames <= 0) return 0;
        int byteCount = frames * _blockAlign;
        if (!StreamBytes.TryReadExactly(_stream, _buffer.AsSpan(0, byteCount))) throw AudioDecodeException.Damaged("samples cut short");
        _bytesLeft -= byteCount;
        Convert(_buffer.AsSpan(0, byteCount), interleaved[..(frames * Channels)]);
        return frames;
    }

    private void Convert(ReadOnlySpan<byte> bytes, Span<float> output)
    {
        switch (_bytesPerSample, _isFloat)
        {
            case (1, false):
                // 8-bit WAV samples are unsigned with silence at 128: 0 becomes -1, 128 becomes 0
                // and 255 becomes about 0.992.
                for (int i = 0; i < output.Length; i++) output[i] = (bytes[i] - 128) * (1f / 128f);
                break;
            case (2, false):
                for (int i = 0; i < output.Length; i++) output[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(2 * i)..]) * (1f / 32768f);
                break;
            case (3, false):
                for (int i = 0, b = 0; i < output.Length; i++, b += 3)
                {
                    // Placing the three bytes in the top of the int puts their sign bit in bit 31,
                    // so no separate sign extension is needed: 00 00 80 becomes -2147483648, which
                    // scales to -1.
                    int value = (bytes[b] << 8) | (bytes[b + 1] << 16) | (bytes[b + 2] << 24);
                    output[i] = value * (1f / 2147483648f);
                }
                break;
            case (4, false):
                for (int i = 0; i < output.Length; i++) output[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[(4 * i)..]) * (1f / 2147483648f);
                break;
            case (4, true):
                // Finite values beyond [-1, 1] pass through unclipped.
                for (int i = 0; i < output.Length; i++) output[i] = Finite(BinaryPrimitives.ReadSingleLittleEndian(bytes[(4 * i)..]));
                break;
            default:
                // Only 64-bit float gets here, given the constructor's checks. A double too large
                // for a float becomes infinity in the cast, and Finite then makes it 0.
                for (int i = 0; i < output.Length; i++) output[i] = Finite((float)BinaryPrimitives.ReadDoubleLittleEndian(bytes[(8 * i)..]));
                break;
        }
    }

    // A NaN would poison the analysis and the 16-bit image alike.
    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;

    /// <summary>
    /// Needs at least four bytes, which the caller checks before loading the list.
    /// </summary>
    private static AudioTags ReadInfo(ReadOnlySpan<byte> list)
    {
        if (Encoding.ASCII.GetString(list[..4]) != "INFO") return AudioTags.None;
        string? title = null, artist = null, album = null;
        int at = 4;
        while (at + 8 <= list.Length)
        {
            string id = Encoding.ASCII.GetString(list.Slice(at, 4));
            long size = BinaryPrimitives.ReadUInt32LittleEndian(list[(at + 4)..]);
            // An entry that overruns the list ends the loop, keeping the tags read so far.
            if (size > list.Length - at - 8) break;
            var text = TagText.Decode8Bit(list.Slice(at + 8, (int)size));
            switch (id)
            {
                // A repeated id overwrites the earlier text, so the last one wins.
                case "INAM": title = text; break;
                case "IART": artist = text; break;
                case "IPRD": album = text; break;
            }
            // Entries are padded to even like the outer chunks: a size of 5 advances 14 bytes.
            at += 8 + (int)size + (int)(size & 1);
        }
        return new AudioTags(title, artist, album);
    }

    /// <summary>
    /// Serves only the error text for a rejected format; a tag not listed appears as four hex
    /// digits.
    /// </summary>
    private static string CodecName(int formatTag) => formatTag switch
    {
        0x0002 => "ADPCM",
        0x0011 => "ADPCM",
        0x0006 => "A-law",
        0x0007 => "µ-law",
        0x0031 => "GSM",
        0x0050 => "MPEG",
        0x0055 => "MP3",
        0x00FF => "AAC",
        0x0161 => "WMA",
        0xF1AC => "FLAC",
        _ => "codec 0x" + formatTag.ToString("X4"),
    };

    public void Dispose() => _stream.Dispose();
}
