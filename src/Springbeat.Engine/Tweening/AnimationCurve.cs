namespace Springbeat.Engine;

/// <summary>
/// A curve through keys: cubic Hermite between neighbouring keys (each key's out-slope and the
/// next key's in-slope), the first or last value outside the keys. Used as a tween's easing: it
/// maps normalised time 0..1 to progress.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Sort();
    }

    public int length => _keys.Length;

    /// <summary>A copy of the keys, in time order.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            _keys = (Keyframe[])value.Clone();
            Sort();
        }
    }

    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key (kept in time order); returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < _keys.Length && _keys[i].time <= key.time) i++;
        var grown = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, grown, 0, i);
        grown[i] = key;
        Array.Copy(_keys, i, grown, i + 1, _keys.Length - i);
        _keys = grown;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (time <= k[0].time) return k[0].value;
        int last = k.Length - 1;
        if (time >= k[last].time) return k[last].value;

        // The last key whose time is at or before `time` (the keys are few, but curves run every frame).
        int lo = 0;
        int hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid;
            else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        float span = b.time - a.time;
        if (span <= 0f) return b.value;
        // An infinite slope is a step: hold the left value until the next key.
        if (!float.IsFinite(a.outTangent) || !float.IsFinite(b.inTangent)) return a.value;

        float s = (time - a.time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve from (timeStart, valueStart) to (timeEnd, valueEnd): flat at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    private void Sort()
    {
        // Stable, so keys at the same time keep the order they were given in.
        for (int i = 1; i < _keys.Length; i++)
        {
            var key = _keys[i];
            int j = i - 1;
            while (j >= 0 && _keys[j].time > key.time)
            {
                _keys[j + 1] = _keys[j];
                j--;
            }
            _keys[j + 1] = key;
        }
    }
}
