using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.Play;

/// <summary>A constant spin about one of the object's own axes, in degrees per frame.</summary>
public sealed class RotateObject : Behaviour
{
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public Axis axis = Axis.Y;
    public float speed = 5f;

    // The turn of one frame, made again only when the axis or the speed changes (every star spins every frame).
    private Quaternion _step;
    private Axis _stepAxis;
    private float _stepSpeed = float.NaN;

    protected override void Update()
    {
        if (axis != _stepAxis || !speed.Equals(_stepSpeed))
        {
            _stepAxis = axis;
            _stepSpeed = speed;
            _step = axis switch
            {
                Axis.X => MathUtil.Euler(speed, 0f, 0f),
                Axis.Y => MathUtil.Euler(0f, speed, 0f),
                _ => MathUtil.Euler(0f, 0f, speed),
            };
        }
        var t = transform;
        t.localRotation = t.localRotation * _step;
    }
}
