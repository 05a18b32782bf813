/*
 * Checks the statistics an AudioDriftProbe gathers, first from pairs of times given by hand, then
 * from an AudioSource compared with the host's real time. Offsets are the first time minus the
 * second, in milliseconds.
 */
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Audio;

public class AudioDriftProbeTests
{
    [Fact]
    public void Keeps_the_largest_gap_and_the_mean_offset()
    {
        var probe = new AudioDriftProbe();
        // The three offsets are +10, -30 and +5 ms: the largest gap ignores the sign (30), while
        // the mean keeps it (-15 / 3 = -5).
        probe.Sample(1.010, 1.000);
        probe.Sample(2.000, 2.030);
        probe.Sample(3.005, 3.000);
        Assert.Equal(3, probe.Samples);
        Assert.Equal(30.0, probe.MaxAbsMilliseconds, 1e-6);
        Assert.Equal(-5.0, probe.MeanMilliseconds, 1e-6);
        Assert.Equal(5.0, probe.LastMilliseconds, 1e-6);

        probe.Reset();
        Assert.Equal(0, probe.Samples);
        Assert.Equal(0.0, probe.MaxAbsMilliseconds);
    }

    [Fact]
    public void Samples_a_source_only_while_it_plays()
    {
        var host = new HeadlessHost();
        var source = new GameObject("music").AddComponent<AudioSource>();
        source.clip = AudioClip.Lazy("song", 10f, 2, 44100, () => new float[2]);
        var probe = new AudioDriftProbe();

        probe.Sample(source, 0.0);
        Assert.Equal(0, probe.Samples);

        source.Play();
        double started = host.World.Time.realtimeSinceStartup;
        // 30 frames take half a second, so the 10 s clip is still playing at every sample.
        for (int i = 0; i < 30; i++)
        {
            host.RunFrames(1);
            probe.Sample(source, host.World.Time.realtimeSinceStartup - started);
        }
        Assert.Equal(30, probe.Samples);
        Assert.True(probe.MaxAbsMilliseconds < 1e-6, $"silent clock drifted {probe.MaxAbsMilliseconds} ms");
    }
}
