using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// A box given in the object's local space (<see cref="center"/>, <see cref="size"/>), turned and
/// scaled with the transform: in the world it is an oriented box.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in local units (0 or more on each axis).</summary>
    public Vector3 size
    {
        get => _size;
        set
        {
            _size = new Vector3(CheckedNonNegative(value.X, "size.x"), CheckedNonNegative(value.Y, "size.y"), CheckedNonNegative(value.Z, "size.z"));
            ShapeChanged();
        }
    }

    // World shape: unit axes and half extents along them (for overlaps), and the inverse matrix
    // (for rays, which are tested against the local box).
    internal Vector3 Axis0, Axis1, Axis2;
    internal Vector3 HalfExtents;
    internal Matrix4x4 WorldToLocal;
    private Vector3 _localMin, _localMax;

    internal override void UpdateWorldShape(in Matrix4x4 m, Transform t)
    {
        var half = _size * 0.5f;
        _localMin = center - half;
        _localMax = center + half;
        WorldCenter = Vector3.Transform(center, m);

        var a0 = new Vector3(m.M11, m.M12, m.M13);
        var a1 = new Vector3(m.M21, m.M22, m.M23);
        var a2 = new Vector3(m.M31, m.M32, m.M33);
        float l0 = a0.Length(), l1 = a1.Length(), l2 = a2.Length();
        Degenerate = l0 < 1e-12f || l1 < 1e-12f || l2 < 1e-12f || !Matrix4x4.Invert(m, out WorldToLocal);
        if (Degenerate)
        {
            BoundRadius = 0f;
            return;
        }
        Axis0 = a0 / l0;
        Axis1 = a1 / l1;
        Axis2 = a2 / l2;
        HalfExtents = new Vector3(half.X * l0, half.Y * l1, half.Z * l2);

        // The farthest corner bounds the box, also when a sheared parent makes the axes oblique.
        var e0 = Axis0 * HalfExtents.X;
        var e1 = Axis1 * HalfExtents.Y;
        var e2 = Axis2 * HalfExtents.Z;
        float r2 = (e0 + e1 + e2).LengthSquared();
        r2 = MathF.Max(r2, (e0 + e1 - e2).LengthSquared());
        r2 = MathF.Max(r2, (e0 - e1 + e2).LengthSquared());
        r2 = MathF.Max(r2, (e0 - e1 - e2).LengthSquared());
        BoundRadius = MathF.Sqrt(r2);
    }

    internal override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // Slab test in local space: the affine map keeps the ray parameter, so t stays in world units.
        var o = Vector3.Transform(origin, WorldToLocal);
        var d = Vector3.TransformNormal(direction, WorldToLocal);
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        distance = 0f;
        normal = default;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = Component(o, axis), da = Component(d, axis);
            float min = Component(_localMin, axis), max = Component(_localMax, axis);
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < min || oa > max) return false;
                continue;
            }
            float inv = 1f / da;
            float t1 = (min - oa) * inv, t2 = (max - oa) * inv;
            float sign = -1f; // entering through the min face: outward normal is -axis
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                enterAxis = axis;
                enterSign = sign;
            }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit || tExit < 0f) return false;
        }
        if (tEnter <= 0f || enterAxis < 0)
        {
            // Origin inside (or on the surface facing in).
            normal = -direction;
            return true;
        }
        if (tEnter > maxDistance) return false;
        distance = tEnter;
        // Face normals go to the world with the inverse transpose: column k of the inverse.
        var w = WorldToLocal;
        var n = enterAxis switch
        {
            0 => new Vector3(w.M11, w.M21, w.M31),
            1 => new Vector3(w.M12, w.M22, w.M32),
            _ => new Vector3(w.M13, w.M23, w.M33),
        };
        normal = Vector3.Normalize(n) * enterSign;
        return true;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
