namespace Springbeat.Engine;

/// <summary>
/// A list of actions run in the order they were added (a button's on-click list). Listeners
/// added or removed while the event runs take effect from the next run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new(2);
    private Action[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _listeners.Add(action);
        _snapshot = null;
    }

    public void RemoveListener(Action action)
    {
        if (_listeners.Remove(action)) _snapshot = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        var run = _snapshot ??= _listeners.ToArray();
        for (int i = 0; i < run.Length; i++) run[i]();
    }
}
