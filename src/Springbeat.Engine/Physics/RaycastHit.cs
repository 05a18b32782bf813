using System.Numerics;

namespace Springbeat.Engine;

/// <summary>What a raycast hit: the collider, its transform, where and how far along the ray.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public readonly Transform transform => collider.transform;
    public readonly GameObject gameObject => collider.gameObject;
}
