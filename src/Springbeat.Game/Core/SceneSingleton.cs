using Springbeat.Engine;

namespace Springbeat.Game.Core;

/// <summary>
/// Base of a scene-wide controller reached through <see cref="Instance"/>. The first live object of
/// a type registers itself at creation; a second one, while the first is alive, destroys its whole
/// object. Nothing clears the entry when its object goes: a destroyed object simply counts as
/// absent, so the controller of a newly loaded scene takes over.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    protected static T? instance;

    /// <summary>The registered object, unchanged; empty before one has been created.</summary>
    public static T? Instance => instance;

    /// <summary>Whether the registered object is still alive.</summary>
    public static bool HasLiveInstance => instance != null && instance.IsAlive;

    protected override void Awake()
    {
        if (instance != null && instance.IsAlive && !ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
            return;
        }
        instance = (T)this;
        OnRegistered();
    }

    /// <summary>Runs after this object became the instance (the service keeps itself across loads here).</summary>
    protected virtual void OnRegistered() { }
}
