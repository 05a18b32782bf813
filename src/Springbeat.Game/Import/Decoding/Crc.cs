/*
 * Computes three checksums from lookup tables, one byte at a time. The tables are built once, by
 * running each byte value through eight shift-and-xor steps, and a lookup then stands in for those
 * eight steps.
 */
namespace Springbeat.Game.Import.Decoding;

/// <summary>The checksums of the containers we read: FLAC's CRC-8 (poly 0x07) and CRC-16 (poly
/// 0x8005) and Ogg's CRC-32 (poly 0x04C11DB7), all unreflected with a zero start.</summary>
internal static class Crc
{
    private static readonly byte[] Table8 = MakeTable8();
    private static readonly ushort[] Table16 = MakeTable16();
    private static readonly uint[] Table32 = MakeTable32();

    public static byte Crc8(ReadOnlySpan<byte> data)
    {
        byte crc = 0;
        // An 8-bit remainder is shifted out whole by each byte, so no shifted remainder is xored
        // in as in the wider sums.
        foreach (byte b in data) crc = Table8[crc ^ b];
        return crc;
    }

    public static ushort Crc16(ReadOnlySpan<byte> data)
    {
        ushort crc = 0;
        foreach (byte b in data) crc = (ushort)((crc << 8) ^ Table16[(crc >> 8) ^ b]);
        return crc;
    }

    /// <summary>
    /// Pass 0 to start and the previous result to continue; data summed in pieces then gives the
    /// same value as in one call.
    /// </summary>
    public static uint Crc32(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = (crc << 8) ^ Table32[(crc >> 24) ^ b];
        return crc;
    }

    private static byte[] MakeTable8()
    {
        var table = new byte[256];
        for (int i = 0; i < 256; i++)
        {
            int crc = i;
            // Bits above the eighth pile up in the int and are dropped by the cast: 1 becomes 0x80
            // after seven shifts, then 0x107, stored as 0x07.
            for (int bit = 0; bit < 8; bit++) crc = (crc & 0x80) != 0 ? (crc << 1) ^ 0x07 : crc << 1;
            table[i] = (byte)crc;
        }
        return table;
    }

    private static ushort[] MakeTable16()
    {
        var table = new ushort[256];
        for (int i = 0; i < 256; i++)
        {
            int crc = i << 8;
            for (int bit = 0; bit < 8; bit++) crc = (crc & 0x8000) != 0 ? (crc << 1) ^ 0x8005 : crc << 1;
            table[i] = (ushort)crc;
        }
        return table;
    }

    private static uint[] MakeTable32()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint crc = i << 24;
            for (int bit = 0; bit < 8; bit++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            table[i] = crc;
        }
        return table;
    }
}
