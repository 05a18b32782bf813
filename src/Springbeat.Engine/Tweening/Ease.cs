namespace Springbeat.Engine;

/// <summary>Named easing shapes; each maps normalised time 0..1 to progress (0 at the start, 1 at the end).</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InSine,
    OutSine,
    InOutSine,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
}
