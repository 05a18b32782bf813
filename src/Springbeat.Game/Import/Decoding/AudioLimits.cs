namespace Springbeat.Game.Import.Decoding;

/// <summary>The bounds every decoder checks a header against before it trusts it.</summary>
internal static class AudioLimits
{
    public const int MaxChannels = 8;
    public const int MinSampleRate = 1000;
    public const int MaxSampleRate = 384000;
}
