using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Audio;

public class PositionSmootherTests
{
    /// <summary>A device whose reported position moves in whole periods of song time.</summary>
    private static double Stepped(double songSeconds, double period) => Math.Floor(songSeconds / period + 1e-9) * period;

    [Theory]
    [InlineData(0.019, 1.0 / 60, 1.0)]  // device period longer than a frame
    [InlineData(0.010, 1.0 / 60, 1.0)]  // shorter than a frame
    [InlineData(0.019, 1.0 / 144, 1.0)] // fast frames
    [InlineData(0.019, 1.0 / 60, 2.0)]  // double speed
    [InlineData(0.019, 1.0 / 60, 0.5)]
    public void Gives_a_steady_clock_over_a_stepped_device(double period, double frame, double pitch)
    {
        var smoother = new PositionSmoother();
        smoother.Restart(0, 0);
        var random = new Random(7);
        double previous = 0, worst = 0;
        int stalls = 0;
        double t = 0;
        for (int i = 0; i < 600; i++)
        {
            t += frame * (0.8 + 0.4 * random.NextDouble()); // uneven frames
            double truth = t * pitch;
            double steady = smoother.Observe(Stepped(truth, period * pitch), t, pitch);
            Assert.True(steady >= previous, $"ran backwards at frame {i}: {previous} -> {steady}");
            if (i > 30 && steady == previous) stalls++;
            worst = Math.Max(worst, Math.Abs(steady - truth));
            previous = steady;
        }
        // The error stays under one frame and one device step (raw reports are off by up to a step
        // and stand still between steps).
        Assert.True(worst <= (1.2 * frame + period) * pitch + 1e-6, $"worst error {worst * 1000:F1} ms");
        Assert.True(stalls <= 20, $"{stalls} frames without movement");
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
        Assert.Equal(0.019, b, 1e-9);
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
        for (int i = 1; i <= 30; i++) smoother.Observe(Stepped(i / 60.0, 0.019), i / 60.0, 1.0);
        double atPause = smoother.Estimate(0.5, 1.0);
        smoother.Continue(5.5); // five seconds later
        double resumed = smoother.Observe(Stepped(0.5, 0.019), 5.5 + 1.0 / 60, 1.0);
        Assert.InRange(resumed, atPause, atPause + 0.02);
    }
}
