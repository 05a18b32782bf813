using System.Globalization;

namespace Springbeat.Desktop.Timing;

/// <summary>
/// For a song of clicks (the sync check of the player's imported files): the moment each click
/// was heard, found in the output's recording (the first sample of each burst over a fifth of the
/// loudest, after at least 0.1 s under it), on the stopwatch through the recording's time line;
/// and each landing's picture against the click nearest its beat. This needs no matching of the
/// song's samples, which a click track, silent between its clicks and the same each beat, defeats.
/// </summary>
internal static class HeardClicks
{
    private const double QuietSeconds = 0.1;
    private const double Reach = 0.1;

    public static List<double> Onsets(MonitorRecording recording, Func<long, double> timeOf)
    {
        var onsets = new List<double>();
        var s = recording.Samples;
        float loudest = 0;
        foreach (float v in s) loudest = Math.Max(loudest, Math.Abs(v));
        if (loudest <= 0) return onsets;
        float threshold = loudest / 5;
        int quiet = (int)(QuietSeconds * recording.Rate), under = quiet;
        for (int i = 0; i < s.Length; i++)
        {
            if (Math.Abs(s[i]) < threshold)
            {
                under++;
                continue;
            }
            if (under >= quiet)
            {
                double at = timeOf(i);
                if (!double.IsNaN(at)) onsets.Add(at);
            }
            under = 0;
        }
        return onsets;
    }

    /// <summary>"clicks_heard=N landing_vs_click_mean_ms=… p95 … max …", or null when the song is not one of clicks.</summary>
    public static string? Figures(FrameTimeline timeline, List<double> onsets)
    {
        var errors = new List<double>();
        for (int i = 0; i < timeline.BeatCount; i++)
        {
            double picture = timeline.PictureCrossing(timeline.Beat(i));
            if (double.IsNaN(picture)) continue;
            int k = onsets.BinarySearch(picture);
            if (k < 0) k = ~k;
            double best = double.NaN;
            for (int j = Math.Max(0, k - 1); j <= Math.Min(onsets.Count - 1, k); j++)
                if (Math.Abs(onsets[j] - picture) <= Reach && (double.IsNaN(best) || Math.Abs(onsets[j] - picture) < Math.Abs(best))) best = onsets[j] - picture;
            if (!double.IsNaN(best)) errors.Add(-best * 1000);
        }
        if (errors.Count < timeline.BeatCount / 2 || errors.Count == 0) return null;
        var abs = errors.Select(Math.Abs).Order().ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"clicks_heard={onsets.Count} landing_vs_click_mean_ms={errors.Average():0.0} landing_vs_click_p95_ms={abs[(int)Math.Min(abs.Count - 1, Math.Ceiling(0.95 * abs.Count) - 1)]:0.0} landing_vs_click_max_ms={abs[^1]:0.0} landings_matched={errors.Count}");
    }
}
