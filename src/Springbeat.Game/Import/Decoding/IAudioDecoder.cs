namespace Springbeat.Game.Import.Decoding;

/// <summary>A streaming decoder: samples come out in blocks, so a long file never needs all of its
/// samples in memory. Every failure is an <see cref="AudioDecodeException"/>.</summary>
public interface IAudioDecoder : IDisposable
{
    AudioFormat Format { get; }

    int SampleRate { get; }

    int Channels { get; }

    /// <summary>The length in frames when the file says it (null when only decoding to the end
    /// would tell).</summary>
    long? LengthFrames { get; }

    AudioTags Tags { get; }

    /// <summary>Fills <paramref name="interleaved"/> with whole frames (channel samples side by
    /// side, nominally in [-1, 1]) and returns how many frames it wrote; 0 at the end.</summary>
    int Read(Span<float> interleaved);
}
