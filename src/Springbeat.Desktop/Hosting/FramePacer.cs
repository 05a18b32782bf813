using System.Diagnostics;

namespace Springbeat.Desktop.Hosting;

/// <summary>
/// Holds the window to its frame rate (sleeping for most of the wait, spinning the last moment,
/// so frames start on time), and learns how long a frame takes from its start to reaching the
/// screen: the median of the recent frames, which the game's clock adds so that what is drawn
/// stands for the moment it is seen.
/// </summary>
public sealed class FramePacer
{
    private const int History = 31;
    private readonly double[] _leads = new double[History];
    private readonly double[] _sorted = new double[History];
    private int _count;
    private int _next;
    private double _frameStart;
    private double _deadline = double.NaN;

    /// <summary>Frames a second to hold to; 0 or less runs flat out.</summary>
    public int FramesPerSecond { get; set; }

    /// <summary>Typical seconds from a frame's start to its reaching the screen (0 until a frame has been seen).</summary>
    public double PresentLead { get; private set; }

    /// <summary>When the frame being made started (stopwatch seconds).</summary>
    public double FrameStart => _frameStart;

    public void WaitForNextFrame()
    {
        double now = Now();
        if (FramesPerSecond > 0)
        {
            double period = 1.0 / FramesPerSecond;
            // Late by more than a frame (a stall, a slow frame): start a new beat from now rather than rush.
            if (double.IsNaN(_deadline) || now - _deadline > period) _deadline = now;
            while (true)
            {
                double left = _deadline - now;
                if (left <= 0) break;
                if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
                else Thread.SpinWait(64);
                now = Now();
            }
            _deadline += period;
        }
        _frameStart = now;
    }

    /// <summary>The frame reached the screen at <paramref name="at"/>.</summary>
    public void Presented(double at)
    {
        double lead = at - _frameStart;
        if (lead < 0 || lead > 0.25) return; // a stall says nothing about the usual frame
        _leads[_next] = lead;
        _next = (_next + 1) % History;
        if (_count < History) _count++;
        Array.Copy(_leads, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        PresentLead = _sorted[_count / 2];
    }

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
