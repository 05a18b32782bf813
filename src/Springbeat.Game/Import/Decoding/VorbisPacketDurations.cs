namespace Springbeat.Game.Import.Decoding;

/// <summary>How many samples each Vorbis audio packet adds, without decoding it: the packet's mode
/// gives its block size, and a packet yields a quarter of the previous block plus a quarter of its
/// own (the first yields nothing). The modes sit at the very end of the setup header, so they are
/// read backwards from its framing bit without parsing the codebooks before them.</summary>
internal sealed class VorbisPacketDurations
{
    private readonly int _shortBlock;
    private readonly int _longBlock;
    private readonly bool[] _modeIsLong;
    private readonly int _modeBits;
    private int _previousBlock;

    private VorbisPacketDurations(int shortBlock, int longBlock, bool[] modeIsLong)
    {
        _shortBlock = shortBlock;
        _longBlock = longBlock;
        _modeIsLong = modeIsLong;
        int bits = 0;
        while ((1 << bits) < modeIsLong.Length) bits++;
        _modeBits = bits;
    }

    /// <summary>From the identification and setup headers; null when they cannot be read so.</summary>
    public static VorbisPacketDurations? TryCreate(ReadOnlySpan<byte> identification, ReadOnlySpan<byte> setup)
    {
        if (identification.Length < 29) return null;
        int shortBlock = 1 << (identification[28] & 0x0F);
        int longBlock = 1 << (identification[28] >> 4);
        if (shortBlock < 64 || longBlock < shortBlock || longBlock > 8192) return null;
        var modes = ReadModes(setup);
        return modes == null ? null : new VorbisPacketDurations(shortBlock, longBlock, modes);
    }

    /// <summary>The samples this packet adds to the stream, in decoding order.</summary>
    public int Next(ReadOnlySpan<byte> packet)
    {
        if (packet.Length == 0 || (packet[0] & 1) != 0) return 0;
        int mode = (packet[0] >> 1) & ((1 << _modeBits) - 1);
        if (mode >= _modeIsLong.Length) return 0;
        int block = _modeIsLong[mode] ? _longBlock : _shortBlock;
        int samples = _previousBlock == 0 ? 0 : _previousBlock / 4 + block / 4;
        _previousBlock = block;
        return samples;
    }

    private static bool[]? ReadModes(ReadOnlySpan<byte> setup)
    {
        int last = setup.Length - 1;
        while (last >= 0 && setup[last] == 0) last--;
        if (last < 0) return null;
        int framing = last * 8 + 7;
        while (((setup[last] >> (framing & 7)) & 1) == 0) framing--;
        // Each mode is 41 bits: block flag, window type (0), transform type (0), mapping.
        var found = new List<bool>();
        int end = framing;
        while (found.Count < 64 && end - 41 * (found.Count + 1) - 6 >= 0)
        {
            int start = end - 41 * (found.Count + 1);
            if (Bits(setup, start + 1, 16) != 0 || Bits(setup, start + 17, 16) != 0) break;
            found.Add(Bits(setup, start, 1) == 1);
        }
        // The mode count (less one) stands in the six bits before the first mode; the longest run
        // that agrees with it wins.
        for (int count = found.Count; count >= 1; count--)
        {
            int modesStart = end - 41 * count;
            if (Bits(setup, modesStart - 6, 6) == count - 1)
            {
                var modes = new bool[count];
                // Found from the back: the last mode first.
                for (int i = 0; i < count; i++) modes[count - 1 - i] = found[i];
                return modes;
            }
        }
        return null;
    }

    // Vorbis packs bits from the least significant end of each byte; a field's first bit is its lowest.
    private static int Bits(ReadOnlySpan<byte> data, int position, int count)
    {
        int value = 0;
        for (int i = 0; i < count; i++)
        {
            int bit = position + i;
            value |= ((data[bit >> 3] >> (bit & 7)) & 1) << i;
        }
        return value;
    }
}
