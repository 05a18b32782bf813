namespace Springbeat.Desktop.Audio;

/// <summary>
/// Measures, over one start of a voice, how far the device's position runs ahead of the time
/// since the play call: looks between 0.15 s and 1 s after the start (once the device has filled
/// what it buffers), median of the smoothed position minus the elapsed song time. A start whose
/// first report came late (a device warming up) says nothing about the steady lead and is dropped.
/// Allocates nothing.
/// </summary>
internal sealed class LeadMeter
{
    private const double From = 0.15, To = 1.0, LateFirstReport = 0.03;
    private readonly double[] _values = new double[256];
    private int _count;
    private double _started;
    private double _position;
    private bool _measuring;

    public bool Measuring => _measuring;

    public void Begin(double now, double position)
    {
        _started = now;
        _position = position;
        _count = 0;
        _measuring = true;
    }

    /// <summary>
    /// A look at <paramref name="now"/> (<paramref name="firstAdvance"/>: when the device's position
    /// first moved, NaN while it has not); returns the lead once the window has passed (null before,
    /// and for a dropped start).
    /// </summary>
    public double? Observe(double now, double firstAdvance, double smoothed, double pitch)
    {
        if (!_measuring) return null;
        double since = now - _started;
        if (since < From) return null;
        if (since <= To)
        {
            if (_count < _values.Length) _values[_count++] = smoothed - _position - since * pitch;
            return null;
        }
        _measuring = false;
        if (_count < 8 || double.IsNaN(firstAdvance) || firstAdvance - _started > LateFirstReport) return null;
        Array.Sort(_values, 0, _count);
        return _values[_count / 2];
    }
}
