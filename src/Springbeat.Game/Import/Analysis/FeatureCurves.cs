namespace Springbeat.Game.Import.Analysis;

/// <summary>
/// The only record of the audio that the analysis keeps: per analysis frame (172 a second at
/// 44.1 kHz) the onset strength over all bands, over the low and over the high bands, the rise
/// over a frame's length, and the power in three bands. Seven floats a frame: about 290 KB a
/// minute, however long the song.
/// </summary>
internal sealed class FeatureCurves
{
    private float[] _onset;
    private float[] _onsetLow;
    private float[] _onsetHigh;
    private float[] _powerLow;
    private float[] _powerMid;
    private float[] _powerHigh;
    private float[] _sustainedRise;

    public FeatureCurves(double framesPerSecond, double onsetLatencySeconds, int expectedFrames)
    {
        FramesPerSecond = framesPerSecond;
        OnsetLatencySeconds = onsetLatencySeconds;
        int capacity = Math.Max(1024, expectedFrames + 8);
        _onset = new float[capacity];
        _onsetLow = new float[capacity];
        _onsetHigh = new float[capacity];
        _powerLow = new float[capacity];
        _powerMid = new float[capacity];
        _powerHigh = new float[capacity];
        _sustainedRise = new float[capacity];
    }

    public double FramesPerSecond { get; }

    /// <summary>How much later the onset curve peaks than the hit that causes it (negative: earlier).
    /// A frame's time is its index over <see cref="FramesPerSecond"/>; a hit's, that less this.</summary>
    public double OnsetLatencySeconds { get; }

    /// <summary>The time of the hit whose onset peaks at a (fractional) frame.</summary>
    public double HitTime(double frame) => frame / FramesPerSecond - OnsetLatencySeconds;

    /// <summary>The (fractional) frame where the onset of a hit at a time peaks.</summary>
    public double FrameOfHit(double seconds) => (seconds + OnsetLatencySeconds) * FramesPerSecond;

    public int Count { get; private set; }

    /// <summary>Rise in log-compressed band magnitudes (spectral flux), summed over every band.</summary>
    public ReadOnlySpan<float> Onset => _onset.AsSpan(0, Count);

    /// <summary>The same rise over the bands under 200 Hz: kicks and bass notes.</summary>
    public ReadOnlySpan<float> OnsetLow => _onsetLow.AsSpan(0, Count);

    /// <summary>The same rise over the bands above 2.5 kHz: hats, cymbals, the snare's rattle.</summary>
    public ReadOnlySpan<float> OnsetHigh => _onsetHigh.AsSpan(0, Count);

    /// <summary>Mean-square power under 200 Hz, 200 Hz to 2.5 kHz and above, full scale sine = 0.5.</summary>
    public ReadOnlySpan<float> PowerLow => _powerLow.AsSpan(0, Count);

    public ReadOnlySpan<float> PowerMid => _powerMid.AsSpan(0, Count);

    public ReadOnlySpan<float> PowerHigh => _powerHigh.AsSpan(0, Count);

    /// <summary>How far the log-compressed band magnitudes stand over the highest they held a
    /// frame's length (eight hops) before, rises summed over every band: a hit raises it by the
    /// whole of its jump (a band 9 dB louder adds about 1), while steady tones, however their
    /// partials flicker, stay near zero.</summary>
    public ReadOnlySpan<float> SustainedRise => _sustainedRise.AsSpan(0, Count);

    public void Add(float onset, float onsetLow, float onsetHigh, float powerLow, float powerMid, float powerHigh, float sustainedRise)
    {
        if (Count == _onset.Length) Grow();
        _onset[Count] = onset;
        _onsetLow[Count] = onsetLow;
        _onsetHigh[Count] = onsetHigh;
        _powerLow[Count] = powerLow;
        _powerMid[Count] = powerMid;
        _powerHigh[Count] = powerHigh;
        _sustainedRise[Count] = sustainedRise;
        Count++;
    }

    /// <summary>Total power of frame i (the three bands together).</summary>
    public float Power(int i) => _powerLow[i] + _powerMid[i] + _powerHigh[i];

    private void Grow()
    {
        int size = _onset.Length * 2;
        Array.Resize(ref _onset, size);
        Array.Resize(ref _onsetLow, size);
        Array.Resize(ref _onsetHigh, size);
        Array.Resize(ref _powerLow, size);
        Array.Resize(ref _powerMid, size);
        Array.Resize(ref _powerHigh, size);
        Array.Resize(ref _sustainedRise, size);
    }
}
