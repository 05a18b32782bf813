using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// A shape that raycasts hit and triggers report. Only colliders that are enabled, alive and on an
/// object active in the hierarchy take part. The world shape is cached by the physics world and
/// refreshed whenever the transform's <see cref="Transform.Version"/> moves on.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts; raycasts hit triggers too unless asked not to.</summary>
    public bool isTrigger { get; set; }

    public bool enabled { get; set; } = true;

    /// <summary>The rigid body on this object or the nearest one above it, if any.</summary>
    public Rigidbody? attachedRigidbody => FindBody(transform);

    // ---- bookkeeping of the physics world ----
    internal PhysicsWorld? Owner;
    internal int Index = -1;
    internal int Id;
    // The body found at the last refresh, and the owner's hierarchy stamp it was found at.
    internal Rigidbody? Body;
    internal int BodyStamp;

    // ---- world shape, valid after the owner refreshed it ----
    internal Vector3 WorldCenter;
    internal float BoundRadius;
    /// <summary>A shape flattened to nothing (zero scale): it takes part in nothing until it has size again.</summary>
    internal bool Degenerate;
    /// <summary>The world shape does not depend on the object's own rotation (set with the shape): turning it in place needs no refresh.</summary>
    internal bool IgnoresOwnRotation;

    internal bool Participates => enabled && !Destroyed && gameObject.activeInHierarchy;

    protected internal override void OnRegister(World world) => world.Physics.Add(this);

    protected internal override void OnUnregister(World world) => world.Physics.Remove(this);

    /// <summary>Shape parameters changed: the cached world shape must be rebuilt.</summary>
    protected void ShapeChanged() => Owner?.MarkDirty(this);

    private Vector3 _center;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "center must be finite");
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Rebuilds the world shape from the object's local-to-world matrix.</summary>
    internal abstract void UpdateWorldShape(in Matrix4x4 localToWorld, Transform t);

    /// <summary>
    /// Ray against the cached world shape. <paramref name="direction"/> is a unit vector; an origin
    /// inside the shape hits at distance 0 with the normal facing back along the ray.
    /// </summary>
    internal abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    internal static Rigidbody? FindBody(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var body = p.gameObject.GetComponent<Rigidbody>();
            if (body != null) return body;
        }
        return null;
    }

    internal static float CheckedNonNegative(float value, string name)
    {
        if (float.IsNaN(value) || value < 0f || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of 0 or more");
        return value;
    }
}
