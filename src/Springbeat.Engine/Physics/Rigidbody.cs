using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// A body that keeps the velocity it is given: no gravity, no drag. Each frame (physics phase) its
/// object's world position moves by <see cref="velocity"/> × game delta time. Colliders on its
/// object and below it belong to it (they are what triggers test against).
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>World units per second.</summary>
    public Vector3 velocity { get; set; }

    /// <summary>Kept for the scene's sake; the body moves by its velocity either way.</summary>
    public bool isKinematic { get; set; }

    // The travelled position is summed in double precision so that a long run at constant speed
    // ends where speed × time says, not where float round-off drifted it. It is taken again from
    // the transform whenever something else moved the object (its version changed).
    private double _x, _y, _z;
    private int _seenVersion = int.MinValue;

    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    protected internal override void OnRegister(World world) => world.Physics.AddBody(this);

    protected internal override void OnUnregister(World world) => world.Physics.RemoveBody(this);

    internal void Advance(float deltaTime)
    {
        var v = velocity;
        if (v == Vector3.Zero || deltaTime == 0f) return;
        var t = transform;
        if (t.Version != _seenVersion)
        {
            var p = t.position;
            _x = p.X;
            _y = p.Y;
            _z = p.Z;
        }
        double dt = deltaTime;
        _x += v.X * dt;
        _y += v.Y * dt;
        _z += v.Z * dt;
        t.position = new Vector3((float)_x, (float)_y, (float)_z);
        _seenVersion = t.Version;
    }
}
