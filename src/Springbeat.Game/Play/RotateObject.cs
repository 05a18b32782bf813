using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Game.Play;

/// <summary>A constant spin about one of the object's own axes, in degrees per frame.</summary>
public sealed class RotateObject : Behaviour
{
    public enum RoateVector
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public RoateVector roate = RoateVector.Y;
    public float speed = 5f;

    protected override void Update()
    {
        var e = roate switch
        {
            RoateVector.X => new Vector3(speed, 0f, 0f),
            RoateVector.Y => new Vector3(0f, speed, 0f),
            _ => new Vector3(0f, 0f, speed),
        };
        transform.Rotate(e);
    }
}
