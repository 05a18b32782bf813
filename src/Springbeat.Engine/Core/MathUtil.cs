using System.Numerics;

namespace Springbeat.Engine;

/// <summary>Angle and rotation helpers. Euler angles are degrees, applied z, then x, then y.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The world's up axis (+y).</summary>
    public static readonly Vector3 Up = new(0f, 1f, 0f);

    /// <summary>Straight down (−y), the direction of the landing rays.</summary>
    public static readonly Vector3 Down = new(0f, -1f, 0f);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion Euler(float x, float y, float z)
    {
        // System.Numerics composes a * b as "b first, then a": y * x * z. A zero angle is no turn
        // and is left out (most calls turn about one axis; each turn costs a sine and a cosine).
        var q = y != 0f ? Quaternion.CreateFromAxisAngle(Up, y * Deg2Rad) : Quaternion.Identity;
        if (x != 0f) q *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        if (z != 0f) q *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(q);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Inverse of y * x * z composition.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x;
        float y;
        float z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Rad2Deg), Wrap(y * Rad2Deg), Wrap(z * Rad2Deg));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        if (deg >= 359.9995f) deg = 0f;
        return deg;
    }

    /// <summary>A rotation whose forward (z) axis is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitZ, forward);
        if (right.LengthSquared() < 1e-10f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>A unit quaternion; the all-zero quaternion (a map with no star rotation) becomes the identity.</summary>
    public static Quaternion SafeNormalize(Quaternion q)
    {
        float len = q.LengthSquared();
        return len < 1e-12f || float.IsNaN(len) ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
