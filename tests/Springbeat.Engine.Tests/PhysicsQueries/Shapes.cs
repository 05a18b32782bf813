/*
 * Builds box and sphere colliders for the physics tests and logs the trigger contacts that objects
 * report. The builders return the collider, from which a test reaches its object and transform.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.PhysicsQueries;

/// <summary>Small builders for test scenes: a box or a sphere collider on a fresh object.</summary>
internal static class Shapes
{
    /// <summary>
    /// The position is local, so under a parent it is relative to that parent. Without a size the
    /// box keeps the component's own default.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3? size = null, int layer = 0, Transform? parent = null, bool trigger = false)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.localPosition = position;
        var box = go.AddComponent<BoxCollider>();
        if (size is { } s) box.size = s;
        box.isTrigger = trigger;
        return box;
    }

    public static SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, int layer = 0, Transform? parent = null, bool trigger = false)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.localPosition = position;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.isTrigger = trigger;
        return sphere;
    }
}

/// <summary>Writes "self&lt;other" for every trigger contact it hears of.</summary>
public sealed class TriggerLog : Behaviour
{
    /// <summary>
    /// Shared by all listeners, so that one list shows the order of both sides' reports; a test
    /// starts with a new list.
    /// </summary>
    public static List<string> Calls = new();

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add($"{gameObject.name}<{other.gameObject.name}");
}
