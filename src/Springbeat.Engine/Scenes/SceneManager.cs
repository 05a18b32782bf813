namespace Springbeat.Engine;

/// <summary>
/// Scenes by build index. A load destroys every object not kept by
/// <see cref="GameObject.DontDestroyOnLoad"/>, then builds the new scene from its builder. Loads
/// asked for during a frame complete at the end of that frame.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<int, SceneDefinition> _scenes = new();
    private int _pendingIndex = -1;
    private SceneLoadOperation? _pendingOperation;

    internal SceneManager(World world) => _world = world;

    /// <summary>Build index of the scene now shown; -1 before the first load.</summary>
    public int ActiveSceneIndex { get; private set; } = -1;

    public string ActiveSceneName => _scenes.TryGetValue(ActiveSceneIndex, out var d) ? d.Name : "";

    /// <summary>Counts loads, so that objects know which load made them.</summary>
    internal int CurrentSceneHandle { get; private set; }

    public void Register(int buildIndex, string name, Action<SceneContext> builder)
        => _scenes[buildIndex] = new SceneDefinition(buildIndex, name, builder);

    public bool IsRegistered(int buildIndex) => _scenes.ContainsKey(buildIndex);

    public int IndexOf(string name)
    {
        foreach (var d in _scenes.Values)
            if (string.Equals(d.Name, name, StringComparison.OrdinalIgnoreCase)) return d.Index;
        return -1;
    }

    public IEnumerable<string> Names => _scenes.Values.OrderBy(d => d.Index).Select(d => d.Name);

    /// <summary>Loads the scene at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        Check(buildIndex);
        _pendingIndex = buildIndex;
        _pendingOperation = null;
    }

    /// <summary>Starts loading; the operation reports <see cref="SceneLoadOperation.IsDone"/> once the new scene stands.</summary>
    public SceneLoadOperation LoadAsync(int buildIndex)
    {
        Check(buildIndex);
        var op = new SceneLoadOperation(buildIndex);
        _pendingIndex = buildIndex;
        _pendingOperation = op;
        return op;
    }

    /// <summary>Loads at once; for hosts and tests, outside a frame.</summary>
    public void LoadImmediate(int buildIndex)
    {
        Check(buildIndex);
        DoLoad(buildIndex);
    }

    private void Check(int buildIndex)
    {
        if (!_scenes.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene has build index {buildIndex}");
    }

    internal void CompletePendingLoad()
    {
        if (_pendingIndex < 0) return;
        int index = _pendingIndex;
        var op = _pendingOperation;
        _pendingIndex = -1;
        _pendingOperation = null;
        DoLoad(index);
        if (op != null) op.IsDone = true;
    }

    private void DoLoad(int index)
    {
        var def = _scenes[index];
        _world.FlushDestroys();
        _world.DestroySceneObjects();
        _world.Tweens.KillOrphans();
        CurrentSceneHandle++;
        ActiveSceneIndex = index;
        using (_world.Build())
            def.Builder(new SceneContext(_world, index, def.Name));
        Log.Info($"Scene loaded: {def.Name} ({index})");
    }

    private sealed record SceneDefinition(int Index, string Name, Action<SceneContext> Builder);
}
