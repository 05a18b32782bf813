using NVorbis;
using NVorbis.Contracts;

namespace Springbeat.Game.Import.Decoding;

/// <summary>Hands one link's packets from our Ogg reader to the package's Vorbis decoder. It passes
/// on no granule position and no end-of-stream flag (the decoder above applies those itself), and
/// keeps the comment header for the tags.</summary>
internal sealed class VorbisPacketProvider : NVorbis.Contracts.IPacketProvider
{
    private readonly OggPacketReader _reader;
    private OggPacket? _peeked;
    private int _packetIndex;
    private int _firstAudioPage = -1;
    private byte[] _identification = [];
    private VorbisPacketDurations? _durations;
    private long _firstPageSamples;

    public VorbisPacketProvider(OggPacketReader reader)
    {
        _reader = reader;
    }

    public AudioTags Tags { get; private set; } = AudioTags.None;

    /// <summary>True once the packet that ends the first audio page has been handed out.</summary>
    public bool PassedFirstAudioGranule { get; private set; }

    /// <summary>Where the first decoded sample sits on the stream's timeline: the first audio page's
    /// granule position less the samples its packets make. Negative when the encoder asks for the
    /// start to be dropped; 0 until <see cref="PassedFirstAudioGranule"/>.</summary>
    public long StartPosition { get; private set; }

    public bool ReachedEnd { get; private set; }

    public long LastGranule => _reader.LastGranule;

    public bool CanSeek => false;

    public int StreamSerial => 0;

    public IPacket? GetNextPacket()
    {
        var packet = _peeked ?? Fetch();
        _peeked = null;
        if (packet == null) return null;
        _packetIndex++;
        if (_packetIndex == 1) _identification = packet.Data;
        if (_packetIndex == 2 && packet.Data.Length > 7 && packet.Data[0] == 3) Tags = VorbisComments.Parse(packet.Data.AsSpan(7));
        if (_packetIndex == 3) _durations = VorbisPacketDurations.TryCreate(_identification, packet.Data);
        if (_packetIndex > 3 && !PassedFirstAudioGranule)
        {
            if (_firstAudioPage < 0) _firstAudioPage = packet.Page;
            if (packet.Page == _firstAudioPage) _firstPageSamples += _durations?.Next(packet.Data) ?? 0;
            if (packet.Page != _firstAudioPage || packet.Granule >= 0)
            {
                PassedFirstAudioGranule = true;
                // On the last page a short granule position cuts the end, not the start. The last
                // page may not say it is (a stream recording): look at what follows.
                bool lastPage = packet.EndsStream || (_peeked ??= Fetch()) == null;
                bool trimsStart = _durations != null && packet.Page == _firstAudioPage && !lastPage;
                StartPosition = trimsStart ? packet.Granule - _firstPageSamples : 0;
            }
        }
        return new VorbisPacket(packet.Data, null);
    }

    public IPacket? PeekNextPacket()
    {
        _peeked ??= Fetch();
        return _peeked == null ? null : new VorbisPacket(_peeked.Data, null);
    }

    private OggPacket? Fetch()
    {
        var packet = _reader.NextPacket();
        if (packet == null || packet.EndsStream) ReachedEnd = true;
        return packet;
    }

    public long SeekTo(long granulePos, int preRoll, GetPacketGranuleCount getPacketGranuleCount) => throw new NotSupportedException();

    public long GetGranuleCount() => throw new NotSupportedException();

    private sealed class VorbisPacket : DataPacket
    {
        private readonly byte[] _data;
        private int _next;

        public VorbisPacket(byte[] data, long? granule)
        {
            _data = data;
            GranulePosition = granule;
        }

        protected override int TotalBits => _data.Length * 8;

        protected override int ReadNextByte() => _next < _data.Length ? _data[_next++] : -1;

        public override void Reset()
        {
            _next = 0;
            base.Reset();
        }
    }
}
