using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Springbeat.Engine;

/// <summary>
/// A component with callbacks: <see cref="Awake"/> once when its object is first active,
/// <see cref="OnEnable"/> at each activation, <see cref="Start"/> once before its first frame,
/// <see cref="Update"/> every frame, <see cref="OnDisable"/>, <see cref="OnDestroy"/>,
/// <see cref="OnTriggerEnter"/> on a new trigger contact.
/// </summary>
// The world looks up whether a behaviour's type overrides Update (only those are visited each
// frame): the trimmer keeps every behaviour type's methods for that look-up.
[DynamicallyAccessedMembers(LookedUpMembers)]
public abstract class Behaviour : Component
{
    internal const DynamicallyAccessedMemberTypes LookedUpMembers = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    /// <summary>OnEnable has run and OnDisable has not run since.</summary>
    internal bool IsEnabledNow;
    internal int CreationOrder;
    internal int RoutineCount;

    /// <summary>Whether the behaviour takes part (its object must also be active).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Before it is attached a behaviour has no world yet; attaching takes its flag as it is.
            if (IsAttached) gameObject.World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && IsAlive && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Whether this behaviour overrides <see cref="Update"/>; only those are visited each frame.</summary>
    internal bool HasUpdate;

    /// <summary>Its place among the world's updaters (when it has an Update).</summary>
    internal int UpdateSlot = -1;

    /// <summary>Runs <paramref name="routine"/> at once up to its first yield, then resumes it as it asks.</summary>
    public Routine StartRoutine(IEnumerator routine) => gameObject.World.Routines.Start(this, routine);

    /// <summary>
    /// Runs <paramref name="action"/> once after <paramref name="seconds"/> of game time (never
    /// before the next frame), as a routine that waits and then acts would; stopped with this
    /// behaviour's routines. A delegate kept by the caller makes it allocate nothing.
    /// </summary>
    public void After(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        gameObject.World.Routines.StartDelay(this, seconds, action);
    }

    /// <summary>As <see cref="After"/>, after <paramref name="seconds"/> of real time (which a paused game or a time scale does not hold).</summary>
    public void AfterRealtime(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        gameObject.World.Routines.StartDelay(this, seconds, action, realTime: true);
    }

    /// <summary>Stops a routine; stopping one that has finished (or null) does nothing.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => gameObject.World.Routines.StopAll(this);

    public static void Destroy(GameObject obj) => GameObject.Destroy(obj);
    public static void Destroy(Component component) => GameObject.Destroy(component);
    public static GameObject Instantiate(ObjectTemplate template, Transform? parent = null) => GameObject.Instantiate(template, parent);
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
}
