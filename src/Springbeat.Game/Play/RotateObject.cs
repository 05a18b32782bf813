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

    protected override void Update()
    {
        var e = axis switch
        {
            Axis.X => new Vector3(speed, 0f, 0f),
            Axis.Y => new Vector3(0f, speed, 0f),
            _ => new Vector3(0f, 0f, speed),
        };
        transform.Rotate(e);
    }
}
