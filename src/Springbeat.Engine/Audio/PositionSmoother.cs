namespace Springbeat.Engine;

/// <summary>
/// Turns a sound device's stepped play position into a steady clock. Devices report how much
/// audio their mixer has pulled, which moves in steps of one device period (10 to 20 ms). Each
/// step is the device's line (position = offset + time × pitch) seen at its moment, known to lie
/// between the look before and the look that saw it; the line's offset is the mean over the last
/// <see cref="Window"/> steps of the offsets those midpoints give, which keeps the clock within a
/// fraction of a millisecond of the device's line however the steps and the looks jitter (a
/// steadier clock than following each new step part of the way, which wandered by several
/// milliseconds). The steady position is that line, kept between the last report and the next
/// step (so a stalled device holds the clock). It never runs backwards except at a loop wrap or
/// a seek, and right after a (re)start it ignores reports that do not fit the new start point,
/// because devices report stale positions for a moment after a seek.
/// </summary>
public sealed class PositionSmoother
{
    /// <summary>The step assumed until the device's own has been seen, in seconds of song time.</summary>
    public const double DefaultStep = 0.025;

    /// <summary>Longest wait, in seconds, for the device to confirm a new start point before its reports are believed anyway.</summary>
    public const double ConfirmSeconds = 0.5;

    // Steps larger than this (in song seconds at pitch 1) are gaps or stalls, not the device period.
    private const double MaxLearnedStep = 0.1;
    // Forward moves larger than this (at pitch 1) are seeks nobody told us about.
    private const double MaxForwardMove = 0.5;
    private const double Tolerance = 0.002;

    /// <summary>Steps the line's offset is averaged over (about a second of a 19 ms device).</summary>
    public const int Window = 48;

    private double _reported;
    private double _changedAt;
    private double _lastLook;
    private double _step = DefaultStep;
    private double _floor;
    private bool _confirming;
    private double _target;
    private double _targetAt;
    // The device's clock is the line position = offset + time × pitch; each step seen gives one
    // offset (taken at the midpoint of the two looks around it); the line uses their mean.
    private readonly double[] _offsets = new double[Window];
    private int _offsetCount;
    private int _offsetNext;
    private double _offsetSum;
    // Steps off the line, in a row on one side: enough of them and the line starts again.
    private const int Strays = 3;
    private const double MinShift = 0.008;
    private readonly double[] _strays = new double[Strays];
    private int _strayCount;
    private int _strayingSide;
    private double _pitch = 1;

    /// <summary>The last position the device reported and that was believed.</summary>
    public double Reported => _reported;

    /// <summary>The device step as seen so far (song seconds).</summary>
    public double Step => _step;

    /// <summary>The last steady position handed out.</summary>
    public double Last => _floor;

    /// <summary>Playback starts (or starts again) at a known position at stopwatch time <paramref name="now"/>.</summary>
    public void Restart(double position, double now)
    {
        _confirming = true;
        _target = position;
        _targetAt = now;
        _reported = position;
        _changedAt = now;
        _lastLook = now;
        _floor = position;
        ForgetLine();
    }

    /// <summary>Playback goes on after a pause at stopwatch time <paramref name="now"/>: the time paused does not count.</summary>
    public void Continue(double now)
    {
        _changedAt = now;
        _lastLook = now;
        ForgetLine();
    }

    /// <summary>The device said <paramref name="reported"/> at stopwatch time <paramref name="now"/>; returns the steady position.</summary>
    public double Observe(double reported, double now, double pitch)
    {
        if (pitch <= 0) pitch = 1e-3;
        if (pitch != _pitch)
        {
            _pitch = pitch;
            ForgetLine(); // the line changes slope
        }
        if (reported != _reported) Take(reported, now, pitch);
        _lastLook = now;
        return Estimate(now, pitch);
    }

    /// <summary>
    /// The steady position at <paramref name="now"/> without a new report. It runs at most one step
    /// past the last report, or <paramref name="slack"/> song seconds if that is more: a caller that
    /// takes the output's latency off gives that latency here, since what is heard goes on that
    /// long after the device stops taking sound, and never past what the device took.
    /// </summary>
    public double Estimate(double now, double pitch, double slack = 0)
    {
        double estimate = _offsetCount > 0
            ? _offsetSum / _offsetCount + now * pitch
            : _reported + (now - _changedAt) * pitch;
        if (estimate < _reported) estimate = _reported;
        double cap = _reported + Math.Max(_step, slack);
        if (estimate > cap) estimate = cap;
        if (estimate < _floor) estimate = _floor;
        _floor = estimate;
        return estimate;
    }

    private void Take(double reported, double now, double pitch)
    {
        if (_confirming)
        {
            double latest = _target + (now - _targetAt) * pitch + MaxForwardMove * Math.Max(1.0, pitch);
            bool fits = reported >= _target - Tolerance && reported <= latest;
            if (!fits && now - _targetAt < ConfirmSeconds) return; // stale: keep counting from the target
            _confirming = false;
            if (!fits) { Jump(reported, now); return; }
        }
        double delta = reported - _reported;
        if (delta > 0 && delta <= MaxForwardMove * Math.Max(1.0, pitch))
        {
            if (delta <= MaxLearnedStep * Math.Max(1.0, pitch))
            {
                _step = Math.Max(delta, _step * 0.98); // follows the largest recent step, forgets slowly
                Bound(reported, now, pitch);
            }
            else ForgetLine(); // a stall: the line starts again
            _reported = reported;
            _changedAt = now;
            return;
        }
        Jump(reported, now);
    }

    private void Bound(double reported, double now, double pitch)
    {
        double offset = reported - (_lastLook + now) * 0.5 * pitch;
        if (_offsetCount >= 4)
        {
            // A step far off the line (beyond the device's own jitter) is either a stray or the
            // line having moved (a gap in the sound, a skipped period): a few in a row on one side
            // start the line again from them, rather than letting a second of old steps drag it.
            double off = offset - _offsetSum / _offsetCount;
            double limit = Math.Max(MinShift, _step * 0.5) * Math.Max(1.0, pitch);
            if (Math.Abs(off) > limit)
            {
                int side = off > 0 ? 1 : -1;
                if (side != _strayingSide) _strayCount = 0;
                _strayingSide = side;
                _strays[_strayCount++] = offset;
                if (_strayCount < Strays) return;
                ForgetLine();
                for (int i = 0; i < Strays; i++) AddOffset(_strays[i]);
                return;
            }
        }
        _strayCount = 0;
        AddOffset(offset);
    }

    private void AddOffset(double offset)
    {
        if (_offsetCount == Window) _offsetSum -= _offsets[_offsetNext];
        else _offsetCount++;
        _offsets[_offsetNext] = offset;
        _offsetSum += offset;
        _offsetNext = (_offsetNext + 1) % Window;
    }

    private void ForgetLine()
    {
        _strayCount = 0;
        _offsetCount = 0;
        _offsetNext = 0;
        _offsetSum = 0;
    }

    // A loop wrap or an unannounced seek: the clock goes where the device says, even backwards.
    private void Jump(double reported, double now)
    {
        _reported = reported;
        _changedAt = now;
        _floor = reported;
        ForgetLine();
    }
}
