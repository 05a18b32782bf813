/*
 * Turns the Opus packets of one Ogg link into interleaved 48 kHz float frames on demand. The
 * constructor consumes the header and tags packets, so what the reader returns afterwards is
 * treated as audio. Read drains _decoded and calls DecodePacket whenever that buffer is empty.
 * DecodePacket trims the start and end, while Read applies channel order and gain as it copies.
 * Only the constructor calls NextLink, so playback ends with the first Opus link. Dispose closes
 * the stream that was passed in.
 */
using System.Buffers.Binary;
using Concentus.Structs;

namespace Springbeat.Game.Import.Decoding;

/// <summary>Opus in Ogg: our Ogg layer, the package's managed Opus decoder (always 48 kHz out),
/// the header's pre-skip cut from the start, the last page's granule position as the end, and the
/// header's output gain applied. Mono, stereo and up to eight channels (mapping family 1).</summary>
internal sealed class OggOpusDecoder : IAudioDecoder
{
    private const int MaxFrameSamples = 5760; // 120 ms at 48 kHz, the longest Opus packet

    private readonly Stream _stream;
    private readonly OggPacketReader _reader;
    private readonly OpusDecoder? _single;
    private readonly OpusMSDecoder? _multi;
    private readonly int[] _order;
    private readonly float _gain;
    private readonly int _preSkip;
    private readonly float[] _decoded;
    /// <summary>
    /// This and _decodedEnd count floats, not frames, and stay multiples of Channels. Equal values
    /// mean that nothing is waiting to be delivered.
    /// </summary>
    private int _decodedStart;
    private int _decodedEnd;
    private long _skipLeft;
    /// <summary>
    /// Counts frames kept after trimming, at the time they are decoded and not when Read hands them
    /// out, so that it can be compared with granule positions.
    /// </summary>
    private long _emitted;
    private bool _ended;

    internal OggOpusDecoder(Stream stream, long contentStart)
    {
        _stream = stream;
        _reader = new OggPacketReader(stream, contentStart, IsOpusHeader);
        if (!_reader.NextLink()) throw AudioDecodeException.NotAudio("no Opus stream in the Ogg file");
        var head = _reader.NextPacket()?.Data ?? throw AudioDecodeException.Damaged("no Opus header");
        // The fixed fields run up to the mapping family in byte 18, so 19 bytes make the reads
        // below stay in range.
        if (head.Length < 19) throw AudioDecodeException.Damaged("Opus header too short");
        // Only the upper four bits must be zero, so versions 0 to 15 are accepted.
        if (head[8] >> 4 != 0) throw AudioDecodeException.Unsupported("Opus file (version " + head[8] + ")");
        int channels = head[9];
        _preSkip = BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(10));
        short gain = BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(16));
        int family = head[18];
        if (channels < 1 || channels > AudioLimits.MaxChannels) throw AudioDecodeException.Damaged($"{channels} channels");
        // The gain is in 1/256 dB: a stored -1536 is -6 dB, giving a factor of about 0.5, and 0
        // gives exactly 1.
        _gain = MathF.Pow(10f, gain / (20f * 256f));
        _order = ChannelOrder.FromVorbisOrder(channels);
        try
        {
            if (family == 0)
            {
                if (channels > 2) throw AudioDecodeException.Damaged("more than two channels without a channel map");
#pragma warning disable CS0618 // the managed decoder itself, not the factory that may pick a native library
                _single = new OpusDecoder(48000, channels);
#pragma warning restore CS0618
            }
            else if (family == 1)
            {
                // The channel map takes one byte per channel from byte 21, after the two stream
                // counts.
                if (head.Length < 21 + channels) throw AudioDecodeException.Damaged("Opus channel map cut short");
                int streams = head[19];
                int coupled = head[20];
                if (streams < 1 || coupled > streams || streams + coupled > 255) throw AudioDecodeException.Damaged("bad Opus stream counts");
                var mapping = head.AsSpan(21, channels).ToArray();
#pragma warning disable CS0618
                _multi = new OpusMSDecoder(48000, channels, streams, coupled, mapping);
#pragma warning restore CS0618
            }
            else
            {
                throw AudioDecodeException.Unsupported("Opus file (channel mapping " + family + ")");
            }
        }
        catch (Exception e) when (e is not AudioDecodeException)
        {
            throw AudioDecodeException.Damaged("Opus header: " + e.Message, e);
        }
        // This packet is taken even when it is not a tags packet; otherwise the first DecodePacket
        // call would receive it as audio.
        var tags = _reader.NextPacket()?.Data;
        Tags = tags != null && tags.Length > 8 && tags.AsSpan(0, 8).SequenceEqual("OpusTags"u8) ? VorbisComments.Parse(tags.AsSpan(8)) : AudioTags.None;
        Channels = channels;
        _skipLeft = _preSkip;
        long lastGranule = OggPacketReader.LastGranuleInFile(stream, _reader.Serial);
        // Granule positions include the pre-skip: 48312 with a pre-skip of 312 gives 48000 frames.
        // A result of -1, as when the last page has another serial, leaves the length unknown.
        LengthFrames = lastGranule > _preSkip ? lastGranule - _preSkip : null;
        _decoded = new float[MaxFrameSamples * channels];
    }

    public AudioFormat Format => AudioFormats.OggOpus;

    public int SampleRate => 48000;

    public int Channels { get; }

    /// <summary>From the last page's granule position (of a chained file, its last link's).</summary>
    public long? LengthFrames { get; }

    public AudioTags Tags { get; }

    internal int PreSkip => _preSkip;

    internal static bool IsOpusHeader(ReadOnlySpan<byte> packet) => packet.Length >= 8 && packet[..8].SequenceEqual("OpusHead"u8);

    /// <summary>
    /// Returns frames, not floats. The count falls short of the whole frames that fit only when the
    /// stream has ended.
    /// </summary>
    public int Read(Span<float> interleaved)
    {
        int wanted = interleaved.Length / Channels;
        int done = 0;
        while (done < wanted)
        {
            if (_decodedStart == _decodedEnd && !DecodePacket()) break;
            int take = Math.Min(wanted - done, (_decodedEnd - _decodedStart) / Channels);
            var source = _decoded.AsSpan(_decodedStart, take * Channels);
            var target = interleaved.Slice(done * Channels, take * Channels);
            for (int f = 0, i = 0; f < take; f++, i += Channels)
            {
                // Output channel c is fetched from decoder position _order[c]; the finite check
                // comes after the gain, so it covers the product too.
                for (int c = 0; c < Channels; c++) target[i + c] = Finite(source[i + _order[c]] * _gain);
            }
            _decodedStart += take * Channels;
            done += take;
        }
        return done;
    }

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;

    private bool DecodePacket()
    {
        while (!_ended)
        {
            var packet = _reader.NextPacket();
            if (packet == null)
            {
                _ended = true;
                return false;
            }
            if (packet.Data.Length == 0) continue;
            int frames;
            try
            {
                frames = _single != null
                    ? _single.Decode(packet.Data, _decoded, MaxFrameSamples, false)
                    : _multi!.DecodeMultistream(packet.Data, _decoded, MaxFrameSamples, false);
            }
            catch (Exception e) when (e is not AudioDecodeException)
            {
                throw AudioDecodeException.Damaged("Opus packet: " + e.Message, e);
            }
            if (frames <= 0) throw AudioDecodeException.Damaged("Opus packet could not be decoded");
            int start = 0;
            if (_skipLeft > 0)
            {
                // The pre-skip can span packets: with 1000 left and packets of 960 frames, the
                // first is dropped whole and the second loses 40.
                start = (int)Math.Min(_skipLeft, frames);
                _skipLeft -= start;
            }
            int count = frames - start;
            // The last page's granule position (counted from before the pre-skip) ends the stream.
            if (packet.EndsStream && packet.Granule >= 0)
            {
                // _emitted does not yet include this packet. With granule 48312, pre-skip 312 and
                // 47400 frames emitted, 600 remain, so a count of 960 is cut to 600.
                long allowed = packet.Granule - _preSkip - _emitted;
                if (count > allowed) count = (int)Math.Max(0, allowed);
                _ended = true;
            }
            _emitted += count;
            _decodedStart = start * Channels;
            _decodedEnd = (start + count) * Channels;
            // A packet trimmed to nothing must not return true, since Read would find the buffer
            // still empty; the loop goes on to the next packet or stops at the end.
            if (count > 0) return true;
        }
        return false;
    }

    public void Dispose() => _stream.Dispose();
}
