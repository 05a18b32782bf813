using System.Numerics;

namespace Springbeat.Engine;

/// <summary>
/// Raycasts against the colliders of the running world, as game code calls them. Layer masks hold
/// one bit per layer (layer 10 alone is 1 &lt;&lt; 10 = 1024); triggers are hit unless
/// <c>queryTriggers</c> is false. Directions need not be unit vectors; distances are in world units.
/// </summary>
public static class Physics
{
    public const int AllLayers = ~0;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool queryTriggers = true)
        => World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggers);

    /// <summary>The same query with the distance and mask before the result.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
        => World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool queryTriggers = true)
        => World.Current.Physics.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool queryTriggers = true)
        => World.Current.Physics.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool queryTriggers = true)
        => World.Current.Physics.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool queryTriggers = true)
        => World.Current.Physics.RaycastAll(origin, direction, results, maxDistance, layerMask, queryTriggers);

    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool queryTriggers = true)
        => World.Current.Physics.RaycastAll(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggers);
}
