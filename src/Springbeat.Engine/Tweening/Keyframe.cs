namespace Springbeat.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes arriving and leaving.</summary>
public readonly struct Keyframe
{
    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public float time { get; }
    public float value { get; }
    public float inTangent { get; }
    public float outTangent { get; }

    public override string ToString() => FormattableString.Invariant($"({time}, {value}, in {inTangent}, out {outTangent})");
}
