using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Springbeat.Engine;

/// <summary>A part attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    // The throw is kept out of line, so that these small getters (read everywhere, every frame) inline.
    public GameObject gameObject => _gameObject ?? NotAttached();
    public Transform transform => gameObject.transform;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => _gameObject != null && !Destroyed && _gameObject.IsAlive;

    internal bool Destroyed { get; set; }
    internal bool PendingAwake { get; set; }

    public string name => gameObject.name;
    public string tag => gameObject.tag;

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal bool IsAttached => _gameObject != null;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Called once when the component is added: systems (physics, rendering, sound) list it here.</summary>
    protected internal virtual void OnRegister(World world) { }

    /// <summary>Called once when the component or its object is destroyed.</summary>
    protected internal virtual void OnUnregister(World world) { }

    /// <summary>For plain components: the object became active in the hierarchy.</summary>
    protected internal virtual void OnActivated() { }

    /// <summary>For plain components: the object became inactive in the hierarchy.</summary>
    protected internal virtual void OnDeactivated() { }

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.name} ({GetType().Name})";

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private GameObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
}
