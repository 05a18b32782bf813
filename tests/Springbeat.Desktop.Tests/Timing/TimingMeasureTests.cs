using Springbeat.Desktop.Timing;

namespace Springbeat.Desktop.Tests.Timing;

/// <summary>
/// The timing measure against a made-up recording whose truth is known: a song played with a
/// known delay, a seek in the middle, an output clock a little fast, and marks that jitter.
/// </summary>
public class TimingMeasureTests
{
    private const int SongRate = 44100, Rate = 48000;

    /// <summary>A song of our own: clicks of changing pitch and noise bursts, nothing repeating exactly.</summary>
    private static float[] Song(double seconds)
    {
        var random = new Random(3);
        var s = new float[(int)(seconds * SongRate)];
        for (int at = 0; at + 4000 < s.Length; at += 2000 + random.Next(6000))
        {
            double f = 300 + random.Next(2000);
            for (int i = 0; i < 4000; i++) s[at + i] += (float)(0.4 * Math.Exp(-i / 600.0) * Math.Sin(2 * Math.PI * f * i / SongRate) + 0.05 * (random.NextDouble() - 0.5));
        }
        return s;
    }

    /// <summary>
    /// What the output played from stopwatch time 100: song time <c>t − 100 + 0.5</c> until 106,
    /// then (a seek) song time <c>t − 106 + 2</c>; the output's clock runs 200 ppm fast.
    /// </summary>
    private static (MonitorRecording Recording, Func<double, double> Truth) Played(float[] song)
    {
        const double ppm = 200e-6;
        int frames = (int)(10 * Rate);
        var samples = new float[frames];
        double SongAt(double t) => t < 106 ? t - 100 + 0.5 : t - 106 + 2.0;
        for (int n = 0; n < frames; n++)
        {
            double t = 100 + n / (Rate * (1 + ppm));
            double pos = SongAt(t) * SongRate;
            int i = (int)pos;
            if (i < 0 || i + 1 >= song.Length) continue;
            double f = pos - i;
            samples[n] = (float)(song[i] * (1 - f) + song[i + 1] * f);
        }
        var random = new Random(5);
        var marks = new List<HeardMark>();
        for (long n = 240; n < frames; n += 240)
            marks.Add(new HeardMark(n, 100 + n / (Rate * (1 + ppm)) + (random.NextDouble() - 0.5) * 0.002));
        return (new MonitorRecording(Rate, samples, marks.ToArray()), SongAt);
    }

    [Fact]
    public void The_song_is_found_in_the_recording_to_a_fraction_of_a_millisecond_either_side_of_a_seek()
    {
        var song = Song(14);
        var (recording, truth) = Played(song);
        var map = HeardSongMap.Build(recording, song, SongRate, t => truth(t) + 0.08); // the game's own idea is 80 ms off
        Assert.True(map.Matches.Count > 30, $"{map.Matches.Count} windows matched");
        double worst = 0;
        int known = 0;
        for (double t = 100.3; t < 109.7; t += 0.0173)
        {
            if (Math.Abs(t - 106) < 0.5) continue; // around the seek nothing is claimed
            double heard = map.SongAt(t);
            if (double.IsNaN(heard)) continue;
            known++;
            worst = Math.Max(worst, Math.Abs(heard - truth(t)));
        }
        Assert.True(known > 400, $"only {known} moments known");
        Assert.True(worst < 0.0005, $"worst {worst * 1000:F2} ms");
        Assert.Equal(100 + 3.0 - 0.5, map.HeardAt(3.0), 3);
        // Across the seek the song did not run on steadily: nothing is made up there.
        Assert.True(double.IsNaN(map.SongAt(106.0)));
    }

    [Fact]
    public void The_figures_say_how_far_and_which_way_the_picture_stood_from_the_sound()
    {
        var timeline = new FrameTimeline();
        // Frames a sixtieth apart; the picture shows the song 5 ms before it is heard, drifting 2 ms a minute,
        // and a beat every half second.
        for (int i = 0; i < 60 * 120; i++)
        {
            double t = 1000 + i / 60.0;
            double heard = t - 1000;
            timeline.AddFrame(t, heard + 0.005 - (t - 1000) * 0.002 / 60, double.NaN);
        }
        for (int b = 1; b < 200; b++) timeline.AddBeat(b * 0.5);
        var figures = SyncFigures.From("test", timeline, t => t - 1000, song => song + 1000);
        // Heard minus shown: negative while the picture comes first.
        Assert.InRange(figures.MeanMs, -5.0 + 2.0 - 0.2, -5.0 + 2.0 + 0.2);
        Assert.InRange(figures.DriftMsPerMinute, 1.9, 2.1);
        Assert.InRange(figures.MaxMs, 4.9, 5.1);
        // The picture crossed each beat that much before it was heard.
        Assert.Equal(199, figures.Landings);
        Assert.InRange(figures.LandingMeanMs, -5.0 + 100.0 / 60 - 0.3, -5.0 + 100.0 / 60 + 0.3); // beats over the first 100 s
    }
}
