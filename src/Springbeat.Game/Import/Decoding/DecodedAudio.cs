namespace Springbeat.Game.Import.Decoding;

/// <summary>What a whole-file decode found: the format, the rate and channels written, the frames
/// written and the tags.</summary>
public sealed record DecodedAudio(AudioFormat Format, int SampleRate, int Channels, long Frames, AudioTags Tags)
{
    public double Seconds => (double)Frames / SampleRate;
}
