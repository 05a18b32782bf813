/*
 * Turns a FLAC stream into interleaved samples, one frame at a time. The constructor walks the
 * metadata blocks, sizes the sample arrays from STREAMINFO and leaves the stream at the first
 * frame. Read and ReadIntegers share one cursor into the decoded block and call NextFrame when it
 * is used up. NextFrame keeps undecoded bytes in a sliding buffer and runs DecodeFrame; when the
 * bytes run out mid-frame, it reads more and decodes that frame again from its start. DecodeFrame
 * fills one array per channel, checks the checksums, undoes the stereo coding and only then
 * publishes the new block.
 */
using System.Buffers.Binary;

namespace Springbeat.Game.Import.Decoding;

/// <summary>Our own FLAC decoder: every subframe kind (constant, verbatim, fixed, LPC), fixed and
/// variable blocking, 4 to 32 bits, 1 to 8 channels with the three stereo decorrelations, Rice
/// partitions with escapes, and both CRCs checked (a frame that fails one is refused, never played).
/// It streams frame by frame; the seek table is not needed.</summary>
internal sealed class FlacDecoder : IAudioDecoder
{
    /// <summary>
    /// Bounds the metadata loop, so a long run of tiny blocks without a last flag ends in an error.
    /// </summary>
    private const int MaxMetadataBlocks = 4096;
    /// <summary>
    /// A comment block above 1 MiB is stepped over like an unknown block, and the tags stay at
    /// None.
    /// </summary>
    private const int MaxCommentBytes = 1 << 20;
    private const int MinBuffer = 1 << 16;

    private readonly Stream _stream;
    private readonly int _bitsPerSample;
    private readonly int _maxBlockSize;
    private readonly long _totalFrames;
    private readonly BitReader _bits = new();
    /// <summary>
    /// One array per channel, each as long as the largest block. They hold long because the side
    /// channel of a 32-bit stream needs 33 bits.
    /// </summary>
    private readonly long[][] _channelSamples;
    private readonly float _scale;
    private readonly int _maxBuffer;

    /// <summary>
    /// Bytes from _bufferStart up to, not including, _bufferEnd are read but not yet decoded.
    /// _bufferFileOffset is the stream position of _buffer[0], so _bufferFileOffset + _bufferStart
    /// is the position of the current frame.
    /// </summary>
    private byte[] _buffer;
    private int _bufferStart;
    private int _bufferEnd;
    private long _bufferFileOffset;
    private bool _streamEnded;

    /// <summary>
    /// Samples per channel in the current block and how many were handed out. Both start at 0, and
    /// equality means a new frame is needed, so the first read decodes one.
    /// </summary>
    private int _blockSize;
    private int _blockRead;
    /// <summary>
    /// Counts samples per channel decoded so far, including those still waiting in the current
    /// block.
    /// </summary>
    private long _framesDone;
    private bool _finished;

    internal FlacDecoder(Stream stream, long contentStart)
    {
        _stream = stream;
        stream.Position = contentStart;
        Span<byte> head = stackalloc byte[4];
        if (!StreamBytes.TryReadExactly(stream, head) || !head.SequenceEqual("fLaC"u8)) throw AudioDecodeException.NotAudio("no fLaC marker");

        long fileEnd = stream.Length;
        bool haveInfo = false, last = false;
        int channels = 0, sampleRate = 0, bits = 0, maxBlock = 0, maxFrameBytes = 0;
        long total = 0;
        var tags = AudioTags.None;
        Span<byte> blockHeader = stackalloc byte[4];
        Span<byte> info = stackalloc byte[34];
        // Walks the blocks until one carries the last flag. The first must be STREAMINFO, so the
        // locals it sets are filled in by the time the loop ends.
        for (int count = 0; !last; count++)
        {
            if (count >= MaxMetadataBlocks) throw AudioDecodeException.Damaged("too many metadata blocks");
            if (!StreamBytes.TryReadExactly(stream, blockHeader)) throw AudioDecodeException.Damaged("metadata cut short");
            last = (blockHeader[0] & 0x80) != 0;
            int type = blockHeader[0] & 0x7F;
            int length = (blockHeader[1] << 16) | (blockHeader[2] << 8) | blockHeader[3];
            long bodyStart = stream.Position;
            // Checked before anything is allocated or skipped, so a false length cannot cause a
            // seek past the end.
            if (length > fileEnd - bodyStart) throw AudioDecodeException.Damaged($"metadata block of {length} bytes runs past the end");
            if (type == 127) throw AudioDecodeException.Damaged("invalid metadata block type");
            if (count == 0 && type != 0) throw AudioDecodeException.Damaged("first metadata block is not STREAMINFO");
            if (type == 0)
            {
                if (length < 34 || haveInfo) throw AudioDecodeException.Damaged("bad STREAMINFO");
                if (!StreamBytes.TryReadExactly(stream, info)) throw AudioDecodeException.Damaged("STREAMINFO cut short");
                int minBlock = BinaryPrimitives.ReadUInt16BigEndian(info);
                maxBlock = BinaryPrimitives.ReadUInt16BigEndian(info[2..]);
                maxFrameBytes = (info[7] << 16) | (info[8] << 8) | info[9];
                // Eight bytes pack a 20-bit sample rate, 3 bits of channels minus one, 5 bits of
                // sample size minus one and a 36-bit total. A start of 0A C4 42 F gives 0x0AC44 =
                // 44100 Hz, 1 + 1 = 2 channels and 15 + 1 = 16 bits.
                ulong packed = BinaryPrimitives.ReadUInt64BigEndian(info[10..]);
                sampleRate = (int)(packed >> 44);
                channels = (int)((packed >> 41) & 7) + 1;
                bits = (int)((packed >> 36) & 31) + 1;
                total = (long)(packed & 0xFFFFFFFFFUL);
                if (minBlock < 16 || maxBlock < minBlock) throw AudioDecodeException.Damaged($"block sizes {minBlock}..{maxBlock}");
                if (sampleRate < AudioLimits.MinSampleRate || sampleRate > AudioLimits.MaxSampleRate) throw AudioDecodeException.Damaged($"sample rate {sampleRate}");
                if (bits < 4) throw AudioDecodeException.Damaged($"{bits} bits per sample");
                haveInfo = true;
            }
            else if (type == 4 && length <= MaxCommentBytes)
            {
                var comment = new byte[length];
                if (!StreamBytes.TryReadExactly(stream, comment)) throw AudioDecodeException.Damaged("comment cut short");
                tags = VorbisComments.Parse(comment);
            }
            // Seeks from the block's start, not from where reading stopped, so skipped blocks and
            // a STREAMINFO longer than 34 bytes both end at the next header.
            stream.Position = bodyStart + length;
        }

        Channels = channels;
        SampleRate = sampleRate;
        Tags = tags;
        _bitsPerSample = bits;
        _maxBlockSize = maxBlock;
        _totalFrames = total;
        // A total of 0 means the length is not known, which callers see as null.
        LengthFrames = total > 0 ? total : null;
        // Maps full scale to 1: for 16 bits the factor is 1/32768, so -32768 becomes -1 and 32767
        // stays just below 1. The shift is done in long because 1 << 31 would be negative as an
        // int.
        _scale = 1f / (1L << (bits - 1));
        _channelSamples = new long[channels][];
        for (int c = 0; c < channels; c++) _channelSamples[c] = new long[maxBlock];

        // The largest frame a legal stream can hold: every channel verbatim at one bit more than
        // the samples, plus headers.
        long worstFrame = (long)maxBlock * channels * (bits + 1) / 8 + 1024;
        // A larger maximum frame size stated by the stream raises the limit. For blocks of 4096 in
        // 16-bit stereo the computed frame is 4096 * 2 * 17 / 8 + 1024 = 18432 bytes, so the
        // buffer may grow to 18432 * 2 + 65536 = 102400. The 64 MiB cap also keeps the cast to int
        // in range.
        if (maxFrameBytes > 0) worstFrame = Math.Max(worstFrame, maxFrameBytes);
        _maxBuffer = (int)Math.Min(worstFrame * 2 + MinBuffer, 64L << 20);
        _buffer = new byte[MinBuffer];
        // The metadata loop has just left the stream at the first frame, which is where the
        // buffer's contents will begin.
        _bufferFileOffset = stream.Position;
    }

    public AudioFormat Format => AudioFormats.Flac;

    public int SampleRate { get; }

    public int Channels { get; }

    public long? LengthFrames { get; }

    public AudioTags Tags { get; }

    internal int BitsPerSample => _bitsPerSample;

    /// <summary>How many frames used each stereo mode and subframe kind (for tests of coverage).</summary>
    internal FlacStatistics Statistics { get; } = new();

    /// <summary>
    /// Copies whole frames only; a remainder too short for one sample of each channel is left
    /// untouched. One call may cross several blocks, and it returns fewer frames than fit only when
    /// NextFrame reports the end.
    /// </summary>
    public int Read(Span<float> interleaved)
    {
        int wanted = interleaved.Length / Channels;
        int done = 0;
        while (done < wanted)
        {
            if (_blockRead == _blockSize && !NextFrame()) break;
            int take = Math.Min(wanted - done, _blockSize - _blockRead);
            int channels = Channels;
            for (int c = 0; c < channels; c++)
            {
                var source = _channelSamples[c];
                // Each channel is written with a stride. In stereo with 3 frames done, channel 1
                // goes to indexes 7, 9, 11 and so on.
                int at = done * channels + c;
                for (int i = 0; i < take; i++, at += channels) interleaved[at] = source[_blockRead + i] * _scale;
            }
            _blockRead += take;
            done += take;
        }
        return done;
    }

    /// <summary>The integer samples as the encoder had them (for bit-exact comparison).</summary>
    internal int ReadIntegers(Span<int> interleaved)
    {
        // Advances the same cursor as Read, so mixing the two splits the stream between them.
        int wanted = interleaved.Length / Channels;
        int done = 0;
        while (done < wanted)
        {
            if (_blockRead == _blockSize && !NextFrame()) break;
            int take = Math.Min(wanted - done, _blockSize - _blockRead);
            for (int c = 0; c < Channels; c++)
            {
                for (int i = 0; i < take; i++) interleaved[(done + i) * Channels + c] = (int)_channelSamples[c][_blockRead + i];
            }
            _blockRead += take;
            done += take;
        }
        return done;
    }

    /// <summary>
    /// Decodes the next frame into the channel arrays, overwriting the old block, so it may be
    /// called only once that block is used up. Returns false at the end and throws on damage.
    /// </summary>
    private bool NextFrame()
    {
        if (_finished) return false;
        // With a known total, decoding stops here without looking at the bytes behind the last
        // frame.
        if (_totalFrames > 0 && _framesDone >= _totalFrames)
        {
            _finished = true;
            return false;
        }
        while (true)
        {
            // Tops up when less than half the buffer is left, so most frames decode in one go
            // without the retry below.
            if (_bufferEnd - _bufferStart < _buffer.Length / 2 && !_streamEnded) Fill();
            if (_bufferEnd == _bufferStart)
            {
                _finished = true;
                if (_totalFrames > 0 && _framesDone < _totalFrames) throw AudioDecodeException.Damaged($"stream ends after {_framesDone} of {_totalFrames} samples");
                return false;
            }
            // Must follow Fill, which moves the bytes to the front, and any Array.Resize, which
            // replaces the array.
            _bits.Reset(_buffer, _bufferStart, _bufferEnd);
            try
            {
                if (!IsFrameSync())
                {
                    if (_framesDone > 0 && IsTrailer()) { _finished = true; return false; }
                    throw AudioDecodeException.Damaged($"no frame at byte {_bufferFileOffset + _bufferStart}");
                }
                _bits.Reset(_buffer, _bufferStart, _bufferEnd);
                DecodeFrame();
                // Moves on only after the whole frame decoded. Until then _bufferStart marks the
                // frame's first byte, which the retry and the error messages rely on.
                _bufferStart = _bits.BytePosition;
                return true;
            }
            catch (BitReader.EndOfDataException)
            {
                if (_streamEnded) throw AudioDecodeException.Damaged($"last frame cut short at byte {_bufferFileOffset + _bufferStart}");
                // With the frame at the front of a full buffer, only a larger array makes room. It
                // doubles up to _maxBuffer, for example from 65536 to 102400 rather than 131072;
                // otherwise Fill gains room by moving the bytes.
                if (_bufferStart == 0 && _bufferEnd == _buffer.Length)
                {
                    if (_buffer.Length >= _maxBuffer) throw AudioDecodeException.Damaged("frame larger than the stream allows");
                    Array.Resize(ref _buffer, Math.Min(_buffer.Length * 2, _maxBuffer));
                }
                Fill();
            }
        }
    }

    /// <summary>
    /// Looks for FF F8 or FF F9: 14 sync bits and a reserved zero. The mask drops the lowest bit,
    /// which only tells fixed from variable blocking.
    /// </summary>
    private bool IsFrameSync() => _bufferEnd - _bufferStart >= 2 && _buffer[_bufferStart] == 0xFF && (_buffer[_bufferStart + 1] & 0xFE) == 0xF8;

    // What may follow the last frame of a stream without a total: an ID3v1 tag or zero padding.
    private bool IsTrailer()
    {
        if (!_streamEnded) Fill();
        var rest = _buffer.AsSpan(_bufferStart, _bufferEnd - _bufferStart);
        // The rest can be judged only when all of it is in the buffer. If the stream goes on after
        // a refill, it is not taken for a trailer.
        if (!_streamEnded) return false;
        if (rest.Length <= 128 && rest.StartsWith("TAG"u8)) return true;
        return rest.IndexOfAnyExcept((byte)0) < 0;
    }

    private void Fill()
    {
        // Slides the undecoded bytes to the front. The offset grows by as much as _bufferStart
        // shrinks, so their sum still names the same stream position.
        if (_bufferStart > 0)
        {
            Buffer.BlockCopy(_buffer, _bufferStart, _buffer, 0, _bufferEnd - _bufferStart);
            _bufferFileOffset += _bufferStart;
            _bufferEnd -= _bufferStart;
            _bufferStart = 0;
        }
        int read = StreamBytes.ReadUpTo(_stream, _buffer.AsSpan(_bufferEnd));
        _bufferEnd += read;
        // A buffer that is not full after reading is taken as the end of the stream, so this
        // depends on ReadUpTo coming back short only there.
        if (_bufferEnd < _buffer.Length) _streamEnded = true;
    }

    /// <summary>
    /// Decodes the frame at _bufferStart. Fields are read strictly in bit order, and _blockSize,
    /// _blockRead and _framesDone change only after both checksums match.
    /// </summary>
    private void DecodeFrame()
    {
        var bits = _bits;
        int frameStart = _bufferStart;
        bits.ReadBits(15); // sync and the reserved bit, checked by IsFrameSync
        bool variable = bits.ReadBits(1) == 1;
        int blockCode = (int)bits.ReadBits(4);
        int rateCode = (int)bits.ReadBits(4);
        int assignment = (int)bits.ReadBits(4);
        int sizeCode = (int)bits.ReadBits(3);
        if (bits.ReadBits(1) != 0) throw Bad("reserved header bit set");
        ReadCodedNumber(bits);
        // Codes 2 to 5 give 576 to 4608 and codes 8 to 15 give 256 to 32768, so code 12 is 256 <<
        // 4 = 4096. Codes 6 and 7 read the size from bytes behind the coded number, so this must
        // run after it and before the rate bytes.
        int blockSize = blockCode switch
        {
            0 => throw Bad("reserved block size"),
            1 => 192,
            <= 5 => 576 << (blockCode - 2),
            6 => (int)bits.ReadBits(8) + 1,
            7 => (int)bits.ReadBits(16) + 1,
            _ => 256 << (blockCode - 8),
        };
        // Codes 12 to 14 put the rate in extra bytes, which must be consumed for the reader to
        // stand on the CRC byte.
        switch (rateCode)
        {
            case 12: bits.ReadBits(8); break;
            case 13:
            case 14: bits.ReadBits(16); break;
            case 15: throw Bad("invalid sample rate code");
        }
        // Taken before the CRC byte is read, since the checksum covers the header from the sync up
        // to here. The header is a whole number of bytes, so the position is exact.
        int headerEnd = bits.BytePosition;
        int crc8 = (int)bits.ReadBits(8);
        if (Crc.Crc8(_buffer.AsSpan(frameStart, headerEnd - frameStart)) != crc8) throw Bad("frame header fails its CRC check");

        // Code 0 refers back to the sample size in STREAMINFO.
        int frameBits = sizeCode switch
        {
            0 => _bitsPerSample,
            1 => 8,
            2 => 12,
            3 => throw Bad("reserved sample size"),
            4 => 16,
            5 => 20,
            6 => 24,
            _ => 32,
        };
        if (frameBits != _bitsPerSample) throw Bad($"frame of {frameBits} bits in a {_bitsPerSample}-bit stream");
        int frameChannels = assignment < 8 ? assignment + 1 : assignment <= 10 ? 2 : throw Bad("reserved channel assignment");
        if (frameChannels != Channels) throw Bad($"frame of {frameChannels} channels in a {Channels}-channel stream");
        // Protects the channel arrays, which hold _maxBlockSize samples; it must come before any
        // subframe is decoded.
        if (blockSize > _maxBlockSize) throw Bad($"block of {blockSize} samples, more than the stream's {_maxBlockSize}");
        if (rateCode != 0 && RateOf(rateCode) is int rate && rate != SampleRate) throw Bad("sample rate changes mid-stream");

        // Channels lie one after the other, not interleaved. The side channel is a difference:
        // 32767 - (-32768) = 65535 needs 17 bits signed, hence the wider size for that channel
        // alone.
        for (int c = 0; c < frameChannels; c++)
        {
            // The side channel carries one bit more.
            int extra = (assignment == 8 && c == 1) || (assignment == 9 && c == 0) || (assignment == 10 && c == 1) ? 1 : 0;
            DecodeSubframe(bits, _channelSamples[c], blockSize, _bitsPerSample + extra);
        }
        // Subframes can end inside a byte, but the footer starts on a byte boundary. The padding
        // bits are part of the checksummed range.
        bits.AlignToByte();
        int footerStart = bits.BytePosition;
        int crc16 = (int)bits.ReadBits(16);
        if (Crc.Crc16(_buffer.AsSpan(frameStart, footerStart - frameStart)) != crc16) throw Bad("frame fails its CRC check");

        Decorrelate(assignment, blockSize);
        Statistics.Count(assignment, variable);
        _blockSize = blockSize;
        _blockRead = 0;
        // Cuts the last block to the stated total. With 10000 samples in blocks of 4096, the third
        // block yields 10000 - 8192 = 1808.
        if (_totalFrames > 0 && _framesDone + blockSize > _totalFrames) _blockSize = (int)(_totalFrames - _framesDone);
        _framesDone += _blockSize;
    }

    private AudioDecodeException Bad(string what) =>
        AudioDecodeException.Damaged(what + " (frame at byte " + (_bufferFileOffset + _bufferStart) + ")");

    /// <summary>
    /// Null means the code itself names no rate, and the caller then makes no comparison.
    /// </summary>
    private static int? RateOf(int code) => code switch
    {
        1 => 88200,
        2 => 176400,
        3 => 192000,
        4 => 8000,
        5 => 16000,
        6 => 22050,
        7 => 24000,
        8 => 32000,
        9 => 44100,
        10 => 48000,
        11 => 96000,
        _ => null,
    };

    // The frame or sample number, UTF-8 style in up to seven bytes; we stream, so only its shape matters.
    private void ReadCodedNumber(BitReader bits)
    {
        // The leading one bits of the first byte tell how many bytes follow, and each of those
        // must start with the bits 10. C2 80 passes: C2 asks for one more byte and 80 has the
        // right shape.
        uint first = bits.ReadBits(8);
        int more = first switch
        {
            < 0x80 => 0,
            < 0xC0 => throw Bad("bad frame number"),
            < 0xE0 => 1,
            < 0xF0 => 2,
            < 0xF8 => 3,
            < 0xFC => 4,
            < 0xFE => 5,
            0xFE => 6,
            _ => throw Bad("bad frame number"),
        };
        for (int i = 0; i < more; i++)
        {
            if ((bits.ReadBits(8) & 0xC0) != 0x80) throw Bad("bad frame number");
        }
    }

    /// <summary>
    /// Decodes one channel into output. The predicted kinds store the first samples plainly, put
    /// the residuals behind them in the same array and then turn those into samples in place.
    /// </summary>
    private void DecodeSubframe(BitReader bits, long[] output, int blockSize, int sampleBits)
    {
        if (bits.ReadBits(1) != 0) throw Bad("subframe padding bit set");
        int type = (int)bits.ReadBits(6);
        int wasted = 0;
        // Wasted bits are low zero bits cut from every sample of the subframe; the count is stored
        // minus one. At least one real bit must remain.
        if (bits.ReadBits(1) == 1) wasted = (int)bits.ReadUnary() + 1;
        if (wasted >= sampleBits) throw Bad("more wasted bits than sample bits");
        sampleBits -= wasted;

        if (type == 0)
        {
            long value = bits.ReadSignedLong(sampleBits);
            Array.Fill(output, value, 0, blockSize);
            Statistics.Constant++;
        }
        else if (type == 1)
        {
            for (int i = 0; i < blockSize; i++) output[i] = bits.ReadSignedLong(sampleBits);
            Statistics.Verbatim++;
        }
        else if (type >= 8 && type <= 12)
        {
            // Types 8 to 12 stand for orders 0 to 4.
            int order = type - 8;
            if (order > blockSize) throw Bad("predictor order above the block size");
            for (int i = 0; i < order; i++) output[i] = bits.ReadSignedLong(sampleBits);
            ReadResidual(bits, output, blockSize, order);
            RestoreFixed(output, blockSize, order);
            Statistics.Fixed++;
        }
        else if (type >= 32)
        {
            // Types 32 to 63 stand for orders 1 to 32, which is why 32 coefficients are enough.
            int order = type - 31;
            if (order > blockSize) throw Bad("predictor order above the block size");
            for (int i = 0; i < order; i++) output[i] = bits.ReadSignedLong(sampleBits);
            int precision = (int)bits.ReadBits(4) + 1;
            if (precision == 16) throw Bad("invalid coefficient precision");
            int shift = bits.ReadSigned(5);
            if (shift < 0) throw Bad("negative prediction shift");
            Span<long> coefficients = stackalloc long[32];
            for (int i = 0; i < order; i++) coefficients[i] = bits.ReadSigned(precision);
            ReadResidual(bits, output, blockSize, order);
            RestoreLpc(output, blockSize, coefficients[..order], shift);
            Statistics.Lpc++;
        }
        else
        {
            throw Bad("reserved subframe type");
        }

        // Done last, because prediction worked on the narrowed samples. A 24-bit stream with 8
        // wasted bits is predicted at 16 bits and then shifted up.
        if (wasted > 0)
        {
            for (int i = 0; i < blockSize; i++) output[i] <<= wasted;
        }
    }

    private void ReadResidual(BitReader bits, long[] output, int blockSize, int order)
    {
        int method = (int)bits.ReadBits(2);
        if (method > 1) throw Bad("reserved residual coding");
        // The all-ones parameter, 15 or 31 depending on the width, is the escape to plain
        // fixed-width residuals.
        int parameterBits = method == 0 ? 4 : 5;
        int escape = (1 << parameterBits) - 1;
        int partitionOrder = (int)bits.ReadBits(4);
        int partitions = 1 << partitionOrder;
        // The block must split evenly, and the first partition must have room for the plain
        // samples, or its count below would be negative. A block of 192 cannot have 128
        // partitions: 192 & 127 is 64.
        if ((blockSize & (partitions - 1)) != 0 || (blockSize >> partitionOrder) < order) throw Bad("partition order does not fit the block");
        int perPartition = blockSize >> partitionOrder;
        int at = order;
        for (int p = 0; p < partitions; p++)
        {
            // The first partition is shorter by the predictor order. With 4096 samples, 8
            // partitions and order 4, it has 508 residuals and the others 512, together 4092.
            int count = p == 0 ? perPartition - order : perPartition;
            int parameter = (int)bits.ReadBits(parameterBits);
            if (parameter == escape)
            {
                int raw = (int)bits.ReadBits(5);
                for (int i = 0; i < count; i++) output[at++] = bits.ReadSigned(raw);
                Statistics.Escapes++;
            }
            else
            {
                for (int i = 0; i < count; i++) output[at++] = bits.ReadRice(parameter);
            }
        }
    }

    /// <summary>
    /// Adds the polynomial prediction to each residual, left to right, since each step needs the
    /// samples already restored. In order 2, samples 10 and 12 with residual 1 give 1 + 24 - 10 =
    /// 15. Order 0 has no case because its residuals are the samples.
    /// </summary>
    private static void RestoreFixed(long[] s, int n, int order)
    {
        switch (order)
        {
            case 1:
                for (int i = 1; i < n; i++) s[i] += s[i - 1];
                break;
            case 2:
                for (int i = 2; i < n; i++) s[i] += 2 * s[i - 1] - s[i - 2];
                break;
            case 3:
                for (int i = 3; i < n; i++) s[i] += 3 * (s[i - 1] - s[i - 2]) + s[i - 3];
                break;
            case 4:
                for (int i = 4; i < n; i++) s[i] += 4 * (s[i - 1] + s[i - 3]) - 6 * s[i - 2] - s[i - 4];
                break;
        }
    }

    private static void RestoreLpc(long[] s, int n, ReadOnlySpan<long> coefficients, int shift)
    {
        int order = coefficients.Length;
        for (int i = order; i < n; i++)
        {
            long sum = 0;
            // The first coefficient belongs to the newest sample. With coefficients 3 and -1,
            // shift 1, samples 10 and 14 and residual 1, the sum is 42 - 10 = 32 and the sample 16
            // + 1 = 17.
            for (int j = 0; j < order; j++) sum += coefficients[j] * s[i - 1 - j];
            // The shift rounds down, so -3 >> 1 is -2; a division would give -1 and the output
            // would drift from the encoder's.
            s[i] += sum >> shift;
        }
    }

    private void Decorrelate(int assignment, int n)
    {
        if (assignment < 8) return;
        var a = _channelSamples[0];
        var b = _channelSamples[1];
        switch (assignment)
        {
            case 8: // left, side
                for (int i = 0; i < n; i++) b[i] = a[i] - b[i];
                break;
            case 9: // side, right
                for (int i = 0; i < n; i++) a[i] += b[i];
                break;
            default: // mid, side
                for (int i = 0; i < n; i++)
                {
                    // Mid lost its lowest bit when it was halved, but a sum and a difference share
                    // their parity, so side gives it back. Left 5 and right 2 are stored as mid 3
                    // and side 3; mid becomes 7, then (7 + 3) / 2 = 5 and (7 - 3) / 2 = 2.
                    long mid = (a[i] << 1) | (b[i] & 1);
                    long side = b[i];
                    a[i] = (mid + side) >> 1;
                    b[i] = (mid - side) >> 1;
                }
                break;
        }
    }

    /// <summary>
    /// The decoder owns the stream it was given and closes it.
    /// </summary>
    public void Dispose() => _stream.Dispose();
}
