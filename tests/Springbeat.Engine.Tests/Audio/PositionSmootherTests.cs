using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Audio;

public class PositionSmootherTests
{
    /// <summary>
    /// A device whose reported position moves in whole periods of song time, each step a little
    /// early or late (real devices jitter by a few milliseconds).
    /// </summary>
    private sealed class SteppedDevice
    {
        private readonly double _period;
        private readonly double _pitch;
        private readonly Random _random = new(11);
        private long _steps;
        private double _nextAt;

        public SteppedDevice(double period, double pitch, double jitter)
        {
            _period = period;
            _pitch = pitch;
            Jitter = jitter;
            _nextAt = period;
        }

        public double Jitter { get; }

        public double Report(double now)
        {
            while (now >= _nextAt)
            {
                _steps++;
                _nextAt = (_steps + 1) * _period + (_random.NextDouble() * 2 - 1) * Jitter;
            }
            return _steps * _period * _pitch;
        }
    }

    [Theory]
    [InlineData(0.019, 1.0 / 60, 1.0, 0.0)]   // device period longer than a frame
    [InlineData(0.019, 1.0 / 60, 1.0, 0.003)] // with jitter
    [InlineData(0.010, 1.0 / 60, 1.0, 0.002)] // period shorter than a frame
    [InlineData(0.019, 1.0 / 144, 1.0, 0.002)] // fast frames
    [InlineData(0.019, 1.0 / 60, 2.0, 0.002)] // double speed
    [InlineData(0.019, 1.0 / 60, 0.5, 0.002)]
    public void Gives_a_steady_clock_over_a_stepped_device(double period, double frame, double pitch, double jitter)
    {
        var device = new SteppedDevice(period, pitch, jitter);
        var smoother = new PositionSmoother();
        smoother.Restart(0, 0);
        var random = new Random(7);
        double previous = 0, worst = 0, worstStep = 0;
        double t = 0, before = 0;
        for (int i = 0; i < 900; i++)
        {
            t += frame * (0.8 + 0.4 * random.NextDouble()); // uneven frames
            double steady = smoother.Observe(device.Report(t), t, pitch);
            Assert.True(steady >= previous, $"ran backwards at frame {i}: {previous} -> {steady}");
            if (t > 1.0)
            {
                // Each step shows the song time of its own moment: the device's line is t × pitch.
                worst = Math.Max(worst, Math.Abs(steady - t * pitch));
                worstStep = Math.Max(worstStep, Math.Abs((steady - previous) - (t - before) * pitch));
            }
            previous = steady;
            before = t;
        }
        // Stamping each change at the look that saw it is off by up to a frame; this stays within
        // the device's jitter and a couple of milliseconds, and moves with the frames.
        Assert.True(worst <= (jitter + 0.003) * pitch, $"worst error {worst * 1000:F1} ms");
        Assert.True(worstStep <= (jitter + 0.003) * pitch, $"worst frame step error {worstStep * 1000:F1} ms");
    }

    [Fact]
    public void Ignores_stale_reports_right_after_a_restart()
    {
        var smoother = new PositionSmoother();
        smoother.Restart(2.0, 10.0);
        smoother.Observe(2.5, 10.0, 1.0);                      // learns a step
        smoother.Restart(0.0, 11.0);                            // seek to the start
        double a = smoother.Observe(60.0, 11.005, 1.0);         // "the end" for a moment
        Assert.InRange(a, 0.0, PositionSmoother.DefaultStep + 1e-9);
        double b = smoother.Observe(0.019, 11.020, 1.0);        // the device catches up
        Assert.InRange(b, 0.019, 0.019 + 0.015);                // it changed between the two looks
    }

    [Fact]
    public void Believes_the_device_when_it_never_confirms_the_new_start()
    {
        var smoother = new PositionSmoother();
        smoother.Restart(5.0, 0);
        smoother.Observe(2.0, 0.1, 1.0);
        Assert.True(smoother.Last >= 5.0);
        double later = smoother.Observe(2.0 + 0.001, PositionSmoother.ConfirmSeconds + 0.1, 1.0);
        Assert.Equal(2.001, later, 1e-9);
    }

    [Fact]
    public void Follows_a_loop_wrap_backwards()
    {
        var smoother = new PositionSmoother();
        smoother.Restart(0.9, 0);
        smoother.Observe(0.919, 0.02, 1.0);
        smoother.Observe(0.938, 0.04, 1.0);
        double wrapped = smoother.Observe(0.007, 0.1, 1.0);
        Assert.Equal(0.007, wrapped, 1e-9);
    }

    [Fact]
    public void Holds_near_the_start_while_the_device_warms_up()
    {
        var smoother = new PositionSmoother();
        smoother.Restart(0, 0);
        double steady = 0;
        for (int i = 1; i <= 60; i++) steady = smoother.Observe(0, i / 60.0, 1.0);
        Assert.InRange(steady, 0, PositionSmoother.DefaultStep + 1e-9);
    }

    [Fact]
    public void Time_spent_paused_does_not_count()
    {
        var smoother = new PositionSmoother();
        smoother.Restart(0, 0);
        var device = new SteppedDevice(0.019, 1.0, 0);
        for (int i = 1; i <= 30; i++) smoother.Observe(device.Report(i / 60.0), i / 60.0, 1.0);
        double atPause = smoother.Estimate(0.5, 1.0);
        smoother.Continue(5.5); // five seconds later
        double resumed = smoother.Observe(device.Report(0.5), 5.5 + 1.0 / 60, 1.0);
        Assert.InRange(resumed, atPause, atPause + 0.02);
    }
}
