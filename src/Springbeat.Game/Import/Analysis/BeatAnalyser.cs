namespace Springbeat.Game.Import.Analysis;

/// <summary>
/// Finds the beats of a song as it is decoded. Push the decoded samples in blocks as they come
/// (interleaved floats, any block size), then call <see cref="Finish"/> once. Only small curves
/// are kept (see <see cref="FeatureCurves"/>), never the samples, so a long file costs little
/// memory. One analyser serves one song on one thread; <see cref="Progress"/> may be read from any
/// thread.
/// </summary>
public sealed class BeatAnalyser
{
    /// <summary>The longest audio taken in: an hour keeps about 15 MB of curves. Songs are refused
    /// long before (over 20 minutes), so only a runaway stream meets this.</summary>
    public const double LongestSeconds = 3600;

    /// <summary>Share of the progress bar given to taking the samples in; the rest is the analysis.</summary>
    private const double PushShare = 0.8;

    private const int ChunkFrames = 4096;

    /// <summary>Curves are sized at once for at most this long, whatever length a header claims.</summary>
    private const double LongestPresizedSeconds = 25 * 60;

    private readonly int _channels;
    private readonly int _decimation;
    private readonly long _expectedFrames;
    private readonly SpectralFrontEnd _frontEnd;
    private readonly float[] _mono = new float[ChunkFrames];
    private readonly float _mixScale;
    private float _pendingSum;
    private int _pendingCount;
    private long _framesPushed;
    private double _progress;
    private bool _finished;

    /// <param name="sampleRate">Samples a second of each channel (8 kHz to 384 kHz).</param>
    /// <param name="channels">Interleaved channels (1 to 32); they are mixed to their mean.</param>
    /// <param name="expectedFrames">The song's length in sample frames where the decoder knows it
    /// (for the progress bar and to size the curves at once), else 0.</param>
    public BeatAnalyser(int sampleRate, int channels, long expectedFrames = 0)
    {
        if (sampleRate < 8000 || sampleRate > 384000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must lie between 8 kHz and 384 kHz");
        if (channels < 1 || channels > 32)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "there must be 1 to 32 channels");
        ArgumentOutOfRangeException.ThrowIfNegative(expectedFrames);
        SampleRate = sampleRate;
        _channels = channels;
        _expectedFrames = expectedFrames;
        // Analyse at 20 to 40 kHz (slower files at their own rate): enough for every drum, and half
        // the work at 44.1 kHz.
        _decimation = Math.Max(1, sampleRate / 20000);
        _mixScale = 1f / (channels * _decimation);
        long presized = Math.Min(expectedFrames, (long)(LongestPresizedSeconds * sampleRate));
        _frontEnd = new SpectralFrontEnd(sampleRate / _decimation, (int)(presized / _decimation));
    }

    public int SampleRate { get; }

    /// <summary>How far the analysis has come, 0 to 1.</summary>
    public double Progress => Volatile.Read(ref _progress);

    /// <summary>Seconds of audio taken in so far.</summary>
    public double SecondsPushed => _framesPushed / (double)SampleRate;

    /// <summary>Takes in the next block of interleaved samples (whole sample frames).</summary>
    public void Push(ReadOnlySpan<float> interleaved)
    {
        if (_finished) throw new InvalidOperationException("the analysis is finished; no more samples can be pushed");
        if (interleaved.Length % _channels != 0)
            throw new ArgumentException($"a block must hold whole frames of {_channels} samples; this one has {interleaved.Length}", nameof(interleaved));
        if (_framesPushed + interleaved.Length / _channels > LongestSeconds * SampleRate)
            throw new InvalidOperationException($"the audio runs past {LongestSeconds / 60:0} minutes, longer than the analysis takes");
        while (interleaved.Length > 0)
        {
            int frames = Math.Min(ChunkFrames, interleaved.Length / _channels);
            int produced = MixAndDecimate(interleaved[..(frames * _channels)]);
            _frontEnd.Add(_mono.AsSpan(0, produced));
            interleaved = interleaved[(frames * _channels)..];
            _framesPushed += frames;
        }
        if (_expectedFrames > 0) Volatile.Write(ref _progress, PushShare * Math.Min(1.0, _framesPushed / (double)_expectedFrames));
    }

    /// <summary>Mean of the channels, and the mean of every <c>_decimation</c> samples: a gentle
    /// low-pass before dropping the rate, which is all onset finding needs.</summary>
    private int MixAndDecimate(ReadOnlySpan<float> block)
    {
        int produced = 0;
        float sum = _pendingSum;
        int count = _pendingCount;
        int channels = _channels;
        for (int i = 0; i < block.Length; i += channels)
        {
            float frame = 0;
            for (int c = 0; c < channels; c++) frame += block[i + c];
            // A damaged decode may hold NaN or infinities: they would poison every curve. Huge finite
            // samples (a float file may hold any value) would overflow the curves just the same: they
            // are cut to four times full scale, far past any sound.
            if (!float.IsFinite(frame)) frame = 0;
            else frame = Math.Clamp(frame, -4f * channels, 4f * channels);
            sum += frame;
            if (++count == _decimation)
            {
                _mono[produced++] = sum * _mixScale;
                sum = 0;
                count = 0;
            }
        }
        _pendingSum = sum;
        _pendingCount = count;
        return produced;
    }

    /// <summary>Analyses everything pushed. Runs for a few milliseconds a minute of audio; call it
    /// off the game's thread all the same. Throws <see cref="OperationCanceledException"/> when
    /// cancelled.</summary>
    public BeatAnalysis Finish(CancellationToken cancellationToken = default)
    {
        if (_finished) throw new InvalidOperationException("the analysis is already finished");
        _finished = true;
        cancellationToken.ThrowIfCancellationRequested();
        _frontEnd.Flush();
        Volatile.Write(ref _progress, PushShare);
        var result = BeatPipeline.Run(_frontEnd.Curves, SecondsPushed, cancellationToken,
            fraction => Volatile.Write(ref _progress, PushShare + (1 - PushShare) * fraction));
        Volatile.Write(ref _progress, 1.0);
        return result;
    }
}
