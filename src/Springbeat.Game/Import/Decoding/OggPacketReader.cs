using System.Buffers.Binary;

namespace Springbeat.Game.Import.Decoding;

/// <summary>Our own Ogg page reader: checks each page's CRC, follows one logical stream (the first
/// whose opening packet is of the codec asked for), assembles its packets across pages, and
/// carries on into the next link of a chained file. It trusts no granule position: the decoders
/// above decide what those mean.</summary>
internal sealed class OggPacketReader
{
    // Cover art in a comment header can run to megabytes; the file's own size bounds it anyway.
    private const int MaxPacketBytes = 64 << 20;

    public delegate bool CodecTest(ReadOnlySpan<byte> firstPacket);

    private readonly Stream _stream;
    private readonly CodecTest _isCodec;
    private readonly byte[] _header = new byte[27];
    private readonly byte[] _lacing = new byte[255];
    private readonly byte[] _body = new byte[255 * 255];
    private readonly Queue<OggPacket> _ready = new();
    private byte[] _partial = new byte[4096];
    private int _partialLength;
    private bool _partialValid;
    private int _serial;
    private bool _inLink;
    private bool _linkEnded;
    private bool _pendingBos;
    private long _pendingBosOffset;

    public OggPacketReader(Stream stream, long start, CodecTest isCodec)
    {
        _stream = stream;
        _isCodec = isCodec;
        stream.Position = start;
    }

    /// <summary>Pages read so far; a decoder uses it to tell the first audio page.</summary>
    public int PagesRead { get; private set; }

    /// <summary>The granule position of the last page of the current link read so far.</summary>
    public long LastGranule { get; private set; } = -1;

    /// <summary>Moves to the next logical stream of our codec (the first, at the start); false when
    /// the file has no more.</summary>
    public bool NextLink()
    {
        _ready.Clear();
        _partialLength = 0;
        _partialValid = false;
        _inLink = false;
        _linkEnded = false;
        LastGranule = -1;
        while (true)
        {
            if (_pendingBos)
            {
                _pendingBos = false;
                _stream.Position = _pendingBosOffset;
            }
            if (!ReadPage(out int serial, out int flags, out long granule, out _)) return false;
            bool bos = (flags & 2) != 0;
            if (!bos) continue;
            // The first packet of a stream is alone on its page.
            int first = _lacing[0];
            if (_header[26] == 0 || first == 255) continue;
            if (!_isCodec(_body.AsSpan(0, first))) continue;
            _serial = serial;
            _inLink = true;
            AddPacketsOf(flags, granule);
            return true;
        }
    }

    /// <summary>The serial number of the current link.</summary>
    public int Serial => _serial;

    /// <summary>The granule position of the last page in the file, when that page belongs to
    /// <paramref name="serial"/> and passes its CRC check (read from the file's tail; the stream's
    /// position is kept). -1 when there is none.</summary>
    public static long LastGranuleInFile(Stream stream, int serial)
    {
        long keep = stream.Position;
        try
        {
            int tail = (int)Math.Min(stream.Length, 1 << 16);
            var bytes = new byte[tail];
            stream.Position = stream.Length - tail;
            tail = StreamBytes.ReadUpTo(stream, bytes);
            for (int at = tail - 27; at >= 0; at--)
            {
                if (bytes[at] != (byte)'O' || !bytes.AsSpan(at, 4).SequenceEqual("OggS"u8)) continue;
                int segments = bytes[at + 26];
                if (at + 27 + segments > tail) continue;
                int body = 0;
                for (int i = 0; i < segments; i++) body += bytes[at + 27 + i];
                int length = 27 + segments + body;
                if (at + length > tail) continue;
                var page = bytes.AsSpan(at, length).ToArray();
                uint stored = BinaryPrimitives.ReadUInt32LittleEndian(page.AsSpan(22));
                page[22] = page[23] = page[24] = page[25] = 0;
                if (Crc.Crc32(0, page) != stored) continue;
                if (BinaryPrimitives.ReadInt32LittleEndian(page.AsSpan(14)) != serial) return -1;
                return BinaryPrimitives.ReadInt64LittleEndian(page.AsSpan(6));
            }
            return -1;
        }
        finally
        {
            stream.Position = keep;
        }
    }

    /// <summary>The next packet of the current link; null at its end.</summary>
    public OggPacket? NextPacket()
    {
        while (_ready.Count == 0)
        {
            if (!_inLink || _linkEnded) return null;
            long offset = _stream.Position;
            if (!ReadPage(out int serial, out int flags, out long granule, out _))
            {
                _linkEnded = true;
                return null;
            }
            if ((flags & 2) != 0)
            {
                // A new stream begins: our link ended without saying so (a stream recording).
                _pendingBos = true;
                _pendingBosOffset = offset;
                _linkEnded = true;
                return null;
            }
            if (serial != _serial) continue;
            AddPacketsOf(flags, granule);
        }
        return _ready.Dequeue();
    }

    private void AddPacketsOf(int flags, long granule)
    {
        int segments = _header[26];
        bool continued = (flags & 1) != 0;
        bool endOfStream = (flags & 4) != 0;
        if (!continued)
        {
            _partialLength = 0;
            _partialValid = true;
        }
        else if (!_partialValid)
        {
            // A continuation of a packet we never saw the start of: its bytes are dropped.
            _partialLength = 0;
        }
        if (granule != -1) LastGranule = granule;
        int at = 0;
        int lastCompleteIndex = -1;
        for (int s = 0; s < segments; s++) if (_lacing[s] < 255) lastCompleteIndex = s;
        bool skipping = continued && !_partialValid;
        for (int s = 0; s < segments; s++)
        {
            int length = _lacing[s];
            if (!skipping) Append(_body.AsSpan(at, length));
            at += length;
            if (length < 255)
            {
                if (!skipping)
                {
                    bool lastOnPage = s == lastCompleteIndex;
                    _ready.Enqueue(new OggPacket(_partial.AsSpan(0, _partialLength).ToArray(), lastOnPage ? granule : -1, PagesRead, lastOnPage && endOfStream));
                }
                skipping = false;
                _partialLength = 0;
                _partialValid = true;
            }
        }
        if (endOfStream) _linkEnded = true;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (_partialLength + bytes.Length > MaxPacketBytes) throw AudioDecodeException.Damaged("Ogg packet larger than 64 MB");
        if (_partialLength + bytes.Length > _partial.Length) Array.Resize(ref _partial, Math.Max(_partial.Length * 2, _partialLength + bytes.Length));
        bytes.CopyTo(_partial.AsSpan(_partialLength));
        _partialLength += bytes.Length;
    }

    private bool ReadPage(out int serial, out int flags, out long granule, out int bodyLength)
    {
        serial = flags = bodyLength = 0;
        granule = 0;
        int got = StreamBytes.ReadUpTo(_stream, _header);
        if (got == 0) return false;
        if (got < 27) throw AudioDecodeException.Damaged("Ogg page cut short");
        if (!_header.AsSpan(0, 4).SequenceEqual("OggS"u8)) throw AudioDecodeException.Damaged($"lost Ogg page sync at byte {_stream.Position - got}");
        if (_header[4] != 0) throw AudioDecodeException.Damaged("unknown Ogg version");
        flags = _header[5];
        granule = BinaryPrimitives.ReadInt64LittleEndian(_header.AsSpan(6));
        serial = BinaryPrimitives.ReadInt32LittleEndian(_header.AsSpan(14));
        uint storedCrc = BinaryPrimitives.ReadUInt32LittleEndian(_header.AsSpan(22));
        int segments = _header[26];
        if (!StreamBytes.TryReadExactly(_stream, _lacing.AsSpan(0, segments))) throw AudioDecodeException.Damaged("Ogg page cut short");
        for (int i = 0; i < segments; i++) bodyLength += _lacing[i];
        if (!StreamBytes.TryReadExactly(_stream, _body.AsSpan(0, bodyLength))) throw AudioDecodeException.Damaged("Ogg page cut short");
        _header[22] = _header[23] = _header[24] = _header[25] = 0;
        uint crc = Crc.Crc32(0, _header);
        crc = Crc.Crc32(crc, _lacing.AsSpan(0, segments));
        crc = Crc.Crc32(crc, _body.AsSpan(0, bodyLength));
        if (crc != storedCrc) throw AudioDecodeException.Damaged($"Ogg page at byte {_stream.Position - 27 - segments - bodyLength} fails its CRC check");
        PagesRead++;
        return true;
    }
}
