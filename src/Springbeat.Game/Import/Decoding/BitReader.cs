using System.Numerics;

namespace Springbeat.Game.Import.Decoding;

/// <summary>Most-significant-bit-first reader over a byte buffer, with a 64-bit cache. Running out
/// of bytes throws <see cref="EndOfDataException"/> so the caller can fetch more and start the frame
/// again.</summary>
internal sealed class BitReader
{
    private byte[] _data = [];
    private int _end;
    private int _next;
    private ulong _cache;
    private int _cacheBits;

    internal sealed class EndOfDataException : Exception
    {
        public EndOfDataException() : base("ran out of data") { }
    }

    private static readonly EndOfDataException OutOfData = new();

    public void Reset(byte[] data, int start, int end)
    {
        _data = data;
        _next = start;
        _end = end;
        _cache = 0;
        _cacheBits = 0;
    }

    /// <summary>Bytes consumed up to here, from the buffer's start (whole bytes only).</summary>
    public int BytePosition => _next - (_cacheBits >> 3);

    public bool IsByteAligned => (_cacheBits & 7) == 0;

    public void AlignToByte() => Skip(_cacheBits & 7);

    private void Refill()
    {
        while (_cacheBits <= 56 && _next < _end)
        {
            _cache |= (ulong)_data[_next++] << (56 - _cacheBits);
            _cacheBits += 8;
        }
    }

    /// <summary>Reads n (0..32) bits as an unsigned number.</summary>
    public uint ReadBits(int n)
    {
        if (n == 0) return 0;
        if (_cacheBits < n)
        {
            Refill();
            if (_cacheBits < n) throw OutOfData;
        }
        uint value = (uint)(_cache >> (64 - n));
        _cache <<= n;
        _cacheBits -= n;
        return value;
    }

    public void Skip(int n)
    {
        while (n > 32)
        {
            ReadBits(32);
            n -= 32;
        }
        ReadBits(n);
    }

    /// <summary>Reads n (0..32) bits as a two's complement number.</summary>
    public int ReadSigned(int n)
    {
        if (n == 0) return 0;
        uint value = ReadBits(n);
        return (int)(value << (32 - n)) >> (32 - n);
    }

    /// <summary>Reads n (0..33) bits as a two's complement number (33 for a 32-bit side channel).</summary>
    public long ReadSignedLong(int n)
    {
        if (n <= 32)
        {
            if (n == 32) return (int)ReadBits(32);
            return ReadSigned(n);
        }
        ulong high = ReadBits(n - 32);
        ulong value = (high << 32) | ReadBits(32);
        return (long)(value << (64 - n)) >> (64 - n);
    }

    /// <summary>Counts zero bits up to the next one bit, and consumes them and that one.</summary>
    public uint ReadUnary()
    {
        uint count = 0;
        while (true)
        {
            if (_cacheBits == 0 || _cache == 0)
            {
                count += (uint)_cacheBits;
                _cache = 0;
                _cacheBits = 0;
                Refill();
                if (_cacheBits == 0) throw OutOfData;
                continue;
            }
            int zeros = BitOperations.LeadingZeroCount(_cache);
            _cache <<= zeros + 1;
            _cacheBits -= zeros + 1;
            return count + (uint)zeros;
        }
    }

    /// <summary>A Rice-coded signed number with parameter k (a unary quotient, k low bits, folded sign).</summary>
    public long ReadRice(int k)
    {
        ulong quotient = ReadUnary();
        ulong folded = (quotient << k) | ReadBits(k);
        return (long)(folded >> 1) ^ -(long)(folded & 1);
    }
}
