namespace Springbeat.Game.Import.Decoding;

/// <summary>The four-byte header of an MPEG audio frame (layers I to III, MPEG 1, 2 and 2.5).
/// Free-format frames are not accepted: nothing tells where they end.</summary>
internal readonly record struct MpegFrameHeader(int Version, int Layer, int BitrateKbps, int SampleRate, int Channels, bool HasCrc, int FrameLength, int SamplesPerFrame)
{
    private static readonly int[][] Bitrates =
    [
        [32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448], // MPEG 1 layer I
        [32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],    // MPEG 1 layer II
        [32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],     // MPEG 1 layer III
        [32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],    // MPEG 2/2.5 layer I
        [8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],         // MPEG 2/2.5 layers II, III
    ];

    /// <summary>The bytes of side information after the header (where a Xing/Info tag starts).</summary>
    public int SideInfoLength => Layer != 3 ? 0 : Version == 1 ? (Channels == 1 ? 17 : 32) : (Channels == 1 ? 9 : 17);

    public static bool TryParse(ReadOnlySpan<byte> bytes, out MpegFrameHeader header)
    {
        header = default;
        if (bytes.Length < 4 || bytes[0] != 0xFF || (bytes[1] & 0xE0) != 0xE0) return false;
        int versionBits = (bytes[1] >> 3) & 3;
        int layerBits = (bytes[1] >> 1) & 3;
        int bitrateIndex = bytes[2] >> 4;
        int rateIndex = (bytes[2] >> 2) & 3;
        if (versionBits == 1 || layerBits == 0 || bitrateIndex == 0 || bitrateIndex == 15 || rateIndex == 3) return false;
        if ((bytes[3] & 3) == 2) return false; // reserved emphasis
        int version = versionBits switch { 3 => 1, 2 => 2, _ => 25 };
        int layer = 4 - layerBits;
        int table = version == 1 ? layer - 1 : layer == 1 ? 3 : 4;
        int bitrate = Bitrates[table][bitrateIndex - 1];
        int sampleRate = (rateIndex switch { 0 => 44100, 1 => 48000, _ => 32000 }) / (version == 1 ? 1 : version == 2 ? 2 : 4);
        int padding = (bytes[2] >> 1) & 1;
        int channels = (bytes[3] >> 6) == 3 ? 1 : 2;
        int samples = layer == 1 ? 384 : layer == 2 || version == 1 ? 1152 : 576;
        int length = layer == 1
            ? (12 * bitrate * 1000 / sampleRate + padding) * 4
            : samples / 8 * bitrate * 1000 / sampleRate + padding;
        header = new MpegFrameHeader(version, layer, bitrate, sampleRate, channels, (bytes[1] & 1) == 0, length, samples);
        return true;
    }

    /// <summary>Where, within <paramref name="bytes"/>, the first frame starts that is followed by
    /// another frame of the same kind (or ends the data); -1 when none does.</summary>
    public static int FindFrame(ReadOnlySpan<byte> bytes, int searchLimit, out MpegFrameHeader header)
    {
        header = default;
        int limit = Math.Min(searchLimit, bytes.Length - 4);
        for (int i = 0; i <= limit; i++)
        {
            if (bytes[i] != 0xFF || !TryParse(bytes[i..], out var first)) continue;
            int next = i + first.FrameLength;
            if (next + 4 > bytes.Length)
            {
                // A lone frame at the very end of what we have: accept it only at the very start.
                if (i == 0 && next <= bytes.Length) { header = first; return i; }
                continue;
            }
            if (TryParse(bytes[next..], out var second) && second.Version == first.Version && second.Layer == first.Layer && second.SampleRate == first.SampleRate)
            {
                header = first;
                return i;
            }
        }
        return -1;
    }
}
