using NWaves.Transforms;

namespace Springbeat.Game.Import.Analysis;

/// <summary>
/// Turns mono samples at the analysis rate into <see cref="FeatureCurves"/>, frame by frame as
/// they arrive: a Hann-windowed spectrum every quarter frame, its power gathered into bands a
/// third of an octave or so wide, each band's magnitude log-compressed and its rise since the last
/// frame summed into the onset strength, and its rise over a whole frame's length summed into the
/// sustained rise. Frame k is centred on sample k × hop, so its time is k × hop / rate. Allocates
/// nothing after construction.
/// </summary>
internal sealed class SpectralFrontEnd
{
    // Band edges in Hz: narrow at the bottom where kicks and bass sit, wider above.
    private static ReadOnlySpan<double> BandEdges =>
    [
        30, 60, 95, 140, 200, 270, 360, 480, 640, 850, 1120, 1480, 1950, 2500, 3200, 4100, 5300, 6800, 8700, 11000, 14000,
    ];

    private const double LowSplit = 200;
    private const double HighSplit = 2500;

    /// <summary>Log compression: magnitudes 60 dB under full scale come out near ln 2, so the noise
    /// floor of a quiet recording adds little flux while every louder level compresses alike.</summary>
    private const float Compression = 10f;

    private const double FrameSeconds = 0.0464;

    /// <summary>The onset curve peaks this share of a frame before the hit that causes it: the rise
    /// is steepest as the hit enters the frame, before the frame's centre reaches it. Measured on
    /// drums and clicks at 46 and 64 ms frames (6 and 9 ms).</summary>
    private const double LatencyShare = -0.13;

    private readonly int _frameSize;
    private readonly int _hop;
    private readonly float[] _window;
    private readonly float[] _samples;
    private readonly float[] _frame;
    private readonly float[] _real;
    private readonly float[] _imaginary;
    private readonly RealFft _fft;
    private readonly int[] _bandFirst;
    private readonly int[] _bandEnd;
    private readonly int _lowBands;
    private readonly int _bandsBelowHigh;
    private readonly float[] _previousLevel;

    /// <summary>Each band's level over the last two frames' length of hops: a ring, whose slot
    /// <see cref="_ringAt"/> holds the oldest. It starts at zero, the silence before the song.</summary>
    private readonly float[] _levelRing;
    private readonly int _riseSpan;
    private int _ringAt;
    private readonly float _powerScale;
    private readonly float _magnitudeScale;
    private readonly FeatureCurves _curves;
    private int _filled;
    private bool _hasPrevious;

    public SpectralFrontEnd(int analysisRate, int expectedSamples)
    {
        AnalysisRate = analysisRate;
        // Frames near 46 ms (the power of two closest) and hops an eighth of that. A frame this long
        // averages out the roughness of close partials (two notes 50 Hz apart in one band), which a
        // shorter one turns into a steady flicker of onsets.
        _frameSize = 1 << (int)Math.Round(Math.Log2(FrameSeconds * analysisRate));
        _hop = _frameSize / 8;
        FramesPerSecond = analysisRate / (double)_hop;
        _window = new float[_frameSize];
        for (int i = 0; i < _frameSize; i++) _window[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / _frameSize));
        _samples = new float[_frameSize];
        _frame = new float[_frameSize];
        _real = new float[_frameSize];
        _imaginary = new float[_frameSize];
        _fft = new RealFft(_frameSize);

        double binHz = analysisRate / (double)_frameSize;
        int nyquistBin = _frameSize / 2;
        var first = new List<int>();
        var end = new List<int>();
        int low = 0, belowHigh = 0;
        for (int b = 0; b + 1 < BandEdges.Length; b++)
        {
            int from = Math.Max(1, (int)Math.Round(BandEdges[b] / binHz));
            int to = Math.Min(nyquistBin, (int)Math.Round(BandEdges[b + 1] / binHz));
            if (end.Count > 0) from = Math.Max(from, end[^1]);
            if (to <= from) continue;
            first.Add(from);
            end.Add(to);
            if (BandEdges[b + 1] <= LowSplit) low = first.Count;
            if (BandEdges[b + 1] <= HighSplit) belowHigh = first.Count;
        }
        _bandFirst = first.ToArray();
        _bandEnd = end.ToArray();
        _lowBands = low;
        _bandsBelowHigh = belowHigh;
        _previousLevel = new float[_bandFirst.Length];
        _riseSpan = _frameSize / _hop;
        _levelRing = new float[2 * _riseSpan * _bandFirst.Length];

        // A full-scale sine has a Hann-windowed peak of N/4; its power of 0.5 comes out as 0.5.
        float windowPower = 0.375f;
        _powerScale = 2f / ((float)_frameSize * _frameSize * windowPower);
        _magnitudeScale = Compression / (_frameSize / 4f);

        // The first frame is centred on the first sample: half a frame of silence before it.
        _filled = _frameSize / 2;
        _curves = new FeatureCurves(FramesPerSecond, LatencyShare * _frameSize / analysisRate, expectedSamples / _hop + 2);
    }

    public int AnalysisRate { get; }

    public double FramesPerSecond { get; }

    public FeatureCurves Curves => _curves;

    public void Add(ReadOnlySpan<float> mono)
    {
        while (mono.Length > 0)
        {
            int take = Math.Min(mono.Length, _frameSize - _filled);
            mono[..take].CopyTo(_samples.AsSpan(_filled));
            _filled += take;
            mono = mono[take..];
            if (_filled == _frameSize)
            {
                AnalyseFrame();
                _samples.AsSpan(_hop).CopyTo(_samples);
                _filled = _frameSize - _hop;
            }
        }
    }

    /// <summary>Runs the last frames over half a frame of silence so the end of the song is heard.</summary>
    public void Flush()
    {
        int zeros = _frameSize / 2;
        while (zeros > 0)
        {
            int take = Math.Min(zeros, _frameSize - _filled);
            _samples.AsSpan(_filled, take).Clear();
            _filled += take;
            zeros -= take;
            if (_filled == _frameSize)
            {
                AnalyseFrame();
                _samples.AsSpan(_hop).CopyTo(_samples);
                _filled = _frameSize - _hop;
            }
        }
    }

    /// <summary>How far a band's level stands over the highest it held a frame's length before
    /// (between two frames and one frame back): a hit takes a frame's length to enter the frame and
    /// rises over everything before it, while partials beating against each other, however deep
    /// their flicker, never climb over their own earlier peaks.</summary>
    private float RiseOverHeld(int band, float level)
    {
        int bands = _bandFirst.Length;
        int ringFrames = 2 * _riseSpan;
        float held = float.MinValue;
        int slot = _ringAt;
        for (int j = 0; j <= _riseSpan; j++)
        {
            float old = _levelRing[slot * bands + band];
            if (old > held) held = old;
            if (++slot == ringFrames) slot = 0;
        }
        return level > held ? level - held : 0;
    }

    private void AnalyseFrame()
    {
        var frame = _frame;
        var samples = _samples;
        var window = _window;
        for (int i = 0; i < frame.Length; i++) frame[i] = samples[i] * window[i];
        _fft.Direct(frame, _real, _imaginary);

        float onset = 0, onsetLow = 0, onsetHigh = 0, powerLow = 0, powerMid = 0, powerHigh = 0, sustainedRise = 0;
        int bands = _bandFirst.Length;
        for (int b = 0; b < bands; b++)
        {
            float sum = 0;
            int to = _bandEnd[b];
            for (int k = _bandFirst[b]; k < to; k++) sum += _real[k] * _real[k] + _imaginary[k] * _imaginary[k];
            float meanPower = sum / (to - _bandFirst[b]);
            float level = MathF.Log(1f + _magnitudeScale * MathF.Sqrt(meanPower));
            if (_hasPrevious)
            {
                float rise = level - _previousLevel[b];
                if (rise > 0)
                {
                    onset += rise;
                    if (b < _lowBands) onsetLow += rise;
                    else if (b >= _bandsBelowHigh) onsetHigh += rise;
                }
            }
            _previousLevel[b] = level;
            sustainedRise += RiseOverHeld(b, level);
            _levelRing[_ringAt * bands + b] = level;
            float power = sum * _powerScale;
            if (b < _lowBands) powerLow += power;
            else if (b < _bandsBelowHigh) powerMid += power;
            else powerHigh += power;
        }
        _hasPrevious = true;
        _ringAt = (_ringAt + 1) % (2 * _riseSpan);
        _curves.Add(onset, onsetLow, onsetHigh, powerLow, powerMid, powerHigh, sustainedRise);
    }
}
