namespace Springbeat.Game.Import.Analysis;

/// <summary>Small measures over curves shared by the analysis steps.</summary>
internal static class CurveMath
{
    /// <summary>The largest value within <paramref name="reach"/> frames of a frame (0 outside the curve).</summary>
    public static double PeakNear(float[] curve, int frame, int reach)
    {
        double best = 0;
        for (int f = Math.Max(0, frame - reach); f <= Math.Min(curve.Length - 1, frame + reach); f++) best = Math.Max(best, curve[f]);
        return best;
    }

    /// <summary>The mean over frames [from, to), clipped to the curve.</summary>
    public static double Mean(float[] curve, int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(curve.Length, to);
        if (to <= from) return 0;
        double sum = 0;
        for (int f = from; f < to; f++) sum += curve[f];
        return sum / (to - from);
    }

    /// <summary>The frame moved to the highest point within two frames of it, to a fraction of a
    /// frame (a parabola through the peak and its neighbours).</summary>
    public static double RefinePeak(float[] curve, int frame)
    {
        int best = Math.Clamp(frame, 0, curve.Length - 1);
        for (int f = Math.Max(1, frame - 2); f <= Math.Min(curve.Length - 2, frame + 2); f++)
            if (curve[f] > curve[best]) best = f;
        if (best < 1 || best > curve.Length - 2) return best;
        double a = curve[best - 1], b = curve[best], c = curve[best + 1];
        double denominator = a - 2 * b + c;
        if (denominator >= 0) return best;
        return best + Math.Clamp(0.5 * (a - c) / denominator, -0.5, 0.5);
    }

    public static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int m = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[m] : 0.5 * (sorted[m - 1] + sorted[m]);
    }

    public static double Percentile(float[] values, double share)
    {
        var sorted = (float[])values.Clone();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)(share * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    public static double Percentile(List<double> values, double share)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)(share * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }
}
