using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Springbeat.Engine;

/// <summary>
/// Everything that lives in one running game: the objects, the behaviours in creation order, the
/// pending starts, routines, tweens, physics, interface, scenes, time, input, its random source,
/// its scene-wide parts, and the context its host handed it. The host creates it and drives
/// <see cref="RunFrame"/> on its own thread; the static entry points of game code (Time, Input,
/// Camera.main, GameObject.Find, the parts' Instance) reach the world running on the calling
/// thread (<see cref="Current"/>), so hosts on different threads never see each other.
/// </summary>
public sealed class World
{
    // The world whose frames this thread is running: set when a world is made and at each frame.
    [ThreadStatic] private static World? _onThread;

    private readonly List<GameObject> _objects = new(1024);
    private readonly List<Behaviour> _behaviours = new(1024);
    // The behaviours whose type overrides Update, in creation order: most (widgets, sounds, pooled
    // pieces' parts) do not, and the update phase need not walk past them every frame.
    private readonly List<Behaviour> _updaters = new(256);
    // One entry per updater, at its slot: whether it would update now (started, enabled, not
    // destroyed). The update phase skips the others by this array alone: in a run, most updaters
    // (pooled platforms' and stars' parts) stand inactive, and visiting each cost a cache miss.
    private bool[] _updateLive = new bool[256];
    private readonly List<Behaviour> _startQueue = new(256);
    private readonly List<Component> _pendingAwake = new(256);
    private readonly List<GameObject> _destroyQueue = new(64);
    private readonly List<Component> _componentDestroyQueue = new(16);
    private readonly List<GameObject> _activationScratch = new(64);
    private readonly List<MusicClock> _clocks = new(2);
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Dictionary<Type, Behaviour> _parts = new();
    private int _buildDepth;
    private int _creationCounter;
    private bool _objectsDirty;
    private bool _behavioursDirty;

    /// <param name="context">What the host hands to this world's scenes; a context of defaults when none is given.</param>
    public World(HostContext? context = null)
    {
        Context = context ?? new HostContext();
        Random = new GameRandom(Context.Seed);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager();
        Physics = new PhysicsWorld(this);
        Scenes = new SceneManager(this);
        Interface = new UiSystem(this);
        Time = new TimeState();
        Input = new InputState();
        Audio = new AudioSystem(Time);
        Render = new RenderRegistry();
        LogLine.Reserve(); // the thread that makes a world runs its frames: their log lines cost nothing
        _onThread = this;
    }

    /// <summary>The world running on this thread (the one whose frame or set-up is under way).</summary>
    public static World Current => _onThread ?? NoWorld(); // the throw out of line: the getter inlines

    [DoesNotReturn]
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static World NoWorld() => throw new InvalidOperationException("no world is running on this thread: create a host first");

    public static bool HasCurrent => _onThread != null;

    /// <summary>Whether this world is the one running on this thread; objects of other worlds count as gone.</summary>
    public bool IsCurrentWorld => ReferenceEquals(_onThread, this);

    /// <summary>The host's context: folders, stored settings, options (the game extends it).</summary>
    public HostContext Context { get; }

    /// <summary>This world's seeded random source: the same seed and input give the same run.</summary>
    public GameRandom Random { get; }

    /// <summary>The rendering components and the light and fog of this world.</summary>
    public RenderRegistry Render { get; }

    /// <summary>Bumped whenever a transform of this world changes: caches skip their checks while it stands still.</summary>
    internal int TransformStamp;

    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public PhysicsWorld Physics { get; }
    public SceneManager Scenes { get; }
    public UiSystem Interface { get; }
    public TimeState Time { get; }
    public InputState Input { get; }
    public AudioSystem Audio { get; }

    /// <summary>The game's wishes for its window (full screen, a size that fits).</summary>
    public WindowControl Window { get; } = new();

    /// <summary>Set by <see cref="Application.Quit"/>; the host ends its loop.</summary>
    public bool QuitRequested { get; internal set; }

    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether the window has the player's attention (focused, not minimised); headless always true. The host sets it each frame.</summary>
    public bool HasFocus { get; set; } = true;

    public IReadOnlyList<GameObject> Objects => _objects;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Ticks <paramref name="clock"/> every frame, right after time advances (before physics and updates).</summary>
    public void AddClock(MusicClock clock)
    {
        if (!_clocks.Contains(clock)) _clocks.Add(clock);
    }

    public void RemoveClock(MusicClock clock) => _clocks.Remove(clock);

    /// <summary>Makes this world the one running on this thread (hosts at each frame; tests that keep two worlds).</summary>
    public void MakeCurrent() => _onThread = this;

    /// <summary>Runs <paramref name="action"/> on this world's thread at the end of the next frame; any thread may post.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    // ------------------------------------------------------------------ scene-wide parts

    /// <summary>The part of type <paramref name="type"/> registered in this world, alive or not; null when none was.</summary>
    public Behaviour? RegisteredPart(Type type) => _parts.TryGetValue(type, out var part) ? part : null;

    /// <summary>Registers the scene-wide part of its type (the one <c>X.Instance</c> finds).</summary>
    public void RegisterPart(Type type, Behaviour part) => _parts[type] = part;

    // ------------------------------------------------------------------ frame

    /// <summary>
    /// One frame in the fixed order: input, time (and the song clocks), physics, starts, updates, routines, tweens,
    /// (draw, by the caller's callback), end of frame.
    /// </summary>
    public void RunFrame(IInputSource? inputSource, double realDelta, Action? draw = null)
    {
        _onThread = this;
        // 1. input
        Input.BeginFrame();
        inputSource?.Fill(Input);
        Input.EndFill();
        Interface.ProcessPointer();
        // 2. time
        Time.Advance(realDelta);
        for (int i = 0; i < _clocks.Count; i++) _clocks[i].Tick(this);
        float dt = Time.deltaTime;
        // 3. physics
        Physics.Step(dt);
        // 4. starts
        RunStarts();
        // 5. updates
        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            // Read afresh at every step: an update may enable or disable the ones after it.
            int next = _updateLive.AsSpan(i, count - i).IndexOf(true);
            if (next < 0) break;
            i += next;
            var b = _updaters[i];
            if (b.Started && b.IsEnabledNow && !b.Destroyed) b.Update();
        }
        // 6. routines
        Routines.ResumeFrame();
        // 7. tweens, then sound streams
        Tweens.Advance(dt, (float)Time.unscaledDeltaTime);
        Audio.Update();
        // 8. draw
        draw?.Invoke();
        // 9. end of frame
        Routines.ResumeEndOfFrame();
        FlushDestroys();
        Scenes.CompletePendingLoad();
        DrainPosted();
        Compact();
    }

    private void DrainPosted()
    {
        while (_posted.TryDequeue(out var action)) action();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts queued by a Start run next frame, like behaviours created during updates.
        int count = _startQueue.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _startQueue[i];
            b.StartQueued = false;
            if (b.Started || b.Destroyed || !b.IsEnabledNow) continue;
            b.Started = true;
            NoteUpdateState(b);
            b.Start();
        }
        _startQueue.RemoveRange(0, count);
    }

    // ------------------------------------------------------------------ registration

    internal void Register(GameObject obj)
    {
        _objects.Add(obj);
    }

    internal int RootIndex(Transform t)
    {
        int idx = 0;
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsAlive || o.transform.parent != null) continue;
            if (o.transform == t) return idx;
            idx++;
        }
        return -1;
    }

    // Behaviour carries the annotation, so the trimmer keeps every behaviour type's methods; only the
    // analyser cannot see that through GetType().
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Behaviour is annotated with the members UpdateOverrides looks up.")]
    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.CreationOrder = _creationCounter++;
            b.HasUpdate = UpdateOverrides(b.GetType());
            _behaviours.Add(b);
            if (b.HasUpdate) AddUpdater(b);
        }
        c.OnRegister(this);
        if (_buildDepth > 0)
        {
            _pendingAwake.Add(c);
            c.PendingAwake = true;
            return;
        }
        if (c.gameObject.activeInHierarchy) WakeAndEnable(c);
    }

    private void AddUpdater(Behaviour b)
    {
        b.UpdateSlot = _updaters.Count;
        _updaters.Add(b);
        if (_updateLive.Length < _updaters.Count) Array.Resize(ref _updateLive, _updateLive.Length * 2);
        _updateLive[b.UpdateSlot] = false; // not started yet
    }

    /// <summary>Keeps the update phase's entry of <paramref name="b"/> in step with its state.</summary>
    private void NoteUpdateState(Behaviour b)
    {
        if (b.HasUpdate && b.UpdateSlot >= 0) _updateLive[b.UpdateSlot] = b.Started && b.IsEnabledNow && !b.Destroyed;
    }

    private static readonly Dictionary<Type, bool> UpdateOverrideCache = new();

    private static bool UpdateOverrides([DynamicallyAccessedMembers(Behaviour.LookedUpMembers)] Type t)
    {
        lock (UpdateOverrideCache)
        {
            if (UpdateOverrideCache.TryGetValue(t, out var has)) return has;
            var m = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, Type.EmptyTypes, null);
            has = m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
            UpdateOverrideCache[t] = has;
            return has;
        }
    }

    private void WakeAndEnable(Component c)
    {
        c.PendingAwake = false;
        if (c is not Behaviour b)
        {
            c.OnActivated();
            return;
        }
        if (b.Destroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            b.Awake();
            if (b.Destroyed || !b.IsAlive || !b.gameObject.activeInHierarchy) return;
        }
        if (b.enabled && !b.IsEnabledNow) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        b.IsEnabledNow = true;
        NoteUpdateState(b);
        b.OnEnable();
        if (!b.Started && !b.StartQueued && b.IsEnabledNow)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        b.IsEnabledNow = false;
        NoteUpdateState(b);
        b.OnDisable();
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.Destroyed || b.PendingAwake) return;
        if (!b.gameObject.activeInHierarchy) return;
        if (b.enabled)
        {
            if (!b.Awoken) WakeAndEnable(b);
            else if (!b.IsEnabledNow) Enable(b);
        }
        else if (b.IsEnabledNow) Disable(b);
    }

    // ------------------------------------------------------------------ building

    /// <summary>
    /// While a build scope is open, new components wait; when the outermost scope closes they wake
    /// (creation, then enable) in the order they were added, on objects active at that moment.
    /// </summary>
    public BuildScope Build() => new(this);

    internal void BeginBuild() => _buildDepth++;

    internal void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Waking may add more components (a behaviour building children in Awake); loop until none wait.
        int i = 0;
        while (i < _pendingAwake.Count)
        {
            var c = _pendingAwake[i++];
            if (!c.PendingAwake) continue;
            if (c.Destroyed || !c.IsAlive) { c.PendingAwake = false; continue; }
            if (c.gameObject.activeInHierarchy) WakeAndEnable(c);
            else c.PendingAwake = false; // wakes when the object is activated
        }
        _pendingAwake.Clear();
    }

    public readonly struct BuildScope : IDisposable
    {
        private readonly World _world;
        internal BuildScope(World world) { _world = world; world.BeginBuild(); }
        public void Dispose() => _world.EndBuild();
    }

    public GameObject Instantiate(ObjectTemplate template, Transform? parent)
    {
        _onThread = this;
        BeginBuild();
        GameObject obj;
        try
        {
            obj = new GameObject(template.Name, parent);
            obj.tag = template.Tag;
            template.Build(obj);
        }
        finally
        {
            EndBuild();
        }
        return obj;
    }

    // ------------------------------------------------------------------ activation

    internal void RefreshActivation(GameObject obj)
    {
        var parent = obj.transform.parent;
        bool parentActive = parent == null || parent.gameObject.ActiveInHierarchyCached;
        Propagate(obj, parentActive);
    }

    private void Propagate(GameObject obj, bool parentActive)
    {
        bool now = parentActive && obj.ActiveSelfRaw;
        bool was = obj.ActiveInHierarchyCached;
        if (now == was)
            return; // children keep their state: nothing above them changed for them
        obj.ActiveInHierarchyCached = now;
        var comps = obj.ComponentList;
        if (now)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Destroyed || c.PendingAwake) continue;
                if (c is Behaviour b)
                {
                    if (!b.Awoken) WakeAndEnable(b);
                    else if (b.enabled && !b.IsEnabledNow) Enable(b);
                }
                else c.OnActivated();
                if (!obj.ActiveInHierarchyCached) return; // a callback deactivated it again
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.Destroyed) continue;
                if (c is Behaviour b)
                {
                    if (b.IsEnabledNow) Disable(b);
                    if (b.RoutineCount > 0) Routines.StopAll(b);
                }
                else c.OnDeactivated();
            }
        }
        var children = obj.transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            Propagate(children[i].gameObject, now);
    }

    // ------------------------------------------------------------------ destruction

    internal void QueueDestroy(GameObject obj)
    {
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component c)
    {
        _componentDestroyQueue.Add(c);
    }

    internal void FlushDestroys()
    {
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.Destroyed) continue;
            DestroyComponentNow(c);
            c.gameObject.ComponentList.Remove(c);
        }
        _componentDestroyQueue.Clear();
        // Destroying may queue more (OnDestroy destroying others); loop by index.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (!obj.IsAlive) continue;
            DestroyNow(obj);
        }
        _destroyQueue.Clear();
    }

    /// <summary>Destroys an object and its children at once (end of frame and scene loads).</summary>
    internal void DestroyNow(GameObject obj)
    {
        if (!obj.IsAlive) return;
        DestroyTree(obj);
        obj.transform.DetachFromParentForDestroy();
        _objectsDirty = true;
    }

    private void DestroyTree(GameObject obj)
    {
        var children = obj.transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].gameObject);
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++) DestroyComponentNow(comps[i]);
        obj.IsAlive = false;
        obj.ActiveInHierarchyCached = false;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c is Behaviour b)
        {
            if (b.IsEnabledNow) Disable(b);
            if (b.RoutineCount > 0) Routines.StopAll(b);
            if (b.Awoken) b.OnDestroy();
            _behavioursDirty = true;
        }
        c.OnUnregister(this);
        c.Destroyed = true;
        c.PendingAwake = false;
        if (c is Behaviour destroyed) NoteUpdateState(destroyed);
    }

    private void Compact()
    {
        if (_behavioursDirty)
        {
            _behaviours.RemoveAll(static b => b.Destroyed);
            _updaters.RemoveAll(static b => b.Destroyed);
            Array.Clear(_updateLive);
            for (int i = 0; i < _updaters.Count; i++)
            {
                _updaters[i].UpdateSlot = i;
                NoteUpdateState(_updaters[i]);
            }
            _behavioursDirty = false;
        }
        if (_objectsDirty)
        {
            _objects.RemoveAll(static o => !o.IsAlive);
            _objectsDirty = false;
        }
    }

    /// <summary>Destroys every object not kept across loads (a scene load).</summary>
    internal void DestroySceneObjects()
    {
        _activationScratch.Clear();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (o.IsAlive && o.transform.parent == null && !o.KeepOnLoad) _activationScratch.Add(o);
        }
        for (int i = 0; i < _activationScratch.Count; i++) DestroyNow(_activationScratch[i]);
        _activationScratch.Clear();
        Compact();
    }

    // ------------------------------------------------------------------ queries

    internal GameObject? FindByName(string name)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i].IsAlive && _objects[i].name == name) return _objects[i];
        return null;
    }

    internal GameObject? FindByTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i].IsAlive && _objects[i].activeInHierarchy && _objects[i].CompareTag(tag)) return _objects[i];
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            if (!_objects[i].IsAlive) continue;
            var c = _objects[i].GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }
}
