using System.Globalization;

namespace Springbeat.Desktop.Timing;

/// <summary>
/// The picture against the sound over a run, in milliseconds, negative when the picture comes
/// first: every frame's drawn song time against the song heard when it reached the screen, the
/// landings (the moment the picture crossed each beat against the moment the beat was heard), and
/// the trend over the run.
/// </summary>
internal sealed record SyncFigures(
    string Source, int Frames, double MeanMs, double P95Ms, double P99Ms, double MaxMs, double DriftMsPerMinute,
    int Landings, double LandingMeanMs, double LandingP95Ms, double LandingMaxMs)
{
    /// <summary>
    /// From a timeline and a way to tell the song position heard at a stopwatch time
    /// (<paramref name="heardSong"/>) and when a song position was heard (<paramref name="heardAt"/>).
    /// </summary>
    public static SyncFigures From(string source, FrameTimeline timeline, Func<double, double> heardSong, Func<double, double> heardAt, int fromPart = 0)
    {
        var errors = new List<double>(timeline.Count);
        var times = new List<double>(timeline.Count);
        for (int i = 0; i < timeline.Count; i++)
        {
            if (timeline.PartOf(i) < fromPart) continue;
            double shown = timeline.Shown(i);
            if (double.IsNaN(shown)) continue;
            double heard = heardSong(timeline.PresentedAt(i));
            if (double.IsNaN(heard)) continue;
            errors.Add((heard - shown) * 1000.0);
            times.Add(timeline.PresentedAt(i));
        }
        var landings = new List<double>(timeline.BeatCount);
        for (int i = 0; i < timeline.BeatCount; i++)
        {
            if (timeline.BeatPart(i) < fromPart) continue;
            double beat = timeline.Beat(i);
            double picture = timeline.PictureCrossing(beat);
            double heard = heardAt(beat);
            if (double.IsNaN(picture) || double.IsNaN(heard)) continue;
            landings.Add((picture - heard) * 1000.0);
        }
        return new SyncFigures(source, errors.Count, Mean(errors), AbsPercentile(errors, 0.95), AbsPercentile(errors, 0.99),
            AbsPercentile(errors, 1.0), Trend(times, errors) * 60.0,
            landings.Count, Mean(landings), AbsPercentile(landings, 0.95), AbsPercentile(landings, 1.0));
    }

    public string ToLine(string prefix) => string.Create(CultureInfo.InvariantCulture,
        $"{prefix}mean_ms={MeanMs:0.0} {prefix}p95_ms={P95Ms:0.0} {prefix}p99_ms={P99Ms:0.0} {prefix}max_ms={MaxMs:0.0} {prefix}drift_ms_per_min={DriftMsPerMinute:0.00} {prefix}frames={Frames} landing_mean_ms={LandingMeanMs:0.0} landing_p95_ms={LandingP95Ms:0.0} landing_max_ms={LandingMaxMs:0.0} landings={Landings} av_source={Source}");

    private static double Mean(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        double s = 0;
        foreach (var x in v) s += x;
        return s / v.Count;
    }

    private static double AbsPercentile(List<double> v, double fraction)
    {
        if (v.Count == 0) return double.NaN;
        var a = new double[v.Count];
        for (int i = 0; i < a.Length; i++) a[i] = Math.Abs(v[i]);
        Array.Sort(a);
        int rank = Math.Clamp((int)Math.Ceiling(fraction * a.Length) - 1, 0, a.Length - 1);
        return a[rank];
    }

    // The trend over the run in ms per second: the least-squares line through the medians of
    // ten-second stretches, so that a few late frames in one stretch do not tilt it.
    private static double Trend(List<double> x, List<double> y)
    {
        if (x.Count < 2) return double.NaN;
        var xs = new List<double>();
        var ys = new List<double>();
        int start = 0;
        for (int i = 1; i <= x.Count; i++)
        {
            if (i < x.Count && x[i] - x[start] < 10.0) continue;
            var piece = y.GetRange(start, i - start);
            piece.Sort();
            xs.Add((x[start] + x[i - 1]) / 2);
            ys.Add(piece[piece.Count / 2]);
            start = i;
        }
        return xs.Count >= 2 ? Slope(xs, ys) : Slope(x, y);
    }

    // Least-squares slope of y (ms) against x (seconds): ms per second.
    private static double Slope(List<double> x, List<double> y)
    {
        int n = x.Count;
        if (n < 2) return double.NaN;
        double mx = 0, my = 0;
        for (int i = 0; i < n; i++) { mx += x[i]; my += y[i]; }
        mx /= n; my /= n;
        double sxx = 0, sxy = 0;
        for (int i = 0; i < n; i++) { sxx += (x[i] - mx) * (x[i] - mx); sxy += (x[i] - mx) * (y[i] - my); }
        return sxx > 0 ? sxy / sxx : double.NaN;
    }
}
