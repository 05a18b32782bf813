using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// A sphere around <see cref="center"/> (local space). It stays round in the world: its radius is
/// scaled by the largest absolute axis of the object's world scale.
/// </summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (0 or more).</summary>
    public float radius
    {
        get => _radius;
        set
        {
            _radius = CheckedNonNegative(value, nameof(radius));
            ShapeChanged();
        }
    }

    internal override void UpdateWorldShape(in Matrix4x4 m, Transform t)
    {
        WorldCenter = Vector3.Transform(center, m);
        IgnoresOwnRotation = center == Vector3.Zero;
        var s = t.lossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        BoundRadius = _radius * scale;
        Degenerate = !float.IsFinite(BoundRadius) || !float.IsFinite(WorldCenter.X) || !float.IsFinite(WorldCenter.Y) || !float.IsFinite(WorldCenter.Z);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        float r = BoundRadius;
        var oc = origin - WorldCenter;
        float c = oc.LengthSquared() - r * r;
        if (c <= 0f)
        {
            normal = -direction;
            return true;
        }
        float b = Vector3.Dot(oc, direction);
        if (b > 0f) return false; // outside and pointing away
        // Perpendicular distance from the centre, computed without the cancellation of b² − c.
        var perp = oc - b * direction;
        float h = r * r - perp.LengthSquared();
        if (h < 0f) return false;
        float t = -b - MathF.Sqrt(h);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        distance = t;
        var point = origin + direction * t;
        normal = r > 0f ? Vector3.Normalize(point - WorldCenter) : -direction;
        return true;
    }
}
