using Springbeat.Engine;

namespace Springbeat.Game.Core;

/// <summary>
/// Base of a scene-wide part reached through <see cref="Instance"/>. The first live object of a
/// type registers itself in its world at creation; a second one, while the first is alive,
/// destroys its whole object. Nothing clears the entry when its object goes: a destroyed object
/// simply counts as absent, so the part of a newly loaded scene takes over. Each world keeps its
/// own parts, so hosts on different threads never see each other's.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    /// <summary>
    /// The live part of the world running on this thread. A scene that needs the part and has none
    /// fails here at once, with the part's name.
    /// </summary>
    public static T Instance => InstanceOrNull ?? throw new InvalidOperationException(
        $"{typeof(T).Name} is missing: the running scene has no live {typeof(T).Name} (its scene builder adds one).");

    /// <summary>The live part, or null where the caller can do without it (say why at the call).</summary>
    public static T? InstanceOrNull
    {
        get
        {
            if (!World.HasCurrent) return null;
            var part = World.Current.RegisteredPart(typeof(T)) as T;
            return part != null && part.IsAlive ? part : null;
        }
    }

    /// <summary>Whether the running world has a live part of this type.</summary>
    public static bool HasLiveInstance => InstanceOrNull != null;

    /// <summary>Whether this object is the registered part of its world (a copy on its way out is not).</summary>
    protected bool IsRegisteredPart => ReferenceEquals(gameObject.World.RegisteredPart(typeof(T)), this);

    protected override void Awake()
    {
        var world = gameObject.World;
        var existing = world.RegisteredPart(typeof(T));
        if (existing != null && existing.IsAlive && !ReferenceEquals(existing, this))
        {
            Destroy(gameObject);
            return;
        }
        world.RegisterPart(typeof(T), this);
        OnRegistered();
    }

    /// <summary>Runs after this object became the part (a service keeps itself across loads here).</summary>
    protected virtual void OnRegistered() { }
}
