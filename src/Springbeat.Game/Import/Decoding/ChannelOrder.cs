namespace Springbeat.Game.Import.Decoding;

/// <summary>Every decoder hands out channels in the WAV/FLAC order (FL FR FC LFE BL BR SL SR, as
/// many as there are), which <see cref="StereoDownmix"/> relies on. Vorbis and Opus store them in
/// the Vorbis order (FL FC FR ...) and are reordered with these tables.</summary>
internal static class ChannelOrder
{
    /// <summary>For each output channel (WAV order), the index of the Vorbis-order channel.</summary>
    public static int[] FromVorbisOrder(int channels) => channels switch
    {
        3 => [0, 2, 1],
        5 => [0, 2, 1, 3, 4],
        6 => [0, 2, 1, 5, 3, 4],
        7 => [0, 2, 1, 6, 5, 3, 4],
        8 => [0, 2, 1, 7, 5, 6, 3, 4],
        _ => Enumerable.Range(0, channels).ToArray(),
    };
}
