namespace Springbeat.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an activation flag, a <see cref="Transform"/> and a list
/// of components. Objects belong to the current <see cref="World"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    internal bool ActiveInHierarchyCached = true;
    internal bool DestroyQueued;
    internal bool KeepOnLoad;
    internal int SceneHandle;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        World = World.Current;
        this.name = name;
        transform = new Transform(this);
        SceneHandle = World.Scenes.CurrentSceneHandle;
        World.Register(this);
        if (parent != null) transform.SetParent(parent, false);
        else ActiveInHierarchyCached = _activeSelf;
    }

    public World World { get; }
    public string name { get; set; }
    public string tag { get; set; } = "Untagged";

    /// <summary>Physics layer 0..31 (raycasts test it against a layer mask).</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            _layer = value;
        }
    }
    private int _layer;

    public Transform transform { get; }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => ActiveInHierarchyCached && IsAlive;

    /// <summary>
    /// False once the object has been destroyed (at the end of the frame of its Destroy, or with its
    /// scene), and for objects of a world that is no longer the running one.
    /// </summary>
    public bool IsAlive
    {
        get => _alive && World.IsCurrentWorld;
        internal set => _alive = value;
    }
    private bool _alive = true;

    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(into);
        var children = transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Activates or deactivates the object; callbacks and routine stops follow at once.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        World.RefreshActivation(this);
    }

    internal bool ActiveSelfRaw => _activeSelf;

    // ---- object operations, as the game calls them ----

    /// <summary>Marks the object (and its children) for destruction at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || !obj.IsAlive || obj.DestroyQueued) return;
        obj.World.QueueDestroy(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.Destroyed) return;
        component.gameObject.World.QueueDestroy(component);
    }

    /// <summary>Builds a copy of <paramref name="template"/> under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent = null)
        => World.Current.Instantiate(template, parent);

    /// <summary>Keeps the object (a root object, or the root it belongs to) across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.transform.root.gameObject;
        root.KeepOnLoad = true;
    }

    /// <summary>The first live object with the given name (a slow search; for set-up and tests).</summary>
    public static GameObject? Find(string name) => World.Current.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindByTag(tag);

    public override string ToString() => name;
}
