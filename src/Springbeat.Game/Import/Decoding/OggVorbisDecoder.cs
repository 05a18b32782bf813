using NVorbis;

namespace Springbeat.Game.Import.Decoding;

/// <summary>Ogg Vorbis: our own Ogg layer (<see cref="OggPacketReader"/>) feeds the package's
/// Vorbis packet decoder, and we apply the granule positions ourselves: the start trimmed where the
/// first page says fewer samples than it holds, the end cut at the last page's position, each link
/// of a chained file in turn. The package's own Ogg layer refused or spun on such files.</summary>
internal sealed class OggVorbisDecoder : IAudioDecoder
{
    private readonly Stream _stream;
    private readonly OggPacketReader _reader;
    private VorbisLink _link;
    private bool _finished;

    internal OggVorbisDecoder(Stream stream, long contentStart)
    {
        _stream = stream;
        _reader = new OggPacketReader(stream, contentStart, IsVorbisHeader);
        if (!_reader.NextLink()) throw AudioDecodeException.NotAudio("no Vorbis stream in the Ogg file");
        _link = new VorbisLink(_reader);
        SampleRate = _link.SampleRate;
        Channels = _link.Channels;
        Tags = _link.Tags;
        long lastGranule = OggPacketReader.LastGranuleInFile(stream, _reader.Serial);
        LengthFrames = lastGranule > 0 ? lastGranule : null;
    }

    public AudioFormat Format => AudioFormats.OggVorbis;

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>From the last page's granule position: exact for a stream that starts at zero,
    /// as encoders write them; of a chained file, its last link's.</summary>
    public long? LengthFrames { get; }

    public AudioTags Tags { get; }

    internal static bool IsVorbisHeader(ReadOnlySpan<byte> packet) => packet.Length >= 7 && packet[0] == 1 && packet[1..7].SequenceEqual("vorbis"u8);

    public int Read(Span<float> interleaved)
    {
        while (!_finished)
        {
            int frames = _link.Read(interleaved);
            if (frames > 0) return frames;
            // This link is over: carry on into the next one if it sounds the same.
            if (!_reader.NextLink())
            {
                _finished = true;
                break;
            }
            var next = new VorbisLink(_reader);
            if (next.SampleRate != SampleRate || next.Channels != Channels)
            {
                _finished = true;
                break;
            }
            _link = next;
        }
        return 0;
    }

    public void Dispose() => _stream.Dispose();

    /// <summary>One logical Vorbis stream.</summary>
    private sealed class VorbisLink
    {
        private readonly StreamDecoder _decoder;
        private readonly VorbisPacketProvider _packets;
        private readonly int[] _order;
        private float[] _pending = [];
        private int _pendingStart;
        private int _pendingEnd;
        private long _emitted;
        private long _startPosition;
        private bool _started;
        private bool _ended;

        public VorbisLink(OggPacketReader reader)
        {
            _packets = new VorbisPacketProvider(reader);
            try
            {
                _decoder = new StreamDecoder(_packets);
            }
            catch (Exception e) when (e is not AudioDecodeException)
            {
                throw AudioDecodeException.Damaged("Vorbis headers: " + e.Message, e);
            }
            Channels = _decoder.Channels;
            SampleRate = _decoder.SampleRate;
            if (Channels < 1 || Channels > AudioLimits.MaxChannels) throw AudioDecodeException.Damaged($"{Channels} channels");
            if (SampleRate < AudioLimits.MinSampleRate || SampleRate > AudioLimits.MaxSampleRate) throw AudioDecodeException.Damaged($"sample rate {SampleRate}");
            _decoder.ClipSamples = false;
            Tags = _packets.Tags;
            _order = ChannelOrder.FromVorbisOrder(Channels);
        }

        public int Channels { get; }

        public int SampleRate { get; }

        public AudioTags Tags { get; }

        // Vorbis keeps channels in its own order; every decoder hands out the WAV order.
        private void Reorder(Span<float> samples)
        {
            Span<float> frame = stackalloc float[AudioLimits.MaxChannels];
            for (int at = 0; at < samples.Length; at += Channels)
            {
                var current = samples.Slice(at, Channels);
                current.CopyTo(frame);
                for (int c = 0; c < Channels; c++) current[c] = frame[_order[c]];
            }
        }

        public int Read(Span<float> output)
        {
            if (!_started) Start();
            int wanted = output.Length / Channels;
            int done = 0;
            while (done < wanted)
            {
                if (_pendingStart == _pendingEnd)
                {
                    if (_ended || !Decode()) break;
                    continue;
                }
                int take = Math.Min(wanted - done, (_pendingEnd - _pendingStart) / Channels);
                _pending.AsSpan(_pendingStart, take * Channels).CopyTo(output[(done * Channels)..]);
                _pendingStart += take * Channels;
                done += take;
            }
            return done;
        }

        // Decodes up to the first audio page's granule position, which says where the first sample
        // sits: a negative start is the encoder's offset, dropped here.
        private void Start()
        {
            while (!_packets.PassedFirstAudioGranule && !_ended)
            {
                if (!Decode(append: true)) break;
            }
            _started = true;
            _startPosition = _packets.StartPosition;
            if (_packets.ReachedEnd && _packets.LastGranule >= 0)
            {
                long allowed = Math.Max(0, _packets.LastGranule - _startPosition);
                if (_emitted > allowed)
                {
                    _pendingEnd -= (int)(_emitted - allowed) * Channels;
                    _emitted = allowed;
                    _ended = true;
                }
            }
            if (_startPosition < 0)
            {
                long drop = Math.Min(-_startPosition, (_pendingEnd - _pendingStart) / Channels);
                _pendingStart += (int)drop * Channels;
            }
        }

        private bool Decode(bool append = false)
        {
            const int blockFrames = 4096;
            int need = blockFrames * Channels;
            if (append)
            {
                if (_pending.Length - _pendingEnd < need) Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _pendingEnd + need));
            }
            else
            {
                if (_pending.Length < need) _pending = new float[need];
                _pendingStart = _pendingEnd = 0;
            }
            int samples;
            try
            {
#pragma warning disable CS0618 // the span-only overload is not public in this version
                samples = _decoder.Read(_pending, _pendingEnd, need);
#pragma warning restore CS0618
            }
            catch (Exception e) when (e is not AudioDecodeException)
            {
                throw AudioDecodeException.Damaged("Vorbis audio: " + e.Message, e);
            }
            int frames = samples / Channels;
            if (frames == 0)
            {
                _ended = true;
                return false;
            }
            // The last page's granule position is where the stream ends: nothing past it plays.
            long emittedBefore = _emitted;
            _emitted += frames;
            if (_started && _packets.ReachedEnd && _packets.LastGranule >= 0)
            {
                long allowed = _packets.LastGranule - _startPosition;
                if (_emitted > allowed)
                {
                    frames = (int)Math.Max(0, allowed - emittedBefore);
                    _emitted = emittedBefore + frames;
                    _ended = true;
                }
            }
            for (int i = _pendingEnd; i < _pendingEnd + frames * Channels; i++)
            {
                if (!float.IsFinite(_pending[i])) _pending[i] = 0f;
            }
            if (Channels > 2) Reorder(_pending.AsSpan(_pendingEnd, frames * Channels));
            _pendingEnd += frames * Channels;
            return frames > 0;
        }
    }
}
