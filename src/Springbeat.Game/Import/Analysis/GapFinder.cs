namespace Springbeat.Game.Import.Analysis;

/// <summary>The stretches without beats, named by what fills them.</summary>
internal static class GapFinder
{
    /// <summary>This far under the song's loud level a stretch without beats is called quiet.</summary>
    private const double QuietBelowLoudDb = 20;

    /// <summary>Between two beats, a gap is more than this many local periods.</summary>
    private const double LongestBeatGap = 2.2;

    /// <summary>Before the first beat and after the last, a gap is more than this many seconds.</summary>
    private const double LongestEndSeconds = 1.0;

    public static BeatGap[] Find(Beat[] beats, TempoTracker tempo, float[] loudness, double loud, double silentDb, double duration)
    {
        double fps = tempo.FramesPerSecond;
        var gaps = new List<BeatGap>();
        if (beats.Length == 0)
        {
            gaps.Add(new BeatGap(0, duration, Kind(0, duration)));
            return gaps.ToArray();
        }
        if (beats[0].Time > LongestEndSeconds) gaps.Add(new BeatGap(0, beats[0].Time, Kind(0, beats[0].Time)));
        for (int i = 1; i < beats.Length; i++)
        {
            double a = beats[i - 1].Time, b = beats[i].Time;
            double period = tempo.PeriodAt(a * fps) / fps;
            if (b - a > LongestBeatGap * period) gaps.Add(new BeatGap(a, b, Kind(a, b)));
        }
        double lastBeat = beats[^1].Time;
        if (duration - lastBeat > LongestEndSeconds) gaps.Add(new BeatGap(lastBeat, duration, Kind(lastBeat, duration)));
        return gaps.ToArray();

        GapKind Kind(double from, double to)
        {
            int a = Math.Clamp((int)(from * fps), 0, loudness.Length - 1), b = Math.Clamp((int)(to * fps), a + 1, loudness.Length);
            // The median, not the mean: the beats at either end spill their loudness into the gap.
            var levels = loudness.AsSpan(a, b - a).ToArray();
            Array.Sort(levels);
            double typical = levels[levels.Length / 2];
            if (typical < silentDb) return GapKind.Silent;
            return typical < loud - QuietBelowLoudDb ? GapKind.Quiet : GapKind.NoPulse;
        }
    }

    /// <summary>Whether any gap overlaps the time span [a, b].</summary>
    public static bool Overlaps(BeatGap[] gaps, double a, double b)
    {
        foreach (var gap in gaps)
            if (gap.Start < b && gap.End > a) return true;
        return false;
    }
}
