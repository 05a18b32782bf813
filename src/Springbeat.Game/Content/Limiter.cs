namespace Springbeat.Game.Content;

/// <summary>
/// A look-ahead peak limiter for a whole stereo song at once: the gain needed at each sample is
/// taken as the minimum over the next window, recovers slowly, and is smoothed by a moving average
/// of the same window, so the gain is already down when a peak arrives and never jumps.
/// </summary>
internal static class Limiter
{
    public static void Process(float[] left, float[] right, float inputGain, float ceiling, int window, double releaseSeconds, int sampleRate)
    {
        int n = left.Length;
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            float peak = Math.Max(Math.Abs(left[i]), Math.Abs(right[i])) * inputGain;
            need[i] = peak > ceiling ? ceiling / peak : 1f;
        }

        // Minimum over [i, i + window) by a monotonic queue of indices.
        var minimum = new float[n];
        var queue = new int[n];
        int head = 0, tail = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            while (tail > head && need[queue[tail - 1]] >= need[i]) tail--;
            queue[tail++] = i;
            while (queue[head] >= i + window) head++;
            minimum[i] = need[queue[head]];
        }

        // Slow recovery towards 1 after a reduction.
        float rel = 1f - DetMath.DecayCoefficient(releaseSeconds, sampleRate);
        float g = 1f;
        for (int i = 0; i < n; i++)
        {
            g += (1f - g) * rel;
            if (minimum[i] < g) g = minimum[i];
            minimum[i] = g;
        }

        // Moving average over the last window values: at a peak every averaged value is at or below its need.
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            sum += minimum[i];
            if (i >= window) sum -= minimum[i - window];
            int count = Math.Min(i + 1, window);
            float smooth = (float)(sum / count);
            // The running sum may drift by rounding; never let it exceed the need at this sample.
            if (smooth > need[i]) smooth = need[i];
            float gain = inputGain * smooth;
            left[i] *= gain;
            right[i] *= gain;
        }
    }
}
