using System.Runtime.CompilerServices;

namespace Springbeat.Game.Content;

/// <summary>
/// A look-ahead peak limiter for a whole stereo song: the gain needed at each frame is taken as the
/// minimum over the next window, recovers slowly, and is smoothed by a moving average of the same
/// window, so the gain is already down when a peak arrives and never jumps. It runs from the first
/// frame to the last holding only a window of state, giving out gains a stretch at a time.
/// </summary>
internal sealed class Limiter
{
    private readonly float _inputGain;
    private readonly float _ceiling;
    private readonly float _release;
    private readonly int _window;
    private readonly int _frames;
    private readonly int _mask;

    // Rings indexed by frame number: the need of each frame not yet past, the indices of a queue
    // whose needs rise from front to back (its front is the window's minimum), and the recovered
    // gains of the last window frames for the moving average.
    private readonly float[] _need;
    private readonly int[] _queue;
    private readonly float[] _recovered;
    private int _head, _tail;
    private int _known;
    private int _given;
    private float _gain = 1f;
    private double _sum;

    public Limiter(int frames, float inputGain, float ceiling, int window, double releaseSeconds, int sampleRate)
    {
        if (window < 1) throw new ArgumentOutOfRangeException(nameof(window));
        _frames = frames;
        _inputGain = inputGain;
        _ceiling = ceiling;
        _window = window;
        _release = 1f - DetMath.DecayCoefficient(releaseSeconds, sampleRate);
        int size = 1;
        while (size < window + 1) size <<= 1;
        _mask = size - 1;
        _need = new float[size];
        _queue = new int[size];
        _recovered = new float[size];
    }

    /// <summary>Limits interleaved stereo samples in place.</summary>
    public static void Process(float[] interleaved, float inputGain, float ceiling, int window, double releaseSeconds, int sampleRate)
    {
        int frames = interleaved.Length / 2;
        var limiter = new Limiter(frames, inputGain, ceiling, window, releaseSeconds, sampleRate);
        var gains = new float[4096];
        for (int from = 0; from < frames; from += gains.Length)
        {
            int count = Math.Min(gains.Length, frames - from);
            limiter.NextGains(interleaved, gains.AsSpan(0, count));
            Apply(interleaved, from, gains.AsSpan(0, count));
        }
    }

    /// <summary>Scales the frames from <paramref name="from"/> by the gains.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Apply(float[] interleaved, int from, ReadOnlySpan<float> gains)
    {
        var frames = interleaved.AsSpan(2 * from, 2 * gains.Length);
        for (int i = 0; i < gains.Length; i++)
        {
            float g = gains[i];
            frames[2 * i] *= g;
            frames[2 * i + 1] *= g;
        }
    }

    /// <summary>
    /// The gains of the next <c>gains.Length</c> frames. It reads those frames and up to a window
    /// beyond them, so frames are scaled only after their gains have been given out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void NextGains(float[] interleaved, Span<float> gains)
    {
        if (_given + gains.Length > _frames) throw new ArgumentOutOfRangeException(nameof(gains), "past the last frame");
        // The state lives in locals while the loop runs, so that the recurrences stay in registers.
        var need = _need;
        var queue = _queue;
        var recovered = _recovered;
        int mask = _mask, window = _window, frames = _frames;
        int head = _head, tail = _tail, known = _known, given = _given;
        float inputGain = _inputGain, ceiling = _ceiling, release = _release, gain = _gain;
        double sum = _sum;
        for (int k = 0; k < gains.Length; k++)
        {
            int i = given + k;
            int last = Math.Min(frames, i + window);
            for (; known < last; known++)
            {
                int j = known;
                float peak = Math.Max(Math.Abs(interleaved[2 * j]), Math.Abs(interleaved[2 * j + 1])) * inputGain;
                float v = peak > ceiling ? ceiling / peak : 1f;
                need[j & mask] = v;
                while (tail > head && need[queue[(tail - 1) & mask] & mask] >= v) tail--;
                queue[tail++ & mask] = j;
            }
            while (queue[head & mask] < i) head++;
            float minimum = need[queue[head & mask] & mask];

            // Slow recovery towards 1 after a reduction.
            gain += (1f - gain) * release;
            if (minimum < gain) gain = minimum;
            recovered[i & mask] = gain;

            // Moving average over the last window values: at a peak every averaged value is at or below its need.
            sum += gain;
            if (i >= window) sum -= recovered[(i - window) & mask];
            int count = Math.Min(i + 1, window);
            float smooth = (float)(sum / count);
            // The running sum may drift by rounding; never let it exceed the need at this frame.
            float needHere = need[i & mask];
            if (smooth > needHere) smooth = needHere;
            gains[k] = inputGain * smooth;
        }
        _head = head;
        _tail = tail;
        _known = known;
        _given = given + gains.Length;
        _gain = gain;
        _sum = sum;
    }
}
