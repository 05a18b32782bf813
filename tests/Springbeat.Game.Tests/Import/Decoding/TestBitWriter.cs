/*
 * Write shifts bits into _current and moves each full byte to _bytes, and the other writing
 * methods go through it. The CRC methods and ToArray see full bytes only, so the writer must stand
 * on a byte boundary before they are called.
 */
namespace Springbeat.Game.Tests.Import.Decoding;

/// <summary>Writes bits most significant first, to hand-make FLAC frames, with FLAC's two CRCs
/// computed independently of the decoder's tables.</summary>
internal sealed class TestBitWriter
{
    private readonly List<byte> _bytes = [];
    private int _current;
    private int _count;

    public void Write(long value, int bits)
    {
        for (int i = bits - 1; i >= 0; i--)
        {
            _current = (_current << 1) | (int)((value >> i) & 1);
            if (++_count == 8)
            {
                _bytes.Add((byte)_current);
                _current = 0;
                _count = 0;
            }
        }
    }

    public void WriteRice(int value, int parameter)
    {
        // Folds signed values to unsigned ones: 0, -1, 1, -2 become 0, 1, 2, 3. With parameter 2,
        // -3 folds to 5, quotient 1 and remainder 1, and is written as 0 1 01.
        uint folded = (uint)((value << 1) ^ (value >> 31));
        uint quotient = folded >> parameter;
        for (uint i = 0; i < quotient; i++) Write(0, 1);
        Write(1, 1);
        Write(folded & ((1u << parameter) - 1), parameter);
    }

    public void AlignToByte()
    {
        while (_count != 0) Write(0, 1);
    }

    public void WriteCrc8()
    {
        int crc = 0;
        foreach (byte b in _bytes)
        {
            crc ^= b;
            for (int i = 0; i < 8; i++) crc = (crc & 0x80) != 0 ? ((crc << 1) ^ 0x07) & 0xFF : (crc << 1) & 0xFF;
        }
        Write(crc, 8);
    }

    public void WriteCrc16()
    {
        // Starts from zero and runs over all the bytes so far, the CRC-8 among them.
        int crc = 0;
        foreach (byte b in _bytes)
        {
            crc ^= b << 8;
            for (int i = 0; i < 8; i++) crc = (crc & 0x8000) != 0 ? ((crc << 1) ^ 0x8005) & 0xFFFF : (crc << 1) & 0xFFFF;
        }
        Write(crc, 16);
    }

    public byte[] ToArray() => _bytes.ToArray();
}
