namespace Springbeat.Game.Import.Decoding;

/// <summary>Wraps every decoder <see cref="AudioFormats"/> opens: whatever a decoder (ours or a
/// package's) throws on bad input comes out as one <see cref="AudioDecodeException"/>, and a
/// stream that never ends is cut off at <see cref="MaxSeconds"/>.</summary>
internal sealed class GuardedDecoder : IAudioDecoder
{
    /// <summary>No song is this long; a decoder still producing samples past it is looping on damage.</summary>
    public const int MaxSeconds = 6 * 3600;

    private readonly IAudioDecoder _inner;
    private readonly long _maxFrames;
    private long _frames;

    public GuardedDecoder(IAudioDecoder inner)
    {
        _inner = inner;
        _maxFrames = (long)inner.SampleRate * MaxSeconds;
    }

    public AudioFormat Format => _inner.Format;

    public int SampleRate => _inner.SampleRate;

    public int Channels => _inner.Channels;

    public long? LengthFrames => _inner.LengthFrames;

    public AudioTags Tags => _inner.Tags;

    internal IAudioDecoder Inner => _inner;

    public int Read(Span<float> interleaved)
    {
        if (interleaved.Length < Channels) throw new ArgumentException("The buffer must hold at least one frame.", nameof(interleaved));
        int frames;
        try
        {
            frames = _inner.Read(interleaved);
        }
        catch (Exception e) when (IsDecoderFailure(e))
        {
            throw Translate(e);
        }
        _frames += frames;
        if (_frames > _maxFrames) throw AudioDecodeException.Damaged($"more than {MaxSeconds} s of audio");
        return frames;
    }

    internal static bool IsDecoderFailure(Exception e) => e is not (AudioDecodeException or OperationCanceledException or OutOfMemoryException);

    internal static AudioDecodeException Translate(Exception e) => e switch
    {
        AudioDecodeException decode => decode,
        IOException io when io is not EndOfStreamException => AudioDecodeException.Unreadable(io.Message, io),
        UnauthorizedAccessException denied => AudioDecodeException.Unreadable(denied.Message, denied),
        _ => AudioDecodeException.Damaged(e.GetType().Name + ": " + e.Message, e),
    };

    public void Dispose() => _inner.Dispose();
}
