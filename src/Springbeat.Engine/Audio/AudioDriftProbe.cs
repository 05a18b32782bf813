namespace Springbeat.Engine;

/// <summary>
/// Measures how far the sound's position strays from the game's own clock: feed it both each
/// frame while the music plays and read the largest gap. Allocates nothing.
/// </summary>
public sealed class AudioDriftProbe
{
    private double _sum;

    /// <summary>Number of samples taken since the last reset.</summary>
    public int Samples { get; private set; }

    /// <summary>Largest |sound − game| seen, in milliseconds.</summary>
    public double MaxAbsMilliseconds { get; private set; }

    /// <summary>Mean of (sound − game) in milliseconds: a steady offset such as output latency.</summary>
    public double MeanMilliseconds => Samples == 0 ? 0 : _sum / Samples;

    /// <summary>The last gap (sound − game) in milliseconds.</summary>
    public double LastMilliseconds { get; private set; }

    /// <summary>Takes one sample: the sound's position and where the game expects it, both in seconds.</summary>
    public void Sample(double soundSeconds, double expectedSeconds)
    {
        double ms = (soundSeconds - expectedSeconds) * 1000.0;
        if (double.IsNaN(ms)) return;
        LastMilliseconds = ms;
        _sum += ms;
        Samples++;
        double abs = Math.Abs(ms);
        if (abs > MaxAbsMilliseconds) MaxAbsMilliseconds = abs;
    }

    /// <summary>Samples a source against the expected position; a source that is not playing is skipped.</summary>
    public void Sample(AudioSource source, double expectedSeconds)
    {
        if (!source.isPlaying) return;
        Sample(source.timeAsDouble, expectedSeconds);
    }

    /// <summary>Forgets everything (after a seek or a pause the game's clock starts a new stretch).</summary>
    public void Reset()
    {
        _sum = 0;
        Samples = 0;
        MaxAbsMilliseconds = 0;
        LastMilliseconds = 0;
    }
}
